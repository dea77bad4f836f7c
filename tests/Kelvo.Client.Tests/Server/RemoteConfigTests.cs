/*
 * Tests how RemoteConfig fetches an encrypted configuration, checks it and applies it, and what it
 * does when a step fails. Create builds a RemoteConfig over the fields of the test, RunToEnd
 * starts the fetch and pumps the main thread until the answer is handled, and the assertions then
 * read four places: target events, feedback events, the API addresses and the stored copy under
 * "gameconfig". Settings and addresses outlive a single RemoteConfig, so calling Create twice in
 * one test acts like a second start of the client on the same profile. Retries depend on a manual
 * clock and happen only when a test advances it and steps the task runner.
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
        {"domainConfig":{"chatHubUrl":"https://chat.test/chatserver/chatHub","rootUrl":"https://api.test/oravel/api/oravel/",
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
    private RestTestServer _server = null!;
    private TaskRunner _tasks = null!;

    public async Task InitializeAsync()
    {
        _server = await RestTestServer.StartAsync();
        // Time stands still until a test calls Advance, and a due task runs only in Step. This
        // lets the retry tests check the exact delay without waiting.
        _tasks = new TaskRunner(_clock);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Holds the connector of the latest Create call, so that a test can ask it whether a request
    /// was sent.
    /// </summary>
    private BaseConnector? _connector;

    /// <summary>
    /// By default this is a Real deployment with a usable key. The type and the key resource can be
    /// replaced to reach the development path and the path with an unusable key.
    /// </summary>
    private RemoteConfig Create(string configHost, EConfigType type = EConfigType.Real, string? keyResource = null)
    {
        var deployment = new DeploymentSettings { ConfigType = type, ConfigHost = configHost };
        var connector = _connector = new BaseConnector(new FixedDeviceInfo("1", "m", "n", "dev-1", "Linux"), _main.Post);
        // The key resource is a JSON array with the key as its second element; the first is not
        // used here.
        var resource = keyResource ?? $"[\"unused\",\"{_key}\"]";
        return new RemoteConfig(deployment, connector, _settings, _api, _feedback, _target, _tasks, () => resource);
    }

    private string HostOf(RestTestServer server) => new Uri(server.BaseUrl).Authority;

    /// <summary>
    /// HideLoading serves as the end mark of a fetch. Feedback events add up, so a test that calls
    /// this twice must clear them in between, or the old HideLoading would end the second wait at
    /// once.
    /// </summary>
    private void RunToEnd(RemoteConfig config)
    {
        config.GetConfig();
        _main.RunUntil(() => _feedback.Events.Contains("HideLoading"), "the answer");
        // The notice or the target events can follow HideLoading, so the rest of the queue must
        // run before anything is asserted.
        _main.RunPending();
    }

    /// <summary>
    /// The whole good path: the body arrives as a quoted JSON string, the quotes are taken off for
    /// decryption, and the text is stored exactly as received.
    /// </summary>
    [Fact]
    public void A_quoted_document_is_decrypted_stored_with_its_quotes_and_applied()
    {
        var body = "\"" + AesGcm256Utils.EncryptWithKey(DOCUMENT, _key) + "\"";
        _server.Responder = _ => Reply.Json(body);
        var config = Create(HostOf(_server));

        RunToEnd(config);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/api/config/get", request.Path);
        // Only the beginning of the query is compared; the value after _t= is left open.
        Assert.StartsWith("?s=100&_t=", request.Query);
        Assert.Equal(["ShowLoading", "HideLoading"], _feedback.Events);
        // The voice server is set before OnGetConfig is raised, so a listener to that event
        // already finds the new settings.
        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal("https://api.test/oravel/api/oravel/Authen", _api.Authen);
        Assert.Equal("https://chat.test/chatserver/chatHub", _api.ChatHubUrl);
        Assert.True(config.GameConfig.IsShowCustomerCare);
        Assert.Equal(body, _settings.GetString("gameconfig"));
    }

    /// <summary>
    /// A document that fails authentication must leave target, addresses and stored copy as they
    /// were, and the key must not show up in the error line.
    /// </summary>
    [Fact]
    public void A_tampered_document_applies_nothing_and_keeps_the_stored_copy()
    {
        using var log = LogCapture.Start();
        var bytes = Convert.FromBase64String(AesGcm256Utils.EncryptWithKey(DOCUMENT, _key));
        // Flips a single bit in the twentieth byte from the end. Length and Base64 form stay
        // valid, so it is the authentication of AES-GCM that has to reject the document.
        bytes[^20] ^= 0x04;
        _server.Responder = _ => Reply.Json(Convert.ToBase64String(bytes));
        // "earlier" is not an encrypted document and so cannot be applied; it only shows whether
        // the stored text gets overwritten.
        _settings.SetString("gameconfig", "earlier");

        RunToEnd(Create(HostOf(_server)));

        Assert.Empty(_target.Events);
        Assert.Equal("earlier", _settings.GetString("gameconfig"));
        Assert.Equal("http://dev/oravel/api/oravel/Authen", _api.Authen);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("GetConfig: ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(_key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither body is a document encrypted with this key, and both come with status 404. The
    /// stored copy is applied in their place and is not replaced by the bad body.
    /// </summary>
    [Theory]
    [InlineData("<html>404</html>")]
    [InlineData("bm90IGEgZG9jdW1lbnQ=")]
    public void An_error_page_or_junk_falls_back_to_the_stored_copy(string body)
    {
        using var log = LogCapture.Start();
        _server.Responder = _ => new Reply(404, body);
        var stored = AesGcm256Utils.EncryptWithKey(DOCUMENT, _key);
        _settings.SetString("gameconfig", stored);

        RunToEnd(Create(HostOf(_server)));

        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal(stored, _settings.GetString("gameconfig"));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("GetConfig: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty body has nothing to decrypt, so the stored copy is used, and it must not be
    /// overwritten with the empty text.
    /// </summary>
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

    /// <summary>
    /// With neither an answer nor a stored copy the client has nothing to apply. It shows the
    /// connection notice and plans another fetch after RETRY_SECONDS.
    /// </summary>
    [Fact]
    public void An_empty_answer_and_no_stored_copy_shows_the_notice_and_asks_again()
    {
        _server.Responder = _ => Reply.Json("");

        RunToEnd(Create(HostOf(_server)));

        Assert.Empty(_target.Events);
        Assert.Equal(["ShowLoading", "HideLoading", "Flash quib48 6"], _feedback.Events);
        _clock.Advance(RemoteConfig.RETRY_SECONDS);
        _tasks.Step();
        // The request count is awaited because the second fetch reaches the server some time after
        // Step has started it.
        _main.RunUntil(() => _server.Requests.Count == 2, "the second fetch");
    }

    [Fact]
    public void Unreachable_with_a_stored_copy_applies_it()
    {
        // The stored copy carries its quotes here but not in the tests above, so both forms must
        // be readable from the settings.
        var stored = "\"" + AesGcm256Utils.EncryptWithKey(DOCUMENT, _key) + "\"";
        _settings.SetString("gameconfig", stored);
        // The refused connection is logged as an error; the stored copy is what matters here.
        using var _ = LogCapture.Start();

        RunToEnd(Create(new Uri(RestTestServer.RefusedUrl()).Authority));

        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal("https://api.test/oravel/api/oravel/GetGroups", _api.GetGroups);
        Assert.Equal(stored, _settings.GetString("gameconfig"));
    }

    [Fact]
    public void Unreachable_on_a_first_run_shows_the_notice_and_tries_again_instead_of_quitting()
    {
        using var log = LogCapture.Start();
        var host = new Uri(RestTestServer.RefusedUrl()).Authority;
        RunToEnd(Create(host));
        Assert.Equal(["ShowLoading", "HideLoading", "Flash quib48 6"], _feedback.Events);
        // The expected text stops at s=100 because the rest of the query is not fixed.
        Assert.True(log.Contains($"Request Error:ConnectionError - http://{host}/api/config/get?s=100", LogLevel.Error));

        // Nothing before the retry is due; then a second fetch, and the application is never told to quit.
        _clock.Advance(RemoteConfig.RETRY_SECONDS - 0.1);
        _tasks.Step();
        // ShowLoading marks the start of a fetch, so a single one means that no retry ran 0.1
        // seconds too early.
        Assert.Single(_feedback.Events, "ShowLoading");
        _clock.Advance(0.1);
        _tasks.Step();
        // The first HideLoading is still in the list, so the wait has to be for the second.
        _main.RunUntil(() => _feedback.Events.Count(e => e == "HideLoading") == 2, "the second attempt");
        _main.RunPending();

        Assert.Equal(2, _feedback.Events.Count(e => e == "Flash quib48 6"));
        Assert.Empty(_target.Events);
    }

    /// <summary>
    /// Encrypts a document with the given roots. Three dollar signs are used so that triple braces
    /// mark the inserted values and the two closing braces of the JSON stay plain text. The member
    /// names start with capitals here and with small letters in DOCUMENT, so decoding must accept
    /// both.
    /// </summary>
    private string Document(string rootUrl, string chatHubUrl) =>
        AesGcm256Utils.EncryptWithKey(
            $$$"""{"DomainConfig":{"RootUrl":"{{{rootUrl}}}","ChatHubUrl":"{{{chatHubUrl}}}","ServerVoiceAddress":"10.9.8.7","ServerVoicePort":64738}}""", _key);

    [Theory]
    [InlineData("http://api.example/oravel/api/oravel/", "https://chat.example/chatserver/chatHub", "REST root http://api.example: plain http to api.example")]
    [InlineData("https://api.example/oravel/api/oravel/", "http://chat.example/chatserver/chatHub", "chat hub http://chat.example: plain http to chat.example")]
    [InlineData("http://10.0.0.5:81/oravel/api/oravel/", "", "REST root http://10.0.0.5:81: plain http to 10.0.0.5")]
    public void A_document_that_sends_logins_in_the_clear_beyond_loopback_is_refused(string rootUrl, string chatHubUrl, string reason)
    {
        using var log = LogCapture.Start();
        _server.Responder = _ => Reply.Json(Document(rootUrl, chatHubUrl));

        RunToEnd(Create(HostOf(_server)));

        // Nothing applied or stored, and the user is told why rather than to check the network.
        Assert.Empty(_target.Events);
        Assert.Null(_settings.GetString("gameconfig"));
        Assert.Equal("http://dev/oravel/api/oravel/Authen", _api.Authen);
        Assert.Equal(["ShowLoading", "HideLoading", "Flash ui.config.insecure 6"], _feedback.Events);
        Assert.True(log.Contains("GetConfig: configuration refused: " + reason, LogLevel.Error));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(_key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three runs on one profile: an https document is accepted, then an http one is refused in
    /// favour of the stored copy, then the same refusal happens with no copy left.
    /// </summary>
    [Fact]
    public void Once_a_deployment_was_seen_over_https_a_document_back_to_http_is_refused_and_the_stored_copy_stays()
    {
        using var log = LogCapture.Start();
        var secure = Document("https://api.example/oravel/api/oravel/", "https://api.example/chatserver/chatHub");
        _server.Responder = _ => Reply.Json(secure);
        RunToEnd(Create(HostOf(_server)));
        Assert.Equal("https://api.example/oravel/api/oravel/Authen", _api.Authen);

        // The same configuration host now hands out loopback http, which a fresh profile would take.
        var plain = _server.BaseUrl;
        _server.Responder = _ => Reply.Json(Document(plain + "/oravel/api/oravel/", plain + "/chatserver/chatHub"));
        _target.Events.Clear();
        _feedback.Events.Clear();
        // This is a new RemoteConfig, so the knowledge that https was used must come from the
        // shared settings and not from a field of the first one.
        RunToEnd(Create(HostOf(_server)));

        Assert.True(log.Contains($"GetConfig: configuration refused: REST root {plain}: this deployment was reached over https before", LogLevel.Error));
        // The last good document is what the client goes on with; the refused one is not stored.
        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal("https://api.example/oravel/api/oravel/Authen", _api.Authen);
        Assert.Equal(secure, _settings.GetString("gameconfig"));

        // Without a stored copy there is nothing to go on with: the refusal notice, and no http root.
        _settings.DeleteKey("gameconfig");
        _target.Events.Clear();
        _feedback.Events.Clear();
        RunToEnd(Create(HostOf(_server)));
        Assert.Empty(_target.Events);
        Assert.Equal(["ShowLoading", "HideLoading", "Flash ui.config.insecure 6"], _feedback.Events);
    }

    /// <summary>
    /// The counterpart of the refusals: without an earlier https document, http to loopback is
    /// accepted, and it must not set the mark that would forbid it next time.
    /// </summary>
    [Fact]
    public void A_fresh_profile_takes_loopback_http_roots_and_remembers_no_https()
    {
        var plain = _server.BaseUrl;
        _server.Responder = _ => Reply.Json(Document(plain + "/oravel/api/oravel/", plain + "/chatserver/chatHub"));

        RunToEnd(Create(HostOf(_server)));

        Assert.Equal(["Voice 10.9.8.7:64738", "OnGetConfig"], _target.Events);
        Assert.Equal(plain + "/oravel/api/oravel/Authen", _api.Authen);
        Assert.Null(_settings.GetString(RemoteConfig.HTTPS_SEEN_KEY));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/r/", "http://127.0.0.1:5080/h", false, null)]
    [InlineData("http://127.8.9.10/r/", "http://localhost/h", false, null)]
    [InlineData("http://[::1]:5080/r/", "", false, null)]
    [InlineData("https://api.example/r/", "https://api.example/h", true, null)]
    [InlineData("http://127.0.0.1:5080/r/", "https://api.example/h", true, "REST root http://127.0.0.1:5080: this deployment was reached over https before")]
    [InlineData("https://api.example/r/", "http://localhost/h", true, "chat hub http://localhost: this deployment was reached over https before")]
    [InlineData("http://127.0.0.1@api.example/r/", "", false, "REST root http://api.example: plain http to api.example")]
    [InlineData("http://localhost.api.example/r/", "", false, "plain http to localhost.api.example")]
    [InlineData("http://0.0.0.0/r/", "", false, "plain http to 0.0.0.0")]
    [InlineData("ftp://127.0.0.1/r/", "", false, "the scheme ftp is not one the client speaks")]
    public void The_roots_a_document_may_name(string rootUrl, string chatHubUrl, bool httpsOnly, string? refusal)
    {
        var verdict = RemoteConfig.RootsRefusal(new DomainConfig { RootUrl = rootUrl, ChatHubUrl = chatHubUrl }, httpsOnly);
        // Null means the roots are acceptable. Otherwise a row may give just part of the reason,
        // so the text is searched and not compared whole.
        if (refusal is null)
            Assert.Null(verdict);
        else
            Assert.Contains(refusal, verdict, StringComparison.Ordinal);
    }

    /// <summary>
    /// The Alpha type uses built-in settings, so the configuration host is not contacted, no
    /// indicator appears and nothing is stored, although Create was given a reachable server.
    /// </summary>
    [Fact]
    public void Development_mode_fetches_nothing_and_is_ready_at_once()
    {
        var config = Create(HostOf(_server), EConfigType.Alpha);

        config.GetConfig();
        // A request would be in flight from the moment it is sent.
        Assert.Equal(0, _connector!.RequestsInFlight);
        _main.RunPending();

        Assert.Empty(_server.Requests);
        Assert.Equal(["OnGetConfig"], _target.Events);
        Assert.Empty(_feedback.Events);
        Assert.True(config.GameConfig.IsShowCustomerCare);
        Assert.Equal(4001, config.GameConfig.DomainConfig!.ServerVoicePort);
        Assert.Null(_settings.GetString("gameconfig"));
    }

    /// <summary>
    /// The rule against plain http beyond loopback holds for the development hosts too. The
    /// deployment is built by hand because Create does not set those hosts.
    /// </summary>
    [Fact]
    public void Development_hosts_beyond_loopback_are_refused_at_once()
    {
        using var log = LogCapture.Start();
        var deployment = new DeploymentSettings { ConfigType = EConfigType.Alpha, DevApiHost = "api.example", DevChatHost = "api.example" };
        var config = new RemoteConfig(deployment, new BaseConnector(new FixedDeviceInfo("1", "m", "n", "dev-1", "Linux"), _main.Post),
            _settings, _api, _feedback, _target, _tasks, () => null);

        config.GetConfig();

        // The main thread was not pumped, so the refusal must have happened inside GetConfig
        // itself. OnGetConfig is not raised, and the client does not count as configured.
        Assert.Empty(_target.Events);
        Assert.Equal(["Flash ui.config.insecure 6"], _feedback.Events);
        Assert.True(log.Contains("GetConfig: development hosts refused: REST root http://api.example: plain http to api.example", LogLevel.Error));
    }

    /// <summary>
    /// The rows are an empty text, an object instead of an array, an array without the second
    /// element that holds the key, and text that is not JSON. Without a key no answer could be
    /// decrypted, so no request is made.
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
        // Not even ShowLoading appears, so the key is checked before the indicator is shown; this
        // failure is visible only in the log.
        Assert.Empty(_feedback.Events);
        Assert.Empty(_target.Events);
        Assert.True(log.Contains("GetConfig: the configuration key resource", LogLevel.Error));
    }
}
