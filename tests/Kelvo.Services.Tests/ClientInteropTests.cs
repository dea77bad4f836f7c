using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Tests;

/// <summary>The client's own REST connector against the services: digests, bodies and answers must agree end to end.</summary>
public sealed class ClientInteropTests
{
    [Fact]
    public async Task The_client_connector_registers_activates_logs_in_and_writes_a_call_log()
    {
        await using var services = await ServicesFixture.StartAsync();
        var caller = Connector(services, "client-device-1");
        var callee = Connector(services, "client-device-2");

        var (me, token) = await SignUpAsync(services, caller, "84961000001");
        var (peer, _) = await SignUpAsync(services, callee, "84961000002");
        Assert.Equal(token, caller.AuthenToken);

        var updated = await Call<ZRResponse>(cb => caller.UpdateAccount("", "  Thu   Ha ", "Le", cb));
        Assert.Equal(0, updated.Response);
        // The conversation is opened with a contact the address book found, as the contacts screen does.
        await LookUpAsync(caller, peer);
        var pair = await Call<ZRResponse>(cb => caller.CreateGroup(1, $"{me.AccountID},{me.Username};{peer.AccountID},{peer.Username}", me.AccountID, "TestTitle", 1, "Test", cb));
        Assert.True(pair.Response > 0);
        Assert.Equal(peer.AccountID, pair.AccountID);

        var row = new ZRGroupLogInsert
        {
            Type = 2, AccountID = me.AccountID, Username = me.Username, Messages = "2",
            BeginDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 0, 0)),
            EndDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 2, 5)),
        };
        Assert.True((await Call<ZRResponse>(cb => caller.InsertLogChat(pair.Response, [row], cb))).Response > 0);
        var calls = await Call<ZRListCallResponse>(cb => callee.GetCalls(0, cb));
        var call = Assert.Single(calls.ListCalls!);
        Assert.Equal((pair.Response, 2, 125, "Thu Ha Le"), (call.GroupID, call.InOut, call.Duration, call.Title));

        var groups = await Call<ZRListGroupResponse>(cb => callee.GetGroups(peer.AccountID, callee.AuthenToken!, cb));
        Assert.Equal(pair.Response, Assert.Single(groups.ListGroups!).GroupID);
        var care = await Call<ZRResponse>(cb => caller.GetUserSupport(me.AccountID, me.Username!, 2, 0, cb));
        Assert.True(care.Response > 0);
        var countries = await Call<ZRListCountryReponse>(cb => caller.GetCountry(cb));
        Assert.Contains(countries.ListCountry!, c => c.PhoneCode == "+855");

        var logout = await Call<ZRResponse>(cb => caller.LogOut(me.AccountID, cb));
        Assert.Equal(0, logout.Response);
        Assert.Equal(Kelvo.Services.Rest.ResultCodes.SESSION_EXPIRED,
            ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, null, token)));
    }

    [Fact]
    public async Task The_client_chat_hub_sends_receives_its_echo_and_read_receipts()
    {
        await using var services = await ServicesFixture.StartAsync();
        var a = Connector(services, "hub-device-1");
        var b = Connector(services, "hub-device-2");
        var (me, _) = await SignUpAsync(services, a, "84962000001");
        var (peer, _) = await SignUpAsync(services, b, "84962000002");
        await LookUpAsync(a, peer);
        var pair = (await Call<ZRResponse>(cb => a.CreateGroup(1, $"{me.AccountID},{me.Username};{peer.AccountID},{peer.Username}", me.AccountID, "TestTitle", 1, "Test", cb))).Response;

        var listenerA = new RecordingListener();
        var listenerB = new RecordingListener();
        var hubA = Hub(services, a, me, listenerA);
        var hubB = Hub(services, b, peer, listenerB);
        hubA.Init();
        hubB.Init();
        await WaitUntil(() => hubA.IsInit && hubB.IsInit);
        // A hub is started once the handshake is answered, which the server does before it runs
        // OnConnectedAsync (presence, conversation channels). It reads a connection's first
        // invocation only after that: one answer on each side, and both are fully known.
        await Call<int>(cb => hubB.CheckOnline(me.AccountID, pair, me.Username, "OK", cb));

        var online = await Call<int>(cb => hubA.CheckOnline(peer.AccountID, pair, peer.Username, "OK", cb));
        Assert.True(online >= 0);
        var logId = await Call<long>(cb => hubA.SendMessage(DateTime.Now.Ticks.ToString(), "chào bạn", pair, cb));
        Assert.True(logId > 0);
        var received = await listenerB.Received.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal((pair, "chào bạn", logId, (long)me.AccountID), (received.Group.GroupID, received.Group.Messages, received.LogId, received.Group.AccountId));
        Assert.Equal((pair.ToString(), "chào bạn", logId), await listenerA.Echo.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        hubB.ReadMessage(pair, logId + ",");
        await listenerA.Read.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains(logId, listenerA.ListKeyReaded);
        hubA.Reset();
        hubB.Reset();
    }

    private static ChatHub Hub(ServicesFixture services, KelvoConnector connector, ZRAccount account, IChatListener listener) =>
        new(connector, connector.Api, new FixedDeviceInfo("1.0", "test", "test", connector.DeviceUniqueIdentifier, "Linux"), new SilentFeedback(),
            listener, () => account, new TaskRunner(new ManualClock()), toMainThread: action => action());

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(20);
        }
    }

    private sealed class RecordingListener : IChatListener
    {
        public TaskCompletionSource<(ZRGroupData Group, long LogId)> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource<(string GroupId, string? Message, long LogId)> Echo { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Read { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public ICollection<long> ListKeyReaded { get; } = new List<long>();

        public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId) => Received.TrySetResult((groupData, logId));
        public void AddNewMyMessage(string groupId, string? message, long logId) => Echo.TrySetResult((groupId, message, logId));
        public void SetMessageReaded() => Read.TrySetResult();
        public void ReceiveNewSystemMessage(Kelvo.Wire.Hub.OravelNotify notice) { }
    }

    private static KelvoConnector Connector(ServicesFixture services, string device)
    {
        var api = new KelvoAPIConfig(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        api.SetRoot(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        // Callbacks run where the answer arrives: the tests await them instead of a frame loop.
        return new KelvoConnector(new FixedDeviceInfo("1.0", "test", "test", device, "Linux"), api, new MemorySettingsStore(), new SilentFeedback(),
            toMainThread: action => action());
    }

    /// <summary>The contacts lookup of an address book that holds the peer's number in its national form.</summary>
    private static async Task LookUpAsync(KelvoConnector connector, ZRAccount peer)
    {
        var contacts = await Call<ZRListContact>(cb => connector.GetContacts("0" + peer.Username![2..] + ",Peer,;", cb));
        Assert.Contains(contacts.ListContact!, c => c.AccountID == peer.AccountID);
    }

    private static async Task<(ZRAccount Account, string Token)> SignUpAsync(ServicesFixture services, KelvoConnector connector, string username)
    {
        var created = await Call<ZRResponse>(cb => connector.CreateAccount(username, "84", ServicesFixture.SALT, cb));
        Assert.Equal(0, created.Response);
        var activated = await Call<ZRResponse>(cb => connector.ActiveAccount(username, ServicesFixture.SALT, services.LastCode(username), cb));
        Assert.Equal(0, activated.Response);
        var login = await Call<ZRResponse>(cb => connector.Login(username, ServicesFixture.SALT, 3, "", cb));
        Assert.Equal(0, login.Response);
        return (login.Accounts!, login.Accounts!.AccessToken!);
    }

    private static async Task<T> Call<T>(Action<Action<T>> operation)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        operation(value => answer.TrySetResult(value));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private sealed class SilentFeedback : IKelvoFeedback
    {
        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowReconnecting() { }
        public void HideReconnecting() { }
        public void ShowFlashMessage(string phraseKey, float timeValue) => throw new Xunit.Sdk.XunitException($"flash {phraseKey} {timeValue}");
    }
}
