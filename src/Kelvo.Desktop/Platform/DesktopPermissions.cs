using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Run-time permissions on the desktop: granted, as a desktop program has them, except the
/// microphone while there is no capture device. Answers to requests come on the main thread in
/// the next frame, as a phone's permission dialog answers later.
/// </summary>
internal sealed class DesktopPermissions(Func<bool> hasCaptureDevice, Action<Action> postToMainThread) : IPermissions
{
    public bool HasUserAuthorizedPermission(string permission)
    {
        switch (permission)
        {
            case IPermissions.RECORD_AUDIO:
                return hasCaptureDevice();
            case IPermissions.READ_CONTACTS:
            case IPermissions.READ_PHONE_STATE:
                return true;
            default:
                Log.Warning($"Unknown permission asked for: {permission}");
                return false;
        }
    }

    public void RequestUserPermission(string permission, Action<string> granted, Action<string> denied)
    {
        ArgumentNullException.ThrowIfNull(granted);
        ArgumentNullException.ThrowIfNull(denied);
        var ok = HasUserAuthorizedPermission(permission);
        postToMainThread(() => (ok ? granted : denied)(permission));
    }
}
