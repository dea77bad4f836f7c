using System.Text.Json;
using Kelvo.Desktop.Platform;

namespace Kelvo.Desktop.App;

/// <summary>
/// Where the user's running services are and what a client must be given to use them: written
/// by the services process once it serves (services.json in the state folder), read by every
/// window. No secret is in it: the configuration key stays in its own file, named here by path.
/// </summary>
internal sealed record UserServicesState(
    int Pid,
    string HttpAuthority,
    string VoiceHost,
    int VoicePort,
    string VoiceCertificateFingerprint,
    string KeyResourcePath,
    string Salt,
    string DataDirectory)
{
    public const string FILE_NAME = "services.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    public void Write(string path) => AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, s_json));

    /// <summary>The state in the file, or null when there is none or it does not read (a writer never leaves half a file).</summary>
    public static UserServicesState? Read(string path)
    {
        try
        {
            var text = File.Exists(path) ? File.ReadAllText(path) : null;
            return text is null ? null : JsonSerializer.Deserialize<UserServicesState>(text, s_json) is { Pid: > 0, HttpAuthority.Length: > 0 } state ? state : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
