namespace Kelvo.Client.Platform;

/// <summary>
/// The sound devices a user can choose between, as the platform sees them right now. Names are
/// what the system calls the devices (ids change from one start to the next, names do not), and
/// <see cref="SYSTEM_DEFAULT"/> is the system's default device, which follows the system's own
/// choice. A chosen device that goes away is replaced by the default without a break in what
/// plays or records; when a device of the chosen name comes back it is used again.
/// </summary>
public interface IAudioDevices
{
    /// <summary>Main thread. Microphones, the system default first; empty where there is no microphone at all.</summary>
    IReadOnlyList<string> Microphones { get; }

    /// <summary>Main thread. Speakers, the system default first.</summary>
    IReadOnlyList<string> Speakers { get; }

    /// <summary>Main thread. The speakers asked for (<see cref="SYSTEM_DEFAULT"/> unless one was chosen).</summary>
    string Speaker { get; }

    /// <summary>Main thread. True while the speakers asked for are missing and the default plays instead.</summary>
    bool SpeakerFellBack { get; }

    /// <summary>
    /// Main thread. Moves every sound that plays to <paramref name="name"/> at once (the default
    /// when no device has that name, until one has).
    /// </summary>
    void UseSpeaker(string name);

    /// <summary>Main thread. A device came or went, or the speakers in use changed.</summary>
    event Action? Changed;

    /// <summary>The name that stands for the system's default device.</summary>
    public const string SYSTEM_DEFAULT = "";
}
