namespace Kelvo.Client.Platform;

/// <summary>
/// Run-time permissions by their Android names, which the screens use as they stand.
/// The desktop grants them, except the microphone when there is no capture device.
/// </summary>
public interface IPermissions
{
    public const string RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string READ_CONTACTS = "android.permission.READ_CONTACTS";
    public const string READ_PHONE_STATE = "android.permission.READ_PHONE_STATE";

    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks for a permission; exactly one of the callbacks runs, on the main thread.</summary>
    void RequestUserPermission(string permission, Action<string> granted, Action<string> denied);
}
