using System.Net.Sockets;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Services;
using Kelvo.Wire.Config;

namespace Kelvo.Desktop.App;

/// <summary>
/// When the build names no servers of its own (no deployment file), Kelvo runs the local services
/// in its own process on loopback and points the client at them, so that a newcomer's first
/// `./kelvo` needs nothing else. The services keep their data under the user's data directory,
/// shared by every profile, so two profiles on one machine reach each other. When another Kelvo
/// already serves the usual ports, this one uses those services instead of starting its own.
/// They come up on a worker while the window opens (starting them takes most of a second); the
/// application waits for <see cref="StartInBackground"/>'s task, frame by frame, before it reads
/// the deployment settings to fetch its configuration.
/// </summary>
internal static class EmbeddedServices
{
    /// <summary>Ports of the client's default development settings, which `./kelvo services` uses too.</summary>
    public const int HTTP_PORT = 5080;
    public const int VOICE_PORT = 4001;

    // Where the voice server keeps its certificate's fingerprint inside the services' data.
    private const string FINGERPRINT_FILE = "server-cert.sha256";

    /// <summary>Already complete, for runs that want no services (screenshots).</summary>
    public static Task<EmbeddedServicesResult> NotNeeded { get; } = Task.FromResult(EmbeddedServicesResult.NotNeeded);

    /// <summary>
    /// Brings the services up on a worker, unless the build names its own, so that the window's
    /// first frame does not wait for them. The task completes once the client's deployment
    /// settings point at the services to use; it never fails.
    /// </summary>
    public static Task<EmbeddedServicesResult> StartInBackground()
    {
        if (DeploymentSettings.IsGiven)
            return NotNeeded;
        var dataDirectory = DefaultDataDirectory();
        return Task.Run(() => StartOrUseRunningAsync(dataDirectory, HTTP_PORT, VOICE_PORT));
    }

    /// <summary>
    /// Starts the services on the given ports, or, when the HTTP port is taken, points the client
    /// at the services that serve it on the same data; either way the deployment settings are final
    /// when this returns.
    /// </summary>
    public static async Task<EmbeddedServicesResult> StartOrUseRunningAsync(string dataDirectory, int httpPort, int voicePort)
    {
        try
        {
            var host = await StartAsync(dataDirectory, httpPort, voicePort).ConfigureAwait(false);
            Log.Info($"Local services running: {host.BaseUrl}, voice {host.PublicHost}:{host.VoicePort}, data {host.DataDirectory}");
            return new EmbeddedServicesResult(EmbeddedServicesOutcome.Started, host);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            // Most likely another Kelvo (or `./kelvo services`) on the same data: use it.
            DeploymentSettings.UseInstead(SettingsFor($"127.0.0.1:{httpPort}", "127.0.0.1", Path.Combine(dataDirectory, "config-key.json"),
                DeploymentSettings.Current.LoginSalt, ReadFingerprint(dataDirectory)));
            Log.Info($"Local services already running on 127.0.0.1:{httpPort}; using them");
            return new EmbeddedServicesResult(EmbeddedServicesOutcome.UsingRunning);
        }
        catch (Exception e)
        {
            // The window still opens; the user sees the connection errors the screens show.
            Log.Error($"Local services could not start: {e.Message}");
            return new EmbeddedServicesResult(EmbeddedServicesOutcome.Failed);
        }
    }

    /// <summary>
    /// Stops the services this process runs once their start has finished (a window closed at once
    /// may beat them); a start that never finishes is left to the process exit.
    /// </summary>
    public static void Stop(Task<EmbeddedServicesResult> services, TimeSpan wait)
    {
        if (!services.Wait(wait))
        {
            Log.Warning("Local services still starting at exit; leaving them to the process exit");
            return;
        }
        services.Result.Host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Starts the services on the given ports (0 = any free port) and makes the client's deployment settings point at them.</summary>
    public static async Task<KelvoServicesHost> StartAsync(string dataDirectory, int httpPort, int voicePort)
    {
        var host = await KelvoServicesHost.StartAsync(new KelvoServicesOptions
        {
            DataDirectory = dataDirectory,
            HttpPort = httpPort,
            VoicePort = voicePort,
            Salt = DeploymentSettings.Current.LoginSalt,
        });
        DeploymentSettings.UseInstead(SettingsFor(host));
        return host;
    }

    /// <summary>Client deployment settings that point at <paramref name="host"/>.</summary>
    public static DeploymentSettings SettingsFor(KelvoServicesHost host) =>
        SettingsFor(new Uri(host.BaseUrl).Authority, host.PublicHost, host.KeyResourcePath, host.Salt, host.VoiceCertificateFingerprint);

    private static DeploymentSettings SettingsFor(string httpAuthority, string voiceHost, string keyResourcePath, string salt, string? pin) =>
        DeploymentSettings.Current with
        {
            ConfigType = EConfigType.Real,
            ConfigHost = httpAuthority,
            ConfigKeyResource = keyResourcePath,
            DevApiHost = httpAuthority,
            DevChatHost = httpAuthority,
            DevVoiceAddress = voiceHost,
            LoginSalt = salt,
            VoiceCertificatePin = pin,
            LocalSmsOutbox = Path.Combine(Path.GetDirectoryName(keyResourcePath) ?? ".", Kelvo.Services.Sms.SmsOutbox.FILE_NAME),
        };

    public static string DefaultDataDirectory()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "kelvo", "services");
    }

    private static string? ReadFingerprint(string dataDirectory)
    {
        try
        {
            var file = Path.Combine(dataDirectory, "voice", FINGERPRINT_FILE);
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } ||
                inner is IOException && inner.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
