namespace Kelvo.Services.Voice;

/// <summary>
/// Bounds on making permanent channels: every log-in carries all of them and they outlive their
/// makers, so one account must not be able to fill the server. Server-wide, per maker, and per
/// maker and hour; temporary channels (calls) are bounded by the users, who each sit in one.
/// </summary>
public sealed partial class VoiceServer
{
    private static readonly TimeSpan s_creationWindow = TimeSpan.FromHours(1);

    /// <summary>When each account made its permanent channels within the last hour, oldest first.</summary>
    private readonly Dictionary<long, Queue<DateTimeOffset>> _recentlyMade = [];

    /// <summary>Why <paramref name="session"/> may not make a permanent channel now, or null when it may. Caller holds the state lock.</summary>
    private string? RefusePermanentChannelLocked(VoiceSession session, DateTimeOffset now)
    {
        if (_channels.Values.Count(c => !c.Temporary && !c.IsRoot) >= _options.MaxChannels)
            return "Too many channels";
        var creator = session.Account!.AccountId;
        if (_channels.Values.Count(c => !c.Temporary && c.CreatorAccountId == creator) >= _options.MaxChannelsPerCreator)
            return "You have made too many channels";
        if (RecentlyMadeLocked(creator, now) >= _options.MaxChannelsPerCreatorPerHour)
            return "You have made too many channels this hour";
        return null;
    }

    private int RecentlyMadeLocked(long creator, DateTimeOffset now)
    {
        if (!_recentlyMade.TryGetValue(creator, out var times))
            return 0;
        while (times.Count > 0 && now - times.Peek() >= s_creationWindow)
            times.Dequeue();
        if (times.Count == 0)
            _recentlyMade.Remove(creator);
        return times.Count;
    }

    private void NoteChannelMadeLocked(long creator, DateTimeOffset at)
    {
        if (!_recentlyMade.TryGetValue(creator, out var times))
            _recentlyMade[creator] = times = new Queue<DateTimeOffset>();
        times.Enqueue(at);
    }

    /// <summary>Forgets the accounts that made nothing within the hour. Caller holds the state lock.</summary>
    private void PruneRecentlyMadeLocked(DateTimeOffset now)
    {
        foreach (var creator in _recentlyMade.Keys.ToList())
            RecentlyMadeLocked(creator, now);
    }

    /// <summary>Channels kept from the last run that were made within the hour still count against their makers.</summary>
    private void SeedRecentlyMadeLocked(DateTimeOffset now)
    {
        _recentlyMade.Clear();
        foreach (var channel in _channels.Values.Where(c => c.CreatorAccountId != 0 && now - c.CreatedAt < s_creationWindow).OrderBy(c => c.CreatedAt))
            NoteChannelMadeLocked(channel.CreatorAccountId, channel.CreatedAt);
    }
}
