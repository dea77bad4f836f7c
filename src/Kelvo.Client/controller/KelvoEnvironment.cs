using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Controller;

/// <summary>
/// Everything the application controller is built from: the host's frame loop and its one
/// main-thread queue, the platform's facilities, the overlays, the view tree the screens go into,
/// and the deployment settings. The desktop fills it from the window and the profile; tests fill
/// it with a headless loop and real services on loopback.
/// </summary>
public sealed record KelvoEnvironment
{
    /// <summary>The frame loop; its main-thread queue is the one every client hands its notices to.</summary>
    public required IAppHost Host { get; init; }


    public required ISettingsStore Settings { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required IPermissions Permissions { get; init; }

    public required IAddressBook AddressBook { get; init; }

    public required IPushService Push { get; init; }

    /// <summary>The microphone; null where there is none (the voice client then sends nothing).</summary>
    public IAudioCapture? Capture { get; init; }

    public required IAudioOutput Output { get; init; }

    /// <summary>The microphones and speakers the settings choose between; null where there is no choice.</summary>
    public IAudioDevices? Devices { get; init; }

    public KelvoSound? Sound { get; init; }

    /// <summary>Brings the window to the user's attention (an incoming call); null where there is nothing to raise.</summary>
    public IUserAttention? Attention { get; init; }

    /// <summary>Opens the links in chat lines with the desktop's handler; null where links cannot be opened.</summary>
    public IUrlOpener? Links { get; init; }

    /// <summary>Announces lines that arrive while the user is elsewhere; null where the desktop has no notices.</summary>
    public IDesktopNotices? Notices { get; init; }

    /// <summary>The echo and low-pass every speaker is heard through (off unless tuned on).</summary>
    public Kelvo.Client.Audio.Filters.PlaybackFilterSettings PlaybackFilters { get; init; } = new();

    /// <summary>Voice goes through the control channel only, never by UDP (support, and measuring the tunnel).</summary>
    public bool ForceVoiceTunnel { get; init; }

    public required LoadingManager Loading { get; init; }

    public required FlashMessageManager Flash { get; init; }

    /// <summary>The root the screens are added to (below the overlays).</summary>
    public required ViewElement ScreenRoot { get; init; }

    public required ViewTheme Theme { get; init; }

    /// <summary>
    /// The deployment settings in force, read when they are needed: a desktop that starts the local
    /// services points them at those services only once they are up.
    /// </summary>
    public required Func<DeploymentSettings> Deployment { get; init; }

    internal PhraseTable Phrases { get; init; } = PhraseTable.Instance;

    /// <summary>
    /// Where a Kelvo that runs the local services finds the one-time codes it sent (the development
    /// SMS outbox); null with real servers, where nothing of it shows.
    /// </summary>
    public Func<ILocalCodeInbox?>? LocalCodeInbox { get; init; }
}
