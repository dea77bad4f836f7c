using Kelvo.Client.Audio.Headless;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>
/// Microphone files of tone bursts, and finding their onsets again in what a speaker played: the
/// mouth-to-ear measure. The same detector runs on both ends (a 10 ms Goertzel window moved a
/// millisecond at a time), so its own delay cancels out.
/// </summary>
internal static class ToneBursts
{
    /// <summary>
    /// Seconds from one burst to the next: not a multiple of a frame (1/24 s), a voice frame
    /// (20 ms) or a speaker block (10 ms), so the bursts meet the loop at every phase.
    /// </summary>
    public const double PERIOD_SECONDS = 0.517;
    public const double BURST_SECONDS = 0.15;

    private const double WINDOW_SECONDS = 0.010;
    private const double HOP_SECONDS = 0.001;

    /// <summary>The period of a file at <paramref name="rate"/>: a whole number of its samples.</summary>
    public static double Period(int rate) => Math.Round(PERIOD_SECONDS * rate) / rate;

    /// <summary>Writes <paramref name="periods"/> bursts (whole periods, so the file loops in step).</summary>
    public static void Write(string path, int rate, double frequency, int periods = 20, float amplitude = 0.5f)
    {
        var period = (int)Math.Round(PERIOD_SECONDS * rate);
        var samples = new float[period * periods];
        var burst = (int)(BURST_SECONDS * rate);
        var ramp = rate / 500; // 2 ms, so the burst does not click
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i % period;
            if (t >= burst)
                continue;
            var edge = Math.Min(1.0, Math.Min(t, burst - 1 - t) / (double)ramp);
            samples[i] = (float)(amplitude * edge * Math.Sin(2 * Math.PI * frequency * i / rate));
        }
        WavFile.Write(path, samples, rate, 1);
    }

    /// <summary>Seconds from the start of <paramref name="samples"/> at which bursts of <paramref name="frequency"/> begin.</summary>
    public static List<double> Onsets(ReadOnlySpan<float> samples, int rate, double frequency)
    {
        var window = (int)(WINDOW_SECONDS * rate);
        var hop = Math.Max(1, (int)(HOP_SECONDS * rate));
        var levels = new List<double>();
        var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / rate);
        for (var start = 0; start + window <= samples.Length; start += hop)
        {
            double s1 = 0, s2 = 0;
            foreach (var x in samples.Slice(start, window))
            {
                var s0 = x + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            // The amplitude of the tone in the window.
            levels.Add(2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - coefficient * s1 * s2)) / window);
        }
        var onsets = new List<double>();
        if (levels.Count == 0)
            return onsets;
        var loud = levels.OrderByDescending(l => l).Take(Math.Max(1, levels.Count / 10)).Last();
        var threshold = loud / 2;
        var quietHops = 0;
        var minQuiet = (int)(0.1 / HOP_SECONDS);
        for (var h = 0; h < levels.Count; h++)
        {
            if (levels[h] >= threshold)
            {
                if (quietHops >= minQuiet)
                    onsets.Add((h * hop + window) / (double)rate);
                quietHops = 0;
            }
            else if (levels[h] < threshold / 2)
            {
                quietHops++;
            }
        }
        return onsets;
    }

    /// <summary>The delay from each burst sent to its onset heard, given both files' time bases on the monotonic clock.</summary>
    public static List<double> Delays(IEnumerable<double> heardOnsets, double speakerStart, double microphoneStart, double burstOffset, double period) =>
        heardOnsets.Select(t =>
        {
            var sinceMic = speakerStart + t - microphoneStart - burstOffset;
            var delay = sinceMic % period;
            return delay < 0 ? delay + period : delay;
        }).ToList();

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        var rank = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }
}
