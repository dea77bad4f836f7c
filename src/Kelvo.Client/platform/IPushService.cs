namespace Kelvo.Client.Platform;

/// <summary>Subscription state of this device with the push-notification service.</summary>
public sealed record PushDeviceState(string? DeviceId, bool Subscribed);

/// <summary>
/// The push-notification service client: a device id, a subscription switch and an external
/// user id, and a handler for notifications the user opened.
/// </summary>
public interface IPushService
{
    void Initialize(string applicationId, Action<string> notificationOpened);

    PushDeviceState GetDeviceState();

    void SetExternalUserId(string externalUserId);

    void RemoveExternalUserId();

    /// <summary>True stops notices reaching this device.</summary>
    void DisablePush(bool disable);
}
