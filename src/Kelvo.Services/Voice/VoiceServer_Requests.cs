using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>
/// What logged-in users ask for: registration, channel creation, moves, text and call relay.
/// Every relayed message carries the real sender's session as actor, whatever the client wrote.
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>
    /// Counted in UTF-16 characters after the name has been trimmed.
    /// </summary>
    internal const int MAX_CHANNEL_NAME = 256;
    internal const int MAX_DESCRIPTION = 5000;
    /// <summary>
    /// Deepest level a new channel may have, with the root at 0: a parent at depth 7 may still get
    /// a child, a parent at depth 8 may not.
    /// </summary>
    internal const int MAX_NESTING = 8;
    /// <summary>
    /// Together with the description below this marks a private call channel; CallParties needs
    /// both, and the Temporary flag, before it restricts entry.
    /// </summary>
    internal const string PRIVATE_CALL_PREFIX = "CHANNEL_ZR_";
    internal const string PRIVATE_CALL_DESCRIPTION = "CREATE_PRIVATE_CHAT";

    private void OnUserState(VoiceSession session, UserState request)
    {
        lock (_stateLock)
        {
            if (!_sessions.ContainsKey(session.Session))
                return;
            var target = request.HasSession ? request.Session : session.Session;
            if (target != session.Session)
            {
                Deny(session, PermissionDenied.Types.DenyType.Permission, "A user may change only itself", session: target);
                return;
            }

            if (IsRegistration(request))
            {
                if (session.UserId == 0)
                    session.UserId = _registry!.Register(session.Account!.AccountId, session.Account.UserName);
                BroadcastLocked(new UserState { Session = session.Session, Actor = session.Session, UserId = session.UserId },
                    AudienceOfLocked(session), except: null, actor: session, near: session.Channel);
                return;
            }

            if (request.HasChannelId)
                MoveLocked(session, request.ChannelId);

            if (request.HasSelfMute || request.HasSelfDeaf)
            {
                var change = new UserState { Session = session.Session, Actor = session.Session };
                if (request.HasSelfMute)
                    change.SelfMute = session.SelfMute = request.SelfMute;
                if (request.HasSelfDeaf)
                    change.SelfDeaf = session.SelfDeaf = request.SelfDeaf;
                BroadcastLocked(change, AudienceOfLocked(session), except: null, actor: session, near: session.Channel);
            }
        }
    }

    /// <summary>
    /// A registration request names our session and nothing else that can change (clients differ
    /// on whether they add the actor or a zero user id).
    /// </summary>
    private static bool IsRegistration(UserState request)
    {
        if (!request.HasSession)
            return false;
        // Works on a copy, since clearing fields would alter the request the caller goes on to
        // read. What is left must encode to zero bytes: session 5, actor 5, user id 0 is a
        // registration, while session 5 with SelfMute present, even as false, is not.
        var rest = request.Clone();
        rest.ClearSession();
        rest.ClearActor();
        if (rest.HasUserId && rest.UserId == 0)
            rest.ClearUserId();
        return rest.CalculateSize() == 0;
    }

    private void MoveLocked(VoiceSession session, uint channelId)
    {
        // A channel the user may not enter is answered as one that does not exist: its id tells nothing.
        if (!_channels.TryGetValue(channelId, out var channel) || (_apart && channel.Parties is null && !MayEnterLocked(session, channel)))
        {
            Deny(session, PermissionDenied.Types.DenyType.Permission, "No such channel", channelId: channelId);
            return;
        }
        if (ReferenceEquals(session.Channel, channel))
            return;
        if (channel.IsFull)
        {
            Deny(session, PermissionDenied.Types.DenyType.ChannelFull, "Channel is full", channelId: channelId);
            return;
        }
        if (channel.Parties is { } parties && Array.IndexOf(parties, CallPartyName(session.Name)) < 0)
        {
            Deny(session, PermissionDenied.Types.DenyType.Permission, "This call channel is private", channelId: channelId);
            return;
        }
        PlaceLocked(session, channel);
    }

    /// <summary>
    /// Puts the user into <paramref name="channel"/> (checks are the caller's) and tells whom it
    /// concerns: the users of the new channel are shown to it and it to them, and users it knew only
    /// from the old channel are taken out of its list. Caller holds the state lock.
    /// </summary>
    private void PlaceLocked(VoiceSession session, VoiceChannel channel)
    {
        var from = session.Channel;
        if (ReferenceEquals(from, channel))
            return;
        from?.Remove(session);
        channel.Add(session);
        session.Channel = channel;
        if (from is not null)
            NoteChannelUseLocked(from);
        NoteChannelUseLocked(channel);
        if (_apart && !channel.IsRoot)
        {
            foreach (var member in channel.Members)
                ShowPairLocked(session, member);
        }
        BroadcastLocked(new UserState { Session = session.Session, Actor = session.Session, ChannelId = channel.Id }, AudienceOfLocked(session),
            except: null, actor: session, near: channel, alsoNear: from);
        if (_apart && from is { IsRoot: false })
        {
            foreach (var member in from.Members)
            {
                if (!MayKnowLocked(session, member))
                    HidePairLocked(session, member);
            }
        }
        if (from is not null)
            RemoveIfDeserted(from);
    }

    /// <summary>A temporary channel goes when its last user leaves (and it has no channels below it).</summary>
    private void RemoveIfDeserted(VoiceChannel channel)
    {
        while (channel.Temporary && channel.Members.Length == 0 && !_channels.Values.Any(c => !c.IsRoot && c.ParentId == channel.Id))
        {
            RemoveChannelLocked(channel);
            if (!_channels.TryGetValue(channel.ParentId, out var parent))
                return;
            channel = parent;
        }
    }

    private void OnChannelState(VoiceSession session, ChannelState request)
    {
        lock (_stateLock)
        {
            if (!_sessions.ContainsKey(session.Session))
                return;
            if (request.HasChannelId)
            {
                Deny(session, PermissionDenied.Types.DenyType.Permission, "Channels cannot be changed", channelId: request.ChannelId);
                return;
            }
            var name = request.Name.Trim();
            if (name.Length == 0 || name.Length > MAX_CHANNEL_NAME || name.Any(char.IsControl))
            {
                Deny(session, PermissionDenied.Types.DenyType.ChannelName, "Invalid channel name", name: request.Name);
                return;
            }
            var parentId = request.HasParent ? request.Parent : 0;
            if (!_channels.TryGetValue(parentId, out var parent) || !MayEnterLocked(session, parent))
            {
                Deny(session, PermissionDenied.Types.DenyType.Permission, "No such parent channel", channelId: parentId);
                return;
            }
            // Names may repeat: group names are chosen by users, and a call channel of the same
            // name may still exist for a moment when the same two users call again. Clients
            // address channels by the id the server reports back.
            if (request.Description.Length > MAX_DESCRIPTION)
            {
                Deny(session, PermissionDenied.Types.DenyType.TextTooLong, "Channel description too long");
                return;
            }
            if (parent.Temporary && !request.Temporary)
            {
                Deny(session, PermissionDenied.Types.DenyType.TemporaryChannel, "A permanent channel cannot be made inside a temporary one");
                return;
            }
            if (DepthLocked(parent) >= MAX_NESTING)
            {
                Deny(session, PermissionDenied.Types.DenyType.NestingLimit, "Channels nest too deep");
                return;
            }
            var now = _options.TimeProvider.GetUtcNow();
            if (!request.Temporary && RefusePermanentChannelLocked(session, now) is { } refusal)
            {
                Deny(session, PermissionDenied.Types.DenyType.Permission, refusal);
                return;
            }

            var channel = new VoiceChannel(_nextChannelId++, parentId, name)
            {
                Description = request.Description,
                Temporary = request.Temporary,
                Position = request.Position,
                MaxUsers = request.MaxUsers,
                Parties = CallParties(session, name, request),
                CreatorAccountId = session.Account!.AccountId,
                CreatedAt = now,
                LastUsed = now,
            };
            _channels.Add(channel.Id, channel);
            if (!channel.Temporary)
            {
                NoteChannelMadeLocked(channel.CreatorAccountId, now);
                SaveChannelsLocked();
            }
            AnnounceChannelLocked(channel, session);
            Log.Info("Voice channel " + channel.Id + " \"" + channel.Name + "\" created by session " + session.Session);
            if (channel.Temporary)
                MoveLocked(session, channel.Id);
        }
    }

    /// <summary>
    /// A callee's private call channel is named "CHANNEL_ZR_" + callee + "_" + caller. Only those
    /// two may enter it, or a third user could take the caller's place and listen in. A channel
    /// that does not name its creator first is an ordinary one.
    /// </summary>
    private static string[]? CallParties(VoiceSession creator, string name, ChannelState request)
    {
        if (!request.Temporary || request.Description != PRIVATE_CALL_DESCRIPTION)
            return null;
        var own = CallPartyName(creator.Name);
        // Built from the creator's known name rather than by splitting at underscores, so names
        // containing "_" are cut correctly. For creator "0|a.b", the name "CHANNEL_ZR_0|a-b_0|c"
        // gives the parties "0|a-b" and "0|c".
        var prefix = PRIVATE_CALL_PREFIX + own + "_";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length == prefix.Length)
            return null;
        return [own, name[prefix.Length..]];
    }

    /// <summary>
    /// Both the creator in CallParties and whoever enters in MoveLocked pass through this; the two
    /// must use the same form or the comparison there fails.
    /// </summary>
    private static string CallPartyName(string userName) => userName.Replace('.', '-');

    /// <summary>
    /// Number of steps up to the root: 0 for the root, 1 for a channel directly below it.
    /// </summary>
    private int DepthLocked(VoiceChannel channel)
    {
        var depth = 0;
        while (!channel.IsRoot && _channels.TryGetValue(channel.ParentId, out var parent))
        {
            depth++;
            channel = parent;
        }
        return depth;
    }

    private void SaveChannelsLocked()
    {
        // The list written below carries the last uses too, so any save settles what
        // SaveChannelUses was still waiting to write.
        _channelUsesUnsaved = false;
        // Parents go before their children, and dropping temporary channels orphans nothing, as no
        // permanent channel is made inside one. The next id is stored as well, so LoadChannels can
        // carry on from it.
        _registry!.SaveChannels(ChannelsParentFirstLocked().Where(c => !c.IsRoot && !c.Temporary).Select(c => c.ToStored()), _nextChannelId);
    }

    /// <summary>
    /// A text goes to the users and channels it names, but only to users the sender has been told
    /// of; the root (everybody) and channel trees are refused, and so is a channel the sender may
    /// not enter.
    /// </summary>
    private void OnTextMessage(VoiceSession session, TextMessage request)
    {
        if (request.Message.Length > MESSAGE_LENGTH)
        {
            lock (_stateLock)
                Deny(session, PermissionDenied.Types.DenyType.TextTooLong, "Text message too long");
            return;
        }
        var relayed = request.Clone();
        relayed.Actor = session.Session;
        lock (_stateLock)
        {
            if (!_sessions.ContainsKey(session.Session))
                return;
            if (request.TreeId.Count > 0 || request.ChannelId.Contains(0u))
            {
                Deny(session, PermissionDenied.Types.DenyType.Permission, "Texts go to users and channels, not to everybody");
                return;
            }
            var targets = new HashSet<VoiceSession>();
            foreach (var id in request.Session)
            {
                if (_sessions.TryGetValue(id, out var user))
                    targets.Add(user);
            }
            foreach (var id in request.ChannelId)
            {
                if (_channels.TryGetValue(id, out var channel) && MayEnterLocked(session, channel))
                    targets.UnionWith(channel.Members);
            }
            targets.Remove(session);
            targets.RemoveWhere(user => !MayReachLocked(session, user));
            if (targets.Count == 0)
                return;
            var frame = ControlFrame.Encode(relayed);
            foreach (var user in targets)
                user.SendFrame(frame);
        }
    }

    /// <summary>
    /// Call signalling goes unchanged to the session it names, when the sender has been told of
    /// that user, except the actor: the receiver takes the caller from it, so it must be who
    /// really sent the message.
    /// </summary>
    private void OnUserCall(VoiceSession session, UserCall request)
    {
        lock (_stateLock)
        {
            if (!_sessions.ContainsKey(session.Session))
                return;
            if (request.Session == session.Session || !_sessions.TryGetValue(request.Session, out var target) || !MayReachLocked(session, target))
                return;
            var relayed = request.Clone();
            relayed.Actor = session.Session;
            target.Send(relayed);
        }
    }

    private static void Deny(VoiceSession to, PermissionDenied.Types.DenyType type, string reason,
        uint? channelId = null, string? name = null, uint? session = null)
    {
        // Optional fields are set only when given, so an absent channel id stays distinct from 0,
        // which is the root.
        var denied = new PermissionDenied { Type = type, Reason = reason };
        if (channelId is { } c)
            denied.ChannelId = c;
        if (session is { } s)
            denied.Session = s;
        if (name is not null)
            denied.Name = name;
        to.Send(denied);
    }
}
