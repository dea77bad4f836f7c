namespace Kelvo.Desktop.Platform;

/// <summary>
/// The profile's device identity can be read from neither its file nor its copy. The account is
/// bound to that identity: a new one would not sign in. The message tells the user what to do.
/// </summary>
internal sealed class DeviceIdentityLostException(string path, string copyPath) : IOException(
    $"this profile's device identity is lost: neither {path} nor its copy {copyPath} holds it, and the account of this profile is bound to it. " +
    "Restore either file from a backup to keep signing in; Kelvo does not make a new identity here, as the account would not know it.")
{
    public string Path { get; } = path;
}
