using System.Security.Cryptography;
using System.Text;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>Log-in: password, access token and user name checks, then the state a new user is sent.</summary>
public sealed partial class VoiceServer
{
    /// <summary>Permissions announced in the server synchronisation: enter, speak, text, whisper, make channels.</summary>
    private const ulong ANNOUNCED_PERMISSIONS = 0x2 | 0x4 | 0x8 | 0x40 | 0x100 | 0x200 | 0x400;

    /// <summary>Longest text message, in characters; also announced to clients.</summary>
    internal const int MESSAGE_LENGTH = 64 * 1024;

    private const uint MAX_BANDWIDTH = 558000;

    /// <summary>Portal part of every voice user name: "0|" + the account's user name.</summary>
    internal const string VOICE_NAME_PREFIX = "0|";

    private void OnAuthenticate(VoiceSession session, Authenticate authenticate)
    {
        if (!CheckPassword(authenticate))
        {
            Refuse(session, Reject.Types.RejectType.WrongServerPw, "Wrong server password");
            return;
        }
        // Read before the store is asked: a change or an ended session the answers may have missed is then caught up after.
        var relationsVersion = Volatile.Read(ref _relationsVersion);
        var endsVersion = Volatile.Read(ref _sessionEndsVersion);
        var accessToken = authenticate.Tokens.Count == 1 ? DataToken.ReadAccessToken(authenticate.Tokens[0]) : null;
        // The account store may be a database: look the token up before taking the state lock.
        var account = accessToken is null ? null : _accounts.FindByAccessToken(accessToken);
        if (account is null)
        {
            Refuse(session, Reject.Types.RejectType.WrongUserPw, "Invalid access token");
            return;
        }
        // Clients send the account's user name, bare or with the portal prefix; either way the user
        // is named with the prefix, the form other clients look users up by.
        var voiceName = VOICE_NAME_PREFIX + account.UserName;
        if (authenticate.Username != voiceName && authenticate.Username != account.UserName)
        {
            Refuse(session, Reject.Types.RejectType.InvalidUsername, "User name does not match the account");
            return;
        }

        var known = _apart ? _accounts.KnownAccounts(account.AccountId) : null;

        lock (_stateLock)
        {
            if (session.IsAuthenticated || session.IsClosing || _registry is null)
                return;

            // The same account logging in again (another device, or a reconnect the server has not
            // noticed yet) replaces the older connection. It is told why before its stream ends:
            // a client tells "signed in elsewhere" from a lost server by this message alone.
            if (_sessionsByAccount.TryGetValue(account.AccountId, out var older))
            {
                Log.Info("Voice session " + older.Session + " (" + older.Name + ") replaced by a newer log-in");
                older.Send(new UserRemove { Session = older.Session, Reason = MumbleConstants.SIGNED_IN_ELSEWHERE_REASON });
                older.CloseGracefully();
            }
            if (_sessions.Count >= _options.MaxUsers)
            {
                Refuse(session, Reject.Types.RejectType.ServerFull, "Server is full");
                return;
            }

            var root = _channels[0];
            RemovePendingLocked(session);
            session.LoggedIn();
            session.Session = _nextSession++;
            session.Account = account;
            session.AccessToken = accessToken!;
            session.LastTokenCheckTicks = Environment.TickCount64;
            session.Name = voiceName;
            session.UserId = _registry.UserIdOf(account.AccountId);
            _sessions.Add(session.Session, session);
            _sessionsByAccount[account.AccountId] = session;
            if (known is not null)
            {
                SetKnownLocked(session, known);
                foreach (var other in session.Known)
                {
                    if (_sessionsByAccount.TryGetValue(other, out var peer) && !ReferenceEquals(peer, session))
                    {
                        session.Peers.Add(peer);
                        peer.Peers.Add(session);
                    }
                }
            }
            var crypt = session.StartCrypt(AddUdpCandidateLocked(session));
            root.Add(session);
            session.Channel = root;

            session.Send(crypt);
            session.Send(new CodecVersion { Alpha = unchecked((int)0x8000000b), Beta = 0, PreferAlpha = true, Opus = true });
            // The channels and users go out as one write: a frame per user would cost a queue
            // entry each, and a log-in to a full server carries thousands.
            var state = new ControlFrameBatch();
            foreach (var channel in ChannelsParentFirstLocked())
            {
                if (!_apart)
                    state.Add(channel.StateFrame);
                else if (MayEnterLocked(session, channel))
                {
                    session.VisibleChannels.Add(channel.Id);
                    state.Add(channel.StateFrame);
                }
            }
            foreach (var user in AudienceOfLocked(session))
                state.Add(user.StateFrame ??= ControlFrame.Encode(UserStateOf(user)));
            session.SendFrame(state.ToArray());
            session.Send(new ServerSync
            {
                Session = session.Session,
                MaxBandwidth = MAX_BANDWIDTH,
                WelcomeText = _options.WelcomeText,
                Permissions = ANNOUNCED_PERMISSIONS,
            });
            session.Send(new ServerConfig
            {
                MaxBandwidth = MAX_BANDWIDTH,
                WelcomeText = _options.WelcomeText,
                AllowHtml = false,
                MessageLength = MESSAGE_LENGTH,
                ImageMessageLength = MESSAGE_LENGTH,
                MaxUsers = (uint)_options.MaxUsers,
            });
            BroadcastLocked(UserStateOf(session), AudienceOfLocked(session), except: session);
            Log.Info("Voice session " + session.Session + " logged in as " + session.Name);
        }
        CatchUpAfterLogin(session, relationsVersion, endsVersion);
    }

    private bool CheckPassword(Authenticate authenticate)
    {
        if (string.IsNullOrEmpty(_options.Password))
            return true;
        return CryptographicOperations.FixedTimeEquals(
            Encoding.UTF8.GetBytes(authenticate.Password),
            Encoding.UTF8.GetBytes(_options.Password));
    }

    private static void Refuse(VoiceSession session, Reject.Types.RejectType type, string reason)
    {
        Log.Info("Voice log-in from " + session.RemoteAddress + " rejected: " + reason);
        session.Send(new Reject { Type = type, Reason = reason });
        session.CloseGracefully();
    }

    private static UserState UserStateOf(VoiceSession user)
    {
        var state = new UserState
        {
            Session = user.Session,
            Name = user.Name,
            ChannelId = user.Channel?.Id ?? 0,
        };
        if (user.UserId != 0)
            state.UserId = user.UserId;
        if (user.SelfMute)
            state.SelfMute = true;
        if (user.SelfDeaf)
            state.SelfDeaf = true;
        return state;
    }

    private Ping AnswerPing(VoiceSession session, Ping ping)
    {
        var answer = new Ping { Timestamp = ping.Timestamp };
        var stats = session.CryptStats();
        if (stats is { } s)
        {
            answer.Good = s.Good;
            answer.Late = s.Late;
            answer.Lost = s.Lost;
            answer.Resync = s.Resync;
        }
        return answer;
    }

    /// <summary>Root channel plus the permanent channels kept in the registry.</summary>
    private void LoadChannels(VoiceRegistry registry)
    {
        var loadedAt = _options.TimeProvider.GetUtcNow();
        lock (_stateLock)
        {
            _channels.Clear();
            _channels[0] = new VoiceChannel(0, 0, "Root");
            // Parents were saved before their children, but be safe against a hand-edited file.
            var pending = registry.Channels.Where(c => c.ChannelId != 0).ToList();
            bool progress;
            do
            {
                progress = false;
                foreach (var stored in pending.ToList())
                {
                    if (!_channels.ContainsKey(stored.Parent) || _channels.ContainsKey(stored.ChannelId))
                        continue;
                    _channels[stored.ChannelId] = new VoiceChannel(stored.ChannelId, stored.Parent, stored.Name)
                    {
                        Description = stored.Description,
                        Position = stored.Position,
                        MaxUsers = stored.MaxUsers,
                        CreatorAccountId = stored.Creator,
                        CreatedAt = stored.Created ?? DateTimeOffset.MinValue,
                        // A registry from before uses were recorded: the idle time starts now rather
                        // than having every channel count as idle for ever.
                        LastUsed = stored.LastUsed ?? loadedAt,
                    };
                    pending.Remove(stored);
                    progress = true;
                }
            } while (progress);
            foreach (var orphan in pending)
                Log.Warning("Voice server registry: channel " + orphan.ChannelId + " has no parent and is skipped");
            _nextChannelId = Math.Max(registry.NextChannelId, _channels.Keys.Max() + 1);
            SeedRecentlyMadeLocked(loadedAt);
        }
    }

    /// <summary>Every channel, each after its parent, siblings by id; linear in the channels but for the sort.</summary>
    private List<VoiceChannel> ChannelsParentFirstLocked()
    {
        var children = new Dictionary<uint, List<VoiceChannel>>();
        foreach (var c in _channels.Values)
        {
            if (c.IsRoot)
                continue;
            if (!children.TryGetValue(c.ParentId, out var list))
                children[c.ParentId] = list = [];
            list.Add(c);
        }
        var ordered = new List<VoiceChannel>(_channels.Count) { _channels[0] };
        for (var i = 0; i < ordered.Count; i++)
        {
            if (!children.TryGetValue(ordered[i].Id, out var below))
                continue;
            below.Sort((a, b) => a.Id.CompareTo(b.Id));
            ordered.AddRange(below);
        }
        return ordered;
    }
}
