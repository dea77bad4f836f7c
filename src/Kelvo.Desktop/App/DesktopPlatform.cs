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
    public DesktopPlatform(AppOptions options)
    {
        ProfileDirectory = Platform.ProfileDirectory.For(options.Profile, options.ConfigHome);
        Settings = new FileSettingsStore(ProfileDirectory);
        DeviceInfo = new DesktopDeviceInfo(ProfileDirectory);
        AudioCapture = new SdlAudioCapture();
        AudioOutput = new SdlAudioOutput();
        Permissions = new DesktopPermissions(() => AudioCapture.HasDevice, MainThread.Post);
        AddressBook = new VCardAddressBook(options.ContactsFile ?? Path.Combine(ProfileDirectory, VCardAddressBook.DEFAULT_FILE_NAME), MainThread.Post);
        Push = new LocalPushService(Settings, MainThread.Post);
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
