using Kelvo.Client.Platform;
using SDL;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The microphones and speakers of the desktop: SDL's devices, or the files that stand in for
/// them (which have nothing to choose). SDL's device added and removed events reach the SDL
/// devices here, from the window's event poll on the main thread.
/// </summary>
internal sealed class DesktopAudioDevices(IAudioCapture capture, SdlAudioOutput? sdlOutput, string speakerFileName) : IAudioDevices
{
    public IReadOnlyList<string> Microphones => capture.DeviceNames;

    public IReadOnlyList<string> Speakers => sdlOutput?.DeviceNames ?? [speakerFileName];

    public string Speaker => sdlOutput?.Speaker ?? speakerFileName;

    public bool SpeakerFellBack => sdlOutput?.FellBack ?? false;

    public event Action? Changed;

    public void UseSpeaker(string name)
    {
        if (sdlOutput is null)
            return;
        sdlOutput.UseDevice(name);
        Changed?.Invoke();
    }

    /// <summary>Main thread: SDL added or removed a device (<paramref name="recording"/> for a microphone).</summary>
    public void OnDeviceEvent(SDL_AudioDeviceID which, bool recording, bool added)
    {
        if (recording)
            (capture as SdlAudioCapture)?.OnDeviceEvent(which, added);
        else
            sdlOutput?.OnDeviceEvent(which, added);
        Changed?.Invoke();
    }
}
