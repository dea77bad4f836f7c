namespace Kelvo.Client.Audio;

/// <summary>
/// Wakes the microphone's reader when a recording ring has taken new samples: the writer (the
/// device's thread) counts its writes, the reader waits until the count has moved since it last
/// looked. A write the reader has not seen yet is never lost, however the two interleave.
/// </summary>
public sealed class SamplesArrived
{
    private readonly object _lock = new();
    private long _writes;
    private long _seen;

    /// <summary>The writer: samples are in the ring (and its position published).</summary>
    public void Written()
    {
        lock (_lock)
        {
            _writes++;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>The reader: true once samples arrived since the last call, false when none did within the time.</summary>
    public bool Wait(int millisecondsTimeout)
    {
        lock (_lock)
        {
            if (_writes == _seen && !Monitor.Wait(_lock, millisecondsTimeout))
                return false;
            _seen = _writes;
            return true;
        }
    }
}
