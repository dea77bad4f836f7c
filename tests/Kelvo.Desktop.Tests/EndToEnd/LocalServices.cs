using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Client.Server;
using Kelvo.Services;
using Kelvo.Wire.Config;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The local services running in the test process on free loopback ports over a temporary data
/// directory, and the deployment file (KELVO_DEPLOYMENT) that points a kelvo child at them, as
/// the desktop's embedded services point the client at themselves. The test process's own
/// deployment settings are left alone. Dispose to stop them and remove their data.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private static readonly JsonSerializerOptions s_json = new() { Converters = { new JsonStringEnumConverter() }, WriteIndented = true };

    private LocalServices(KelvoServicesHost host, string directory)
    {
        Host = host;
        Directory = directory;
        DeploymentFile = Path.Combine(directory, DeploymentSettings.FILE_NAME);
        File.WriteAllText(DeploymentFile, JsonSerializer.Serialize(SettingsFor(host), s_json));
    }

    public KelvoServicesHost Host { get; }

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
            return new LocalServices(await KelvoServicesHost.StartAsync(options), directory);
        }
        catch
        {
            System.IO.Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    /// <summary>The latest one-time code the development SMS gateway sent to <paramref name="username"/>, or null.</summary>
    public string? LastCode(string username)
    {
        string? code = null;
        foreach (var (to, sent) in Outbox())
        {
            if (to == username)
                code = sent;
        }
        return code;
    }

    /// <summary>Every message of the SMS outbox, oldest first: the number it went to and its code.</summary>
    public IReadOnlyList<(string To, string Code)> Outbox()
    {
        var entries = new List<(string, string)>();
        if (!File.Exists(Host.SmsOutboxPath))
            return entries;
        using var stream = new FileStream(Host.SmsOutboxPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            try
            {
                using var entry = JsonDocument.Parse(line);
                if (entry.RootElement.TryGetProperty("To", out var to) && entry.RootElement.TryGetProperty("Code", out var code))
                    entries.Add((to.GetString() ?? "", code.GetString() ?? ""));
            }
            catch (JsonException)
            {
                // A line being written as we read.
            }
        }
        return entries;
    }

    public async ValueTask DisposeAsync()
    {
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

    // What EmbeddedServices gives the client for services it runs itself.
    private static DeploymentSettings SettingsFor(KelvoServicesHost host)
    {
        var authority = new Uri(host.BaseUrl).Authority;
        return new DeploymentSettings
        {
            ConfigType = EConfigType.Real,
            ConfigHost = authority,
            ConfigKeyResource = host.KeyResourcePath,
            DevApiHost = authority,
            DevChatHost = authority,
            DevVoiceAddress = host.PublicHost,
            LoginSalt = host.Salt,
            VoiceCertificatePin = host.VoiceCertificateFingerprint is { Length: > 0 } pin ? pin : null,
        };
    }
}
