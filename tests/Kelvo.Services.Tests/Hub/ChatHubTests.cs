/*
 * Drives the chat hub from the outside: a test starts its own services, registers and pairs
 * accounts, opens SignalR connections, then compares the answer a caller gets with what the other
 * connections receive. Pushes land in an Inbox, and its handler has to be registered before the
 * line that should fill it is sent. The log id in the sender's answer is the common thread, since
 * the same id is looked for in the pushes and in the stored log. Tests about storing also use the
 * host's store directly or open a second database connection, which holds or refuses writes to the
 * log table while a send is under way.
 */
using System.Net;
using System.Text.Json;
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Hub;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Services.Tests.Rest;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Hub;

/// <summary>
/// xUnit creates no abstract class, so these tests run once for each sealed subclass below, with
/// the engine that subclass hands through to EngineTests.
/// </summary>
public abstract class ChatHubTests(TestEngine engine) : EngineTests(engine)
{
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task Negotiation_needs_a_live_bearer_token(string? token)
    {
        await using var services = await StartAsync();
        // The connection is built but not started, so the refusal comes out of StartAsync inside
        // the assertion. No token and a malformed one must both end in the same 401 during
        // negotiation, before any hub method can be called.
        var hub = await services.ConnectHubAsync(token, start: false);
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => hub.StartAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, failure.StatusCode);
    }

    [Fact]
    public async Task A_line_is_stored_answered_with_its_id_and_echoed_to_every_member()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84931000001", firstname: "An");
        var b = await services.RegisterAsync("84931000002");
        var c = await services.RegisterAsync("84931000003");
        var pair = await services.PairAsync(a, b);
        // A and B are members of the pair and C is not, yet all three listen before the line is
        // sent, so C's silence cannot come from connecting too late.
        var (hubA, inboxA) = await Listen(services, a);
        var (_, inboxB) = await Listen(services, b);
        var (_, inboxC) = await Listen(services, c);

        var logId = await ConversationTests.Send(hubA, pair, "xin chào");
        foreach (var inbox in new[] { inboxA, inboxB })
        {
            // One push carries a list of lines. Assert.Single returns its only element and fails
            // if the push holds none or several.
            var line = Assert.Single(await inbox.NextAsync());
            // The sender's inbox goes through the same check as B's: A gets its own line back,
            // with the first name given at registration as nickname and 1 as the group type of a
            // pair.
            Assert.Equal((ChatHubNames.ChannelId(pair), logId, (long)a.Id, "An", "xin chào", a.Username, 1),
                (line.ChanelId, line.LogId, line.AccountId, line.NickName, line.Content, line.Username, line.GroupType));
        }
        // Checked after A and B have received the line, so the fan-out has already happened when
        // C's inbox is expected to stay empty.
        Assert.True(await inboxC.StaysEmptyAsync());

        // Read with B's token, which shows that the line is in the log another member gets over
        // REST and not only in the push.
        var stored = (await services.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair }, b.Token))
            .ListDetailGroups!.Single();
        Assert.Equal((logId, 1, a.Id, "xin chào", 0), (stored.LogID, stored.Type, stored.AccountID, stored.Messages, stored.Status));

        // 4001 characters are too many, and the refusal arrives as a code in a normal answer
        // instead of an exception.
        var tooLong = await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = new string('x', 4001) });
        Assert.Equal(ResultCodes.BAD_REQUEST, tooLong.Code);
        // ChannelID and GroupID name different conversations here. The request is refused; neither
        // of the two wins.
        var disagree = await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair + 1), GroupID = pair, Message = "x" });
        Assert.Equal(ResultCodes.BAD_REQUEST, disagree.Code);
        // Without a GroupID there is nothing for the channel id to contradict. It is well formed
        // but leads to no conversation, so the answer is CONVERSATION_GONE and not BAD_REQUEST.
        var gone = await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair + 99), Message = "x" });
        Assert.Equal(ResultCodes.CONVERSATION_GONE, gone.Code);
    }

    [Fact]
    public async Task Lines_sent_at_once_are_each_stored_under_the_id_they_were_answered_with_and_survive_a_restart()
    {
        // Forty lines of one sender at once: more than a sender's burst, which is not what this is about.
        await using var services = await StartAsync(o => o.HubLineBurst = 100);
        var a = await services.RegisterAsync("84931100001");
        var b = await services.RegisterAsync("84931100002");
        var pair = await services.PairAsync(a, b);
        await using var hubA1 = await services.ConnectHubAsync(a.Token);
        await using var hubA2 = await services.ConnectHubAsync(a.Token);
        await using var hubB = await services.ConnectHubAsync(b.Token);

        // Three connections at once, so lines wait together for one commit.
        var sends = Enumerable.Range(0, 60).Select(i => (Text: "line " + i, Hub: (i % 3) switch { 0 => hubA1, 1 => hubA2, _ => hubB }))
            .Select(async s => (s.Text, Id: await ConversationTests.Send(s.Hub, pair, s.Text))).ToList();
        // ToList has already started all sixty sends, so this only collects them. By i % 3 each
        // connection gets twenty lines, which makes forty for A over two connections and twenty
        // for B.
        var answered = await Task.WhenAll(sends);
        Assert.Equal(answered.Length, answered.Select(x => x.Id).Distinct().Count());

        // Answered means stored: the lines are there after the services stop right away.
        await services.RestartAsync();
        // ToDictionary throws on a repeated key, so two stored lines under one id would fail here
        // already.
        var stored = (await services.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair }, b.Token))
            .ListDetailGroups!.ToDictionary(l => l.LogID, l => l.Messages ?? "");
        // WhenAll returns results in the order the sends were started, which need not be the order
        // of their ids. Both sides are therefore sorted by id, and the comparison then covers id
        // and text together, so swapped ids, a lost line or an extra one all fail.
        Assert.Equal(answered.OrderBy(x => x.Id).Select(x => (x.Id, x.Text)), stored.OrderBy(x => x.Key).Select(x => (x.Key, x.Value)));
    }

    [Fact]
    public async Task A_line_that_cannot_be_stored_fails_alone()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84931200001");
        var b = await services.RegisterAsync("84931200002");
        var pair = await services.PairAsync(a, b);
        // The test goes to the store without the hub, because it needs control over how
        // reservations are queued and has to name a conversation that does not exist.
        var store = services.Host.Store;
        // All forty entries share this one time, so the order checked at the end cannot come from
        // their times.
        var now = Kelvo.Services.Store.KelvoStore.TimeText(DateTime.UtcNow);

        // Queued before any is stored, so they go to the database as one group; the one naming no
        // conversation breaks the foreign key, which undoes the whole group before it is stored again line by line.
        var reservations = Enumerable.Range(0, 40)
            .Select(i => store.ReserveLog(i == 20 ? pair + 1000 : pair, a.Id,
                new Kelvo.Services.Store.LogEntry(Kelvo.Services.Store.ConversationKinds.TEXT_ENTRY, "n" + i, 0, now, now)))
            .ToList();
        // ToList starts every StoreAsync before the first is awaited. Awaiting them one at a time
        // would give the store no group to undo.
        var lines = reservations.Select(store.StoreAsync).ToList();
        // ThrowsAny also accepts derived exception types, so the test does not depend on which one
        // the database in use raises for the broken foreign key.
        await Assert.ThrowsAnyAsync<Exception>(() => lines[20]);
        var ids = await Task.WhenAll(lines.Where((_, i) => i != 20));
        Assert.Equal(39, ids.Distinct().Count());
        // Each line once, under the id it was answered with, in the order it was sent.
        var log = store.ReadLog(pair, b.Id);
        // The ids are sorted but the log is not, so this also requires ReadLog to return its lines
        // by ascending id.
        Assert.Equal(ids.Order(), log.Select(l => l.LogID));
        // The texts must read n0 to n19 and then n21 to n39. Storing line by line after the undone
        // group must neither reorder nor repeat them.
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i != 20).Select(i => "n" + i), log.Select(l => l.Messages));
    }

    [Fact]
    public async Task The_wire_uses_the_hub_member_names()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84932000001");
        var b = await services.RegisterAsync("84932000002");
        var pair = await services.PairAsync(a, b);
        await using var hubA = await services.ConnectHubAsync(a.Token);
        // Taking the push as JsonElement keeps the member names as they were sent. A typed
        // ChatMessage would hide a renamed member as long as both ends agreed on it.
        var raw = new Inbox<JsonElement>();
        hubA.On<JsonElement>(ChatHubNames.RECEIVE_MESSAGE, raw.Add);

        // Sent as the client writes it, member for member, and read back as raw JSON.
        var answer = await hubA.InvokeAsync<JsonElement>(ChatHubNames.SEND_MESSAGE, JsonDocument.Parse(
            $$"""{"ChannelID":"Group:{{pair}}","Message":"hello","GroupID":{{pair}},"Type":0,"AccountID":0,"UserName":null,"DeviceID":"d","Active":false,"TimeStamp":null}""").RootElement);
        // In the answer, c holds the result code and d the log id of the stored line.
        Assert.Equal(0, answer.GetProperty("c").GetInt32());
        var logId = answer.GetProperty("d").GetInt64();
        // The push is a JSON array of lines even when there is only one.
        var line = (await raw.NextAsync())[0];
        // Sequence equality covers order as well as names, so an added, missing, renamed or
        // reordered member breaks this test.
        Assert.Equal(["i", "l", "t", "a", "n", "c", "gt", "g", "u"], line.EnumerateObject().Select(p => p.Name));
        Assert.Equal(logId, line.GetProperty("l").GetInt64());
    }

    [Fact]
    public async Task A_malformed_invocation_fails_alone_and_the_connection_stays()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84937000001");
        var b = await services.RegisterAsync("84937000002");
        var pair = await services.PairAsync(a, b);
        await using var hub = await services.ConnectHubAsync(a.Token);

        // ChannelID is a number and GroupID a string, the reverse of what the request needs. The
        // arguments cannot be bound, so the call ends in a HubException and no result code is
        // returned.
        await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync<JsonElement>(ChatHubNames.SEND_MESSAGE,
            JsonDocument.Parse("""{"ChannelID":5,"GroupID":"x"}""").RootElement));
        await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync<JsonElement>("NoSuchMethod", 1));
        // A null request does bind, so it reaches the hub method and is answered with a code,
        // unlike the two calls before it.
        var nothing = await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, (ChatRequest?)null);
        Assert.Equal(ResultCodes.BAD_REQUEST, nothing.Code);
        // Sent on the same connection that carried the three bad calls. A positive id shows it is
        // still open and still able to store lines.
        Assert.True(await ConversationTests.Send(hub, pair, "still here") > 0);
    }

    [Fact]
    public async Task Reading_tells_the_other_members_which_lines_were_read()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84933000001");
        var b = await services.RegisterAsync("84933000002");
        var pair = await services.PairAsync(a, b);
        await using var hubA = await services.ConnectHubAsync(a.Token);
        await using var hubB = await services.ConnectHubAsync(b.Token);
        // The read event has two arguments, the reader's account id and a comma-separated list of
        // log ids. They are kept as one tuple so that a single comparison covers both.
        var readsOfA = new Inbox<(int Reader, string Ids)>();
        var readsOfB = new Inbox<(int Reader, string Ids)>();
        hubA.On<int, string>(ChatHubNames.USER_READ_MESSAGE, (reader, ids) => readsOfA.Add((reader, ids)));
        hubB.On<int, string>(ChatHubNames.USER_READ_MESSAGE, (reader, ids) => readsOfB.Add((reader, ids)));
        // A writes two lines and B one, so the request below can mix ids that must be reported
        // with B's own id, which must not be.
        var first = await ConversationTests.Send(hubA, pair, "one");
        var second = await ConversationTests.Send(hubA, pair, "two");
        var own = await ConversationTests.Send(hubB, pair, "mine");

        // Duplicates, blanks, B's own line and ids of other conversations are not reported.
        var answer = await hubB.InvokeAsync<ClientMessage<JsonElement>>(ChatHubNames.READ_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, LogIDs = $"{first},,{second},{first},{own},999999,", DeviceID = "d" });
        Assert.Equal(0, answer.Code);
        // Each foreign line is reported once, in the order first asked for. With ids 1 and 2 from
        // A and 3 from B, the request 1,,2,1,3,999999, becomes 1,2.
        Assert.Equal((b.Id, $"{first},{second}"), await readsOfA.NextAsync());
        // The reader gets no event about its own reading; only the other side is told.
        Assert.True(await readsOfB.StaysEmptyAsync());

        // The text starts with a number but is no list of ids. The request gets BAD_REQUEST; the
        // leading 1 is not picked out of it.
        var bad = await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.READ_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), LogIDs = "1 OR 1=1" });
        Assert.Equal(ResultCodes.BAD_REQUEST, bad.Code);
    }

    [Fact]
    public async Task CheckOnline_follows_the_peers_connection()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84934000001");
        var b = await services.RegisterAsync("84934000002");
        var stranger = await services.RegisterAsync("84934000003");
        var pair = await services.PairAsync(a, b);
        await using var hubA = await services.ConnectHubAsync(a.Token);
        // The same request is sent at each stage, so a changed answer can only come from B's
        // connection. The state is returned in Code, not in Data.
        var ask = new ChatRequest { AccountID = b.Id, GroupID = pair, UserName = b.Username, Message = "OK" };

        // B has registered and holds a token, but without a hub connection it counts as offline.
        Assert.Equal(ChatServerHub.OFFLINE, (await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, ask)).Code);
        var hubB = await services.ConnectHubAsync(b.Token);
        Assert.Equal(ChatServerHub.ONLINE, (await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, ask)).Code);
        // Active = false leaves the connection open and only changes how B is reported, from
        // ONLINE to ONLINE_IN_BACKGROUND.
        await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.ACTIVE_USER, new ChatRequest { DeviceID = "d", Active = false });
        Assert.Equal(ChatServerHub.ONLINE_IN_BACKGROUND, (await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, ask)).Code);
        Assert.Equal(0, (await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.REGISTER, new ChatRequest { DeviceID = "d" })).Code);
        // The server runs OnDisconnectedAsync after the client's StopAsync has returned: ask
        // until the peer is gone, for a bounded time.
        await hubB.StopAsync();
        await Eventually.UntilAsync(async () => (await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, ask)).Code,
            code => code == ChatServerHub.OFFLINE, "the peer offline once its hub stopped");

        // Presence is not for strangers; a name alone finds the peer too.
        await using var hubS = await services.ConnectHubAsync(stranger.Token);
        // The stranger shares no conversation with A. The name alone is enough to find the
        // account, and membership is then judged on the account found.
        Assert.Equal(ResultCodes.NOT_A_MEMBER, (await hubS.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE,
            new ChatRequest { UserName = a.Username, Message = "OK" })).Code);
        Assert.Equal(ResultCodes.NOT_REGISTERED, (await hubS.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE,
            new ChatRequest { UserName = "84000000000", Message = "OK" })).Code);
    }

    [Fact]
    public async Task A_new_conversation_reaches_connections_that_were_already_open()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84935000001");
        var b = await services.RegisterAsync("84935000002");
        var (hubA, _) = await Listen(services, a);
        var (_, inboxB) = await Listen(services, b);

        // Both hubs are connected before the pair exists, so neither could have joined its channel
        // while connecting. The server has to add open connections when the conversation is
        // created, or B would miss the first line until it reconnects.
        var pair = await services.PairAsync(a, b);
        var logId = await ConversationTests.Send(hubA, pair, "first line");
        Assert.Equal(logId, Assert.Single(await inboxB.NextAsync()).LogId);
    }

    [Fact]
    public async Task Notices_are_pushed_and_a_logout_closes_the_connection()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84936000001");
        await using var hub = await services.ConnectHubAsync(a.Token);
        var notices = new Inbox<OravelNotify>();
        hub.On<OravelNotify>(ChatHubNames.NOTIFY_MESSAGE, notices.Add);
        // Completed by the Closed event, which is hooked up before the logout so that the close
        // cannot slip by. TrySetResult, unlike SetResult, does not throw if the event is raised
        // again.
        var closed = new TaskCompletionSource();
        hub.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };

        // Posted through the host's notice service and not by a REST call. The returned id must
        // come back as the LogID of the pushed notice.
        var id = await services.Host.Notices.PostAsync(a.Id, "Service update");
        var notice = await notices.NextAsync();
        Assert.Equal((id, "Service update", "Kelvo", 1), (notice.LogID, notice.MessageOut, notice.Title, notice.SourceID));

        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = a.Id }, a.Token)));
        // The close follows the logout answer in its own time. The bound turns a connection that
        // stays open into a failure after five seconds instead of a hanging run.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task A_line_reaches_the_members_and_its_sender_only_once_it_is_stored()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84931010001");
        var b = await services.RegisterAsync("84931010002");
        var pair = await services.PairAsync(a, b);
        var (hubA, inboxA) = await Listen(services, a);
        var (_, inboxB) = await Listen(services, b);

        // Declared outside the block because it is awaited only after the writer has been
        // disposed. Awaiting it inside would wait for a commit that the held table prevents.
        Task<ClientMessage<object>> sent;
        // Another writer holds the log table, so the line cannot be committed meanwhile.
        await using (var writer = await HoldLogWritesAsync(services))
        {
            sent = hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
                new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = "chưa lưu" });
            Assert.False(sent.IsCompleted);
        }
        // Leaving the block has released the log table, so the line can now be committed and the
        // answer can arrive.
        var answer = await sent;
        // Data is declared as object, so the client hands it over as a JsonElement from which the
        // id has to be read.
        var logId = ((JsonElement)answer.Data!).GetInt64();
        Assert.Equal(0, answer.Code);
        // Both inboxes must hold the id from the answer, which ties the pushed line to the stored
        // one.
        Assert.Equal(logId, Assert.Single(await inboxA.NextAsync()).LogId);
        Assert.Equal(logId, Assert.Single(await inboxB.NextAsync()).LogId);
    }

    [Fact]
    public async Task A_line_the_store_refuses_reaches_nobody()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84931020001");
        var b = await services.RegisterAsync("84931020002");
        var c = await services.RegisterAsync("84931020003");
        var pair = await services.PairAsync(a, b);
        await services.LookUpAsync(a, c);
        // The group gives A and B a second conversation that outlives the pair. ListAccount writes
        // each member as id,username; so an A with id 1 adds 1,84931020001; and Response carries
        // the new group's id.
        var group = (await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2, ListAccount = $"{a.Id},{a.Username};{b.Id},{b.Username};{c.Id},{c.Username};", AccountID = a.Id, Title = "Nhóm",
            ChanelID = 7, ChanelName = "Nhóm",
        }, a.Token)).Response;
        var (hubA, inboxA) = await Listen(services, a);
        var (_, inboxB) = await Listen(services, b);

        Task<ClientMessage<object>> sent;
        await using (var writer = await HoldLogWritesAsync(services))
        {
            sent = hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
                new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = "never stored" });
            // The conversation goes while the line waits for the log table, so its insert fails.
            await writer.ExecuteAsync($"DELETE FROM conversations WHERE id = {pair}");
            // The commit makes the deletion visible and frees the log table together, so the
            // waiting insert goes on only once its conversation is gone.
            await writer.CommitAsync();
        }
        // The sender learns that the conversation has vanished, not that the server failed,
        // although the send was accepted while the conversation still existed.
        Assert.Equal(ResultCodes.CONVERSATION_GONE, (await sent).Code);

        // The next line of A reaches B and A first: the refused one was never sent to anybody.
        var next = await ConversationTests.Send(hubA, group, "stored");
        // The var pattern matches in every case and only names the single element, so the default
        // branch is there for the syntax. Comparing id and text shows that the first thing B gets
        // is the later line.
        Assert.Equal((next, "stored"), Assert.Single(await inboxB.NextAsync()) is var toB ? (toB.LogId, toB.Content) : default);
        Assert.Equal((next, "stored"), Assert.Single(await inboxA.NextAsync()) is var toA ? (toA.LogId, toA.Content) : default);
    }

    [Fact]
    public async Task A_line_the_store_refuses_is_answered_with_an_error_and_reaches_nobody()
    {
        // Started before the services so that the warning checked at the end is among the captured
        // lines.
        using var log = LogCapture.Start();
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84931200001");
        var b = await services.RegisterAsync("84931200002");
        var pair = await services.PairAsync(a, b);
        var (hubA, inboxA) = await Listen(services, a);
        var (_, inboxB) = await Listen(services, b);
        // Put in place after the accounts, the pair and both connections are ready, so the next
        // insert into the log is the send under test.
        await RefuseLogWritesAsync(services);

        var answer = await hubA.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = "không lưu được" });

        // The conversation still exists here, so a failing insert is reported as SERVER_ERROR and
        // not as CONVERSATION_GONE. The call itself still completes with an answer.
        Assert.Equal(ResultCodes.SERVER_ERROR, answer.Code);
        Assert.True(await inboxA.StaysEmptyAsync());
        Assert.True(await inboxB.StaysEmptyAsync());
        // The sender sees only a code, so the log has to say whose line was lost. The prefix is
        // compared because the rest of the text is not fixed by this test.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Hub: a line of account {a.Id} could not be stored", StringComparison.Ordinal));
    }

    /// <summary>Makes every insert into the log table fail, as a full disk makes it.</summary>
    private static async Task RefuseLogWritesAsync(ServicesFixture services)
    {
        // A connection of the test's own to the database the services use. With no connection
        // string in Database, that is the SQLite file in the services' directory.
        await using System.Data.Common.DbConnection connection = services.Database is { } database
            ? new Npgsql.NpgsqlConnection(database)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(services.Directory, ServiceDataDirectory.DATABASE_FILE)}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // SQLite can raise the error inside the trigger itself, while Postgres needs a function
        // for the trigger to call. In both cases the trigger fires before the insert, so no row is
        // written.
        command.CommandText = services.Database is null
            ? "CREATE TRIGGER disk_full BEFORE INSERT ON logs BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END"
            : "CREATE FUNCTION disk_full() RETURNS trigger AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device'; END $$ LANGUAGE plpgsql; "
              + "CREATE TRIGGER disk_full BEFORE INSERT ON logs FOR EACH ROW EXECUTE FUNCTION disk_full()";
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>A transaction of another writer that keeps the store from writing log entries until it is disposed.</summary>
    private static Task<HeldWrites> HoldLogWritesAsync(ServicesFixture services) =>
        services.Database is { } database
            ? HeldWrites.StartAsync(new Npgsql.NpgsqlConnection(database), "LOCK TABLE logs IN EXCLUSIVE MODE")
            // SQLite's deferred transaction takes the write lock with its first write.
            : HeldWrites.StartAsync(new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(services.Directory, ServiceDataDirectory.DATABASE_FILE)}"),
                "DELETE FROM logs WHERE id < 0");

    /// <summary>
    /// Connects first and registers the handler afterwards, so only pushes that follow this call
    /// are sure to be collected. Tests therefore call it before they send the line they want to
    /// see. One inbox entry is one push, that is, a list of lines.
    /// </summary>
    private static async Task<(HubConnection Hub, Inbox<List<ChatMessage>> Inbox)> Listen(ServicesFixture services, TestUser user)
    {
        var hub = await services.ConnectHubAsync(user.Token);
        var inbox = new Inbox<List<ChatMessage>>();
        hub.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, inbox.Add);
        return (hub, inbox);
    }
}

/// <summary>
/// The parameterless constructor lets xUnit create the class, and it fixes the engine for all
/// inherited tests.
/// </summary>
public sealed class ChatHubTestsOnSqlite() : ChatHubTests(TestEngine.Sqlite);

public sealed class ChatHubTestsOnPostgres() : ChatHubTests(TestEngine.Postgres);

public sealed class ChatHubTestsOnPostgresWithRedis() : ChatHubTests(TestEngine.PostgresWithRedis);
