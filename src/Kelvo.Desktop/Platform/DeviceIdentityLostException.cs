namespace Kelvo.Desktop.Platform;

/// <summary>
/// The profile's device identity can be read from neither its file nor its copy. The account is
/// bound to that identity: a new one would not sign in. The message tells the user what to do.
/// </summary>
internal sealed class DeviceIdentityLostException(string path, string copyPath) : IOException(
    $"this profile's device identity is lost: neither {path} nor its copy {copyPath} holds it, and the account is bound to it. " +
    "Restore either file from a backup to keep signing in. Otherwise start a new profile (--profile NAME) and register the number there: " +
    "a one-time code sent to the number proves it is yours and moves the account to the new profile.")
{
    public string Path { get; } = path;
}
