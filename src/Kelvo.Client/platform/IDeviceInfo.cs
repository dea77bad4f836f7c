namespace Kelvo.Client.Platform;

/// <summary>
/// Facts about this installation that the client sends to its servers. The unique identifier
/// is generated once per profile and kept: the account digests depend on it.
/// </summary>
public interface IDeviceInfo
{
    string ApplicationVersion { get; }

    string DeviceModel { get; }

    string DeviceName { get; }

    string DeviceUniqueIdentifier { get; }

    string OperatingSystem { get; }
}

/// <summary>Fixed device facts, for tests and tools.</summary>
internal sealed record FixedDeviceInfo(
    string ApplicationVersion,
    string DeviceModel,
    string DeviceName,
    string DeviceUniqueIdentifier,
    string OperatingSystem) : IDeviceInfo;
