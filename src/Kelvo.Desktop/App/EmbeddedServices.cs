using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvo.Client.Server;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;
using Kelvo.Services;
using Kelvo.Wire.Config;

namespace Kelvo.Desktop.App;

/// <summary>
/// When the build names no servers of its own (no deployment file), Kelvo uses the user's local
/// services on loopback and points the client at them, so that a newcomer's first `./kelvo`
/// needs nothing else. They run as a process of their own (<see cref="UserServices"/>): the
/// first window that needs them starts it, every later window and profile joins it, it outlives
/// each window and stops once none has used it for a while. A window never binds a server
/// itself, so a window started during a call disturbs nothing of the call. The services keep
/// their data under the user's data directory. They are looked for on a worker while the window
/// opens; the application waits for <see cref="StartInBackground"/>'s task, frame by frame,
/// before it reads the deployment settings to fetch its configuration.
/// </summary>
internal static class EmbeddedServices
{
    /// <summary>Ports of the client's default development settings, which `./kelvo services` uses too.</summary>
    public const int HTTP_PORT = 5080;
    public const int VOICE_PORT = 4001;

    /// <summary>Ports and idle time of the services a window starts, for running apart from the usual ones (tests, a second user setup).</summary>
    public const string HTTP_PORT_VARIABLE = "KELVO_SERVICES_HTTP_PORT";
    public const string VOICE_PORT_VARIABLE = "KELVO_SERVICES_VOICE_PORT";
    public const string IDLE_STOP_VARIABLE = "KELVO_SERVICES_IDLE_STOP";

    /// <summary>How long the services run on without a window.</summary>
    public static readonly TimeSpan DEFAULT_IDLE_STOP = TimeSpan.FromMinutes(10);

    // A start on a busy machine (database migration, a new voice certificate) takes a few seconds.
    private static readonly TimeSpan s_joinTimeout = TimeSpan.FromSeconds(60);

    // Where the voice server keeps its certificate's fingerprint inside the services' data.
    private const string FINGERPRINT_FILE = "server-cert.sha256";

    /// <summary>Already complete, for runs that want no services (screenshots).</summary>
    public static Task<EmbeddedServicesResult> NotNeeded { get; } = Task.FromResult(EmbeddedServicesResult.NotNeeded);

    /// <summary>
    /// Joins (or starts) the user's services on a worker, unless the build names its own, so that
    /// the window's first frame does not wait for them. The task completes once the client's
    /// deployment settings point at the services to use; it never fails.
    /// </summary>
    public static Task<EmbeddedServicesResult> StartInBackground()
    {
        if (DeploymentSettings.IsGiven)
            return NotNeeded;
        return Task.Run(() => JoinUserServices(null, LaunchFromEnvironment()));
    }

    /// <summary>The services a window starts: the usual ports and idle time unless the environment says otherwise.</summary>
    public static UserServicesLaunch LaunchFromEnvironment() =>
        new(DefaultDataDirectory(), PortFrom(HTTP_PORT_VARIABLE, HTTP_PORT), PortFrom(VOICE_PORT_VARIABLE, VOICE_PORT),
            Environment.GetEnvironmentVariable(IDLE_STOP_VARIABLE) is { Length: > 0 } idle && int.TryParse(idle, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
                ? TimeSpan.FromSeconds(seconds)
                : DEFAULT_IDLE_STOP,
            ProcessLog.PathOf(ProcessLog.SERVICES));

    /// <summary>
    /// Joins the user's services, starting them when none run, and points the client at them.
    /// Services that could not start because their port is served by other services (a
    /// `./kelvo services` in a terminal) leave the client pointed at those.
    /// </summary>
    /// <param name="directory">The folder of the services' locks; null for the user's state folder.</param>
    public static EmbeddedServicesResult JoinUserServices(string? directory, UserServicesLaunch launch)
    {
        try
        {
            var lease = UserServices.Join(directory ?? UserServices.Directory(), launch, s_joinTimeout);
            var state = lease.State;
            DeploymentSettings.UseInstead(SettingsFor(state.HttpAuthority, state.VoiceHost, state.KeyResourcePath, state.Salt, state.VoiceCertificateFingerprint));
            Log.Info($"Local services (pid {state.Pid}): http://{state.HttpAuthority}, voice {state.VoiceHost}:{state.VoicePort}, data {state.DataDirectory}");
            return new EmbeddedServicesResult(EmbeddedServicesOutcome.Started, lease);
        }
        catch (Exception e)
        {
            // Whatever went wrong (no state folder, no process could start, none served in time),
            // the window opens all the same.
            if (launch.HttpPort != 0 && IsServed(launch.HttpPort))
            {
                DeploymentSettings.UseInstead(SettingsFor($"127.0.0.1:{launch.HttpPort}", "127.0.0.1", Path.Combine(launch.DataDirectory, "config-key.json"),
                    DeploymentSettings.Current.LoginSalt, ReadFingerprint(launch.DataDirectory)));
                Log.Info($"Local services already running on 127.0.0.1:{launch.HttpPort}; using them");
                return new EmbeddedServicesResult(EmbeddedServicesOutcome.UsingRunning);
            }
            // The window still opens; the user sees the connection errors the screens show.
            Log.Error($"Local services could not start: {e.Message}");
            return new EmbeddedServicesResult(EmbeddedServicesOutcome.Failed);
        }
    }

    /// <summary>
    /// Lets go of the services once the look for them has finished (a window closed at once may
    /// beat it); the services themselves run on for the other windows, and stop when idle.
    /// </summary>
    public static void Stop(Task<EmbeddedServicesResult> services, TimeSpan wait)
    {
        if (!services.Wait(wait))
        {
            Log.Warning("Local services still being looked for at exit; leaving them to the process exit");
            return;
        }
        services.Result.Lease?.Dispose();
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

    private static int PortFrom(string variable, int fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
            ? port
            : fallback;

    private static bool IsServed(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
