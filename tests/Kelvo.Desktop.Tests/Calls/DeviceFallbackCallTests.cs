using System.Runtime.InteropServices;
using System.Text.Json;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Controller;
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>
/// A call in which one side's chosen microphone and speakers are unplugged: An on files, Bình on
/// SDL's disk driver with its devices chosen in his settings. SDL's removed events move Bình to
/// the default devices and the call goes on, An hearing him throughout.
/// </summary>
[Collection(CallsCollection.NAME)]
public sealed class DeviceFallbackCallTests
{
    private const string DISK_MICROPHONE = "System audio recording device";
    private const string DISK_SPEAKERS = "System audio playback device";
    private const int BINH_TONE = 660;

    [Fact]
    public async Task The_chosen_microphone_and_speakers_unplugged_mid_call_give_way_to_the_default_and_the_call_goes_on()
    {
        await using var services = await LocalServices.StartAsync();
        using var rest = new RestAccounts(services.Host);
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000021", 440, 44100);
        using var binh = await CallParty.SignUpAsync(rest, "Bình", "84913000022", BINH_TONE, 44100);
        await CallEndToEndTests.Acquaint(rest, an, binh);
        // Bình's microphone says a steady tone (float mono at 44.1 kHz, what the disk driver reads
        // for the format asked for); the suppressor would learn a steady tone as noise, so it is off.
        var diskIn = Path.Combine(binh.Home.Root, "disk-in.raw");
        var tone = new float[44100 * 60];
        for (var i = 0; i < tone.Length; i++)
            tone[i] = 0.4f * (float)Math.Sin(2 * Math.PI * BINH_TONE * i / 44100);
        File.WriteAllBytes(diskIn, MemoryMarshal.AsBytes(tone.AsSpan()).ToArray());
        binh.Setting(KelvoManager.MICROPHONE_KEY, DISK_MICROPHONE);
        binh.Setting(KelvoManager.SPEAKERS_KEY, DISK_SPEAKERS);
        binh.Setting(MicrophoneProcessing.NOISE_SUPPRESSION_KEY, "0");
        an.Start(services);
        binh.StartOnSdl(services, new Dictionary<string, string?>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_INPUT_FILE"] = diskIn,
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = Path.Combine(binh.Home.Root, "disk-out.raw"),
        });
        Assert.Contains($"Audio output moved to '{DISK_SPEAKERS}'", binh.Process.Output, StringComparison.Ordinal);

        an.CallFromConversation(binh);
        binh.WaitCall("ringing-in", "rings");
        binh.Process.Click("Main/PanelCalling/PanelCallingFrom/BtnAnswerYes");
        an.WaitCall("talking", "talks");
        binh.WaitCall("talking", "talks");
        Assert.Contains($"Recording from '{DISK_MICROPHONE}'", binh.Process.Output, StringComparison.Ordinal);
        WaitHearing(an, binh, 0, "An hearing Bình's tone");

        var unplugged = Heard(an).Length;
        AudioDevice(binh.Process, "removed", recording: true, DISK_MICROPHONE);
        AudioDevice(binh.Process, "removed", recording: false, DISK_SPEAKERS);
        binh.Process.WaitUntil(() => binh.Process.Output.Contains($"The microphone '{DISK_MICROPHONE}' was removed; recording from the system default", StringComparison.Ordinal)
            && binh.Process.Output.Contains($"The speakers '{DISK_SPEAKERS}' were removed; playing on the system default", StringComparison.Ordinal), "Bình's devices giving way");

        // What An's speakers played from a second after the unplug on: Bình's tone still.
        WaitHearing(an, binh, unplugged + 48000, "An hearing Bình from his default microphone");
        Assert.Equal("talking", an.State().Call);
        Assert.Equal("talking", binh.State().Call);
        binh.Process.Click("Main/PanelCalling/PanelTalking/BtnCallStop");
        an.WaitCall("idle", "is idle");
    }

    private static void WaitHearing(CallParty an, CallParty binh, int from, string what)
    {
        try
        {
            an.Process.WaitUntil(() => HearsBinh(an, from), what, TimeSpan.FromSeconds(20));
        }
        catch (InvalidOperationException e)
        {
            var heard = Heard(an);
            var tail = heard.AsSpan(Math.Max(0, heard.Length - 24000));
            throw new InvalidOperationException($"{e.Message}\nthe last half second An heard: RMS {Math.Sqrt(tail.ToArray().Average(x => (double)x * x)):0.0000}, "
                + $"{ToneDetector.DominantFrequency(tail, 48000):0} Hz\n--- Bình ---\n{binh.Process.Output}");
        }
    }

    private static float[] Heard(CallParty party) => WavFile.Read(party.SpeakerFile).Samples;

    /// <summary>Half a second of Bình's tone, well above silence, at or after sample <paramref name="from"/> of what An's speakers played.</summary>
    private static bool HearsBinh(CallParty an, int from)
    {
        var heard = Heard(an);
        const int window = 24000;
        for (var at = Math.Max(0, from); at + window <= heard.Length; at += window / 2)
        {
            var part = heard.AsSpan(at, window);
            var rms = Math.Sqrt(part.ToArray().Average(s => (double)s * s));
            if (rms > 0.005 && Math.Abs(ToneDetector.DominantFrequency(part, 48000) - BINH_TONE) < 15)
                return true;
        }
        return false;
    }

    private static void AudioDevice(KelvoProcess kelvo, string change, bool recording, string name) =>
        kelvo.Request(JsonSerializer.Serialize(new { cmd = "audiodevice", @event = change, recording, name }));
}
