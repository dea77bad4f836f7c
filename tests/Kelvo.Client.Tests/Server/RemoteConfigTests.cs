/*
 * Runs RemoteConfig against a local HTTP server and checks what it fetches, decrypts, applies,
 * stores and shows. Create wires the object under test to recording fakes, an in-memory settings
 * store, a manual clock and a queue that stands for the main thread. RunToEnd starts a fetch and
 * pumps that queue until the loading overlay is hidden, after which the tests read the recorded
 * events, the stored "gameconfig" text and the API addresses. Retries run only when a test
 * advances the clock and then steps the task runner.
 */
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Server.Base;
using Kelvo.Diagnostics;
using Kelvo.Wire.Config;

namespace Kelvo.Client.Tests.Server;

public sealed class RemoteConfigTests : IAsyncLifetime
{
    private const string DOCUMENT = """
        {"domainConfig":{"chatHubUrl":"http://chat.test/chatserver/chatHub","rootUrl":"http://api.test/oravel/api/oravel/",
         "serverVoiceAddress":"10.9.8.7","serverVoicePort":64738},"isShowCustomerCare":true}
        """;

    // A fresh key per test run: no key is ever written into the code.
    private readonly string _key = AesGcm256Utils.NewKey();
    private readonly TestMainThread _main = new();
    private readonly RecordingFeedback _feedback = new();
    private readonly RecordingConfigTarget _target = new();
    private readonly ISettingsStore _settings = new MemorySettingsStore();
    private readonly ManualClock _clock = new();
    private readonly KelvoAPIConfig _api = new("http://dev/oravel/api/oravel/", "http://dev/chatserver/chatHub");
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; hence the
    /// null-forgiving start value.
    /// </summary>
    private RestTestServer _server = null!;
    private TaskRunner _tasks = null!;

    public async Task InitializeAsync()
    {
        _server = await RestTestServer.StartAsync();
        _tasks = new TaskRunner(_clock);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Kept from the last Create call so that a test can read RequestsInFlight.
    /// </summary>
    private BaseConnector? _connector;

    private RemoteConfig Create(string configHost, EConfigType type = EConfigType.Real, string? keyResource = null)
    {
        var deployment = new DeploymentSettings { ConfigType = type, ConfigHost = configHost };
        var connector = _connector = new BaseConnector(new FixedDeviceInfo("1", "m", "n", "dev-1", "Linux"), _main.Post);
        // The key resource is a JSON array whose second element is the key; the first is filled
        // with a word that shows it is not used.
        var resource = keyResource ?? $"[\"unused\",\"{_key}\"]";
        return new RemoteConfig(deployment, connector, _settings, _api, _feedback, _target, _tasks, () => resource);
    }

    private string HostOf(RestTestServer server) => new Uri(server.BaseUrl).Authority;

    /// <summary>
    /// Suits one fetch per test: events accumulate, so after an earlier HideLoading the wait would
    /// end at once. The last RunPending picks up callbacks queued after the overlay was hidden.
    /// </summary>
    private void RunToEnd(RemoteConfig config)
    {
        config.GetConfig();
        _main.PumpUntil(() => _feedback.Events.Contains("HideLoading"), "the answer");
        _main.RunPending();
    }

    [Fact]
    public void A_quoted_document_is_decrypted_stored_with_its_quotes_and_applied()
    {
        // The answer is the encrypted text inside a pair of JSON quotes. The same variable is
        // compared with the stored setting at the end, so the quotes have to survive storage while
        // being removed for decryption.
        var body = "\"" + AesGcm256Utils.EncryptWithKey(DOCUMENT, _key) + "\"";
        _server.Responder = _ => Reply.Json(body);
        var config = Create(HostOf(_server));

        RunToEnd(config);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/api/config/get", request.Path);
        // Only the start of the query is compared, because the value after _t= is not fixed by the
        // test.
        Assert.StartsWith("?s=100&_t=", request.Query);
        Assert.Equal(["ShowLoading", "HideLoading"], _feedback.Events);
        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal("http://api.test/oravel/api/oravel/Authen", _api.Authen);
        Assert.Equal("http://chat.test/chatserver/chatHub", _api.ChatHubUrl);
        Assert.True(config.GameConfig.IsShowCustomerCare);
        Assert.Equal(body, _settings.GetString("gameconfig"));
    }

    [Fact]
    public void A_tampered_document_applies_nothing_and_keeps_the_stored_copy()
    {
        using var log = LogCapture.Start();
        var bytes = Convert.FromBase64String(AesGcm256Utils.EncryptWithKey(DOCUMENT, _key));
        // Flips a single bit, leaving the length and the Base64 form valid. AES-GCM authenticates
        // the data, so this one change makes decryption fail as a whole instead of yielding
        // slightly wrong text.
        bytes[^20] ^= 0x04;
        _server.Responder = _ => Reply.Json(Convert.ToBase64String(bytes));
        // A recognisable marker: if the rejected answer were written to the store, this text would
        // be gone.
        _settings.SetString("gameconfig", "earlier");

        RunToEnd(Create(HostOf(_server)));

        Assert.Empty(_target.Events);
        Assert.Equal("earlier", _settings.GetString("gameconfig"));
        Assert.Equal("http://dev/oravel/api/oravel/Authen", _api.Authen);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("GetConfig: ", StringComparison.Ordinal));
        // The failure is logged, but the log must not reveal the key.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(_key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("<html>404</html>")]
    [InlineData("bm90IGEgZG9jdW1lbnQ=")]
    public void An_error_page_or_junk_falls_back_to_the_stored_copy(string body)
    {
        using var log = LogCapture.Start();
        _server.Responder = _ => new Reply(404, body);
        // A copy that really decrypts, so falling back to it has a visible effect: the voice
        // server is set and the target is told of success.
        var stored = AesGcm256Utils.EncryptWithKey(DOCUMENT, _key);
        _settings.SetString("gameconfig", stored);

        RunToEnd(Create(HostOf(_server)));

        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal(stored, _settings.GetString("gameconfig"));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("GetConfig: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_answer_falls_back_to_the_stored_copy()
    {
        var stored = AesGcm256Utils.EncryptWithKey(DOCUMENT, _key);
        _settings.SetString("gameconfig", stored);
        _server.Responder = _ => Reply.Json("");

        RunToEnd(Create(HostOf(_server)));

        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal(stored, _settings.GetString("gameconfig"));
    }

    [Fact]
    public void An_empty_answer_and_no_stored_copy_shows_the_notice_and_asks_again()
    {
        _server.Responder = _ => Reply.Json("");

        RunToEnd(Create(HostOf(_server)));

        Assert.Empty(_target.Events);
        // The overlay is hidden before the notice is flashed, and the list comparison fixes that
        // order.
        Assert.Equal(["ShowLoading", "HideLoading", "Flash quib48 6"], _feedback.Events);
        _clock.Advance(RemoteConfig.RETRY_SECONDS);
        _tasks.Step();
        // Step only starts the retry. The request reaches the server on another thread, so the
        // test has to wait for the count to become 2.
        _main.PumpUntil(() => _server.Requests.Count == 2, "the second fetch");
    }

    [Fact]
    public void Unreachable_with_a_stored_copy_applies_it()
    {
        // Stored with quotes here and without them in the empty-answer test; both forms must be
        // readable from the store.
        var stored = "\"" + AesGcm256Utils.EncryptWithKey(DOCUMENT, _key) + "\"";
        _settings.SetString("gameconfig", stored);
        // The refused connection is logged as an error; the stored copy is what matters here.
        using var _ = LogCapture.Start();

        RunToEnd(Create(new Uri(RestTestServer.RefusedUrl()).Authority));

        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal("http://api.test/oravel/api/oravel/GetGroups", _api.GetGroups);
        Assert.Equal(stored, _settings.GetString("gameconfig"));
    }

    [Fact]
    public void Unreachable_on_a_first_run_shows_the_notice_and_tries_again_instead_of_quitting()
    {
        using var log = LogCapture.Start();
        var host = new Uri(RestTestServer.RefusedUrl()).Authority;
        RunToEnd(Create(host));
        Assert.Equal(["ShowLoading", "HideLoading", "Flash quib48 6"], _feedback.Events);
        Assert.True(log.Contains($"Request Error:ConnectionError - http://{host}/api/config/get?s=100", LogLevel.Error));

        // Nothing before the retry is due; then a second fetch, and the application is never told to quit.
        _clock.Advance(RemoteConfig.RETRY_SECONDS - 0.1);
        _tasks.Step();
        Assert.Single(_feedback.Events, "ShowLoading");
        _clock.Advance(0.1);
        _tasks.Step();
        // Waits for the second HideLoading, since the first is already in the list and would
        // satisfy a plain Contains check immediately.
        _main.PumpUntil(() => _feedback.Events.Count(e => e == "HideLoading") == 2, "the second attempt");
        _main.RunPending();

        Assert.Equal(2, _feedback.Events.Count(e => e == "Flash quib48 6"));
        Assert.Empty(_target.Events);
    }

    [Fact]
    public void Development_mode_fetches_nothing_and_is_ready_at_once()
    {
        var config = Create(HostOf(_server), EConfigType.Alpha);

        config.GetConfig();
        // A request would be in flight from the moment it is sent.
        Assert.Equal(0, _connector!.RequestsInFlight);
        _main.RunPending();

        // An empty list alone could mean that a request had not arrived yet; together with the
        // in-flight check above it shows that none was sent.
        Assert.Empty(_server.Requests);
        Assert.Equal(["OnGetConfig"], _target.Events);
        Assert.Empty(_feedback.Events);
        Assert.True(config.GameConfig.IsShowCustomerCare);
        // Port 4001 is not the 64738 of DOCUMENT, so these settings come from the client itself
        // and not from a fetched document. Nothing is written to the store either.
        Assert.Equal(4001, config.GameConfig.DomainConfig!.ServerVoicePort);
        Assert.Null(_settings.GetString("gameconfig"));
    }

    /// <summary>
    /// The cases are empty text, a JSON object instead of an array, an array too short to have a
    /// second element, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"key\":1}")]
    [InlineData("[\"only one\"]")]
    [InlineData("not json")]
    public void An_unusable_key_resource_sends_nothing(string resource)
    {
        using var log = LogCapture.Start();
        var config = Create(HostOf(_server), keyResource: resource);

        config.GetConfig();
        Assert.Equal(0, _connector!.RequestsInFlight);
        _main.RunPending();

        Assert.Empty(_server.Requests);
        // The key is checked before the overlay is shown; otherwise ShowLoading would be recorded
        // here with no answer to hide it again.
        Assert.Empty(_feedback.Events);
        Assert.Empty(_target.Events);
        Assert.True(log.Contains("GetConfig: the configuration key resource", LogLevel.Error));
    }
}
