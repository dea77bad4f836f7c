using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Controller;

/// <summary>
/// The controller's part in the sound devices: the microphone and speakers chosen in the
/// settings, kept per profile by name, the input level the settings show, and the device test.
/// The speakers change at once; the microphone from the next recording (the next call).
/// </summary>
public sealed partial class KelvoManager
{
    /// <summary>The chosen microphone's name; empty or missing: the system default.</summary>
    public const string MICROPHONE_KEY = "AudioInputDevice";

    /// <summary>The chosen speakers' name; empty or missing: the system default.</summary>
    public const string SPEAKERS_KEY = "AudioOutputDevice";

    private const string DEVICE_TEST_TASK_KIND = "device-test";

    private readonly DeviceTest? _deviceTest;

    /// <summary>The microphones and speakers to choose between; null where there is no choice.</summary>
    public IAudioDevices? Devices => _env.Devices;

    /// <summary>The microphone's level as recorded, in a call or a device test.</summary>
    internal InputLevelFeed InputLevel { get; }

    /// <summary>How long a device test runs before it stops by itself.</summary>
    public double DeviceTestSeconds { get; set; } = 10;

    /// <summary>The microphone chosen (<see cref="IAudioDevices.SYSTEM_DEFAULT"/> unless one was).</summary>
    public string ChosenMicrophone => Settings.GetString(MICROPHONE_KEY) ?? IAudioDevices.SYSTEM_DEFAULT;

    /// <summary>The speakers chosen (<see cref="IAudioDevices.SYSTEM_DEFAULT"/> unless some were).</summary>
    public string ChosenSpeakers => Settings.GetString(SPEAKERS_KEY) ?? IAudioDevices.SYSTEM_DEFAULT;

    /// <summary>True while the device test plays the microphone back.</summary>
    public bool DeviceTestRunning => _deviceTest?.IsRunning == true;

    /// <summary>The microphone is in a call or a group's voice: no device test then.</summary>
    public bool MicrophoneInUse => MyMumbleMic?.IsRecording == true;

    /// <summary>Raised when the device test starts or stops.</summary>
    public event Action? DeviceTestChanged;

    /// <summary>Keeps the microphone for the next recording; a test running moves to it.</summary>
    public void ChooseMicrophone(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Settings.SetString(MICROPHONE_KEY, name);
        Settings.Save();
        Log.Info(name.Length == 0 ? "Microphone: the system default" : $"Microphone: '{name}'");
        if (DeviceTestRunning)
            StartDeviceTest();
    }

    /// <summary>Keeps the speakers and plays on them from now on.</summary>
    public void ChooseSpeakers(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Settings.SetString(SPEAKERS_KEY, name);
        Settings.Save();
        Log.Info(name.Length == 0 ? "Speakers: the system default" : $"Speakers: '{name}'");
        Devices?.UseSpeaker(name);
    }

    /// <summary>
    /// Plays the chosen microphone back through the chosen speakers, processed as in a call, for
    /// <see cref="DeviceTestSeconds"/>. Refused (false) while a call has the microphone.
    /// </summary>
    public bool StartDeviceTest()
    {
        if (_deviceTest is null || MicrophoneInUse || _env.Capture is not { DeviceNames: [var first, ..] } capture)
            return false;
        // The chosen microphone where the platform can be asked for any (it records from the
        // default while that one is away); else the one device there is.
        var microphone = ChosenMicrophone;
        if (first != IAudioDevices.SYSTEM_DEFAULT && !capture.DeviceNames.Contains(microphone))
            microphone = first;
        if (!_deviceTest.Start(microphone, MicrophoneProcessing.FromSettings(Settings)))
            return false;
        Host.Tasks.StartUnique(DEVICE_TEST_TASK_KIND, StopDeviceTestLater(DeviceTestSeconds));
        DeviceTestChanged?.Invoke();
        return true;
    }

    /// <summary>Ends the device test; harmless when none runs.</summary>
    public void StopDeviceTest()
    {
        if (_deviceTest is not { IsRunning: true } test)
            return;
        Host.Tasks.StopKind(DEVICE_TEST_TASK_KIND);
        test.Stop();
        DeviceTestChanged?.Invoke();
    }

    private IEnumerable<Wait> StopDeviceTestLater(double seconds)
    {
        yield return Wait.ForSeconds(seconds);
        StopDeviceTest();
    }

    /// <summary>The profile's speakers from the start on (the microphone is read when it starts).</summary>
    private void UseStoredSpeakers()
    {
        if (Devices is { } devices && ChosenSpeakers.Length > 0)
            devices.UseSpeaker(ChosenSpeakers);
    }
}
