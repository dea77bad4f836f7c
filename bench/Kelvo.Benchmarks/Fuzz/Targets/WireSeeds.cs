/*
 * Holds the seed messages for mutation-based fuzzing as one static list of protobuf objects. The
 * list is built once, when the class is first initialised, and the same instances go to each
 * reader. Its read-only type stops the list from being changed, not the messages in it, so a
 * consumer should mutate a clone or the serialised bytes; otherwise one run's edits leak into the
 * next. Each message type stands once at the top level, so a new control message needs an entry
 * here to be used as a seed.
 */
using Google.Protobuf;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>Valid control messages of every kind the two ends exchange, with their fields filled, to mutate from.</summary>
internal static class WireSeeds
{
    /// <summary>
    /// Entries are chosen for shape as well as type: repeated fields, nested messages, byte
    /// strings, a negative Alpha, and text with a non-ASCII letter, whose UTF-8 form is longer than
    /// its character count. The tunnel entry wraps a packet built by VoicePacket, so mutation
    /// starts from a well-formed voice payload inside a control message. Version carries its
    /// namespace because System.Version would make the short name ambiguous. An exception in any
    /// entry fails the type initialiser, and with it every read of the list.
    /// </summary>
    public static IReadOnlyList<IMessage> Messages { get; } =
    [
        new MumbleProto.Version { Version_ = 0x10208, Release = "Kelvo 1.0.0", Os = "Linux", OsVersion = "6.1" },
        new UDPTunnel { Packet = ByteString.CopyFrom(VoicePacket.CreateOpus(4, [0xF8, 0xFF, 0xFE], isLast: false, session: 3)) },
        new Authenticate { Username = "0|84961000001", Password = "", Tokens = { "{\"portalID\":0,\"token\":\"abc\"}" }, Opus = true, PortalId = 0 },
        new Ping { Timestamp = 1234567890, Good = 10, Late = 1, Lost = 2, Resync = 0, UdpPackets = 5, TcpPackets = 7, UdpPingAvg = 1.5f },
        new Reject { Type = Reject.Types.RejectType.WrongUserPw, Reason = "Wrong token" },
        new ServerSync { Session = 7, MaxBandwidth = 72000, WelcomeText = "Hello", Permissions = 0x1F },
        new ChannelRemove { ChannelId = 4 },
        new ChannelState { ChannelId = 5, Parent = 0, Name = "CHANNEL_ZR_0|84-1_0|84-2", Description = "CREATE_PRIVATE_CHAT", Temporary = true, MaxUsers = 2, Links = { 1, 2 } },
        new UserRemove { Session = 7, Actor = 1, Reason = "bye", Ban = false },
        new UserState { Session = 7, Actor = 7, Name = "0|84961000001", UserId = 3, ChannelId = 5, SelfMute = true, Comment = "c", Texture = ByteString.CopyFrom(new byte[32]) },
        new BanList { Bans = { new BanList.Types.BanEntry { Address = ByteString.CopyFrom(new byte[16]), Mask = 24, Name = "x" } } },
        new TextMessage { Actor = 7, Session = { 8 }, ChannelId = { 5 }, Message = "xin chào" },
        new PermissionDenied { Type = PermissionDenied.Types.DenyType.ChannelFull, ChannelId = 5, Reason = "full" },
        new Acl { ChannelId = 1, InheritAcls = true, Groups = { new Acl.Types.ChanGroup { Name = "admin", Add = { 1, 2 } } } },
        new QueryUsers { Ids = { 1, 2 }, Names = { "a" } },
        new CryptSetup { Key = ByteString.CopyFrom(new byte[16]), ClientNonce = ByteString.CopyFrom(new byte[16]), ServerNonce = ByteString.CopyFrom(new byte[16]) },
        new ContextActionModify { Action = "a", Text = "t", Context = 1, Operation = ContextActionModify.Types.Operation.Add },
        new ContextAction { Session = 1, ChannelId = 2, Action = "a" },
        new UserList { Users = { new UserList.Types.User { UserId = 1, Name = "n" } } },
        new VoiceTarget { Id = 1, Targets = { new VoiceTarget.Types.Target { Session = { 1 }, ChannelId = 2 } } },
        new PermissionQuery { ChannelId = 5, Permissions = 0x7FF, Flush = false },
        new CodecVersion { Alpha = -2147483637, Beta = 0, PreferAlpha = true, Opus = true },
        new UserStats { Session = 7, FromClient = new UserStats.Types.Stats { Good = 3 }, Version = new MumbleProto.Version { Release = "x" }, Onlinesecs = 30 },
        new RequestBlob { SessionTexture = { 1 }, ChannelDescription = { 5 } },
        new ServerConfig { MaxBandwidth = 72000, WelcomeText = "w", AllowHtml = true, MessageLength = 5000, ImageMessageLength = 131072, MaxUsers = 100 },
        new SuggestConfig { Version = 0x10208, Positional = false, PushToTalk = true },
        new UserCall { Status = 1, Session = 8, Actor = 7, ChannelId = 0, PortalId = 0, Data = "{\"call\":1}" },
        new FriendRequest { Status = 1, Session = 8, Message = 2, Actor = 7 },
    ];
}
