using System.Collections.Concurrent;

namespace Kelvo.Services.Hub;

/// <summary>
/// What one account may send on this node's hub: lines at <see cref="KelvoServicesOptions.HubLinesPerSecond"/>
/// after a burst of <see cref="KelvoServicesOptions.HubLineBurst"/>, and at most
/// <see cref="KelvoServicesOptions.HubBytesPerMinute"/> bytes of text a minute, both as token
/// buckets on the services' clock. Every connection of the account spends from the same buckets,
/// so opening more connections buys no more. A line beyond either is refused and spends nothing.
/// </summary>
internal sealed class HubSendBudget(KelvoServicesOptions options)
{
    /// <summary>Senders remembered before the idle ones (their buckets full again) are forgotten.</summary>
    private const int PRUNE_ABOVE = 4096;

    private readonly ConcurrentDictionary<int, Bucket> _senders = new();

    /// <summary>Spends one line of <paramref name="bytes"/> bytes from the account's budgets; false when either has no room.</summary>
    public bool TrySpend(int accountId, int bytes)
    {
        // The wall clock of the services' time provider, which tests move by hand.
        var now = options.TimeProvider.GetUtcNow().UtcTicks;
        if (_senders.Count > PRUNE_ABOVE)
            Prune(now);
        var bucket = _senders.GetOrAdd(accountId, _ => new Bucket(options.HubLineBurst, options.HubBytesPerMinute, now));
        lock (bucket)
        {
            Refill(bucket, now);
            if (bucket.Lines < 1 || bucket.Bytes < bytes)
                return false;
            bucket.Lines -= 1;
            bucket.Bytes -= bytes;
            return true;
        }
    }

    private void Refill(Bucket bucket, long now)
    {
        var seconds = (now - bucket.Time) / (double)TimeSpan.TicksPerSecond;
        if (seconds <= 0)
            return;
        bucket.Lines = Math.Min(options.HubLineBurst, bucket.Lines + seconds * options.HubLinesPerSecond);
        bucket.Bytes = Math.Min(options.HubBytesPerMinute, bucket.Bytes + seconds * options.HubBytesPerMinute / 60.0);
        bucket.Time = now;
    }

    private void Prune(long now)
    {
        foreach (var (accountId, bucket) in _senders)
        {
            lock (bucket)
            {
                Refill(bucket, now);
                if (bucket.Lines >= options.HubLineBurst && bucket.Bytes >= options.HubBytesPerMinute)
                    _senders.TryRemove(accountId, out _);
            }
        }
    }

    private sealed class Bucket(double lines, double bytes, long time)
    {
        public double Lines = lines;
        public double Bytes = bytes;
        public long Time = time;
    }
}
