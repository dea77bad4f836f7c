using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// A local stand-in for the push-notification service: it keeps this device's push id (made
/// once), the subscription switch and the external user id in the profile's settings, shows
/// delivered notices as desktop notifications where the desktop has a notification service,
/// and hands notices the user opens to the application's handler on the main thread.
/// </summary>
internal sealed class LocalPushService(ISettingsStore settings, Action<Action> postToMainThread) : IPushService
{
    internal const string DEVICE_ID_KEY = "kelvo.push.deviceId";
    internal const string SUBSCRIBED_KEY = "kelvo.push.subscribed";
    internal const string EXTERNAL_USER_KEY = "kelvo.push.externalUserId";

    private Action<string>? _opened;

    public string? ApplicationId { get; private set; }

    public string? ExternalUserId => settings.GetString(EXTERNAL_USER_KEY);

    /// <summary>Where notices go to be shown (the desktop's notification service); false when nothing could show them.</summary>
    internal Func<string, string, bool> ShowNotification { get; set; } = (_, _) => false;

    public void Initialize(string applicationId, Action<string> notificationOpened)
    {
        ArgumentNullException.ThrowIfNull(notificationOpened);
        ApplicationId = applicationId;
        _opened = notificationOpened;
        if (settings.GetString(DEVICE_ID_KEY) is null)
            settings.SetString(DEVICE_ID_KEY, Guid.NewGuid().ToString());
        if (settings.GetString(SUBSCRIBED_KEY) is null)
            settings.SetString(SUBSCRIBED_KEY, "1");
    }

    public PushDeviceState GetDeviceState() =>
        new(settings.GetString(DEVICE_ID_KEY), settings.GetString(SUBSCRIBED_KEY) == "1");

    public void SetExternalUserId(string externalUserId)
    {
        ArgumentException.ThrowIfNullOrEmpty(externalUserId);
        settings.SetString(EXTERNAL_USER_KEY, externalUserId);
    }

    public void RemoveExternalUserId() => settings.DeleteKey(EXTERNAL_USER_KEY);

    public void DisablePush(bool disable) => settings.SetString(SUBSCRIBED_KEY, disable ? "0" : "1");

    /// <summary>A notice arrives for this device: shown on the desktop while subscribed; false when it was dropped.</summary>
    public bool Deliver(string title, string body)
    {
        if (_opened is null || !GetDeviceState().Subscribed)
        {
            Log.Info("Push notice dropped: not subscribed");
            return false;
        }
        return ShowNotification(title, body);
    }

    /// <summary>The user opened a notice: its data goes to the application's handler on the main thread.</summary>
    public void Open(string data)
    {
        if (_opened is not { } handler)
            return;
        postToMainThread(() => handler(data));
    }
}
