using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The settings' sound devices in a real kelvo child on SDL's disk driver (its one microphone
/// reads a file, its one speaker writes one): the lists with the system default first, a choice
/// that holds across a restart, the test that plays the microphone back and shows its level and
/// stops when the page is left, and the chosen speakers unplugged (SDL's own device event) and
/// plugged in again. With KELVO_SCREENSHOTS set it shoots the section in both languages.
/// </summary>
public sealed class DeviceSettingsEndToEndTests
{
    private const string DEVICES = "Main/PanelSetting/Mask/Content/Devices";
    private const string DISK_MICROPHONE = "System audio recording device";
    private const string DISK_SPEAKERS = "System audio playback device";

    [Fact]
    public async Task A_chosen_microphone_and_speakers_are_listed_tested_kept_and_survive_an_unplug()
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        var audio = Path.Combine(home.Root, "audio");
        Directory.CreateDirectory(audio);
        // The disk driver reads in the format asked for, raised to 44.1 kHz (float mono here): a
        // minute of a 440 Hz tone at half scale.
        var tone = new float[44100 * 60];
        for (var i = 0; i < tone.Length; i++)
            tone[i] = 0.5f * (float)Math.Sin(2 * Math.PI * 440 * i / 44100);
        File.WriteAllBytes(Path.Combine(audio, "in.raw"), MemoryMarshal.AsBytes(tone.AsSpan()).ToArray());
        var start = new KelvoStartInfo
        {
            Profile = "mai",
            Services = services,
            Home = home,
            Environment = new Dictionary<string, string?>
            {
                ["SDL_AUDIO_DRIVER"] = "disk",
                ["SDL_AUDIO_DISK_INPUT_FILE"] = Path.Combine(audio, "in.raw"),
                ["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(audio, "out.raw"),
            },
        };

        using (var kelvo = KelvoProcess.Start(start))
        {
            ApplicationAutomationTests.SignUp(kelvo, services);
            ConversationEndToEndTests.WaitForLists(kelvo);
            OpenDevices(kelvo);
            Assert.Equal([("System default", true), (DISK_MICROPHONE, false)], Rows(kelvo, "Microphones"));
            Assert.Equal([("System default", true), (DISK_SPEAKERS, false)], Rows(kelvo, "Speakers"));
            Assert.Equal("System default", kelvo.Get(DEVICES + "/Microphone/TxtCurrent").Text);

            // The disk devices, chosen: one switch on per list, the header naming it.
            Tap(kelvo, "Microphones/Device1/TgDevice");
            Tap(kelvo, "Speakers/Device1/TgDevice");
            kelvo.WaitUntil(() => Rows(kelvo, "Speakers").SequenceEqual([("System default", false), (DISK_SPEAKERS, true)]), "the disk speakers chosen");
            Assert.Equal([("System default", false), (DISK_MICROPHONE, true)], Rows(kelvo, "Microphones"));
            Assert.Equal(DISK_SPEAKERS, kelvo.Get(DEVICES + "/Speaker/TxtCurrent").Text);
            // The switch that is on cannot be turned off: there is always a device.
            Tap(kelvo, "Speakers/Device1/TgDevice");
            Assert.True(kelvo.Get(DEVICES + "/Speakers/Device1/TgDevice").On);

            // The test: the chosen microphone plays back, its level shows; leaving the page stops it.
            Assert.Equal("", kelvo.Get(DEVICES + "/Level/TxtLevel").Text);
            Tap(kelvo, "Test/BtnTest");
            kelvo.WaitUntil(() => kelvo.Get(DEVICES + "/Test/BtnTest").Text == "Stop", "the test running");
            kelvo.WaitUntil(() => Decibels(kelvo) > -20, "the tone's level on the meter");
            Assert.Contains($"Recording from '{DISK_MICROPHONE}'", kelvo.Output, StringComparison.Ordinal);
            Shoot(kelvo, "settings-devices.en");
            kelvo.Click("Main/PanelSetting/Header/BtnBack");
            kelvo.WaitUntil(() => kelvo.Output.Contains("Device test stopped", StringComparison.Ordinal), "the test to stop with the page");

            // The chosen speakers unplugged: the sound moves to the default, the choice stays and
            // comes back with the device.
            OpenDevices(kelvo);
            Assert.Equal("Test", kelvo.Get(DEVICES + "/Test/BtnTest").Text);
            Assert.Equal("", kelvo.Get(DEVICES + "/Level/TxtLevel").Text);
            AudioDevice(kelvo, "removed", recording: false, DISK_SPEAKERS);
            kelvo.WaitUntil(() => kelvo.Get(DEVICES + "/Speaker/TxtCurrent").Text == "System default", "the default playing");
            Assert.Contains($"The speakers '{DISK_SPEAKERS}' were removed; playing on the system default", kelvo.Output, StringComparison.Ordinal);
            Assert.True(kelvo.Get(DEVICES + "/Speakers/Device1/TgDevice").On);
            AudioDevice(kelvo, "added", recording: false, DISK_SPEAKERS);
            kelvo.WaitUntil(() => kelvo.Get(DEVICES + "/Speaker/TxtCurrent").Text == DISK_SPEAKERS, "the chosen speakers back");

        }

        // The next start of the profile, now in Vietnamese: both choices hold, and the speakers
        // are in use from the start.
        var stored = new Kelvo.Desktop.Platform.FileSettingsStore(Kelvo.Desktop.Platform.ProfileDirectory.For("mai", home.ConfigHome));
        stored.SetString("UserLanguage", "Vietnamese");
        stored.Save();
        using (var kelvo = KelvoProcess.Start(start))
        {
            ConversationEndToEndTests.WaitForLists(kelvo);
            kelvo.WaitUntil(() => kelvo.Output.Contains($"Audio output moved to '{DISK_SPEAKERS}'", StringComparison.Ordinal), "the kept speakers at start");
            OpenDevices(kelvo);
            Assert.Equal([("Mặc định của hệ thống", false), (DISK_MICROPHONE, true)], Rows(kelvo, "Microphones"));
            Assert.Equal([("Mặc định của hệ thống", false), (DISK_SPEAKERS, true)], Rows(kelvo, "Speakers"));
            Tap(kelvo, "Test/BtnTest");
            kelvo.WaitUntil(() => kelvo.Get(DEVICES + "/Test/BtnTest").Text == "Dừng", "the test running");
            kelvo.WaitUntil(() => Decibels(kelvo) > -20, "the tone's level on the meter");
            Shoot(kelvo, "settings-devices.vi");
            Tap(kelvo, "Test/BtnTest");
            kelvo.WaitUntil(() => kelvo.Get(DEVICES + "/Test/BtnTest").Text == "Thử", "the test stopped by its button");
        }
    }

    [Fact]
    public async Task Chosen_devices_that_are_not_plugged_in_stay_chosen_marked_and_without_a_microphone_there_is_no_test()
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        // The dummy driver: speakers, no microphone at all.
        var start = new KelvoStartInfo { Profile = "mai", Services = services, Home = home };
        using (var kelvo = KelvoProcess.Start(start))
        {
            ApplicationAutomationTests.SignUp(kelvo, services);
            ConversationEndToEndTests.WaitForLists(kelvo);
        }
        var stored = new Kelvo.Desktop.Platform.FileSettingsStore(home.ProfileDirectory("mai"));
        stored.SetString("AudioOutputDevice", "USB Headset");
        stored.SetString("AudioInputDevice", "USB Headset");
        stored.Save();
        using (var kelvo = KelvoProcess.Start(start))
        {
            ConversationEndToEndTests.WaitForLists(kelvo);
            OpenDevices(kelvo);
            Assert.Equal([("System default", false), ("USB Headset (not connected)", true)], Rows(kelvo, "Speakers"));
            Assert.Equal("System default", kelvo.Get(DEVICES + "/Speaker/TxtCurrent").Text);
            Assert.Empty(Rows(kelvo, "Microphones"));
            Assert.Equal("No microphone found", kelvo.Get(DEVICES + "/Microphone/TxtCurrent").Text);
            Assert.False(kelvo.Get(DEVICES + "/Test/BtnTest").Interactable);
            Assert.Contains("No speakers named 'USB Headset'; playing on the system default until they are plugged in", kelvo.Output, StringComparison.Ordinal);

            // The default chosen: the missing one's row goes.
            Tap(kelvo, "Speakers/Device0/TgDevice");
            kelvo.WaitUntil(() => Rows(kelvo, "Speakers").SequenceEqual([("System default", true)]), "the default alone, chosen");
        }
    }

    /// <summary>Opens the settings from the menu and scrolls its devices into view.</summary>
    private static void OpenDevices(KelvoProcess kelvo)
    {
        if (!kelvo.Get("Main/PanelSetting").Visible)
        {
            ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/Header/BtnMenu");
            ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/PanelMenu/Container/Content/BtnSetting");
            kelvo.WaitUntil(() => kelvo.Get("Main/PanelSetting").Visible, "the settings");
        }
        var mask = Rect(kelvo, "Main/PanelSetting/Mask");
        kelvo.WaitUntil(() =>
        {
            var test = Rect(kelvo, DEVICES + "/Test/BtnTest");
            if (test.Y + test.Height <= mask.Y + mask.Height)
                return true;
            kelvo.Request(JsonSerializer.Serialize(new { cmd = "pointer", action = "wheel", x = mask.X + mask.Width / 2, y = mask.Y + mask.Height / 2, dy = -3 }));
            return false;
        }, "the devices in view");
    }

    private static void Tap(KelvoProcess kelvo, string path) => ConversationEndToEndTests.Tap(kelvo, DEVICES + "/" + path);

    /// <summary>Each shown row of a device list: its name and whether its switch is on.</summary>
    private static List<(string, bool)> Rows(KelvoProcess kelvo, string list) =>
        [.. kelvo.Children(DEVICES + "/" + list).Where(c => c.Visible && c.Name.StartsWith("Device", StringComparison.Ordinal))
            .Select(c => (kelvo.Get(c.Path + "/TxtName").Text ?? "", kelvo.Get(c.Path + "/TgDevice").On == true))];

    private static double Decibels(KelvoProcess kelvo) =>
        kelvo.Get(DEVICES + "/Level/TxtLevel").Text is { Length: > 3 } text ? double.Parse(text[..^3], System.Globalization.CultureInfo.InvariantCulture) : double.NegativeInfinity;

    private static void AudioDevice(KelvoProcess kelvo, string change, bool recording, string name) =>
        kelvo.Request(JsonSerializer.Serialize(new { cmd = "audiodevice", @event = change, recording, name }));

    private static (double X, double Y, double Width, double Height) Rect(KelvoProcess kelvo, string path)
    {
        var r = kelvo.Request(JsonSerializer.Serialize(new { cmd = "rect", path }));
        return (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(), r.GetProperty("height").GetDouble());
    }

    private static void Shoot(KelvoProcess kelvo, string name)
    {
        if (Environment.GetEnvironmentVariable("KELVO_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        kelvo.Screenshot(Path.Combine(Path.GetFullPath(folder), name + ".png"));
    }
}
