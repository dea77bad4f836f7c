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
/// </summary>
public sealed class RemoteConfig
{
    public const string SETTINGS_KEY = "gameconfig";
    public const string PHRASE_NO_CONNECTION = "quib48";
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
        GameConfig = new GameConfig();
        if (_deployment.ConfigType == EConfigType.Alpha)
        {
            // The endpoint table and the voice server keep their built-in development values,
            // which point at the same hosts.
            GameConfig = GameConfig.GetConfigAlpha(_deployment.DevChatHost, _deployment.DevApiHost, _deployment.DevVoiceAddress);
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
        if (!string.IsNullOrEmpty(text) && TryDecode(text, key, out var config))
        {
            GameConfig = config;
            _settings.SetString(SETTINGS_KEY, text);
            _settings.Save();
            Apply(config);
            return;
        }
        UseStoredOrRetry(key);
    }

    private void OnNoAnswer(string key)
    {
        _feedback.HideLoading();
        UseStoredOrRetry(key);
    }

    private void UseStoredOrRetry(string key)
    {
        var stored = _settings.GetString(SETTINGS_KEY);
        if (!string.IsNullOrEmpty(stored) && TryDecode(stored, key, out var config))
        {
            GameConfig = config;
            Apply(config);
            return;
        }
        _feedback.ShowFlashMessage(PHRASE_NO_CONNECTION, RETRY_FLASH_TIME);
        _tasks.After(RETRY_SECONDS, GetConfig, RETRY_TASK_KIND);
    }

    private void Apply(GameConfig config)
    {
        var domain = config.DomainConfig!;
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
