using System.Globalization;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Audio.Processing;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>
/// Calls between real kelvo processes whose callee stands in a simulated room: its microphone
/// file also hears its own speakers (--room-echo) or noise (--room-noise). What the caller hears
/// back shows whether the callee's echo canceller and noise suppression do their work, with the
/// same callee set up with that stage off as the yardstick.
/// </summary>
[Collection(CallsCollection.NAME)]
public sealed class CallRoomEndToEndTests(ITestOutputHelper output)
{
    private const int RATE = 16000;
    private const double TALK_SECONDS = 7;

    // The canceller has this long from the start of the call before it is judged.
    private const double SETTLE_SECONDS = 3;

    [Fact]
    public async Task The_callee_in_a_room_with_echo_sends_back_no_echo_of_the_caller_yet_is_heard_talking_over_it()
    {
        await using var services = await LocalServices.StartAsync();
        using var rest = new RestAccounts(services.Host);
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000031", 440, RATE);
        using var off = await CallParty.SignUpAsync(rest, "Binh", "84913000032", 660, RATE);
        using var on = await CallParty.SignUpAsync(rest, "Chi", "84913000033", 660, RATE);
        using var both = await CallParty.SignUpAsync(rest, "Dung", "84913000034", 660, RATE);
        // An says a steady 440 Hz; the callees say nothing, except the last, who talks in bursts at 660 Hz.
        an.Says(Tone(440, 10), RATE);
        off.Says(new float[RATE], RATE);
        on.Says(new float[RATE], RATE);
        off.Setting(MicrophoneProcessing.ECHO_CANCELLATION_KEY, "0");
        // A steady tone is what a noise suppressor is made to take away (speech never holds
        // still): An's goes out as it is, so that the callees' speakers play it whole.
        an.Setting(MicrophoneProcessing.NOISE_SUPPRESSION_KEY, "0");
        an.Setting(MicrophoneProcessing.GAIN_CONTROL_KEY, "0");
        await Acquaint(rest, an, off, on, both);
        an.Start(services);

        var echoOff = Call(services, an, off, 440, "--room-echo", "40:-6").Level;
        var echoOn = Call(services, an, on, 440, "--room-echo", "40:-6").Level;
        var doubleTalk = BurstShare(Call(services, an, both, 660, "--room-echo", "40:-6"), both);
        var less = Db(echoOff / echoOn);
        output.WriteLine(FormattableString.Invariant($"An's own tone heard back: canceller off {Db(echoOff):0.0} dB, on {Db(echoOn):0.0} dB ({less:0.0} dB less); talking over it, Dung's 660 Hz is {doubleTalk:0.00} of what An hears while Dung talks"));
        Assert.True(less >= 25, $"the canceller took only {less:0.0} dB of An's echo out");
        Assert.True(doubleTalk >= 0.8, $"talking over An's echo, Dung's tone was only {doubleTalk:0.00} of what An heard");
    }

    [Fact]
    public async Task The_callee_in_a_noisy_room_is_heard_without_the_noise_between_its_words_and_with_its_words_whole()
    {
        await using var services = await LocalServices.StartAsync();
        using var rest = new RestAccounts(services.Host);
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000041", 440, RATE);
        using var off = await CallParty.SignUpAsync(rest, "Binh", "84913000042", 660, RATE);
        using var on = await CallParty.SignUpAsync(rest, "Chi", "84913000043", 660, RATE);
        an.Says(new float[RATE], RATE);
        off.Setting(MicrophoneProcessing.NOISE_SUPPRESSION_KEY, "0");
        await Acquaint(rest, an, off, on);
        an.Start(services);

        var noisy = Heard(Call(services, an, off, 660, "--room-noise", "-30"), off);
        var quiet = Heard(Call(services, an, on, 660, "--room-noise", "-30"), on);
        var gapsQuieter = Db(noisy.Gaps / quiet.Gaps);
        var burstsKept = quiet.Bursts / noisy.Bursts;
        output.WriteLine(FormattableString.Invariant($"between bursts: suppression off {Db(noisy.Gaps):0.0} dB, on {Db(quiet.Gaps):0.0} dB ({gapsQuieter:0.0} dB quieter); bursts keep {burstsKept:P0} of their energy"));
        Assert.True(gapsQuieter >= 10, $"between bursts only {gapsQuieter:0.0} dB quieter");
        Assert.True(burstsKept >= 0.9, $"the bursts kept only {burstsKept:P0} of their energy");
    }

    /// <summary>What the caller heard in one call, from <see cref="SETTLE_SECONDS"/> after it started to its end.</summary>
    private sealed record Hearing(float[] Samples, int Rate, double Level, double Share);

    /// <summary>
    /// Starts <paramref name="callee"/> with <paramref name="arguments"/>, has the caller call it,
    /// talks, hangs up and stops the callee; measures <paramref name="tone"/> in what the caller heard.
    /// </summary>
    private Hearing Call(LocalServices services, CallParty caller, CallParty callee, double tone, params string[] arguments)
    {
        callee.Start(services, more: arguments);
        if (caller.State().Screen != "Main/PanelMessages")
            caller.Process.Click("Main/Chat/Header/BtnBack");
        caller.CallFromConversation(callee);
        callee.WaitCall("ringing-in", "rings");
        callee.Process.Click("Main/PanelCalling/PanelCallingFrom/BtnAnswerYes");
        caller.WaitCall("talking", "talks");
        callee.WaitCall("talking", "talks");
        var from = MonotonicTime.Now;
        Thread.Sleep(TimeSpan.FromSeconds(TALK_SECONDS));
        var to = MonotonicTime.Now;
        caller.Process.Click("Main/PanelCalling/PanelTalking/BtnCallStop");
        caller.WaitCall("idle", "is idle");
        Assert.Contains("Microphone processing: ", callee.Process.Output, StringComparison.Ordinal);
        foreach (var line in callee.Process.Output.Split('\n').Where(l => l.Contains("Microphone processing: ", StringComparison.Ordinal) || l.Contains("speex", StringComparison.OrdinalIgnoreCase) || l.Contains("warning:", StringComparison.Ordinal)))
            output.WriteLine(callee.Name + ": " + line);
        callee.StopAndHear();
        // The speaker file is complete after every block: read what has played so far.
        var heard = ReadWhilePlaying(caller.SpeakerFile);
        var first = (int)((from + SETTLE_SECONDS - caller.SpeakerStart) * heard.SampleRate);
        var last = (int)((to - caller.SpeakerStart) * heard.SampleRate);
        Assert.InRange(first, 0, last);
        Assert.InRange(last, first, heard.Samples.Length);
        var talk = heard.Samples.AsSpan(first, last - first).ToArray();
        var share = ToneDetector.EnergyShare(talk, heard.SampleRate, tone);
        var level = share * Energy(talk) / talk.Length;
        output.WriteLine(FormattableString.Invariant($"{caller.Name} ← {callee.Name} ({string.Join(' ', arguments)}): {tone} Hz at {Db(level):0.0} dB, {share:0.00} of all"));
        return new Hearing(talk, heard.SampleRate, level, share);
    }

    /// <summary>
    /// The share of the callee's tone in what the caller heard while the callee talked (the middle
    /// of each burst: a window the tone only partly fills would understate it).
    /// </summary>
    private static double BurstShare(Hearing hearing, CallParty callee)
    {
        var onsets = ToneBursts.Onsets(hearing.Samples, hearing.Rate, callee.Tone);
        Assert.True(onsets.Count >= 5, $"{onsets.Count} bursts heard from {callee.Name}");
        double tone = 0, total = 0;
        foreach (var onset in onsets)
        {
            var burst = Slice(hearing, onset + 0.02, 0.1);
            if (burst.IsEmpty)
                continue;
            var energy = Energy(burst);
            tone += ToneDetector.EnergyShare(burst, hearing.Rate, callee.Tone) * energy;
            total += energy;
        }
        return total > 0 ? tone / total : 0;
    }

    /// <summary>Mean energy in the bursts the callee said and in the gaps between them.</summary>
    private (double Bursts, double Gaps) Heard(Hearing hearing, CallParty callee)
    {
        var onsets = ToneBursts.Onsets(hearing.Samples, hearing.Rate, callee.Tone);
        Assert.True(onsets.Count >= 5, $"{onsets.Count} bursts heard from {callee.Name}");
        double bursts = 0, gaps = 0;
        int burstCount = 0, gapCount = 0;
        foreach (var onset in onsets)
        {
            // The middle of each burst, and the middle of the quiet after it (bursts are 150 ms every 517 ms).
            var burst = Slice(hearing, onset + 0.02, 0.11);
            var gap = Slice(hearing, onset + 0.25, 0.2);
            if (burst.IsEmpty || gap.IsEmpty)
                continue;
            bursts += Energy(burst);
            burstCount += burst.Length;
            gaps += Energy(gap);
            gapCount += gap.Length;
        }
        return (bursts / burstCount, gaps / gapCount);
    }

    private static ReadOnlySpan<float> Slice(Hearing hearing, double startSeconds, double seconds)
    {
        var start = (int)(startSeconds * hearing.Rate);
        var length = (int)(seconds * hearing.Rate);
        return start + length <= hearing.Samples.Length ? hearing.Samples.AsSpan(start, length) : [];
    }

    private static WavAudio ReadWhilePlaying(string path)
    {
        var copy = path + ".read.wav";
        File.Copy(path, copy, overwrite: true);
        return WavFile.Read(copy);
    }

    /// <summary>A steady tone of <paramref name="seconds"/> that loops without a seam at <see cref="RATE"/>.</summary>
    private static float[] Tone(double hz, int seconds) =>
        Enumerable.Range(0, seconds * RATE).Select(i => 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / RATE)).ToArray();

    private static double Energy(ReadOnlySpan<float> samples)
    {
        double e = 0;
        foreach (var x in samples)
            e += (double)x * x;
        return e;
    }

    private static double Db(double ratio) => 10 * Math.Log10(Math.Max(ratio, 1e-30));

    /// <summary>The caller knows every callee and shares a conversation with each.</summary>
    private static async Task Acquaint(RestAccounts rest, CallParty caller, params CallParty[] callees)
    {
        caller.Knows(callees);
        await rest.FindAsync(caller.SignUpToken, callees.Select(c => (c.Number, c.Name)));
        foreach (var callee in callees)
        {
            callee.Knows(caller);
            await rest.FindAsync(callee.SignUpToken, [(caller.Number, caller.Name)]);
            await rest.ConversationAsync(caller.SignUpToken, caller.AccountId, callee.AccountId, callee.Number, callee.Name);
        }
    }
}
