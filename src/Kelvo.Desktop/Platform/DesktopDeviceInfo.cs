/*
 * Gathers the facts about the installation once, in the constructor, so each property is fixed
 * afterwards and reading it touches no disk. Three static helpers do the work: one loads or
 * creates the identifier file, one reads assembly metadata, one looks up the machine's product
 * name. Only the identifier is stored; the rest is found afresh on each construction.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Facts about this installation. The unique identifier is made once per profile (128 random
/// bits, hex) and kept in the profile's directory: the account digests are computed with it, so
/// it must never change under a signed-in user.
/// </summary>
internal sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string ID_FILE_NAME = "device-id";

    public DesktopDeviceInfo(string profileDirectory)
    {
        DeviceUniqueIdentifier = LoadOrCreateId(Path.Combine(profileDirectory, ID_FILE_NAME));
        ApplicationVersion = Version();
        DeviceModel = Model();
        DeviceName = Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
    }

    public string ApplicationVersion { get; }

    public string DeviceModel { get; }

    public string DeviceName { get; }

    public string DeviceUniqueIdentifier { get; }

    public string OperatingSystem { get; }

    private static string LoadOrCreateId(string path)
    {
        var existing = AtomicFile.ReadAllText(path)?.Trim();
        // 16 bytes make 32 hex digits; either letter case passes and is returned as stored. A null
        // read skips the warning below.
        if (existing is { Length: 32 } && existing.All(Uri.IsHexDigit))
            return existing;
        if (existing is not null)
            Log.Warning($"Device identifier file {path} is damaged; making a new identifier");
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        AtomicFile.WriteAllText(path, id);
        return id;
    }

    private static string Version()
    {
        var v = typeof(DesktopDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = v.IndexOf('+');
        // Build metadata is cut off: "1.4.0+abc" gives "1.4.0". A plus at index 0 is kept, so the
        // result isn't empty.
        return plus > 0 ? v[..plus] : v;
    }

    private static string Model()
    {
        try
        {
            // Linux exposes the product name here; where it is missing, blank or unreadable, the
            // architecture serves, as in "Desktop X64".
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } name)
                return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }
}
