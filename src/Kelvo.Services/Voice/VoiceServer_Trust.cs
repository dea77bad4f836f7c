using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>
/// Who may see, hear and reach whom. Where the account store keeps strangers apart (the REST
/// service's database), a user is told only of the users it may know (contacts found by number,
/// members of its conversations, users of its channel) and of the channels it may enter (the
/// root, its groups' permanent channels, its own call channels and any other temporary channel),
/// and texts and call signals reach only users it has been told of. The account store tells the
/// server at once when whom one may know, a group's members or a session changes; the server asks
/// it again outside the state lock and then brings every user's picture up to date.
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>Whether users are kept apart (see above); false for a fixed token list, where everyone sees everyone.</summary>
    private bool _apart;

    /// <summary>Counts changes of who may know whom; a log-in that raced one asks the store again.</summary>
    private long _relationsVersion;

    /// <summary>Counts ended sessions; a log-in that raced one checks its token again.</summary>
    private long _sessionEndsVersion;

    /// <summary>One membership change at a time is asked about and applied, in the order the store raised them.</summary>
    private readonly object _changeGate = new();

    /// <summary>Reads every group's hold on its channel (at start, before any log-in).</summary>
    private void LoadGrants()
    {
        _apart = _accounts.KeepsStrangersApart;
        if (!_apart)
            return;
        var grants = _accounts.ChannelGrants();
        lock (_stateLock)
        {
            foreach (var channel in _channels.Values)
                channel.Allowed = AllowedBy(grants, channel);
        }
    }

    /// <summary>
    /// The accounts a permanent channel admits: the members of the groups its creator made that
    /// name it (any group, for a channel kept from before creators were recorded); null while no
    /// such group exists. Another account's group naming the channel gives nobody a way in.
    /// </summary>
    private static HashSet<long>? AllowedBy(IEnumerable<VoiceChannelGrant> grants, VoiceChannel channel)
    {
        if (channel.IsRoot || channel.Temporary)
            return null;
        HashSet<long>? allowed = null;
        foreach (var grant in grants)
        {
            if (grant.ChannelId == channel.Id && (channel.CreatorAccountId == 0 || grant.CreatedBy == channel.CreatorAccountId))
                (allowed ??= []).Add(grant.AccountId);
        }
        return allowed;
    }

    /// <summary>Whether <paramref name="session"/> may enter, see and hear <paramref name="channel"/> (private call channels aside). Caller holds the state lock.</summary>
    private bool MayEnterLocked(VoiceSession session, VoiceChannel channel)
    {
        if (channel.Parties is { } parties && Array.IndexOf(parties, session.PartyName) < 0)
            return false;
        if (!_apart || channel.IsRoot || channel.Temporary)
            return true;
        var account = session.Account!.AccountId;
        return channel.Allowed is { } allowed ? allowed.Contains(account) : channel.CreatorAccountId == account;
    }

    /// <summary>Whether two users may know each other. Caller holds the state lock.</summary>
    private bool MayKnowLocked(VoiceSession a, VoiceSession b) =>
        !_apart
        || a.Known.Contains(b.Account!.AccountId) || b.Known.Contains(a.Account!.AccountId)
        || (a.Channel is { IsRoot: false } channel && ReferenceEquals(channel, b.Channel));

    /// <summary>Whether <paramref name="from"/> may send <paramref name="to"/> texts and call signals: it has been told of it.</summary>
    private bool MayReachLocked(VoiceSession from, VoiceSession to) => !_apart || from.Peers.Contains(to);

    /// <summary>The users that hear of a change of <paramref name="user"/>: those told of it, and itself.</summary>
    private IEnumerable<VoiceSession> AudienceOfLocked(VoiceSession user) =>
        _apart ? user.Peers.Append(user) : _sessions.Values;

    /// <summary>The users that have been sent <paramref name="channel"/> (where users are not kept apart, everybody, and nobody keeps count).</summary>
    private IEnumerable<VoiceSession> ChannelAudienceLocked(VoiceChannel channel) =>
        _apart ? _sessions.Values.Where(s => s.VisibleChannels.Contains(channel.Id)) : _sessions.Values;

    /// <summary>Tells each of two users of the other, at once (a later change of either then reaches the other in order).</summary>
    private static void ShowPairLocked(VoiceSession a, VoiceSession b)
    {
        if (ReferenceEquals(a, b) || !a.Peers.Add(b))
            return;
        b.Peers.Add(a);
        a.SendFrame(b.StateFrame ??= ControlFrame.Encode(UserStateOf(b)));
        b.SendFrame(a.StateFrame ??= ControlFrame.Encode(UserStateOf(a)));
    }

    /// <summary>Takes two users out of each other's lists: each is told the other has gone.</summary>
    private static void HidePairLocked(VoiceSession a, VoiceSession b)
    {
        if (!a.Peers.Remove(b))
            return;
        b.Peers.Remove(a);
        a.Send(new UserRemove { Session = b.Session });
        b.Send(new UserRemove { Session = a.Session });
    }

    /// <summary>Shows and hides users so that <paramref name="session"/>'s list holds exactly those it may know. Caller holds the state lock.</summary>
    private void RefreshPeersLocked(VoiceSession session)
    {
        if (!_apart || session.IsClosing || !_sessions.ContainsKey(session.Session))
            return;
        foreach (var peer in session.Peers.ToList())
        {
            if (!MayKnowLocked(session, peer))
                HidePairLocked(session, peer);
        }
        foreach (var account in session.Known)
        {
            if (_sessionsByAccount.TryGetValue(account, out var other) && !ReferenceEquals(other, session))
                ShowPairLocked(session, other);
        }
        if (session.Channel is { IsRoot: false } channel)
        {
            foreach (var member in channel.Members)
            {
                if (!ReferenceEquals(member, session))
                    ShowPairLocked(session, member);
            }
        }
    }

    /// <summary>
    /// Sends <paramref name="session"/> the channels it may now enter and takes away those it may
    /// no longer enter, moving it out to the root first when it is in one. Caller holds the state lock.
    /// </summary>
    private void RefreshChannelsLocked(VoiceSession session)
    {
        if (!_apart || session.IsClosing || !_sessions.ContainsKey(session.Session))
            return;
        if (session.Channel is { } current && !MayEnterLocked(session, current))
        {
            Log.Info("Voice session " + session.Session + " (" + session.Name + ") moved out of channel " + current.Id + ": no longer a member");
            PlaceLocked(session, _channels[0]);
        }
        foreach (var channel in ChannelsParentFirstLocked())
        {
            var may = MayEnterLocked(session, channel);
            if (may && session.VisibleChannels.Add(channel.Id))
                session.SendFrame(channel.StateFrame);
            else if (!may && !channel.IsRoot && session.VisibleChannels.Remove(channel.Id))
                session.Send(new ChannelRemove { ChannelId = channel.Id });
        }
    }

    /// <summary>Tells every user that may enter a new channel of it (the others never hear of it). Caller holds the state lock.</summary>
    private void AnnounceChannelLocked(VoiceChannel channel, VoiceSession actor)
    {
        if (!_apart)
        {
            BroadcastLocked(channel.ToState(), _sessions.Values, except: null, actor: actor);
            return;
        }
        var audience = _sessions.Values.Where(s => MayEnterLocked(s, channel)).ToList();
        foreach (var s in audience)
            s.VisibleChannels.Add(channel.Id);
        BroadcastLocked(channel.ToState(), audience, except: null, actor: actor);
    }

    /// <summary>Removes a channel and tells those who had been sent it. Caller holds the state lock.</summary>
    private void RemoveChannelLocked(VoiceChannel channel)
    {
        _channels.Remove(channel.Id);
        var audience = ChannelAudienceLocked(channel).ToList();
        if (_apart)
        {
            foreach (var s in audience)
                s.VisibleChannels.Remove(channel.Id);
        }
        BroadcastLocked(new ChannelRemove { ChannelId = channel.Id }, audience, except: null);
    }

    /// <summary>Raised by the account store, on its thread (a REST request's, or Redis's for another node's change).</summary>
    private void OnAccountsChanged(object? sender, VoiceAccountChange change)
    {
        if (Volatile.Read(ref _disposed) != 0)
            return;
        try
        {
            switch (change.Kind)
            {
                case VoiceAccountChangeKind.SessionsEnded:
                    EndSessions(change.Accounts, change.KeepTokenKey);
                    break;
                case VoiceAccountChangeKind.Linked when _apart:
                    Link(change.Accounts, change.With);
                    break;
                case VoiceAccountChangeKind.MembersChanged when _apart:
                    AskAgain(change.Accounts, change.ChannelId);
                    break;
            }
        }
        catch (Exception e)
        {
            // The store's own change is done; the housekeeping check and the next log-in make up for what is missed here.
            Log.Warning("Voice server could not apply an account change: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>Ends the sessions of accounts whose token ended, but one opened with <paramref name="keepTokenKey"/>.</summary>
    private void EndSessions(IReadOnlyList<long> accounts, string? keepTokenKey)
    {
        Interlocked.Increment(ref _sessionEndsVersion);
        lock (_stateLock)
        {
            foreach (var accountId in accounts)
            {
                if (_sessionsByAccount.TryGetValue(accountId, out var session)
                    && (string.IsNullOrEmpty(keepTokenKey) || !string.Equals(session.Account!.TokenKey, keepTokenKey, StringComparison.Ordinal)))
                    EndSessionLocked(session, "its access token is no longer valid");
            }
        }
    }

    /// <summary>Tells the user its session has ended and closes it. Caller holds the state lock.</summary>
    private static void EndSessionLocked(VoiceSession session, string why)
    {
        if (session.IsClosing)
            return;
        Log.Info("Voice session " + session.Session + " (" + session.Name + ") ended: " + why);
        session.Send(new UserRemove { Session = session.Session, Reason = "Your session has ended. Log in again." });
        session.CloseGracefully();
    }

    /// <summary>Each of <paramref name="accounts"/> may now know each of <paramref name="with"/>: nothing to ask the store.</summary>
    private void Link(IReadOnlyList<long> accounts, IReadOnlyList<long> with)
    {
        Interlocked.Increment(ref _relationsVersion);
        lock (_stateLock)
        {
            foreach (var a in accounts)
            {
                var first = _sessionsByAccount.GetValueOrDefault(a);
                foreach (var b in with)
                {
                    if (a == b)
                        continue;
                    var second = _sessionsByAccount.GetValueOrDefault(b);
                    first?.Known.Add(b);
                    second?.Known.Add(a);
                    if (first is not null && second is not null && !first.IsClosing && !second.IsClosing)
                        ShowPairLocked(first, second);
                }
            }
        }
    }

    /// <summary>
    /// Asks the store again whom the online ones of <paramref name="accounts"/> may know and who
    /// holds <paramref name="channelId"/>, then shows, hides and moves users to match.
    /// </summary>
    private void AskAgain(IReadOnlyList<long> accounts, uint channelId)
    {
        Interlocked.Increment(ref _relationsVersion);
        lock (_changeGate)
        {
            List<long> online;
            lock (_stateLock)
                online = accounts.Distinct().Where(_sessionsByAccount.ContainsKey).ToList();
            var known = online.Select(a => (Account: a, Known: _accounts.KnownAccounts(a))).ToList();
            var grants = channelId != 0 ? _accounts.ChannelGrants(channelId) : null;
            lock (_stateLock)
            {
                var affected = new HashSet<VoiceSession>();
                if (grants is not null && _channels.TryGetValue(channelId, out var channel) && !channel.IsRoot && !channel.Temporary)
                {
                    channel.Allowed = AllowedBy(grants, channel);
                    affected.UnionWith(ChannelAudienceLocked(channel));
                    affected.UnionWith(channel.Members);
                    if (channel.Allowed is { } allowed)
                    {
                        foreach (var account in allowed)
                        {
                            if (_sessionsByAccount.TryGetValue(account, out var member))
                                affected.Add(member);
                        }
                    }
                }
                foreach (var (account, accountKnown) in known)
                {
                    if (_sessionsByAccount.TryGetValue(account, out var session))
                    {
                        SetKnownLocked(session, accountKnown);
                        affected.Add(session);
                    }
                }
                foreach (var session in affected)
                    RefreshChannelsLocked(session);
                foreach (var session in affected)
                    RefreshPeersLocked(session);
            }
        }
    }

    /// <summary>Replaces whom <paramref name="session"/> may know, and keeps the other online users' sets in step. Caller holds the state lock.</summary>
    private void SetKnownLocked(VoiceSession session, IReadOnlyCollection<long> known)
    {
        var self = session.Account!.AccountId;
        var fresh = known.Where(a => a != self).ToHashSet();
        foreach (var gone in session.Known.Where(a => !fresh.Contains(a)).ToList())
        {
            if (_sessionsByAccount.TryGetValue(gone, out var other))
                other.Known.Remove(self);
        }
        session.Known.Clear();
        session.Known.UnionWith(fresh);
        foreach (var account in fresh)
        {
            if (_sessionsByAccount.TryGetValue(account, out var other))
                other.Known.Add(self);
        }
    }

    /// <summary>
    /// After a log-in: when whom one may know changed, or a session ended, while the log-in asked
    /// the store, it asks again, so that the change is not lost on the new session.
    /// </summary>
    private void CatchUpAfterLogin(VoiceSession session, long relationsVersion, long endsVersion)
    {
        if (Volatile.Read(ref _sessionEndsVersion) != endsVersion)
        {
            VoiceAccount? holder;
            try
            {
                holder = _accounts.FindByAccessToken(session.AccessToken);
            }
            catch (Exception e)
            {
                // The periodic token check asks again.
                Log.Warning("Voice server could not check a new session's token again: " + e.GetType().Name + ": " + e.Message);
                return;
            }
            if (holder is null || holder.AccountId != session.Account!.AccountId)
            {
                lock (_stateLock)
                    EndSessionLocked(session, "its access token ended while it logged in");
                return;
            }
        }
        if (_apart && Volatile.Read(ref _relationsVersion) != relationsVersion)
            AskAgain([session.Account!.AccountId], 0);
    }

    /// <summary>Ends the sessions whose token has expired by now (housekeeping, every round).</summary>
    private void EndExpiredSessions(VoiceSession[] connections)
    {
        var now = _options.TimeProvider.GetUtcNow();
        lock (_stateLock)
        {
            foreach (var session in connections)
            {
                if (session.IsAuthenticated && session.Account?.ExpiresAt is { } expires && expires <= now)
                    EndSessionLocked(session, "its access token expired");
            }
        }
    }
}
