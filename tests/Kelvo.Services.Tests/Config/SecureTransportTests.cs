/*
 * Tests which server a client will talk to, using real connectors, configuration fetches and hubs
 * against services that serve HTTPS with their own certificate. Profile bundles one client's
 * deployment settings, stored settings, connector and hub factory, and its pin argument decides
 * which certificate that client trusts. A test normally fetches the configuration first, then
 * signs up, then opens hubs, with client work posted to a TestMainThread. Refusals are observed
 * from three sides: the notice caught by RecordingFeedback, the captured error log, and the
 * owner's session, which a login that got through would have ended. The remaining tests cover the
 * certificate across a restart and the rule for when HTTPS is served.
 */
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Config;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Config;

/// <summary>
/// The client's own connector, configuration fetch and hub against the services serving HTTPS on
/// loopback with their certificate: what a deployment reached beyond loopback speaks. A login body
/// is the same every time, so these check that it goes only where the pinned certificate vouches for.
/// </summary>
public sealed class SecureTransportTests
{
    [Fact]
    public async Task A_login_over_https_with_the_pinned_certificate_works_end_to_end_and_the_hub_speaks_wss()
    {
        // The option is needed because services bound to loopback serve plain HTTP by default, as
        // the bind address cases near the end show.
        await using var services = await ServicesFixture.StartAsync(o => o.HttpsOnLoopback = true);
        Assert.True(services.Host.ServesHttps);
        Assert.StartsWith("https://127.0.0.1:", services.Host.ConfigUrl, StringComparison.Ordinal);
        // 64 characters is the length of a 32-byte digest written in hexadecimal.
        Assert.Equal(64, services.Host.WebCertificateFingerprint.Length);
        var main = new TestMainThread();
        using var frames = main.RunOnOwnThread();
        var a = new Profile(services, main, "tls-device-1");
        var b = new Profile(services, main, "tls-device-2");

        await a.GetConfigAsync();
        await b.GetConfigAsync();
        // The addresses now in force come from the fetched document, and the operation name is
        // appended straight to the root, so the root has to end with a slash.
        Assert.Equal(services.Host.RestRootUrl + "Authen", a.Api.Authen);
        Assert.StartsWith("https://", a.Api.Authen, StringComparison.Ordinal);
        Assert.Equal(services.Host.ChatHubUrl, a.Api.ChatHubUrl);
        // The profile now knows this deployment speaks https.
        Assert.Contains(a.Deployment.ConfigHost, a.Settings.GetString(RemoteConfig.HTTPS_SEEN_KEY)!, StringComparison.Ordinal);

        var me = await a.SignUpAsync("84963000001");
        var peer = await b.SignUpAsync("84963000002");
        // The contact lookup comes before CreateGroup and sends the national form: 84963000002
        // becomes 0963000002.
        var book = await Call<ZRListContact>(main, cb => a.Connector.GetContacts("0" + peer.Username![2..] + ",Peer,;", cb));
        Assert.Contains(book.ListContact!, c => c.AccountID == peer.AccountID);
        var pair = (await Call<ZRResponse>(main, cb => a.Connector.CreateGroup(1, $"{me.AccountID},{me.Username};{peer.AccountID},{peer.Username}",
            me.AccountID, "TestTitle", 1, "Test", cb))).Response;
        Assert.True(pair > 0);

        // The hub client speaks WebSockets only, and the port speaks TLS only: a connected hub is wss.
        var hubA = a.Hub(me);
        var hubB = b.Hub(peer);
        await main.RunAsync(() =>
        {
            hubA.Init();
            hubB.Init();
        });
        await Eventually.UntilAsync(() => hubA.IsInit && hubB.IsInit, "both hubs started", seen: () => $"A started {hubA.IsInit}, B started {hubB.IsInit}");
        // An answered call from B shows that the server has finished setting up B's connection.
        // Sending from A before that could miss B, since IsInit only tells that the handshake is
        // done.
        await Call<int>(main, cb => hubB.CheckOnline(me.AccountID, pair, me.Username, "OK", cb));
        var logId = await Call<long>(main, cb => hubA.SendMessage(DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), "qua TLS", pair, cb));
        Assert.True(logId > 0);
        // The receiver must report the same log id that the sender's callback was given, which
        // shows one stored message and not merely equal text.
        Assert.Equal(("qua TLS", logId), await b.Listener.Received.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(hubA.HubUrl, services.Host.ChatHubUrl);

        // Nothing on that port answers in the clear.
        using var plain = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Same host and port with only the scheme changed, so a failure here is about the protocol
        // and not about a wrong address.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync(services.Host.ConfigUrl.Replace("https://", "http://", StringComparison.Ordinal)));

        HubConnection[] connections = [];
        await main.RunAsync(() =>
        {
            // Taken before Reset, so that their state can still be watched while the hubs close.
            connections = [hubA.Connection!, hubB.Connection!];
            hubA.Reset();
            hubB.Reset();
        });
        await Eventually.UntilAsync(() => connections.All(c => c.State == HubConnectionState.Disconnected), "both hub connections closed", seen: () => string.Join(", ", connections.Select(c => c.State)));
    }

    /// <summary>
    /// The strings are both the test names and the switch: one starting with "another" selects a
    /// foreign pin, the other selects no pin.
    /// </summary>
    public static TheoryData<string> UntrustedCertificates => ["another certificate's pin", "no pin: the system's roots alone"];

    [Theory]
    [MemberData(nameof(UntrustedCertificates))]
    public async Task A_certificate_the_client_was_not_given_is_refused_before_anything_is_sent(string trust)
    {
        await using var services = await ServicesFixture.StartAsync(o => o.HttpsOnLoopback = true);
        var main = new TestMainThread();
        using var frames = main.RunOnOwnThread();
        // The owner and the later stranger use the same device id and account, so the certificate
        // each trusts is the difference that counts.
        var owner = new Profile(services, main, "tls-owner");
        await owner.GetConfigAsync();
        var account = await owner.SignUpAsync("84964000001");

        // Capturing starts once the owner is set up, so the lines found below belong to the
        // stranger.
        using var log = LogCapture.Start();
        // An empty pin is not the same as leaving the argument out: Profile replaces only null
        // with the services' own fingerprint, while "" reaches the deployment settings as it is.
        var stranger = new Profile(services, main, "tls-owner", trust.StartsWith("another", StringComparison.Ordinal) ? OtherCertificatePin() : "");
        await main.RunAsync(stranger.Remote.GetConfig);
        // GetConfigAsync would wait for a configuration that is never applied here, so the fetch
        // is started directly and the notice is awaited instead.
        var notice = await stranger.Feedback.Flash.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The failure's log line follows its callback in the same main-thread step.
        await main.RunAsync(() => { });

        // No configuration from a host that could not prove itself, and the retry notice instead.
        Assert.Equal("quib48 6", notice);
        Assert.False(stranger.Target.Applied.Task.IsCompleted);
        Assert.True(log.Contains($"Request Error:Error - {services.Host.ConfigUrl}", LogLevel.Error));
        // One message covers both cases of the theory: neither a system root nor a pin vouches for
        // the certificate.
        Assert.True(log.Contains("Request Error: the server's certificate is not trusted (no system root, no pin match)", LogLevel.Error));

        // The same login body, sent where the certificate is not the one trusted: it never reaches the
        // service, or it would have answered with a fresh token and ended the owner's session.
        stranger.Api.SetRoot(services.Host.RestRootUrl, services.Host.ChatHubUrl);
        // The earlier notice has already completed the task. Without a new one the next wait would
        // return at once with the old text and prove nothing about the login.
        stranger.Feedback.Reset();
        // An answer of any kind is a failure here, so the callback throws instead of recording it.
        await main.RunAsync(() => stranger.Connector.Login(account.Username!, ServicesFixture.SALT, 3, "", _ => throw new InvalidOperationException("answered")));
        Assert.Equal("quib48 6", await stranger.Feedback.Flash.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // An empty step queued behind the notice: once it has run, the step that raised the notice
        // has ended and its log line is written.
        await main.RunAsync(() => { });
        Assert.True(log.Contains($"Request Error:Error - {services.Host.RestRootUrl}Authen", LogLevel.Error));
        // The proof from the server's side: the owner's token still works, so no second login for
        // this account was carried out.
        var stillSignedIn = await Call<ZRResponse>(main, cb => owner.Connector.UpdateAccount("", "Owner", "", cb));
        Assert.Equal(0, stillSignedIn.Response);

        // Nor does the hub connect to it, with a token that would be good there.
        stranger.Connector.SetToken(owner.Connector.AuthenToken);
        // The stranger holds the owner's valid token at this point, so a refused connection cannot
        // be put down to a missing login.
        var hub = stranger.Hub(account);
        await main.RunAsync(hub.Init);
        // Connecting fails some time after Init returns, so the log is polled until the hub's
        // address appears in it.
        await Eventually.UntilAsync(() => log.Contains(services.Host.ChatHubUrl + ": ", LogLevel.Error), "the hub's failure in the log");
        Assert.False(hub.IsInit);
        Assert.True(log.Contains(services.Host.ChatHubUrl + ": The SSL connection could not be established", LogLevel.Error));
    }

    [Fact]
    public async Task The_same_client_refuses_an_http_root_beyond_loopback_and_a_downgrade_after_https()
    {
        await using var services = await ServicesFixture.StartAsync(o => o.HttpsOnLoopback = true);
        var main = new TestMainThread();
        using var frames = main.RunOnOwnThread();
        var client = new Profile(services, main, "tls-device-3");
        await client.GetConfigAsync();
        var account = await client.SignUpAsync("84965000001");
        var token = client.Connector.AuthenToken!;

        // Started after the setup, so the log holds only what the refusals below write.
        using var log = LogCapture.Start();
        // A root in the clear beyond loopback: nothing is sent, not even a name lookup's worth.
        client.Api.SetRoot("http://kelvo.example/oravel/api/oravel/", "http://kelvo.example/chatserver/chatHub");
        client.Feedback.Reset();
        await main.RunAsync(() => client.Connector.Login(account.Username!, ServicesFixture.SALT, 3, "", _ => throw new InvalidOperationException("answered")));
        Assert.Equal("quib48 6", await client.Feedback.Flash.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await main.RunAsync(() => { });
        // The refusal names the host and comes from the client's own check of scheme and host, not
        // from a failed connection.
        Assert.True(log.Contains("Request refused: plain http to kelvo.example", LogLevel.Error));
        var hub = client.Hub(account);
        await main.RunAsync(hub.Init);
        // Read right after Init without polling, unlike a TLS failure: the address is refused
        // before a connection is tried, so the line is there when Init returns.
        Assert.True(log.Contains("http://kelvo.example/chatserver/chatHub: refused: plain http to kelvo.example", LogLevel.Error));

        // The deployment comes back in the clear on the same address (loopback, which a fresh profile
        // would take): this profile saw it over https, so the document is refused and the last good
        // one stays in force.
        var port = services.Host.HttpPort;
        // The restart does not carry HttpsOnLoopback over, so setting only the port brings the
        // services back in plain HTTP on the address the client already knows.
        await services.RestartAsync(o => o.HttpPort = port);
        Assert.False(services.Host.ServesHttps);
        // Reusing the first client's settings is the heart of this case, since they hold the
        // record that this host was seen over HTTPS. With new settings the plain document would be
        // acceptable on loopback.
        var again = new Profile(services, main, "tls-device-3", settings: client.Settings, configHttps: false);
        Assert.StartsWith("http://", again.Deployment.GameConfigUrl, StringComparison.Ordinal);
        // Returns even though the new document is refused, because the target is also told of
        // success when the last good configuration is put in force.
        await again.GetConfigAsync();
        Assert.True(log.Contains($"GetConfig: configuration refused: REST root http://127.0.0.1:{port}: this deployment was reached over https before", LogLevel.Error));
        // The kept configuration still names HTTPS addresses, while the port now answers in plain
        // HTTP, which is why the login below cannot succeed.
        Assert.StartsWith("https://", again.Api.Authen, StringComparison.Ordinal);

        // A login now fails where it would have gone in the clear; the session it would have ended lives on.
        await main.RunAsync(() => again.Connector.Login(account.Username!, ServicesFixture.SALT, 3, "", _ => throw new InvalidOperationException("answered")));
        Assert.Equal("quib48 6", await again.Feedback.Flash.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The token was issued before the restart and is still accepted, so the session outlived
        // both the restart and the failed login.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, null, token)));
    }

    [Fact]
    public async Task The_web_services_and_the_voice_server_show_one_certificate_that_survives_a_restart()
    {
        await using var services = await ServicesFixture.StartAsync(o =>
        {
            o.HttpsOnLoopback = true;
            o.StartVoiceServer = true;
        });
        var fingerprint = services.Host.WebCertificateFingerprint;
        // Two servers, one fingerprint: a single pin in a client's deployment settings is enough
        // for both.
        Assert.Equal(services.Host.VoiceCertificateFingerprint, fingerprint);

        // Clients keep the pin they were given.
        await services.RestartAsync(o => o.HttpsOnLoopback = true);
        // Compared with the value read before the restart, so a certificate newly made at each
        // start would fail here.
        Assert.Equal(fingerprint, services.Host.WebCertificateFingerprint);
    }

    /// <summary>
    /// The start itself must throw, and the message is checked as well, so that some other
    /// ArgumentException does not pass for this refusal.
    /// </summary>
    [Fact]
    public async Task A_public_url_in_the_clear_beyond_loopback_stops_the_start() =>
        Assert.Contains("plain http beyond loopback", (await Assert.ThrowsAsync<ArgumentException>(() =>
            ServicesFixture.StartAsync(o => o.PublicUrl = "http://chat.example.net"))).Message, StringComparison.Ordinal);

    [Theory]
    [InlineData("127.0.0.1", false, false)]
    [InlineData("::1", false, false)]
    [InlineData("127.0.0.1", true, true)]
    [InlineData("0.0.0.0", false, true)]
    [InlineData("::", false, true)]
    [InlineData("192.168.1.10", false, true)]
    public void Https_is_served_whenever_the_services_are_reachable_beyond_loopback(string bind, bool httpsOnLoopback, bool https) =>
        Assert.Equal(https, KelvoServicesHost.ServesHttpsOn(new KelvoServicesOptions { HttpsOnLoopback = httpsOnLoopback }, System.Net.IPAddress.Parse(bind)));

    /// <summary>The fingerprint of a certificate like the services' (same name, same kind) that is not theirs.</summary>
    private static string OtherCertificatePin()
    {
        // A fresh key is what sets this certificate apart; the subject name is kept the same so
        // that a match by name alone would be caught.
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Kelvo voice server", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from yesterday to tomorrow, so the dates cannot be the reason for a refusal and
        // small clock differences do no harm.
        using var other = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return ServerCertificatePin.ForCertificate(other).Fingerprints[0];
    }

    /// <summary>Starts the operation on the main thread and waits for its callback.</summary>
    private static async Task<T> Call<T>(TestMainThread main, Action<Action<T>> operation)
    {
        // Only the first callback counts, and one that never comes ends in a timeout after 15
        // seconds. The continuation is asynchronous, so the test does not go on inside the main
        // thread's callback.
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        await main.RunAsync(() => operation(value => answer.TrySetResult(value)));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    /// <summary>One profile of the client: its deployment file, settings, connector and configuration fetch.</summary>
    private sealed class Profile
    {
        private readonly TestMainThread _main;
        private readonly ServicesFixture _services;

        /// <param name="pin">The pin the deployment file names: the services' own certificate unless given; "" for none.</param>
        public Profile(ServicesFixture services, TestMainThread main, string device, string? pin = null, ISettingsStore? settings = null,
            bool configHttps = true)
        {
            _services = services;
            _main = main;
            Settings = settings ?? new MemorySettingsStore();
            Deployment = new DeploymentSettings
            {
                ConfigType = EConfigType.Real,
                ConfigHost = new Uri(services.Host.BaseUrl).Authority,
                ConfigHttps = configHttps,
                ConfigKeyResource = services.Host.KeyResourcePath,
                ServicesCertificatePin = pin ?? services.Host.WebCertificateFingerprint,
            };
            Device = new FixedDeviceInfo("1.0", "test", "test", device, "Linux");
            // The order matters from here on: the API addresses are built from the deployment, the
            // connector from those addresses, and RemoteConfig from all of them. Feedback, Target
            // and Tasks are set by their initialisers before this body runs.
            Api = KelvoAPIConfig.FromDeployment(Deployment);
            Connector = new KelvoConnector(Device, Api, Settings, Feedback, null, main.Post);
            Remote = new RemoteConfig(Deployment, Connector, Settings, Api, Feedback, Target, Tasks);
        }

        public DeploymentSettings Deployment { get; }

        /// <summary>
        /// Can be handed to another Profile to act as the same installation started again, with
        /// what it remembered.
        /// </summary>
        public ISettingsStore Settings { get; }

        public IDeviceInfo Device { get; }

        public KelvoAPIConfig Api { get; }

        public KelvoConnector Connector { get; }

        public RemoteConfig Remote { get; }

        public RecordingFeedback Feedback { get; } = new();

        public ConfigTarget Target { get; } = new();

        public TaskRunner Tasks { get; } = new(new ManualClock());

        public Listener Listener { get; } = new();

        /// <summary>
        /// Applied completes once and is not renewed, so only a profile's first fetch is really
        /// awaited; a second call would return without waiting for its result.
        /// </summary>
        public async Task GetConfigAsync()
        {
            await _main.RunAsync(Remote.GetConfig);
            await Target.Applied.Task.WaitAsync(TimeSpan.FromSeconds(15));
        }

        /// <summary>
        /// Creates, activates and logs in, in that order, since the activation code exists only
        /// after the creation. The connector holds the session afterwards, and its token is read
        /// from there.
        /// </summary>
        public async Task<ZRAccount> SignUpAsync(string username)
        {
            Assert.Equal(0, (await Call<ZRResponse>(_main, cb => Connector.CreateAccount(username, "84", ServicesFixture.SALT, cb))).Response);
            Assert.Equal(0, (await Call<ZRResponse>(_main, cb => Connector.ActiveAccount(username, ServicesFixture.SALT, _services.LastCode(username), cb))).Response);
            var login = await Call<ZRResponse>(_main, cb => Connector.Login(username, ServicesFixture.SALT, 3, "", cb));
            Assert.Equal(0, login.Response);
            return login.Accounts!;
        }

        /// <summary>
        /// Every call makes a new hub, but hubs of one profile share its listener, whose first
        /// received message is the only one kept.
        /// </summary>
        public ChatHub Hub(ZRAccount account) => new(Connector, Api, Device, Feedback, Listener, () => account, Tasks, _main.Post);
    }

    private sealed class RecordingFeedback : IKelvoFeedback
    {
        /// <summary>
        /// Holds the first notice since the last Reset; later ones are ignored until a new task is
        /// put in place.
        /// </summary>
        public TaskCompletionSource<string> Flash { get; private set; } = New();

        public void Reset() => Flash = New();

        public void ShowLoading() { }
        public void HideLoading() { }
        public void ShowReconnecting() { }
        public void HideReconnecting() { }
        /// <summary>
        /// Key and duration are joined with a space in the invariant culture, so a value of 6
        /// always reads as 6 and the tests can compare one string.
        /// </summary>
        public void ShowFlashMessage(string phraseKey, float timeValue) => Flash.TrySetResult(phraseKey + " " + timeValue.ToString(CultureInfo.InvariantCulture));

        private static TaskCompletionSource<string> New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Turns the success callback into a task. The voice server's address is dropped, as these
    /// tests make no calls.
    /// </summary>
    private sealed class ConfigTarget : IConfigTarget
    {
        public TaskCompletionSource Applied { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void SetVoiceServer(string host, int port) { }

        public void OnGetConfigSuccess() => Applied.TrySetResult();
    }

    /// <summary>
    /// Keeps only text and log id of the first message; echoes, read receipts and system notices
    /// are ignored because nothing here waits for them.
    /// </summary>
    private sealed class Listener : IChatListener
    {
        public TaskCompletionSource<(string? Message, long LogId)> Received { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ICollection<long> ListKeyReaded { get; } = new List<long>();

        public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId) => Received.TrySetResult((groupData.Messages, logId));
        public void AddNewMyMessage(string groupId, string? message, long logId) { }
        public void SetMessageReaded() { }
        public void ReceiveNewSystemMessage(OravelNotify notice) { }
    }
}
