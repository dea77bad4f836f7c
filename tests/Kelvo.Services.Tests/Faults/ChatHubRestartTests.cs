using System.Diagnostics;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.TestSupport.Network;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Xunit.Abstractions;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// The chat hub going away under a connected client and coming back on the same port over the
/// same data: the client's own hub connection, with its reconnect task at the default 3-second
/// retry, run by a main loop on real time, as the application runs it.
/// </summary>
public sealed class ChatHubRestartTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_client_is_back_on_the_hub_within_4_seconds_of_its_return()
    {
        await using var services = await ServicesFixture.StartAsync();
        var user = await services.RegisterAsync("84963000001");
        var port = services.Host.HttpPort;
        // The application's frame loop in small: queued actions, then the main-thread tasks, on real time.
        var loop = new TestMainThread();
        var tasks = new TaskRunner(new StopwatchClock());
        var feedback = new Feedback();
        var device = new FixedDeviceInfo("1.0", "test", "test", user.Device, "Linux");
        var api = new KelvoAPIConfig(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        api.SetRoot(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        var connector = new KelvoConnector(device, api, new MemorySettingsStore(), feedback, contacts: null, toMainThread: loop.Post);
        connector.SetToken(user.Token);
        var account = new ZRAccount { AccountID = user.Id, Username = user.Username };
        var hub = new ChatHub(connector, api, device, feedback, new Listener(), () => account, tasks, loop.Post);
        using var log = LogCapture.Start();
        try
        {
            hub.Init();
            loop.RunUntil(() => hub.IsInit, "the hub connects", TimeSpan.FromSeconds(10), eachFrame: tasks.Step);

            // The hub goes; the client notices and starts retrying. The hub comes back just after
            // an attempt failed, the phase in which the client waits longest.
            await services.Host.DisposeAsync();
            using var away = PortHold.Take(port, udpToo: false);
            var failures = 0;
            loop.RunUntil(() => hub.IsReconnecting && (failures = RefusedAttempts(log, port)) > 0, "a retry fails while the hub is away", TimeSpan.FromSeconds(10), eachFrame: tasks.Step);
            var failed = Stopwatch.StartNew();
            away.Dispose();
            await using var returned = await KelvoServicesHost.StartAsync(new KelvoServicesOptions
            {
                DataDirectory = services.Directory,
                HttpPort = port,
                StartVoiceServer = false,
                TimeProvider = services.Clock,
                Salt = ServicesFixture.SALT,
            });
            var back = Stopwatch.StartNew();
            var startup = failed.Elapsed;

            loop.RunUntil(() => hub.IsInit, "the hub connects again", TimeSpan.FromSeconds(4), eachFrame: tasks.Step);
            var reconnected = back.Elapsed;
            Assert.True(reconnected <= TimeSpan.FromSeconds(4), $"back after {reconnected.TotalSeconds:F2} s");
            Assert.Equal(failures, RefusedAttempts(log, port));
            Assert.Equal("HideReconnecting", feedback.Events.Last(e => e.Contains("Reconnecting")));

            // The hub knows the connection again: it answers, and counts the account online.
            int? online = null;
            hub.CheckOnline(user.Id, 0, user.Username, "OK", code => online = code);
            loop.RunUntil(() => online is not null, "the hub answers", TimeSpan.FromSeconds(5), eachFrame: tasks.Step);
            Assert.Equal(0, online);
            output.WriteLine($"hub back {startup.TotalSeconds:F2} s after the failed attempt (its start-up); client connected "
                             + $"{reconnected.TotalSeconds:F2} s after the hub's return, {(startup + reconnected).TotalSeconds:F2} s after "
                             + $"the failed attempt, with the retry every {ChatHub.RETRY_SECONDS} s");
        }
        finally
        {
            hub.Reset();
        }
    }

    // Attempts against the port while nothing listens there fail at once with "Connection refused".
    private static int RefusedAttempts(LogCapture log, int port) =>
        log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains($":{port}", StringComparison.Ordinal)
                             && l.Text.Contains("refused", StringComparison.OrdinalIgnoreCase));

    private sealed class Feedback : IKelvoFeedback
    {
        public List<string> Events { get; } = [];

        public void ShowLoading() => Events.Add(nameof(ShowLoading));

        public void HideLoading() => Events.Add(nameof(HideLoading));

        public void ShowReconnecting() => Events.Add(nameof(ShowReconnecting));

        public void HideReconnecting() => Events.Add(nameof(HideReconnecting));

        public void ShowFlashMessage(string phraseKey, float timeValue) => Events.Add("flash " + phraseKey);
    }

    private sealed class Listener : IChatListener
    {
        public ICollection<long> ListKeyReaded { get; } = new List<long>();

        public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId) { }

        public void AddNewMyMessage(string groupId, string? message, long logId) { }

        public void SetMessageReaded() { }

        public void ReceiveNewSystemMessage(OravelNotify notice) { }
    }
}
