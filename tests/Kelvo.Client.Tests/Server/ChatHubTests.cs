using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.TestSupport.Network;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Client.Tests.Server;

public sealed class ChatHubTests : IAsyncLifetime
{
    private readonly TestMainThread _main = new();
    private readonly RecordingFeedback _feedback = new();
    private readonly RecordingChatListener _listener = new();
    private readonly ManualClock _clock = new();
    private readonly ZRAccount _account = new() { AccountID = 42, Username = "84901" };
    /// <summary>
    /// A test that stops a server takes it out of this list, and one that needs a replacement adds
    /// it; DisposeAsync stops whatever is left.
    /// </summary>
    private readonly List<HubTestServer> _servers = [];
    private KelvoConnector _connector = null!;
    private KelvoAPIConfig _api = null!;
    private TaskRunner _tasks = null!;
    private ChatHub _hub = null!;

    /// <summary>
    /// Throws once the list is empty, so a test that stops its server must read what it needs, such
    /// as HubUrl, beforehand.
    /// </summary>
    private HubTestServer Server => _servers[0];

    public async Task InitializeAsync()
    {
        _servers.Add(await HubTestServer.StartAsync());
        var device = new FixedDeviceInfo("1", "m", "n", "dev-1", "Linux");
        _api = new KelvoAPIConfig("http://unused/", Server.HubUrl);
        _connector = new KelvoConnector(device, _api, new MemorySettingsStore(), _feedback, null, _main.Post);
        _connector.SetToken("tok-1");
        _tasks = new TaskRunner(_clock);
        _hub = new ChatHub(_connector, _api, device, _feedback, _listener, () => _account, _tasks, _main.Post);
    }

    public async Task DisposeAsync()
    {
        // Without the reset the hub would take the stopping server for a lost connection and queue
        // a retry.
        _hub.Reset();
        foreach (var server in _servers)
            await server.DisposeAsync();
    }

    /// <summary>
    /// Gives the raw JSON of the zero-based index-th recorded call of a method, or null when there
    /// are fewer, which lets wait conditions test it for null until the call arrives.
    /// </summary>
    private static string? Invocation(HubTestServer server, string method, int index = 0) =>
        server.Recorder.Invocations.Where(i => i.Method == method).Select(i => i.Json).ElementAtOrDefault(index);

    private void Connect()
    {
        // The server runs OnConnectedAsync before it reads the connection's first invocation:
        // once this connection's ActiveUser is in, the connection is recorded too. A second
        // connection in one test waits for its own, not for the first one's.
        int ActiveUsers() => Server.Recorder.Invocations.Count(i => i.Method == "ActiveUser");
        var before = ActiveUsers();
        _hub.Init();
        _main.RunUntil(() => _hub.IsInit, "the hub connection");
        _main.RunUntil(() => ActiveUsers() > before, "ActiveUser");
    }

    [Fact]
    public void Connecting_carries_the_token_and_reports_the_user_active()
    {
        Connect();

        Assert.Equal("Bearer tok-1", Assert.Single(Server.Recorder.Authorizations));
        Assert.Equal("""{"GroupID":0,"Type":0,"AccountID":0,"UserName":null,"DeviceID":"dev-1","Active":true,"TimeStamp":null}""",
            Invocation(Server, "ActiveUser"));
        Assert.Equal(["ShowLoading", "HideReconnecting", "HideLoading"], _feedback.Events);
        Assert.False(_hub.IsMyReset);

        // Already connected: no second connection, no second set of handlers.
        _connector.SetToken("tok-2");
        var connection = _hub.Connection;
        _hub.Init();
        Assert.Same(connection, _hub.Connection);
        Assert.Equal(1, _hub.ConnectionsStarted);
        Assert.Equal(1, Server.Recorder.Connections);
    }

    [Fact]
    public void The_five_methods_send_their_exact_requests_and_read_their_results()
    {
        Connect();
        long? logId = null;
        int? code = null;

        _hub.SendMessage("639336096000000000", "hello", 1207, id => logId = id);
        _main.RunUntil(() => logId is not null, "the send result");
        Server.Recorder.SendResult = null;
        long? nullId = null;
        _hub.SendMessage("1", "again", 1207, id => nullId = id);
        Server.Recorder.CheckOnlineCode = 3;
        _hub.CheckOnline((1L << 32) + 43, 1207, "84902", "OK", c => code = c);
        _hub.ReadMessage(1207, "12,13,");
        _hub.Register();
        _main.RunUntil(() => nullId is not null && code is not null && Invocation(Server, "Register") is not null && Invocation(Server, "ReadMessage") is not null, "the results");

        Assert.Equal(5531, logId);
        Assert.Equal(0, nullId);
        Assert.Equal(3, code);
        Assert.Equal("""{"ChannelID":"Group:1207","Message":"hello","GroupID":1207,"Type":0,"AccountID":0,"UserName":null,"DeviceID":"dev-1","Active":false,"TimeStamp":null}""",
            Invocation(Server, "sendMessage"));
        Assert.Equal("""{"Message":"OK","GroupID":1207,"Type":0,"AccountID":43,"UserName":"84902","Active":false,"TimeStamp":null}""",
            Invocation(Server, "CheckOnline"));
        Assert.Equal("""{"ChannelID":"Group:1207","GroupID":1207,"Type":0,"AccountID":0,"UserName":null,"LogIDs":"12,13,","DeviceID":"dev-1","Active":false,"TimeStamp":null}""",
            Invocation(Server, "ReadMessage"));
        Assert.Equal("""{"GroupID":0,"Type":0,"AccountID":0,"UserName":null,"DeviceID":"dev-1","Active":false,"TimeStamp":null}""",
            Invocation(Server, "Register"));
    }

    [Fact]
    public void A_call_before_the_connection_is_dropped_for_good()
    {
        using var log = LogCapture.Start();
        var called = false;
        _hub.SendMessage("1", "early", 1207, _ => called = true);
        Assert.True(log.Contains("Hub error", LogLevel.Info));

        Connect();
        // Invocations on a connection are answered in order: had the early call gone out, it
        // would have been answered before this one.
        int? code = null;
        _hub.CheckOnline(43, 1207, "84902", "OK", c => code = c);
        _main.RunUntil(() => code is not null, "a call made after the connection");
        Assert.False(called);
        Assert.Null(Invocation(Server, "sendMessage"));
    }

    [Fact]
    public async Task Hub_events_reach_the_interface_manager_on_the_main_thread()
    {
        Connect();
        var clients = Server.Context.Clients.All;
        List<ChatMessage> lines =
        [
            new() { ChanelId = "Group:1207", LogId = 900, AccountId = 43, NickName = "Mai", Content = "chào", Username = "84902" },
            new() { ChanelId = "Group:1207", LogId = 901, AccountId = 42, NickName = "Me", Content = "mine", Username = "84901" },
            new() { ChanelId = "no-colon", LogId = 902, AccountId = 43 },
        ];
        await clients.SendAsync(ChatHubNames.RECEIVE_MESSAGE, lines);
        await clients.SendAsync(ChatHubNames.USER_READ_MESSAGE, 42, "1,2");
        await clients.SendAsync(ChatHubNames.USER_READ_MESSAGE, 43, "12,13,,13");
        await clients.SendAsync(ChatHubNames.NOTIFY_MESSAGE, new OravelNotify { LogID = 5, SourceID = 2, Title = "Kelvo", MessageOut = "notice" });
        _main.RunUntil(() => _listener.Notices.Count == 1, "the notice");

        var (type, group, logId) = Assert.Single(_listener.Received);
        Assert.Equal(EMessageType.NormalUser, type);
        Assert.Equal(900, logId);
        Assert.Equal(1207, group.GroupID);
        Assert.Equal(("Mai", "84902", "Mai", "chào", 43L), (group.Title, group.Username, group.DisplayName, group.Messages, group.AccountId));
        Assert.Equal(("1207", (string?)"mine", 901L), Assert.Single(_listener.Mine));
        Assert.Equal([12L, 13L], _listener.ListKeyReaded);
        Assert.Equal(1, _listener.ReadedCalls);
        Assert.Equal("notice", _listener.Notices[0].MessageOut);
    }

    [Fact]
    public void Without_a_hub_url_init_only_shows_the_indicator()
    {
        _api.SetRoot("http://unused/", "");
        _hub.Init();
        // Runs whatever Init may have posted, so that the zero counts below do not merely reflect
        // work still waiting.
        _main.RunPending();

        Assert.Equal(0, _hub.ConnectionsStarted);
        Assert.Equal(["ShowLoading"], _feedback.Events);
        Assert.Null(_hub.HubUrl);
        Assert.Equal(0, Server.Recorder.Connections);
    }

    [Theory]
    [InlineData("http://chat.example/chatserver/chatHub", "plain http to chat.example")]
    [InlineData("ws://10.0.0.9/chatserver/chatHub", "plain ws to 10.0.0.9")]
    public void A_hub_in_the_clear_beyond_loopback_is_never_connected(string url, string reason)
    {
        using var log = LogCapture.Start();
        _connector.SetToken("secret-token");
        _api.SetRoot("http://unused/", url);

        _hub.Init();
        _main.RunPending();

        Assert.Equal(0, _hub.ConnectionsStarted);
        Assert.False(_hub.IsInit);
        Assert.True(log.Contains(url + ": refused: " + reason, LogLevel.Error));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void Handlers_ignore_empty_and_malformed_input()
    {
        // The handlers are called directly, with no connection, since they have to bear whatever a
        // server may send: null, an empty list, a group part that is no number, a null channel.
        _hub.OnReceiveMessage(null);
        _hub.OnReceiveMessage([]);
        _hub.OnReceiveMessage([new ChatMessage { ChanelId = "Group:abc" }, new ChatMessage { ChanelId = null }]);
        _hub.OnUserReadMessage(43, null);
        // Pieces that are no number are skipped one by one: x does not stop the loop, so 7 is
        // still found.
        _hub.OnUserReadMessage(43, "x,7,-");
        _hub.OnNotifyMessage(null);

        Assert.Empty(_listener.Received);
        Assert.Empty(_listener.Mine);
        Assert.Equal([7L], _listener.ListKeyReaded);
        Assert.Empty(_listener.Notices);
    }

    [Fact]
    public void After_reset_the_close_is_reported_but_not_retried()
    {
        Connect();
        _hub.Reset();
        // The close is reported on the main thread, which decides about a retry right there.
        _main.RunUntil(() => !_hub.IsInit, "the close");

        Assert.True(_hub.IsMyReset);
        Assert.DoesNotContain("ShowReconnecting", _feedback.Events);
        Assert.Equal(0, _tasks.Count);

        // The next login builds a new connection, with the token in force then.
        _connector.SetToken("tok-2");
        Connect();
        Assert.False(_hub.IsMyReset);
        Assert.Equal(["Bearer tok-1", "Bearer tok-2"], Server.Recorder.Authorizations);
    }

    [Fact]
    public async Task Logging_out_while_reconnecting_ends_the_retries()
    {
        // The lost hub's errors are provoked here; the capture keeps them out of the run's output.
        using var log = LogCapture.Start();
        Connect();
        await Server.DisposeAsync();
        _servers.Clear();
        _main.RunUntil(() => _hub.IsReconnecting && _feedback.Events.Contains("ShowReconnecting"), "the reconnecting view");

        _hub.Reset();
        var started = _hub.ConnectionsStarted;
        _clock.Advance(3);
        _tasks.Step();
        _main.RunPending();

        // A logged-out client must not reopen the hub with the old token.
        Assert.Equal(started, _hub.ConnectionsStarted);
        Assert.Equal(0, _tasks.Count);
        Assert.False(_hub.IsReconnecting);
        Assert.Equal("HideReconnecting", _feedback.Events[^1]);
    }

    [Fact]
    public async Task A_lost_hub_is_retried_every_three_seconds_until_it_is_back()
    {
        using var log = LogCapture.Start();
        Connect();
        var lostUrl = Server.HubUrl;
        await Server.DisposeAsync();
        _servers.Clear();
        _main.RunUntil(() => _feedback.Events.Contains("ShowReconnecting"), "the reconnecting view");
        Assert.False(_hub.IsInit);
        Assert.True(_hub.IsReconnecting);

        int Attempts() => log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith(lostUrl + ": ", StringComparison.Ordinal));
        var before = Attempts();
        for (var round = 1; round <= 2; round++)
        {
            var started = _hub.ConnectionsStarted;
            _clock.Advance(2.9);
            _tasks.Step();
            Assert.Equal(started, _hub.ConnectionsStarted);

            _clock.Advance(0.1);
            _tasks.Step();
            _main.RunUntil(() => Attempts() == before + 1, "a failed attempt");
            before++;
        }
        Assert.DoesNotContain("HideReconnecting", _feedback.Events.SkipWhile(e => e != "ShowReconnecting"));
        // A retry shows no loading indicator of its own.
        Assert.Equal(1, _feedback.Count("ShowLoading"));

        var back = await HubTestServer.StartAsync();
        _servers.Add(back);
        _api.SetRoot("http://unused/", back.HubUrl);
        _clock.Advance(3);
        _tasks.Step();
        _main.RunUntil(() => _hub.IsInit, "the new connection");
        _main.RunUntil(() => Invocation(back, "ActiveUser") is not null, "ActiveUser on the new hub");

        Assert.False(_hub.IsReconnecting);
        Assert.Equal(0, _tasks.Count);
        Assert.Equal("HideLoading", _feedback.Events[^1]);
        Assert.Equal("HideReconnecting", _feedback.Events[^2]);
        Assert.Equal("Bearer tok-1", Assert.Single(back.Recorder.Authorizations));
    }

    [Fact]
    public async Task A_hub_connection_that_goes_silent_both_ways_is_noticed_within_ten_seconds()
    {
        using var log = LogCapture.Start();
        // The client side only: the hub's own keep-alive is its builder's (HubTestServer runs the library's defaults).
        var hubUri = new Uri(Server.HubUrl);
        await using var relay = new SilencingTcpRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, hubUri.Port));
        _api.SetRoot("http://unused/", $"http://127.0.0.1:{relay.Port}{hubUri.AbsolutePath}");
        Connect();
        Assert.Equal(HubTimings.TIMEOUT, _hub.ServerTimeout);

        relay.Silence();
        var silent = System.Diagnostics.Stopwatch.StartNew();
        _main.RunUntil(() => _feedback.Events.Contains("ShowReconnecting"), "the reconnecting view", TimeSpan.FromSeconds(20));

        Assert.InRange(silent.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(10));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Server timeout", StringComparison.Ordinal));
        Assert.False(_hub.IsInit);
        Assert.True(_hub.IsReconnecting);
    }
}
