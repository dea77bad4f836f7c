using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Desktop.Platform;

namespace Kelvo.Desktop.App;

/// <summary>
/// The desktop's platform facilities for one profile: settings, device facts, permissions, the
/// address book, the push stand-in, the microphone, the audio output and the call sounds.
/// </summary>
internal sealed class DesktopPlatform : IDisposable
{
    /// <param name="options">The profile and the contacts file.</param>
    /// <param name="toMainThread">The host's main-thread queue, through which permission answers, the address book and opened notices report.</param>
    public DesktopPlatform(AppOptions options, Action<Action> toMainThread)
    {
        ArgumentNullException.ThrowIfNull(toMainThread);
        ProfileDirectory = Platform.ProfileDirectory.For(options.Profile, options.ConfigHome);
        Settings = new FileSettingsStore(ProfileDirectory);
        DeviceInfo = new DesktopDeviceInfo(ProfileDirectory);
        AudioCapture = new SdlAudioCapture();
        AudioOutput = new SdlAudioOutput();
        Permissions = new DesktopPermissions(() => AudioCapture.HasDevice, toMainThread);
        AddressBook = new VCardAddressBook(options.ContactsFile ?? Path.Combine(ProfileDirectory, VCardAddressBook.DEFAULT_FILE_NAME), toMainThread);
        Push = new LocalPushService(Settings, toMainThread);
        Sound = new KelvoSound(AudioOutput);
    }

    public string ProfileDirectory { get; }

    public FileSettingsStore Settings { get; }

    public DesktopDeviceInfo DeviceInfo { get; }

    public SdlAudioCapture AudioCapture { get; }

    public SdlAudioOutput AudioOutput { get; }

    public IPermissions Permissions { get; }

    public VCardAddressBook AddressBook { get; }

    public LocalPushService Push { get; }

    public KelvoSound Sound { get; }

    public void Dispose()
    {
        Sound.Dispose();
        AudioOutput.Dispose();
        AudioCapture.Dispose();
    }
}
