using System.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// Seconds on the machine's monotonic clock, the one time base that capture, playback, the echo
/// canceller and the simulated room share (and the desktop's microphone and speaker files log).
/// </summary>
public static class AudioClock
{
    public static double Seconds(long stopwatchTimestamp) => (double)stopwatchTimestamp / Stopwatch.Frequency;

    public static double Now => Seconds(Stopwatch.GetTimestamp());
}
