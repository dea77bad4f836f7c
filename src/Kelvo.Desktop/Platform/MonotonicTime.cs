using System.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Seconds on the machine's monotonic clock (CLOCK_MONOTONIC on Linux), the same for every
/// process on the machine: the microphone and speaker files state their time base in it, so
/// that sound sent by one Kelvo can be timed where another one plays it.
/// </summary>
internal static class MonotonicTime
{
    public static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    public static double Now => Seconds(Stopwatch.GetTimestamp());
}
