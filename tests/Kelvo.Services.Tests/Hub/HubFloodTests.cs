/*
 * Sets the hub's limits low enough to be reached with a few calls, then compares exact counts or
 * sequences of result codes. Budgets refill by services.Clock, which the tests advance by hand, so
 * the numbers do not depend on how fast a run is. Refusals arrive as SENDING_TOO_FAST in a normal
 * answer and leave the connection open, while going over the connection cap shows up as a Closed
 * event on the oldest connections.
 */
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Services.Tests.Rest;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Hub;

/// <summary>
/// One sender flooding the hub, as an attacker runs it: lines beyond the sender's rate or byte
/// budget are refused (and neither stored nor delivered) while other users' lines go through;
/// connections beyond the cap of one token close the oldest.
/// </summary>
public abstract class HubFloodTests(TestEngine engine) : EngineTests(engine)
{
    [Fact]
    public async Task A_flood_stops_at_the_burst_and_the_rate_while_other_users_lines_go_through()
    {
        // The sender may spend 30 lines at once and regains 10 for each second of the clock.
        await using var services = await StartAsync(o => (o.HubLineBurst, o.HubLinesPerSecond) = (30, 10));
        var flooder = await services.RegisterAsync("84981000001");
        var target = await services.RegisterAsync("84981000002");
        var c = await services.RegisterAsync("84981000003");
        var d = await services.RegisterAsync("84981000004");
        var flood = await services.PairAsync(flooder, target);
        var quiet = await services.PairAsync(c, d);
        // More connections of the flooder buy it nothing: they share its budget.
        var floodHubs = new[] { await services.ConnectHubAsync(flooder.Token), await services.ConnectHubAsync(flooder.Token) };
        await using var hubC = await services.ConnectHubAsync(c.Token);
        await using var hubD = await services.ConnectHubAsync(d.Token);
        // D's handler is in place before the flood starts, so each line of C can be awaited while
        // the flood is still being answered.
        var inboxD = new Inbox<List<ChatMessage>>();
        hubD.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, inboxD.Add);

        // All hundred calls are started without waiting, fifty on each connection by i % 2. ToList
        // matters: a lazy query would start them only at WhenAll, after C had finished.
        var sends = Enumerable.Range(0, 100).Select(i => floodHubs[i % 2].InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(flood), GroupID = flood, Message = "flood " + i })).ToList();
        // Meanwhile C talks to D; every line of C is stored and reaches D.
        for (var i = 0; i < 20; i++)
        {
            // Twenty lines stay under C's own burst of 30, so a refusal here would mean that the
            // flooder's spending is charged to others.
            var logId = await ConversationTests.Send(hubC, quiet, "hello " + i);
            Assert.Equal(logId, Assert.Single(await inboxD.NextAsync()).LogId);
        }
        var answers = await Task.WhenAll(sends);
        // The clock has not moved, so nothing was refilled: 30 of 100 pass and 70 are refused.
        // With a budget for each connection it would have been 60.
        Assert.Equal(30, answers.Count(a => a.Code == 0));
        Assert.All(answers.Where(a => a.Code != 0), a => Assert.Equal(ResultCodes.SENDING_TOO_FAST, a.Code));
        // The log holds as many lines as were accepted, so a refused line leaves no trace in the
        // store.
        Assert.Equal(30, services.Host.Store.ReadLog(flood, target.Id).Count);

        // A second later ten more go through, the eleventh does not.
        services.Clock.Advance(TimeSpan.FromSeconds(1));
        // These are sent one after another, so the codes come in sending order and the refusal
        // must fall on the last.
        var later = new List<int>();
        for (var i = 0; i < 11; i++)
            later.Add((await floodHubs[0].InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
                new ChatRequest { ChannelID = ChatHubNames.ChannelId(flood), GroupID = flood, Message = "later " + i })).Code);
        // The bucket was empty and one second brings 1 x 10 lines, hence ten zeros and then one
        // refusal.
        Assert.Equal([.. Enumerable.Repeat(0, 10), (int)ResultCodes.SENDING_TOO_FAST], later);
    }

    [Fact]
    public async Task Long_lines_stop_at_the_byte_budget_of_a_minute()
    {
        await using var services = await StartAsync(o => o.HubBytesPerMinute = 21_000);
        var a = await services.RegisterAsync("84982000001");
        var b = await services.RegisterAsync("84982000002");
        var pair = await services.PairAsync(a, b);
        await using var hub = await services.ConnectHubAsync(a.Token);
        // Each line costs 4,000 bytes, while six lines stay far from any line limit, so only the
        // byte budget can refuse one.
        var request = new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = new string('x', 4000) };

        var codes = new List<int>();
        for (var i = 0; i < 6; i++)
            codes.Add((await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, request)).Code);
        // Five lines spend 20,000 of the 21,000 bytes and the sixth finds 1,000 left. The refused
        // line is not charged, or the short one below would not fit either.
        Assert.Equal([0, 0, 0, 0, 0, (int)ResultCodes.SENDING_TOO_FAST], codes);
        // A short line still fits in the 1,000 bytes left; a long one again 12 seconds later (4,200 bytes more).
        Assert.True(await ConversationTests.Send(hub, pair, "ok") > 0);
        // 21,000 bytes a minute are 350 a second, so 12 seconds bring 4,200. That covers a line of
        // 4,000 even without what was left over.
        services.Clock.Advance(TimeSpan.FromSeconds(12));
        Assert.Equal(0, (await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, request)).Code);
    }

    [Fact]
    public async Task Connections_of_one_token_beyond_the_cap_close_the_oldest()
    {
        await using var services = await StartAsync(o => o.MaxHubConnectionsPerToken = 3);
        var a = await services.RegisterAsync("84983000001");
        var b = await services.RegisterAsync("84983000002");
        var pair = await services.PairAsync(a, b);
        await using var hubB = await services.ConnectHubAsync(b.Token);

        var hubs = new List<HubConnection>();
        var closed = new List<Task>();
        // Opened strictly one after another, so their age follows the index. With a cap of 3, the
        // fourth pushes out the first and the fifth pushes out the second.
        for (var i = 0; i < 5; i++)
        {
            var hub = await services.ConnectHubAsync(a.Token);
            var gone = new TaskCompletionSource();
            hub.Closed += _ => { gone.TrySetResult(); return Task.CompletedTask; };
            hubs.Add(hub);
            closed.Add(gone.Task);
        }
        // Closing reaches the client after the newer connection is up, so the states are read only
        // once the two oldest have reported it.
        await Task.WhenAll(closed.Take(2)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal([HubConnectionState.Disconnected, HubConnectionState.Disconnected, HubConnectionState.Connected, HubConnectionState.Connected,
            HubConnectionState.Connected], hubs.Select(h => h.State));
        // Sending a line proves that the three newest still work, beyond the client merely
        // believing it is connected.
        foreach (var hub in hubs.Skip(2))
            Assert.True(await ConversationTests.Send(hub, pair, "still here") > 0);
        // Another account's connection is not touched.
        Assert.True(await ConversationTests.Send(hubB, pair, "me too") > 0);
    }
}

public sealed class HubFloodTestsOnSqlite() : HubFloodTests(TestEngine.Sqlite);

public sealed class HubFloodTestsOnPostgresWithRedis() : HubFloodTests(TestEngine.PostgresWithRedis);
