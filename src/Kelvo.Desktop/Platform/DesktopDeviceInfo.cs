using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Facts about this installation. The unique identifier is made once per profile (128 random
/// bits, hex) and kept in the profile's directory: the account digests are computed with it, so
/// it must never change under a signed-in user. It is written atomically, twice: "device-id" and
/// its kept copy "device-id.copy". A damaged or missing file is restored from the other; when
/// neither reads, or both are gone from a profile that has signed in, the identity is lost and
/// the start stops with <see cref="DeviceIdentityLostException"/> rather than making a new one,
/// which the services would not know (its log-in answers -53, its registration -8).
/// </summary>
internal sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string ID_FILE_NAME = "device-id";
    public const string COPY_SUFFIX = ".copy";

    /// <param name="profileDirectory">The profile's folder.</param>
    /// <param name="signedIn">Whether the profile has signed in before (a user name is stored): then a missing identity is a lost one.</param>
    public DesktopDeviceInfo(string profileDirectory, bool signedIn = false)
    {
        DeviceUniqueIdentifier = LoadOrCreateId(Path.Combine(profileDirectory, ID_FILE_NAME), signedIn);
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

    private static string LoadOrCreateId(string path, bool signedIn)
    {
        var copyPath = path + COPY_SUFFIX;
        var id = ReadId(path, out var idExists);
        var copy = ReadId(copyPath, out var copyExists);
        if (id is not null)
        {
            if (copy != id)
            {
                if (copyExists)
                    Log.Warning($"Device identifier copy {copyPath} is damaged; writing it again");
                AtomicFile.WriteAllText(copyPath, id);
            }
            return id;
        }
        if (copy is not null)
        {
            Log.Warning($"Device identifier file {path} is {(idExists ? "damaged" : "missing")}; restored from its copy");
            AtomicFile.WriteAllText(path, copy);
            return copy;
        }
        if (idExists || copyExists || signedIn)
            throw new DeviceIdentityLostException(path, copyPath);
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        AtomicFile.WriteAllText(path, id);
        AtomicFile.WriteAllText(copyPath, id);
        return id;
    }

    /// <summary>The identifier in the file, or null when it is missing or does not hold one.</summary>
    private static string? ReadId(string path, out bool exists)
    {
        string? text;
        try
        {
            text = AtomicFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device identifier file {path} cannot be read: {e.Message}");
            exists = true;
            return null;
        }
        exists = text is not null;
        var trimmed = text?.Trim();
        return trimmed is { Length: 32 } && trimmed.All(Uri.IsHexDigit) ? trimmed : null;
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
