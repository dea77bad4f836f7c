using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Client.Server;
using Kelvo.Desktop.App;
using Kelvo.Services;
using Kelvo.Services.Sms;
using Kelvo.TestSupport.Network;
using Kelvo.Wire.Config;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The local services running in the test process on free loopback ports over a temporary data
/// directory, and the deployment file (KELVO_DEPLOYMENT) that points a kelvo child at them, as
/// the desktop's embedded services point the client at themselves (the SMS outbox included, so
/// the activation page offers its code). The test process's own deployment settings are left
/// alone. Dispose to stop them and remove their data.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private static readonly JsonSerializerOptions s_json = new() { Converters = { new JsonStringEnumConverter() }, WriteIndented = true };

    private readonly KelvoServicesOptions _options;
    private readonly List<PortHold> _held = [];

    private LocalServices(KelvoServicesHost host, string directory, KelvoServicesOptions options)
    {
        Host = host;
        _options = options;
        Directory = directory;
        DeploymentFile = Path.Combine(directory, DeploymentSettings.FILE_NAME);
        File.WriteAllText(DeploymentFile, JsonSerializer.Serialize(EmbeddedServices.SettingsFor(host), s_json));
    }

    public KelvoServicesHost Host { get; private set; }

    /// <summary>Holds the services' data and the deployment file.</summary>
    public string Directory { get; }

    public string DeploymentFile { get; }

    /// <summary>Starts the services (voice server included unless <paramref name="configure"/> says otherwise).</summary>
    public static async Task<LocalServices> StartAsync(Action<KelvoServicesOptions>? configure = null)
    {
        var directory = System.IO.Directory.CreateTempSubdirectory("kelvo-e2e-services-").FullName;
        try
        {
            var options = new KelvoServicesOptions { DataDirectory = Path.Combine(directory, "data"), HttpPort = 0, VoicePort = 0 };
            configure?.Invoke(options);
            return new LocalServices(await KelvoServicesHost.StartAsync(options), directory, options);
        }
        catch
        {
            System.IO.Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    /// <summary>The latest one-time code the development SMS gateway sent to <paramref name="username"/>, or null.</summary>
    public string? LastCode(string username) => SmsOutbox.LatestCode(Host.SmsOutboxPath, username);

    /// <summary>Every message of the SMS outbox, oldest first.</summary>
    public IReadOnlyList<SmsOutboxEntry> Outbox() => SmsOutbox.Read(Host.SmsOutboxPath);

    /// <summary>
    /// Stops the services; their data stays for <see cref="StartAgainAsync"/>, and their ports are
    /// held meanwhile, so nothing else on the machine is given them.
    /// </summary>
    public async Task StopAsync()
    {
        await Host.DisposeAsync();
        _held.Add(PortHold.Take(Host.HttpPort, udpToo: false));
        if (Host.VoicePort != 0)
            _held.Add(PortHold.Take(Host.VoicePort, udpToo: true));
    }

    /// <summary>Starts the stopped services again over the same data and on the same ports, so their clients come back to them.</summary>
    public async Task StartAgainAsync()
    {
        _options.HttpPort = Host.HttpPort;
        _options.VoicePort = Host.VoicePort;
        ReleasePorts();
        Host = await KelvoServicesHost.StartAsync(_options);
    }

    private void ReleasePorts()
    {
        foreach (var hold in _held)
            hold.Dispose();
        _held.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        ReleasePorts();
        await Host.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A deployment file for a child that must reach no servers at all (it names a closed loopback port).</summary>
    public static void WriteNoServersDeployment(string file)
    {
        const string NOWHERE = "127.0.0.1:1";
        var settings = new DeploymentSettings { ConfigType = EConfigType.Alpha, ConfigHost = NOWHERE, DevApiHost = NOWHERE, DevChatHost = NOWHERE };
        File.WriteAllText(file, JsonSerializer.Serialize(settings, s_json));
    }
}
