namespace Kelvo.Client.Platform;

/// <summary>
/// The main thread's notion of time: seconds since an arbitrary start, never going back.
/// The desktop reads a stopwatch; tests drive a manual clock (Kelvo.TestSupport) so that timed
/// behaviour runs without sleeping.
/// </summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>Monotonic wall-clock time from a stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double NowSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
