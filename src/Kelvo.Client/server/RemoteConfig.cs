using System.Security.Cryptography;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server.Base;
using Kelvo.Diagnostics;
using Kelvo.Wire.Config;

namespace Kelvo.Client.Server;

/// <summary>
/// Start-up configuration: fetch the encrypted document, decrypt it with the deployment's key,
/// keep the last good answer under "gameconfig" for runs without network, and apply it (voice
/// server, endpoint table, configuration-ready event). When no answer comes, or one that cannot
/// be decoded, the stored copy is used; with no usable copy either, a notice shows and the fetch
/// is tried again every few seconds (a desktop program that quits on its own on a bad network
/// would leave the user with nothing to try). The controller's GetConfig runs this once per
/// process start.
///
/// The document names where every login goes, so it is applied only when its roots keep to the
/// transport rule (no plain http beyond loopback), and, once this profile has seen the deployment
/// over https (its configuration endpoint, or roots it applied), only with https roots: an answer
/// that would lead the client back to the clear is refused like an undecodable one.
/// </summary>
internal sealed class RemoteConfig
{
    public const string SETTINGS_KEY = "gameconfig";

    /// <summary>The configuration hosts (as the deployment names them) this profile has seen over https, a JSON array.</summary>
    public const string HTTPS_SEEN_KEY = "gameconfig_https";

    /// <summary>Deployments remembered at most; the oldest is forgotten first.</summary>
    internal const int MAX_HTTPS_SEEN = 32;

    public const string PHRASE_NO_CONNECTION = "quib48";

    /// <summary>Shown while the only configuration there is names servers the client refuses to reach.</summary>
    public const string PHRASE_INSECURE = "ui.config.insecure";
    public const double RETRY_SECONDS = 5.0;
    public const float RETRY_FLASH_TIME = 6;
    public const string RETRY_TASK_KIND = "config-retry";

    private readonly DeploymentSettings _deployment;
    private readonly BaseConnector _connector;
    private readonly ISettingsStore _settings;
    private readonly KelvoAPIConfig _api;
    private readonly IKelvoFeedback _feedback;
    private readonly IConfigTarget _target;
    private readonly TaskRunner _tasks;
    private readonly Func<string?> _readKeyResource;

    public RemoteConfig(
        DeploymentSettings deployment,
        BaseConnector connector,
        ISettingsStore settings,
        KelvoAPIConfig api,
        IKelvoFeedback feedback,
        IConfigTarget target,
        TaskRunner tasks,
        Func<string?>? readKeyResource = null)
    {
        _deployment = deployment ?? throw new ArgumentNullException(nameof(deployment));
        _connector = connector ?? throw new ArgumentNullException(nameof(connector));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _tasks = tasks ?? throw new ArgumentNullException(nameof(tasks));
        _readKeyResource = readKeyResource ?? deployment.ReadConfigKeyResource;
    }

    /// <summary>The configuration in force.</summary>
    public GameConfig GameConfig { get; private set; } = new();

    public void GetConfig()
    {
        // The deployment says whom to trust besides the system's roots, for the fetch and everything after it.
        _connector.TrustCertificate(_deployment.ReadServicesCertificatePin());
        GameConfig = new GameConfig();
        if (_deployment.ConfigType == EConfigType.Alpha)
        {
            // The endpoint table and the voice server keep their built-in development values,
            // which point at the same hosts.
            GameConfig = GameConfig.GetConfigAlpha(_deployment.DevChatHost, _deployment.DevApiHost, _deployment.DevVoiceAddress);
            // The development hosts are plain http: beyond loopback every request to them would be
            // refused, so the user hears it now, as for a refused document, instead of at each login.
            if (RootsRefusal(GameConfig.DomainConfig!, httpsOnly: false) is { } refusal)
            {
                Log.Error("GetConfig: development hosts refused: " + refusal);
                _feedback.ShowFlashMessage(PHRASE_INSECURE, RETRY_FLASH_TIME);
                return;
            }
            _target.OnGetConfigSuccess();
            return;
        }

        var key = ReadKey();
        if (key is null)
            return;
        _feedback.ShowLoading();
        _connector.GET(_deployment.GameConfigUrl, answer => OnAnswer(answer, key), () => OnNoAnswer(key));
    }

    private void OnAnswer(HttpAnswer answer, string key)
    {
        _feedback.HideLoading();
        // Only an empty body falls back to the stored copy; a bad body is a failure of its own.
        var text = answer.Text;
        var refused = false;
        if (!string.IsNullOrEmpty(text) && TryDecode(text, key, out var config))
        {
            if (Admits(config))
            {
                GameConfig = config;
                _settings.SetString(SETTINGS_KEY, text);
                _settings.Save();
                Apply(config);
                return;
            }
            refused = true;
        }
        UseStoredOrRetry(key, refused);
    }

    private void OnNoAnswer(string key)
    {
        _feedback.HideLoading();
        UseStoredOrRetry(key, refused: false);
    }

    private void UseStoredOrRetry(string key, bool refused)
    {
        var stored = _settings.GetString(SETTINGS_KEY);
        if (!string.IsNullOrEmpty(stored) && TryDecode(stored, key, out var config))
        {
            if (Admits(config))
            {
                GameConfig = config;
                Apply(config);
                return;
            }
            refused = true;
        }
        // A refused document is not a network fault: the user is told so rather than to check the network.
        _feedback.ShowFlashMessage(refused ? PHRASE_INSECURE : PHRASE_NO_CONNECTION, RETRY_FLASH_TIME);
        _tasks.After(RETRY_SECONDS, GetConfig, RETRY_TASK_KIND);
    }

    /// <summary>Whether the document's roots may be used; a refusal is logged with its reason (addresses only).</summary>
    private bool Admits(GameConfig config)
    {
        var refusal = RootsRefusal(config.DomainConfig!, SeenOverHttps());
        if (refusal is null)
            return true;
        Log.Error("GetConfig: configuration refused: " + refusal);
        return false;
    }

    /// <summary>
    /// Null when the REST root and the hub URL may be used; else why not. With
    /// <paramref name="httpsOnly"/> (the deployment was seen over https) only https roots pass.
    /// Total: it judges what the document says, which comes from the network.
    /// </summary>
    internal static string? RootsRefusal(DomainConfig domain, bool httpsOnly)
    {
        foreach (var (name, root) in new[] { ("REST root", domain.RootUrl), ("chat hub", domain.ChatHubUrl) })
        {
            // An empty hub URL opens no hub; a root that is no URL at all fails where it is used, as ever.
            if (string.IsNullOrEmpty(root) || !Uri.TryCreate(root.Trim(), UriKind.Absolute, out var url))
                continue;
            if (TransportRule.Refusal(url) is { } refusal)
                return $"{name} {url.Scheme}://{url.Authority}: {refusal}";
            if (httpsOnly && !TransportRule.IsEncrypted(url))
                return $"{name} {url.Scheme}://{url.Authority}: this deployment was reached over https before, and is not reached in the clear again";
        }
        return null;
    }

    private bool SeenOverHttps() => _deployment.ConfigOverHttps || ReadHttpsSeen().Contains(DeploymentIdentity());

    // The deployment is known by its configuration host: the one address the deployment file gives.
    private string DeploymentIdentity() => _deployment.ConfigHost.Trim().ToLowerInvariant();

    private List<string> ReadHttpsSeen()
    {
        var text = _settings.GetString(HTTPS_SEEN_KEY);
        if (string.IsNullOrEmpty(text))
            return [];
        try
        {
            return JsonSerializer.Deserialize<List<string>>(text)?.Where(entry => entry is not null).ToList() ?? [];
        }
        catch (JsonException)
        {
            // A damaged value says nothing any more; the next https deployment writes it anew.
            return [];
        }
    }

    private void RememberIfHttps(DomainConfig domain)
    {
        var roots = new[] { domain.RootUrl, domain.ChatHubUrl }.Where(root => !string.IsNullOrEmpty(root)).ToArray();
        var allHttps = roots.All(root => Uri.TryCreate(root!.Trim(), UriKind.Absolute, out var url) && TransportRule.IsEncrypted(url));
        if (!_deployment.ConfigOverHttps && !allHttps)
            return;
        var seen = ReadHttpsSeen();
        var identity = DeploymentIdentity();
        if (seen.Contains(identity))
            return;
        seen.Add(identity);
        if (seen.Count > MAX_HTTPS_SEEN)
            seen.RemoveRange(0, seen.Count - MAX_HTTPS_SEEN);
        _settings.SetString(HTTPS_SEEN_KEY, JsonSerializer.Serialize(seen));
        _settings.Save();
    }

    private void Apply(GameConfig config)
    {
        var domain = config.DomainConfig!;
        RememberIfHttps(domain);
        _target.SetVoiceServer(domain.ServerVoiceAddress!, domain.ServerVoicePort);
        _api.SetRoot(domain.RootUrl!, domain.ChatHubUrl ?? "");
        _target.OnGetConfigSuccess();
    }

    /// <summary>Decrypts and decodes a document as received or stored; false (logged) for anything unusable. Total: the fuzzing runs it.</summary>
    internal static bool TryDecode(string text, string key, out GameConfig config)
    {
        config = null!;
        try
        {
            // The endpoint may send the Base64 text as a JSON string literal.
            var plain = AesGcm256Utils.DecryptWithKey(text.Replace("\"", ""), key, 0);
            config = GameConfig.Parse(plain);
            var domain = config.DomainConfig;
            if (domain is null || string.IsNullOrEmpty(domain.RootUrl) || string.IsNullOrEmpty(domain.ServerVoiceAddress))
                throw new JsonException("The configuration names no servers");
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException or JsonException)
        {
            Log.Error("GetConfig: " + e.Message);
            return false;
        }
    }

    private string? ReadKey()
    {
        var resource = _readKeyResource();
        string[]? entries = null;
        if (!string.IsNullOrEmpty(resource))
        {
            try
            {
                entries = JsonSerializer.Deserialize<string[]>(resource);
            }
            catch (JsonException)
            {
                entries = null;
            }
        }
        if (entries is null || entries.Length < 2 || string.IsNullOrEmpty(entries[1]))
        {
            Log.Error("GetConfig: the configuration key resource is missing or not a list of at least two texts");
            return null;
        }
        return entries[1];
    }
}
