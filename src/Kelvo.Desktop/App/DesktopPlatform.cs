using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Platform.Notifications;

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
        // A profile that has signed in has an identity to lose: a missing one is never made anew.
        DeviceInfo = new DesktopDeviceInfo(ProfileDirectory, signedIn: Settings.GetString(Kelvo.Client.Server.KelvoConnector.USER_NAME_KEY) is { Length: > 0 });
        // Files replace the sound devices when named: demos, support and the end-to-end tests.
        if (options.RoomEcho is not null || options.RoomNoiseDecibels is not null)
        {
            if (options.MicFile is null)
                throw new InvalidDataException("A simulated room (--room-echo, --room-noise) needs a microphone file (--mic-file): a real microphone is in a real room.");
            _room = new SimulatedRoom(options.RoomEcho?.DelayMilliseconds, options.RoomEcho?.GainDecibels ?? 0, options.RoomNoiseDecibels);
        }
        if (options.MicFile is { } micFile)
        {
            var file = new FileMicrophone(micFile, _room);
            AudioCapture = file;
            _disposeCapture = file;
        }
        else
        {
            var sdl = new SdlAudioCapture();
            AudioCapture = sdl;
            _disposeCapture = sdl;
        }
        if (options.SpeakerFile is { } speakerFile)
        {
            var file = new SpeakerFile(speakerFile);
            AudioOutput = file;
            _disposeOutput = file;
        }
        else
        {
            var sdl = new SdlAudioOutput();
            AudioOutput = sdl;
            _disposeOutput = sdl;
        }
        // The room hears the speakers, whichever they are.
        if (_room?.Speakers is { } speakers)
            AudioOutput.AddPlaybackTap(speakers);
        Devices = new DesktopAudioDevices(AudioCapture, AudioOutput as SdlAudioOutput, options.SpeakerFile is { } named ? Path.GetFileName(named) : "");
        var capture = AudioCapture;
        Permissions = new DesktopPermissions(() => capture.DeviceNames.Count > 0, toMainThread);
        AddressBook = new VCardAddressBook(options.ContactsFile ?? Path.Combine(ProfileDirectory, VCardAddressBook.DEFAULT_FILE_NAME), toMainThread);
        NoticeBus = NotificationBus.Open(Kelvo.Desktop.Window.DesktopWindow.APP_NAME);
        var bus = NoticeBus;
        Push = new LocalPushService(Settings, toMainThread)
        {
            ShowNotification = (title, body) =>
            {
                _ = bus.NotifyAsync(0, title, body, [], urgent: false);
                return !bus.Ready.IsCompleted || bus.Ready.Result;
            },
        };
        Sound = new KelvoSound(AudioOutput);
        PlaybackFilters = new PlaybackFilterFile(options.ConfigHome, new Kelvo.Client.Audio.Filters.PlaybackFilterSettings());
        PlaybackFilters.Load();
    }

    /// <summary>The playback filters every speaker is heard through, and the file they are tuned in.</summary>
    public PlaybackFilterFile PlaybackFilters { get; }

    public string ProfileDirectory { get; }

    public FileSettingsStore Settings { get; }

    public DesktopDeviceInfo DeviceInfo { get; }

    private readonly IDisposable _disposeCapture;
    private readonly IDisposable _disposeOutput;

    public IAudioCapture AudioCapture { get; }

    public IAudioOutput AudioOutput { get; }

    /// <summary>What the user chooses between in the settings, and where SDL's hot-plug events go.</summary>
    public DesktopAudioDevices Devices { get; }

    private readonly SimulatedRoom? _room;

    public IPermissions Permissions { get; }

    public VCardAddressBook AddressBook { get; }

    public LocalPushService Push { get; }

    /// <summary>The desktop's notification service on the session bus (nothing shows where there is none).</summary>
    public NotificationBus NoticeBus { get; }

    public KelvoSound Sound { get; }

    public void Dispose()
    {
        PlaybackFilters.Dispose();
        NoticeBus.Dispose();
        Sound.Dispose();
        _disposeOutput.Dispose();
        _disposeCapture.Dispose();
        _room?.Dispose();
    }
}
