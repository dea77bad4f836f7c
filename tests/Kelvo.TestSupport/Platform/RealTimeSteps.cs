using System.Diagnostics;

namespace Kelvo.Client.Platform;

/// <summary>
/// Steps for a manual clock while a test waits for something that comes over the network: each
/// at most a frame, and all together no more than the real time since the wait began. A slow
/// machine then cannot run a time-out out before the answer it bounds has had the time it
/// stands for, and frames still follow each other at once.
/// </summary>
public sealed class RealTimeSteps(double frameSeconds)
{
    private readonly Stopwatch _started = Stopwatch.StartNew();
    private double _stepped;

    /// <summary>Real time since the wait began.</summary>
    public double ElapsedSeconds => _started.Elapsed.TotalSeconds;

    /// <summary>The next step: a frame, or less when the clock has caught up with real time.</summary>
    public double Next()
    {
        var step = Math.Min(frameSeconds, ElapsedSeconds - _stepped);
        _stepped += step;
        return step;
    }
}
