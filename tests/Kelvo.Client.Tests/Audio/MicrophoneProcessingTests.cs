using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Audio.Processing;
using Xunit.Abstractions;

namespace Kelvo.Client.Tests.Audio;

/// <summary>
/// The microphone's processing on its own, in steps of one 20 ms block on one time line: the
/// speakers play (48 kHz, into the far-end history and the simulated room), the room's
/// microphone hears them, the processor runs on what it heard.
/// </summary>
public sealed class MicrophoneProcessingTests(ITestOutputHelper output)
{
    private const int RATE = 16000;
    private const int BLOCK = 320;
    private const int OUT_RATE = 48000;

    /// <summary>Plays <paramref name="far"/> and says <paramref name="near"/> in a room; returns what the processor sent.</summary>
    private static float[] Run(MicrophoneProcessing settings, Func<int, float> far, Func<int, float> near, double seconds, SimulatedRoom room)
    {
        using var history = new PlaybackHistory(RATE);
        using var processor = new MicrophoneProcessor(settings, history);
        var blocks = (int)(seconds * 50);
        var sent = new float[blocks * BLOCK];
        var played = new float[OUT_RATE / 50];
        var heard = new float[BLOCK];
        for (var b = 0; b < blocks; b++)
        {
            var t = b / 50.0;
            for (var i = 0; i < played.Length; i++)
                played[i] = far(b * played.Length + i);
            history.Played(played, 1, OUT_RATE, t);
            room.Speakers?.Played(played, 1, OUT_RATE, t);
            for (var i = 0; i < BLOCK; i++)
                heard[i] = near(b * BLOCK + i);
            room.AddTo(heard, RATE, t);
            processor.Process(heard, t);
            heard.CopyTo(sent, b * BLOCK);
        }
        return sent;
    }

    private static Func<int, float> Bursts(double hz, int rate, float amplitude = 0.5f) => i =>
        i % (int)(0.517 * rate) < 0.15 * rate ? amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate) : 0f;

    private static Func<int, float> Tone(double hz, int rate, float amplitude = 0.5f) => i => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);

    private static double Level(ReadOnlySpan<float> s, double hz) => ToneDetector.EnergyShare(s, RATE, hz) * Energy(s);

    private static double Energy(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (var x in s)
            e += x * x;
        return e;
    }

    private static double Db(double ratio) => 10 * Math.Log10(Math.Max(ratio, 1e-30));

    [Fact]
    public void The_canceller_takes_the_rooms_echo_of_the_speakers_out()
    {
        using var room = new SimulatedRoom(40, -6, null);
        using var room2 = new SimulatedRoom(40, -6, null);
        var off = Run(new MicrophoneProcessing { EchoCancellation = false }, Tone(440, OUT_RATE), _ => 0f, 6, room);
        var on = Run(new MicrophoneProcessing(), Tone(440, OUT_RATE), _ => 0f, 6, room2);
        var from = 3 * RATE;
        var echoOff = Level(off.AsSpan(from), 440);
        var echoOn = Level(on.AsSpan(from), 440);
        output.WriteLine($"echo with the canceller off {Db(echoOff):0.0} dB, on {Db(echoOn):0.0} dB: {Db(echoOff / echoOn):0.0} dB less");
        Assert.True(Db(echoOff / echoOn) >= 25, $"only {Db(echoOff / echoOn):0.0} dB less echo");
    }
}
