namespace Kelvo.Client.Audio.Headless;

/// <summary>
/// Finds tones in recorded audio: the dominant frequency of a stretch of samples (windowed FFT
/// with peak interpolation) and the share of a stretch's energy at one frequency (Goertzel).
/// The probe and the tests use it to check that a tone sent at one end arrives at the other.
/// </summary>
public static class ToneDetector
{
    private const int MAX_FFT_SIZE = 1 << 18;

    /// <summary>
    /// The frequency in Hz with the most energy in <paramref name="samples"/> (mono), or 0 for
    /// fewer than 64 samples or pure silence. Resolution is better than rate / window size.
    /// </summary>
    public static double DominantFrequency(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length < 64 || sampleRate <= 0)
            return 0;
        int n = 1;
        while (n * 2 <= samples.Length && n * 2 <= MAX_FFT_SIZE)
            n *= 2;
        // Take the middle of the stretch: starts and ends of a transmission carry onsets.
        var window = samples.Slice((samples.Length - n) / 2, n);
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
            re[i] = window[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        Fft(re, im);

        int best = 0;
        double bestPower = 0;
        // Skip the DC bin and its neighbour: an offset is not a tone.
        for (int k = 2; k < n / 2 - 1; k++)
        {
            double power = re[k] * re[k] + im[k] * im[k];
            if (power > bestPower)
            {
                bestPower = power;
                best = k;
            }
        }
        if (best == 0)
            return 0;
        double a = Math.Log(Magnitude(re, im, best - 1) + 1e-30);
        double b = Math.Log(Magnitude(re, im, best) + 1e-30);
        double c = Math.Log(Magnitude(re, im, best + 1) + 1e-30);
        double denominator = a - 2 * b + c;
        double shift = denominator == 0 ? 0 : 0.5 * (a - c) / denominator;
        return (best + shift) * sampleRate / n;
    }

    /// <summary>
    /// Fraction 0…1 of the energy of <paramref name="samples"/> that lies at
    /// <paramref name="frequency"/>, measured (Goertzel) over 100 ms windows so that gaps and
    /// phase jumps between packets do not cancel the tone out. A clean sine gives close to 1;
    /// noise or another tone gives close to 0.
    /// </summary>
    public static double EnergyShare(ReadOnlySpan<float> samples, int sampleRate, double frequency)
    {
        if (samples.IsEmpty || sampleRate <= 0)
            return 0;
        int window = Math.Max(64, sampleRate / 10);
        double coefficient = 2 * Math.Cos(2 * Math.PI * frequency / sampleRate);
        double tone = 0, total = 0;
        for (int start = 0; start < samples.Length; start += window)
        {
            var part = samples.Slice(start, Math.Min(window, samples.Length - start));
            double s1 = 0, s2 = 0;
            foreach (var x in part)
            {
                double s0 = x + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
                total += (double)x * x;
            }
            // A sine of amplitude A over N samples has Goertzel power (A·N/2)² and energy A²·N/2.
            tone += 2 * (s1 * s1 + s2 * s2 - coefficient * s1 * s2) / part.Length;
        }
        return total <= 0 ? 0 : Math.Min(1, tone / total);
    }

    /// <summary>Root mean square level of <paramref name="samples"/>.</summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
            return 0;
        double total = 0;
        foreach (var x in samples)
            total += (double)x * x;
        return Math.Sqrt(total / samples.Length);
    }

    private static double Magnitude(double[] re, double[] im, int k) => Math.Sqrt(re[k] * re[k] + im[k] * im[k]);

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -2 * Math.PI / length;
            double wRe = Math.Cos(angle), wIm = Math.Sin(angle);
            for (int i = 0; i < n; i += length)
            {
                double curRe = 1, curIm = 0;
                for (int j = 0; j < length / 2; j++)
                {
                    int u = i + j, v = i + j + length / 2;
                    double tRe = re[v] * curRe - im[v] * curIm;
                    double tIm = re[v] * curIm + im[v] * curRe;
                    re[v] = re[u] - tRe;
                    im[v] = im[u] - tIm;
                    re[u] += tRe;
                    im[u] += tIm;
                    double nextRe = curRe * wRe - curIm * wIm;
                    curIm = curRe * wIm + curIm * wRe;
                    curRe = nextRe;
                }
            }
        }
    }
}
