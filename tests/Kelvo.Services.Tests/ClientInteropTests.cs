/*
 * Drives two client connectors, and in the second test two chat hubs, against services started for
 * the test, once per database engine through the two sealed subclasses at the end. Client
 * operations take a callback and belong on a main thread, so TestMainThread runs such a loop and
 * Call turns one operation into an awaitable answer. A test first signs up both accounts, then
 * looks up the peer as a contact, and only then opens the conversation that the later steps use.
 * The recording listener turns hub events into tasks that the test awaits, and SilentFeedback
 * makes an unexpected notice an error.
 */
using System.Globalization;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Services.Common;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests;

/// <summary>The client's own REST connector against the services: digests, bodies and answers must agree end to end.</summary>
public abstract class ClientInteropTests(TestEngine engine) : EngineTests(engine)
{
    [Fact]
    public async Task The_client_connector_registers_activates_logs_in_and_writes_a_call_log()
    {
        await using var services = await StartAsync();
        var main = new TestMainThread();
        // The loop has to be running before the first Call, since Call waits for work done on it.
        // Being declared after the services, it is disposed before them.
        using var frames = main.RunOnOwnThread();
        var caller = Connector(services, "client-device-1", main);
        var callee = Connector(services, "client-device-2", main);

        var (me, token) = await SignUpAsync(services, main, caller, "84961000001");
        var (peer, _) = await SignUpAsync(services, main, callee, "84961000002");
        Assert.Equal(token, caller.AuthenToken);

        // The uneven spaces are deliberate: the call log further down must show this name as "Thu
        // Ha Le", trimmed and with single spaces between its parts.
        var updated = await Call<ZRResponse>(main, cb => caller.UpdateAccount("", "  Thu   Ha ", "Le", cb));
        Assert.Equal(0, updated.Response);
        // The conversation is opened with a contact the address book found, as the contacts screen does.
        await LookUpAsync(main, caller, peer);
        // Members go in one string as id,username pairs parted by semicolons. Unlike the calls
        // where 0 means success, Response here is the new conversation's id, and AccountID names
        // the other member.
        var pair = await Call<ZRResponse>(main, cb => caller.CreateGroup(1, $"{me.AccountID},{me.Username};{peer.AccountID},{peer.Username}", me.AccountID, "TestTitle", 1, "Test", cb));
        Assert.True(pair.Response > 0);
        Assert.Equal(peer.AccountID, pair.AccountID);

        // The call runs from 9:00:00 to 9:02:05, which is 2 * 60 + 5 = 125 seconds. Only the two
        // times are sent, so the duration read back below has to be worked out from them.
        var row = new ZRGroupLogInsert
        {
            Type = 2, AccountID = me.AccountID, Username = me.Username, Messages = "2",
            BeginDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 0, 0)),
            EndDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 2, 5)),
        };
        Assert.True((await Call<ZRResponse>(main, cb => caller.InsertLogChat(pair.Response, [row], cb))).Response > 0);
        // Read through the other party's connector: the caller wrote the row, and the callee must
        // see it under the caller's name.
        var calls = await Call<ZRListCallResponse>(main, cb => callee.GetCalls(0, cb));
        var call = Assert.Single(calls.ListCalls!);
        Assert.Equal((pair.Response, 2, 125, "Thu Ha Le"), (call.GroupID, call.InOut, call.Duration, call.Title));

        var groups = await Call<ZRListGroupResponse>(main, cb => callee.GetGroups(peer.AccountID, callee.AuthenToken!, cb));
        Assert.Equal(pair.Response, Assert.Single(groups.ListGroups!).GroupID);
        var care = await Call<ZRResponse>(main, cb => caller.GetUserSupport(me.AccountID, me.Username!, 2, 0, cb));
        Assert.True(care.Response > 0);
        var countries = await Call<ZRListCountryReponse>(main, cb => caller.GetCountry(cb));
        Assert.Contains(countries.ListCountry!, c => c.PhoneCode == "+855");

        var logout = await Call<ZRResponse>(main, cb => caller.LogOut(me.AccountID, cb));
        Assert.Equal(0, logout.Response);
        // Posted with the raw token kept from the login, past the connector, so that the answer is
        // the service's own verdict on the ended session.
        Assert.Equal(ResultCodes.SESSION_EXPIRED,
            ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, null, token)));
    }

    [Fact]
    public async Task The_client_chat_hub_sends_receives_its_echo_and_read_receipts()
    {
        await using var services = await StartAsync();
        var main = new TestMainThread();
        using var frames = main.RunOnOwnThread();
        var a = Connector(services, "hub-device-1", main);
        var b = Connector(services, "hub-device-2", main);
        var (me, _) = await SignUpAsync(services, main, a, "84962000001");
        var (peer, _) = await SignUpAsync(services, main, b, "84962000002");
        await LookUpAsync(main, a, peer);
        var pair = (await Call<ZRResponse>(main, cb => a.CreateGroup(1, $"{me.AccountID},{me.Username};{peer.AccountID},{peer.Username}", me.AccountID, "TestTitle", 1, "Test", cb))).Response;

        var listenerA = new RecordingListener();
        var listenerB = new RecordingListener();
        var hubA = Hub(a, me, listenerA, main);
        var hubB = Hub(b, peer, listenerB, main);
        // Init is called on the main thread and returns before the connection is up, so the start
        // is awaited through IsInit afterwards.
        await main.RunAsync(() =>
        {
            hubA.Init();
            hubB.Init();
        });
        await Eventually.UntilAsync(() => hubA.IsInit && hubB.IsInit, "both hubs started", seen: () => $"A started {hubA.IsInit}, B started {hubB.IsInit}");
        // A hub is started once the handshake is answered, which the server does before it runs
        // OnConnectedAsync (presence, conversation channels). It reads a connection's first
        // invocation only after that: one answer on each side, and both are fully known.
        await Call<int>(main, cb => hubB.CheckOnline(me.AccountID, pair, me.Username, "OK", cb));

        var online = await Call<int>(main, cb => hubA.CheckOnline(peer.AccountID, pair, peer.Username, "OK", cb));
        Assert.True(online >= 0);
        var logId = await Call<long>(main, cb => hubA.SendMessage(DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), "chào bạn", pair, cb));
        Assert.True(logId > 0);
        // One log id ties the three sides together: the sender's callback, the receiver's event
        // and the sender's echo must carry the same number.
        var received = await listenerB.Received.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal((pair, "chào bạn", logId, (long)me.AccountID), (received.Group.GroupID, received.Group.Messages, received.LogId, received.Group.AccountId));
        Assert.Equal((pair.ToString(CultureInfo.InvariantCulture), "chào bạn", logId), await listenerA.Echo.Task.WaitAsync(TimeSpan.FromSeconds(5)));

        // The ids travel as a comma-terminated list, so a single id of 57 is sent as "57,".
        await main.RunAsync(() => hubB.ReadMessage(pair, logId + ","));
        await listenerA.Read.Task.WaitAsync(TimeSpan.FromSeconds(5));
        // Checked only after SetMessageReaded has fired, so the id must be in the listener's
        // collection by the time the hub gives that signal.
        Assert.Contains(logId, listenerA.ListKeyReaded);
        HubConnection[] connections = [];
        await main.RunAsync(() =>
        {
            // The connections are kept in a local before Reset, so the wait below does not depend
            // on what the hubs' Connection property holds afterwards.
            connections = [hubA.Connection!, hubB.Connection!];
            hubA.Reset();
            hubB.Reset();
        });
        // Both closes finish before the services stop: a connection the stopping server cuts
        // instead is a client error in the log.
        await Eventually.UntilAsync(() => connections.All(c => c.State == HubConnectionState.Disconnected), "both hub connections closed", seen: () => string.Join(", ", connections.Select(c => c.State)));
    }

    /// <summary>
    /// Takes the API configuration and the device id from the connector, so hub and REST calls
    /// speak for the same device and the same server.
    /// </summary>
    private static ChatHub Hub(KelvoConnector connector, ZRAccount account, IChatListener listener, TestMainThread main) =>
        new(connector, connector.Api, new FixedDeviceInfo("1.0", "test", "test", connector.DeviceUniqueIdentifier, "Linux"), new SilentFeedback(),
            listener, () => account, new TaskRunner(new ManualClock()), main.Post);

    /// <summary>
    /// Keeps the first event of each awaited kind: TrySetResult ignores later ones. Continuations
    /// run asynchronously so that the test does not resume inside the hub's callback on the main
    /// thread.
    /// </summary>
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

    /// <summary>
    /// Gives every connector its own in-memory settings and its own device id, which keeps the two
    /// accounts of a test from sharing a stored session.
    /// </summary>
    private static KelvoConnector Connector(ServicesFixture services, string device, TestMainThread main)
    {
        var api = new KelvoAPIConfig(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        api.SetRoot(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        // Callbacks run on the test's main loop; the tests await what they hand over.
        return new KelvoConnector(new FixedDeviceInfo("1.0", "test", "test", device, "Linux"), api, new MemorySettingsStore(), new SilentFeedback(),
            null, main.Post);
    }

    /// <summary>The contacts lookup of an address book that holds the peer's number in its national form.</summary>
    private static async Task LookUpAsync(TestMainThread main, KelvoConnector connector, ZRAccount peer)
    {
        // The username starts with the country code 84; dropping two characters and putting 0 in
        // front turns 84961000002 into 0961000002, the number the address book sends.
        var contacts = await Call<ZRListContact>(main, cb => connector.GetContacts("0" + peer.Username![2..] + ",Peer,;", cb));
        Assert.Contains(contacts.ListContact!, c => c.AccountID == peer.AccountID);
    }

    /// <summary>
    /// The order is fixed: creating the account makes the services issue a code, LastCode reads it
    /// for the activation, and the login then returns the account with its access token.
    /// </summary>
    private static async Task<(ZRAccount Account, string Token)> SignUpAsync(ServicesFixture services, TestMainThread main, KelvoConnector connector, string username)
    {
        var created = await Call<ZRResponse>(main, cb => connector.CreateAccount(username, "84", ServicesFixture.SALT, cb));
        Assert.Equal(0, created.Response);
        var activated = await Call<ZRResponse>(main, cb => connector.ActiveAccount(username, ServicesFixture.SALT, services.LastCode(username), cb));
        Assert.Equal(0, activated.Response);
        var login = await Call<ZRResponse>(main, cb => connector.Login(username, ServicesFixture.SALT, 3, "", cb));
        Assert.Equal(0, login.Response);
        return (login.Accounts!, login.Accounts!.AccessToken!);
    }

    /// <summary>Starts the operation on the main thread and waits for its callback, which must come there too.</summary>
    private static async Task<T> Call<T>(TestMainThread main, Action<Action<T>> operation)
    {
        // The source completes on the first callback, and its continuation runs off the main
        // thread, so the test cannot block the loop it is waiting for. A callback that never comes
        // ends in a timeout after 10 seconds.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        await main.RunAsync(() => operation(value =>
        {
            // A wrong thread is passed on as the task's exception, because throwing here would
            // surface on the callback's thread and not in the test.
            if (main.IsMainThread)
                answer.TrySetResult(value);
            else
                answer.TrySetException(new Xunit.Sdk.XunitException("a callback ran off the main thread"));
        }));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private sealed class SilentFeedback : IKelvoFeedback
    {
        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowReconnecting() { }
        public void HideReconnecting() { }
        /// <summary>
        /// These tests expect no notice to the user, so one that appears throws with its phrase key
        /// and duration.
        /// </summary>
        public void ShowFlashMessage(string phraseKey, float timeValue) => throw new Xunit.Sdk.XunitException($"flash {phraseKey} {timeValue}");
    }
}

/// <summary>
/// Inherits the tests of the base class and runs them on SQLite; the sibling below does the same on
/// PostgreSQL.
/// </summary>
public sealed class ClientInteropTestsOnSqlite() : ClientInteropTests(TestEngine.Sqlite);

public sealed class ClientInteropTestsOnPostgres() : ClientInteropTests(TestEngine.Postgres);
