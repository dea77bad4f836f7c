/*
 * Starts two service processes in each test, the second from the fixture of the first, and checks
 * that what happens through one node shows at clients of the other. The chat tests connect users
 * through Listen, which pairs a hub connection with an inbox of pushed lines, and ask for presence
 * through CheckOnline. Inboxes are read in order, so a line left unread would be taken for the
 * next one expected. One test stops the second node in order, two kill it, and the last watches
 * voice sessions on the second node while the first handles the REST calls.
 */
using Kelvo.Services.Hub;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Rest;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvo.Services.Tests.Engines;

/// <summary>
/// Two service nodes as a deployment runs them: one PostgreSQL database and one Redis for the
/// hub's backplane and presence, each node a `kelvo services` process of its own (its own ports,
/// thread pool and collector). A talks to node 1, B to node 2.
/// </summary>
public sealed class TwoNodeTests
{
    [Fact]
    public async Task Users_on_two_nodes_chat_see_each_other_online_and_the_node_left_serves_both()
    {
        await using var node1 = await ServicesFixture.StartProcessAsync();
        // Held without "await using" because the test itself stops this node midway; the finally
        // block covers a failure before that point.
        var node2 = await node1.StartSecondNodeProcessAsync();
        try
        {
            var a = await node1.RegisterAsync("84995000001", firstname: "An");
            var b = await node2.RegisterAsync("84995000002", firstname: "Binh");
            var (hubA, inboxA) = await Listen(node1, a.Token);
            var (hubB, inboxB) = await Listen(node2, b.Token);

            // Found by number and paired through node 1; B's open connection on node 2 joins the conversation.
            var pair = await node1.PairAsync(a, b);
            var logId = await ConversationTests.Send(hubA, pair, "xin chào");
            // The sender's own inbox gets the line too, so both are drained here. The "is var
            // line" pattern matches whatever Assert.Single returns and only names it, so the
            // default branch is never taken.
            foreach (var inbox in new[] { inboxA, inboxB })
                Assert.Equal((logId, "xin chào", (long)a.Id), Assert.Single(await inbox.NextAsync()) is var line ? (line.LogId, line.Content, line.AccountId) : default);
            var reply = await ConversationTests.Send(hubB, pair, "chào An");
            Assert.Equal(reply, Assert.Single(await inboxA.NextAsync()).LogId);
            Assert.Equal(reply, Assert.Single(await inboxB.NextAsync()).LogId);

            // B reads A's line on node 2; A hears of it on node 1.
            var reads = new Inbox<(int Reader, string Ids)>();
            // Registered before the read is reported, because a notice that arrives with no
            // handler in place would be lost.
            hubA.On<int, string>(ChatHubNames.USER_READ_MESSAGE, (reader, ids) => reads.Add((reader, ids)));
            // The ids go up as a comma-terminated list, while the notice checked below carries the
            // bare id: for log id 7, "7," is sent and "7" is heard.
            var marked = await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.READ_MESSAGE,
                new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, LogIDs = $"{logId},", DeviceID = "d" });
            Assert.Equal(0, marked.Code);
            Assert.Equal((b.Id, logId.ToString(System.Globalization.CultureInfo.InvariantCulture)), await reads.NextAsync());

            // Each sees the other online, foreground and background, across the nodes.
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubA, b));
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubB, a));
            await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.ACTIVE_USER, new ChatRequest { DeviceID = "d", Active = false });
            Assert.Equal(ChatServerHub.ONLINE_IN_BACKGROUND, await CheckOnline(hubA, b));

            // A login of B through node 1 ends B's older session on node 2 at once.
            var closed = new TaskCompletionSource();
            // Attached before the login, since the old session may close before the login's answer
            // is back.
            hubB.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
            var login = RestJson.Deserialize<ZRResponse>((await node1.LoginAsync(b.Username, b.Device)).GetRawText());
            await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // The login issued a new token, and b.Token still holds the older one, so every later
            // connection of B uses tokenB.
            var tokenB = login.Accounts!.AccessToken!;
            (hubB, inboxB) = await Listen(node2, tokenB);
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubA, b));

            // Node 2 is stopped mid-conversation (SIGTERM): B is offline until it reconnects, to node 1.
            var lost = new TaskCompletionSource();
            // The handler above belongs to the replaced connection; this one watches the
            // connection opened with tokenB.
            hubB.Closed += _ => { lost.TrySetResult(); return Task.CompletedTask; };
            await node2.DisposeAsync();
            await lost.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // Asked once, without polling: a node stopped in order must have its connections out
            // of the presence by now, unlike a killed node, whose entries have to lapse.
            Assert.Equal(ChatServerHub.OFFLINE, await CheckOnline(hubA, b));
            (hubB, inboxB) = await Listen(node1, tokenB);
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubA, b));
            var after = await ConversationTests.Send(hubB, pair, "lại đây");
            Assert.Equal(after, Assert.Single(await inboxA.NextAsync()).LogId);
            var history = await node1.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair }, a.Token);
            // The first two lines were sent while node 2 was up and one of them through it, so
            // node 1 must return them from the shared database, oldest first.
            Assert.Equal([logId, reply, after], history.ListDetailGroups!.Select(l => l.LogID));
            // The first line is the one B marked as read on node 2; the status seen through node 1
            // must reflect that.
            Assert.Equal(1, history.ListDetailGroups![0].Status);
        }
        finally
        {
            // On a passing run this is the second disposal of the node, so the fixture's
            // DisposeAsync has to tolerate being called twice.
            await node2.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_connections_of_a_node_that_died_stop_counting_once_its_lifetime_is_over()
    {
        var lifetime = TimeSpan.FromSeconds(2);
        // The "c" format with the invariant culture writes two seconds as "00:00:02", whatever the
        // machine's locale. Both nodes get the same value.
        var settings = new Dictionary<string, string> { ["PresenceNodeLifetime"] = lifetime.ToString("c", System.Globalization.CultureInfo.InvariantCulture) };
        await using var node1 = await ServicesFixture.StartProcessAsync(settings);
        var node2 = await node1.StartSecondNodeProcessAsync(settings);
        try
        {
            var a = await node1.RegisterAsync("84996000001");
            var b = await node1.RegisterAsync("84996000002");
            await node1.PairAsync(a, b);
            var (hubA, _) = await Listen(node1, a.Token);
            // The connection is not kept: it only has to exist on node 2 so that B counts as
            // online until the kill.
            await Listen(node2, b.Token);
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubA, b));

            // Node 2 is killed (kill -9): it cannot take its connections out.
            node2.Process!.Kill();
            // Polls because the entry ends by lapsing, not by an event. The limit is the lifetime
            // plus ten seconds of slack, 12 seconds here.
            await Eventually.UntilAsync(() => CheckOnline(hubA, b), code => code == ChatServerHub.OFFLINE,
                "the killed node's user offline once its presence lapsed", lifetime + TimeSpan.FromSeconds(10));
        }
        finally
        {
            await node2.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_node_process_killed_mid_conversation_leaves_the_other_serving_both()
    {
        await using var node1 = await ServicesFixture.StartProcessAsync();
        await using var node2 = await node1.StartSecondNodeProcessAsync();
        try
        {
            var a = await node1.RegisterAsync("84997000001", firstname: "An");
            var b = await node1.RegisterAsync("84997000002", firstname: "Binh");
            var pair = await node1.PairAsync(a, b);
            var (hubA, inboxA) = await Listen(node1, a.Token);
            var (hubB, inboxB) = await Listen(node2, b.Token);

            var first = await ConversationTests.Send(hubA, pair, "một");
            Assert.Equal(first, Assert.Single(await inboxB.NextAsync()).LogId);
            var second = await ConversationTests.Send(hubB, pair, "hai");
            // A hears its own line and then B's, so two reads in this order leave its inbox empty
            // for the checks after the kill.
            Assert.Equal([first, second], [Assert.Single(await inboxA.NextAsync()).LogId, Assert.Single(await inboxA.NextAsync()).LogId]);
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubA, b));

            // Killed: B loses its connection and comes back through node 1.
            var lost = new TaskCompletionSource();
            hubB.Closed += _ => { lost.TrySetResult(); return Task.CompletedTask; };
            node2.Process!.Kill();
            await lost.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // No new login took place, so B's first token still works on the other node. The new
            // inbox starts empty, and its first line must be the one sent next, not an earlier one
            // replayed.
            var (hubB1, inboxB1) = await Listen(node1, b.Token);
            var third = await ConversationTests.Send(hubA, pair, "ba");
            Assert.Equal(third, Assert.Single(await inboxB1.NextAsync()).LogId);
            var fourth = await ConversationTests.Send(hubB1, pair, "bốn");
            Assert.Equal(third, Assert.Single(await inboxA.NextAsync()).LogId);
            Assert.Equal(fourth, Assert.Single(await inboxA.NextAsync()).LogId);
            // Holds whether or not the dead node's entry has lapsed, since B now has a live
            // connection on node 1.
            Assert.Equal(ChatServerHub.ONLINE, await CheckOnline(hubA, b));
            var history = await node1.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair }, b.Token);
            Assert.Equal([first, second, third, fourth], history.ListDetailGroups!.Select(l => l.LogID));
        }
        finally
        {
            await node2.DisposeAsync();
        }
    }

    /// <summary>
    /// Asks as the user of the given connection about the peer; the presence state comes back as
    /// the answer's code, to be compared with the ChatServerHub constants.
    /// </summary>
    private static async Task<int> CheckOnline(HubConnection hub, TestUser peer) =>
        (await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, new ChatRequest { AccountID = peer.Id, Message = "OK" })).Code;

    /// <summary>
    /// The handler is added after the connection is up, so a line pushed in between would be
    /// missed; callers send only once this has returned. Each push becomes one inbox item, a list,
    /// which is why callers unwrap it with Assert.Single.
    /// </summary>
    private static async Task<(HubConnection Hub, Inbox<List<ChatMessage>> Inbox)> Listen(ServicesFixture node, string token)
    {
        var hub = await node.ConnectHubAsync(token);
        var inbox = new Inbox<List<ChatMessage>>();
        hub.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, inbox.Add);
        return (hub, inbox);
    }
    [Fact]
    public async Task A_group_change_and_a_logout_through_one_node_reach_the_voice_server_of_the_other_at_once()
    {
        // Port 0 lets the system pick a free port, so two voice servers can run on one machine;
        // the real port is read from the process below.
        var voice = new Dictionary<string, string> { ["StartVoiceServer"] = "true", ["VoicePort"] = "0" };
        await using var node1 = await ServicesFixture.StartProcessAsync(voice);
        var node2 = await node1.StartSecondNodeProcessAsync(voice);
        try
        {
            var owner = await node1.RegisterAsync("84995000011");
            var member = await node2.RegisterAsync("84995000012");
            await node1.LookUpAsync(owner, member);
            // The voice server's address and certificate as the node printed them at its start.
            var port = node2.Process!.VoicePort;
            var fingerprint = node2.Process.Deployment().VoiceCertificatePin!;
            // Both clients join node 2's voice server, including the owner, who registered through
            // node 1, so every REST call made through node 1 below has to cross over.
            await using var ownerVoice = await Voice.TestVoiceClient.LoginAsync(port, fingerprint, "0|" + owner.Username, owner.Token);
            await using var memberVoice = await Voice.TestVoiceClient.LoginAsync(port, fingerprint, "0|" + member.Username, member.Token);
            await ownerVoice.SendAsync(new MumbleProto.ChannelState { Parent = 0, Name = "Family", Description = owner.Username });
            // The server assigns the channel's id, so it is taken from the state sent back and
            // later ties the group to the channel.
            var channel = (await ownerVoice.ExpectAsync<MumbleProto.ChannelState>(c => c.Name == "Family")).ChannelId;

            // The group is made through node 1; node 2's voice server shows the member its channel.
            var group = await node1.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
            {
                GroupType = 2, ListAccount = $"{member.Id},{member.Username};{owner.Id},{owner.Username};", AccountID = owner.Id,
                Title = "Family", ChanelID = (int)channel, ChanelName = "Family", DeviceUniqueIdentifier = owner.Device,
            }, owner.Token);
            await memberVoice.ExpectAsync<MumbleProto.ChannelState>(c => c.ChannelId == channel);
            await memberVoice.SendAsync(new MumbleProto.UserState { Session = memberVoice.Session, ChannelId = channel });
            // Waits until the member is really inside the channel; otherwise the removal below
            // would have nobody to move out.
            await memberVoice.ExpectAsync<MumbleProto.UserState>(u => u.Session == memberVoice.Session && u.ChannelId == channel);

            // Removed through node 1: moved out on node 2.
            Assert.Equal(0, ServicesFixture.Code(await node1.PostAsync(RestEndpoints.REMOVE_USER_GROUP,
                new RemoveUserGroupRequest { GroupID = group.Response, AccountID = member.Id }, owner.Token)));
            // HasChannelId matters because an unset channel id reads as 0, so a state that says
            // nothing of the channel would pass for a move to the root.
            await memberVoice.ExpectAsync<MumbleProto.UserState>(u => u.Session == memberVoice.Session && u.HasChannelId && u.ChannelId == 0);
            await memberVoice.ExpectAsync<MumbleProto.ChannelRemove>(r => r.ChannelId == channel);

            // Logged out through node 1: the voice session on node 2 ends within a second, not at its token check.
            var ended = System.Diagnostics.Stopwatch.StartNew();
            // The stopwatch is already running, so the one-second limit includes this request's
            // own round trip.
            await node1.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = member.Id }, member.Token);
            // Waits with the client's general patience, so that a late end can still fail below
            // with its measured time.
            await memberVoice.Ended.Task.WaitAsync(Voice.TestVoiceClient.Patience);
            Assert.True(ended.Elapsed < TimeSpan.FromSeconds(1), $"the voice session on the other node ended after {ended.Elapsed.TotalMilliseconds:F0} ms");
        }
        finally
        {
            await node2.DisposeAsync();
        }
    }
}
