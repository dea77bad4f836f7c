using System.Globalization;
using Kelvo.Diagnostics;
using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>
/// What runs every <see cref="VoiceServerOptions.HousekeepingInterval"/>: silent connections
/// closed, access tokens checked again, idle permanent channels removed, the relay threads
/// balanced. Account store calls happen here with the state lock released.
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>A channel a conversation refers to is asked about again after this long (its conversation may have gone).</summary>
    private static readonly TimeSpan s_referenceRecheck = TimeSpan.FromHours(1);

    /// <summary>After the account store failed to answer about channels, it is asked again after this long.</summary>
    private static readonly TimeSpan s_referenceRetry = TimeSpan.FromMinutes(1);

    /// <summary>Channel uses are written to the registry at most this often; they matter in days, not seconds.</summary>
    private static readonly TimeSpan s_useSaveInterval = TimeSpan.FromMinutes(1);

    private int _housekeepingBusy;
    private bool _channelUsesUnsaved;
    private long _lastUseSaveTicks;

    private void Housekeep()
    {
        // A round that waits on the account store may outlast the interval; the next one then skips.
        if (Interlocked.Exchange(ref _housekeepingBusy, 1) != 0)
            return;
        // A timer callback that throws ends the process; one missed round of housekeeping does not matter.
        try
        {
            HousekeepOnce();
        }
        catch (Exception e)
        {
            Log.Error("Voice server housekeeping failed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            Volatile.Write(ref _housekeepingBusy, 0);
        }
    }

    private void HousekeepOnce()
    {
        var now = Environment.TickCount64;
        VoiceSession[] connections;
        int dropped;
        lock (_stateLock)
        {
            connections = [.. _connections];
            dropped = _pendingDropped;
            _pendingDropped = 0;
        }
        if (dropped > 0)
            Log.Info("Voice server dropped " + dropped + " connections that were waiting to log in (too many waiting)");
        foreach (var c in connections)
        {
            if (c.IsAuthenticated && now - c.LastReceiveTicks > IdleTimeout.TotalMilliseconds)
            {
                Log.Info("Voice session " + c.Session + " timed out");
                c.Abort();
            }
        }
        EndExpiredSessions(connections);
        CheckTokens(connections, now);
        RemoveIdleChannels();
        CheckCryptResync(now);
        BalanceRelayThreads();
        SaveChannelUses(now);
    }

    /// <summary>
    /// Ends the sessions whose access token no longer names their account (a newer log-in replaced
    /// it, the user logged out, it expired, the account was locked). Each session is checked once
    /// every <see cref="VoiceServerOptions.TokenCheckInterval"/>, counted from its log-in.
    /// </summary>
    private void CheckTokens(VoiceSession[] connections, long now)
    {
        var interval = (long)_options.TokenCheckInterval.TotalMilliseconds;
        var due = connections.Where(s => s.IsAuthenticated && !s.IsClosing && now - s.LastTokenCheckTicks >= interval).ToList();
        for (var i = 0; i < due.Count; i++)
        {
            var session = due[i];
            if (session.Account is not { } account)
                continue;
            VoiceAccount? holder;
            try
            {
                holder = _accounts.FindByAccessToken(session.AccessToken);
            }
            catch (Exception e)
            {
                // Sessions are not ended for the store's fault; they are checked again after the
                // interval, and the failure is logged once a round rather than once a session.
                Log.Warning("Voice server could not check access tokens: " + e.GetType().Name + ": " + e.Message);
                foreach (var later in due.Skip(i))
                    later.LastTokenCheckTicks = now;
                return;
            }
            session.LastTokenCheckTicks = now;
            if (holder is not null && holder.AccountId == account.AccountId)
                continue;
            Log.Info("Voice session " + session.Session + " (" + session.Name + ") ended: its access token is no longer valid");
            session.Send(new UserRemove { Session = session.Session, Reason = "Your session has ended. Log in again." });
            session.CloseGracefully();
        }
    }

    /// <summary>
    /// Removes permanent channels that are empty, have nothing below them, were not entered or
    /// left for <see cref="VoiceServerOptions.ChannelIdleLifetime"/> and that no conversation refers
    /// to. Longest unused first, so that of two idle channels the older is always judged first.
    /// </summary>
    private void RemoveIdleChannels()
    {
        var now = _options.TimeProvider.GetUtcNow();
        List<VoiceChannel> idle;
        lock (_stateLock)
        {
            PruneRecentlyMadeLocked(now);
            idle = IdleChannelsLocked(now);
        }
        if (idle.Count == 0)
            return;

        var removed = false;
        foreach (var channel in idle)
        {
            bool referenced;
            try
            {
                referenced = _accounts.IsChannelReferenced(channel.Id);
            }
            catch (Exception e)
            {
                Log.Warning("Voice server could not ask which channels conversations use: " + e.GetType().Name + ": " + e.Message);
                lock (_stateLock)
                {
                    foreach (var c in idle)
                        c.NextReferenceCheck = now + s_referenceRetry;
                }
                break;
            }
            lock (_stateLock)
            {
                if (referenced)
                {
                    channel.NextReferenceCheck = now + s_referenceRecheck;
                    continue;
                }
                // Someone may have entered it, or made a channel below it, while the store was asked.
                if (!_channels.TryGetValue(channel.Id, out var current) || !ReferenceEquals(current, channel)
                    || !IsIdleLocked(channel, now) || _channels.Values.Any(c => !c.IsRoot && c.ParentId == channel.Id))
                    continue;
                RemoveChannelLocked(channel);
                removed = true;
                Log.Info("Voice channel " + channel.Id + " \"" + channel.Name + "\" removed: unused since "
                         + channel.LastUsed.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " and no conversation refers to it");
            }
        }
        if (removed)
        {
            lock (_stateLock)
                SaveChannelsLocked();
        }
    }

    private List<VoiceChannel> IdleChannelsLocked(DateTimeOffset now)
    {
        var parents = new HashSet<uint>();
        foreach (var c in _channels.Values)
        {
            if (!c.IsRoot)
                parents.Add(c.ParentId);
        }
        return _channels.Values
            .Where(c => IsIdleLocked(c, now) && !parents.Contains(c.Id) && now >= c.NextReferenceCheck)
            .OrderBy(c => c.LastUsed).ThenBy(c => c.Id)
            .ToList();
    }

    private bool IsIdleLocked(VoiceChannel channel, DateTimeOffset now) =>
        !channel.IsRoot && !channel.Temporary && channel.Members.Length == 0 && now - channel.LastUsed >= _options.ChannelIdleLifetime;

    /// <summary>A user entered or left <paramref name="channel"/>. Caller holds the state lock.</summary>
    private void NoteChannelUseLocked(VoiceChannel channel)
    {
        channel.LastUsed = _options.TimeProvider.GetUtcNow();
        if (!channel.Temporary && !channel.IsRoot)
            _channelUsesUnsaved = true;
    }

    private void SaveChannelUses(long now)
    {
        lock (_stateLock)
        {
            if (!_channelUsesUnsaved || now - _lastUseSaveTicks < s_useSaveInterval.TotalMilliseconds)
                return;
            _lastUseSaveTicks = now;
            SaveChannelsLocked();
        }
    }
}
