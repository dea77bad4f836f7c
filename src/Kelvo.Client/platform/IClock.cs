namespace Kelvo.Client.Platform;

/// <summary>
/// The main thread's notion of time: seconds since an arbitrary start, never going back.
/// The desktop reads a stopwatch; tests drive a <see cref="ManualClock"/> so that timed
/// behaviour runs without sleeping.
/// </summary>
public interface IClock
{
    double NowSeconds { get; }
}

/// <summary>A clock that real time does not move: tests advance it by hand.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        NowSeconds += seconds;
    }
}

/// <summary>Monotonic wall-clock time from a stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double NowSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
