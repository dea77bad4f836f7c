using System.Collections.Concurrent;
using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Services.Hub;

/// <summary>
/// What one account may send on this node's hub: lines at <see cref="KelvoServicesOptions.HubLinesPerSecond"/>
/// after a burst of <see cref="KelvoServicesOptions.HubLineBurst"/>, and at most
/// <see cref="KelvoServicesOptions.HubBytesPerMinute"/> bytes of text a minute, both as token
/// buckets on the services' clock. Every connection of the account spends from the same buckets,
/// so opening more connections buys no more. A line beyond either is refused and spends nothing.
/// It is the hub's first filter, ahead of the session check: a flood's refused lines cost no
/// database lookup, so they cannot slow the others' lines down.
/// </summary>
internal sealed class HubSendBudget(KelvoServicesOptions options) : IHubFilter
{
    private long _refusals;

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        // The C# method, not the name on the wire ("sendMessage").
        if (invocationContext.HubMethod.Name == nameof(ChatServerHub.SendMessage)
            && invocationContext.HubMethodArguments is [ChatRequest { Message: { } message }]
            && int.TryParse(invocationContext.Context.UserIdentifier, NumberStyles.None, CultureInfo.InvariantCulture, out var accountId)
            && !TrySpend(accountId, System.Text.Encoding.UTF8.GetByteCount(message)))
        {
            // A flood repeats this: logged once per thousand, not line by line.
            if (Interlocked.Increment(ref _refusals) % 1000 == 1)
                Log.Info($"Hub request refused ({ResultCodes.SENDING_TOO_FAST}): account {accountId} sends too fast (logged once per thousand)");
            return new ClientMessage<object> { Code = (int)ResultCodes.SENDING_TOO_FAST, Message = "sending too fast" };
        }
        return await next(invocationContext);
    }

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
