using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Client.Server.Base;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;
using Kelvo.Wire.Config;

namespace Kelvo.Client.Server;

/// <summary>
/// Values supplied with a build rather than written in the code: where the configuration endpoint
/// and the development servers are, where the configuration key resource lies, and the fixed login
/// salt. Read from "kelvo.deployment.json" beside the executable, or from the file named by the
/// KELVO_DEPLOYMENT environment variable; whatever is missing keeps the loopback defaults below.
/// </summary>
public sealed record DeploymentSettings
{
    public const string FILE_NAME = "kelvo.deployment.json";
    public const string ENVIRONMENT_VARIABLE = "KELVO_DEPLOYMENT";
    public const string CONFIG_PATH = "/api/config/get?s=100";

    private static readonly object s_currentLock = new();
    private static DeploymentSettings? s_current;

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings in force: the deployment file's, or the loopback defaults, or what <see cref="UseInstead"/> set.</summary>
    public static DeploymentSettings Current
    {
        get
        {
            lock (s_currentLock)
                return s_current ??= LoadDefault();
        }
    }

    /// <summary>True when the build names its own deployment file (beside the executable or by KELVO_DEPLOYMENT).</summary>
    public static bool IsGiven => File.Exists(DefaultPath());

    /// <summary>Replaces the settings in force; the desktop does so when it runs the local services itself.</summary>
    public static void UseInstead(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (s_currentLock)
            s_current = settings;
    }

    /// <summary>
    /// SHA-256 fingerprint of the voice server's certificate, when the voice server is trusted by
    /// this pin instead of by the system's roots (voice servers are addressed by IP).
    /// </summary>
    public string? VoiceCertificatePin { get; init; }

    /// <summary>Alpha uses the development hosts without fetching; Real fetches the encrypted document.</summary>
    public EConfigType ConfigType { get; init; } = EConfigType.Alpha;

    /// <summary>
    /// Host (and port) of the configuration endpoint. Beyond loopback it is always reached over
    /// HTTPS: its answer names the REST root every login goes to, so whoever could answer for it
    /// in the clear could collect logins.
    /// </summary>
    public string ConfigHost { get; init; } = "127.0.0.1:5080";

    /// <summary>Reach a loopback configuration endpoint over HTTPS too (beyond loopback it always is).</summary>
    public bool ConfigHttps { get; init; }

    /// <summary>
    /// The certificate of the configuration endpoint, the REST service and the chat hub, when they
    /// are trusted by this pin besides the system's roots (a deployment's own certificate): a
    /// SHA-256 fingerprint, or the path of a PEM file, as for <see cref="VoiceCertificatePin"/>.
    /// Null: the system's roots alone.
    /// </summary>
    public string? ServicesCertificatePin { get; init; }

    /// <summary>
    /// Path of the configuration key resource: a JSON array of strings whose element 1 is the
    /// Base64 key. Relative paths are taken from the executable's folder.
    /// </summary>
    public string ConfigKeyResource { get; init; } = "config-key.json";

    public string DevChatHost { get; init; } = "127.0.0.1:5080";

    public string DevApiHost { get; init; } = "127.0.0.1:5080";

    public string DevVoiceAddress { get; init; } = "127.0.0.1";

    /// <summary>
    /// The voice server's password, sent in every log-in. A server without a password (the local
    /// voice server by default) ignores it; a deployment whose server has one names it here.
    /// </summary>
    public string VoiceServerPassword { get; init; } = "1";

    /// <summary>
    /// The development SMS outbox of the local services this build talks to, so the activation page
    /// can offer the code it holds. Never set for real servers: then nothing of it shows.
    /// </summary>
    public string? LocalSmsOutbox { get; init; }

    /// <summary>The push-notification service's id of this application.</summary>
    public string PushApplicationId { get; init; } = "kelvo-local";

    /// <summary>The one-digit salt mixed into the account digests; the service must accept it.</summary>
    public string LoginSalt { get; init; } = "1";

    /// <summary>The configuration endpoint with its fixed path and query: https unless a loopback host is reached in the clear.</summary>
    public string GameConfigUrl => (ConfigOverHttps ? "https://" : "http://") + ConfigHost + CONFIG_PATH;

    /// <summary>True when the configuration endpoint is reached over HTTPS.</summary>
    public bool ConfigOverHttps =>
        ConfigHttps || !Uri.TryCreate("http://" + ConfigHost + "/", UriKind.Absolute, out var url) || TransportRule.Refusal(url) is not null;

    /// <summary>
    /// The pin of <see cref="ServicesCertificatePin"/>, or null for none. A pin that cannot be read
    /// is logged and trusts nothing extra: the system's roots still decide, never anything looser.
    /// </summary>
    public ServerCertificatePin? ReadServicesCertificatePin()
    {
        if (string.IsNullOrWhiteSpace(ServicesCertificatePin))
            return null;
        try
        {
            return ServerCertificatePin.Parse(ServicesCertificatePin);
        }
        catch (FormatException e)
        {
            Log.Error("Deployment settings: the services certificate pin is unusable, only the system's roots are trusted: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the key resource's text, or null when it cannot be read.</summary>
    public string? ReadConfigKeyResource()
    {
        try
        {
            var path = Path.IsPathRooted(ConfigKeyResource)
                ? ConfigKeyResource
                : Path.Combine(AppContext.BaseDirectory, ConfigKeyResource);
            var info = new FileInfo(path);
            // The resource is a few dozen bytes; a huge file is not it.
            if (!info.Exists || info.Length > 64 * 1024)
                return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Reads settings from a JSON file; throws <see cref="JsonException"/> or <see cref="IOException"/> when it cannot.</summary>
    public static DeploymentSettings Load(string path) =>
        JsonSerializer.Deserialize<DeploymentSettings>(File.ReadAllText(path), s_options)
        ?? throw new JsonException("The deployment settings file holds null");

    private static string DefaultPath()
    {
        var path = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
        return string.IsNullOrEmpty(path) ? Path.Combine(AppContext.BaseDirectory, FILE_NAME) : path;
    }

    private static DeploymentSettings LoadDefault()
    {
        var path = DefaultPath();
        if (!File.Exists(path))
            return new DeploymentSettings();
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Deployment settings unreadable, using defaults: " + e.Message);
            return new DeploymentSettings();
        }
    }
}
