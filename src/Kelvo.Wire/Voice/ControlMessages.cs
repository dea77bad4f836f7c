using Google.Protobuf;
using MumbleProto;

namespace Kelvo.Wire.Voice;

/// <summary>
/// The codec of the control-message catalogue: which record a type id carries, and the body
/// encoding of each. A <c>UDPTunnel</c> body is the bare voice packet, not a protobuf encoding,
/// so it is mapped to and from <see cref="UDPTunnel.Packet"/> here rather than by the parser.
/// </summary>
public static class ControlMessages
{
    private static readonly MessageParser?[] s_parsers = BuildParsers(out s_descriptors);
    private static readonly Google.Protobuf.Reflection.MessageDescriptor?[] s_descriptors;
    private static readonly Dictionary<Type, MessageType> s_types = BuildTypes();

    /// <summary>True for the ids 0–27 that name a message of the catalogue.</summary>
    public static bool IsMessage(MessageType type) =>
        (int)type < s_parsers.Length && s_parsers[(int)type] is not null;

    /// <summary>The type id that frames carry for a record (a local bug if the record is foreign).</summary>
    public static MessageType TypeOf(IMessage message) =>
        s_types.TryGetValue(message.GetType(), out var type)
            ? type
            : throw new ArgumentException($"{message.GetType().Name} is not a control message", nameof(message));

    /// <summary>
    /// Encodes a record into its frame body. Required fields must be set (a record missing
    /// one is a local bug and throws); a set field is written even when it holds 0.
    /// </summary>
    public static byte[] Encode(IMessage message)
    {
        if (message is UDPTunnel tunnel)
            return tunnel.Packet.ToByteArray();
        if (!message.IsInitialized())
            throw new ArgumentException($"{message.GetType().Name} lacks a required field", nameof(message));
        return message.ToByteArray();
    }

    /// <summary>Body length of <see cref="Encode"/> without encoding.</summary>
    public static int EncodedLength(IMessage message) =>
        message is UDPTunnel tunnel ? tunnel.Packet.Length : message.CalculateSize();

    /// <summary>
    /// Writes the body into <paramref name="destination"/>, which must be exactly
    /// <see cref="EncodedLength"/> bytes long.
    /// </summary>
    public static void EncodeTo(IMessage message, Span<byte> destination)
    {
        if (message is UDPTunnel tunnel)
        {
            tunnel.Packet.Span.CopyTo(destination);
            return;
        }
        if (!message.IsInitialized())
            throw new ArgumentException($"{message.GetType().Name} lacks a required field", nameof(message));
        message.WriteTo(destination);
    }

    /// <summary>
    /// Decodes a frame body. Throws <see cref="ControlProtocolException"/> for an id that names
    /// no message, a body that is not a valid encoding, or one that lacks a required field.
    /// Field numbers the catalogue does not define are skipped and dropped.
    /// </summary>
    public static IMessage Decode(MessageType type, ReadOnlySpan<byte> body)
    {
        if (type == MessageType.UDPTunnel)
            return new UDPTunnel { Packet = ByteString.CopyFrom(body) };
        if (!IsMessage(type))
            throw new ControlProtocolException($"Message type {type} has no body encoding");

        IMessage message;
        try
        {
            message = s_parsers[(int)type]!.ParseFrom(body);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or ArgumentException)
        {
            throw new ControlProtocolException($"Malformed {type} body: {e.Message}", e);
        }
        if (!message.IsInitialized())
            throw new ControlProtocolException($"Malformed {type} body: a required field is missing");
        return message;
    }

    /// <summary>
    /// <see cref="Decode"/>, except that a text field whose bytes are not valid UTF-8 is read with
    /// replacement characters (U+FFFD) instead of failing the body; <paramref name="repaired"/>
    /// tells whether that happened. A body that is malformed otherwise still fails.
    /// </summary>
    public static IMessage DecodeLenient(MessageType type, ReadOnlySpan<byte> body, out bool repaired)
    {
        repaired = false;
        try
        {
            return Decode(type, body);
        }
        catch (ControlProtocolException) when (type != MessageType.UDPTunnel && IsMessage(type))
        {
            var fixedBody = ControlTextRepair.Repair(body, s_descriptors[(int)type]!);
            if (fixedBody is null)
                throw;
            var message = Decode(type, fixedBody);
            repaired = true;
            return message;
        }
    }

    /// <summary>Typed <see cref="DecodeLenient"/>; the type id must be the record's own.</summary>
    public static T DecodeLenient<T>(ReadOnlySpan<byte> body, out bool repaired)
        where T : IMessage<T>, new() =>
        (T)DecodeLenient(s_types[typeof(T)], body, out repaired);

    /// <summary>Typed <see cref="Decode"/>; the type id must be the record's own.</summary>
    public static T Decode<T>(ReadOnlySpan<byte> body)
        where T : IMessage<T>, new()
    {
        var type = s_types[typeof(T)];
        return (T)Decode(type, body);
    }

    /// <summary>Total form of <see cref="Decode"/> for callers that drop bad bodies.</summary>
    public static bool TryDecode(MessageType type, ReadOnlySpan<byte> body, out IMessage? message)
    {
        try
        {
            message = Decode(type, body);
            return true;
        }
        catch (ControlProtocolException)
        {
            message = null;
            return false;
        }
    }

    private static MessageParser?[] BuildParsers(out Google.Protobuf.Reflection.MessageDescriptor?[] descriptors)
    {
        var parsers = new MessageParser?[(int)MessageType.FriendRequest + 1];
        var found = new Google.Protobuf.Reflection.MessageDescriptor?[parsers.Length];
        void Add<T>(MessageType type, MessageParser<T> parser)
            where T : IMessage<T>, new()
        {
            parsers[(int)type] = parser.WithDiscardUnknownFields(true);
            found[(int)type] = new T().Descriptor;
        }

        Add(MessageType.Version, MumbleProto.Version.Parser);
        Add(MessageType.UDPTunnel, UDPTunnel.Parser);
        Add(MessageType.Authenticate, Authenticate.Parser);
        Add(MessageType.Ping, Ping.Parser);
        Add(MessageType.Reject, Reject.Parser);
        Add(MessageType.ServerSync, ServerSync.Parser);
        Add(MessageType.ChannelRemove, ChannelRemove.Parser);
        Add(MessageType.ChannelState, ChannelState.Parser);
        Add(MessageType.UserRemove, UserRemove.Parser);
        Add(MessageType.UserState, UserState.Parser);
        Add(MessageType.BanList, BanList.Parser);
        Add(MessageType.TextMessage, TextMessage.Parser);
        Add(MessageType.PermissionDenied, PermissionDenied.Parser);
        Add(MessageType.ACL, Acl.Parser);
        Add(MessageType.QueryUsers, QueryUsers.Parser);
        Add(MessageType.CryptSetup, CryptSetup.Parser);
        Add(MessageType.ContextActionModify, ContextActionModify.Parser);
        Add(MessageType.ContextAction, ContextAction.Parser);
        Add(MessageType.UserList, UserList.Parser);
        Add(MessageType.VoiceTarget, VoiceTarget.Parser);
        Add(MessageType.PermissionQuery, PermissionQuery.Parser);
        Add(MessageType.CodecVersion, CodecVersion.Parser);
        Add(MessageType.UserStats, UserStats.Parser);
        Add(MessageType.RequestBlob, RequestBlob.Parser);
        Add(MessageType.ServerConfig, ServerConfig.Parser);
        Add(MessageType.SuggestConfig, SuggestConfig.Parser);
        Add(MessageType.UserCall, UserCall.Parser);
        Add(MessageType.FriendRequest, FriendRequest.Parser);
        descriptors = found;
        return parsers;
    }

    private static Dictionary<Type, MessageType> BuildTypes() => new()
    {
        [typeof(MumbleProto.Version)] = MessageType.Version,
        [typeof(UDPTunnel)] = MessageType.UDPTunnel,
        [typeof(Authenticate)] = MessageType.Authenticate,
        [typeof(Ping)] = MessageType.Ping,
        [typeof(Reject)] = MessageType.Reject,
        [typeof(ServerSync)] = MessageType.ServerSync,
        [typeof(ChannelRemove)] = MessageType.ChannelRemove,
        [typeof(ChannelState)] = MessageType.ChannelState,
        [typeof(UserRemove)] = MessageType.UserRemove,
        [typeof(UserState)] = MessageType.UserState,
        [typeof(BanList)] = MessageType.BanList,
        [typeof(TextMessage)] = MessageType.TextMessage,
        [typeof(PermissionDenied)] = MessageType.PermissionDenied,
        [typeof(Acl)] = MessageType.ACL,
        [typeof(QueryUsers)] = MessageType.QueryUsers,
        [typeof(CryptSetup)] = MessageType.CryptSetup,
        [typeof(ContextActionModify)] = MessageType.ContextActionModify,
        [typeof(ContextAction)] = MessageType.ContextAction,
        [typeof(UserList)] = MessageType.UserList,
        [typeof(VoiceTarget)] = MessageType.VoiceTarget,
        [typeof(PermissionQuery)] = MessageType.PermissionQuery,
        [typeof(CodecVersion)] = MessageType.CodecVersion,
        [typeof(UserStats)] = MessageType.UserStats,
        [typeof(RequestBlob)] = MessageType.RequestBlob,
        [typeof(ServerConfig)] = MessageType.ServerConfig,
        [typeof(SuggestConfig)] = MessageType.SuggestConfig,
        [typeof(UserCall)] = MessageType.UserCall,
        [typeof(FriendRequest)] = MessageType.FriendRequest,
    };
}
