namespace Kelvo.Wire.Voice;

/// <summary>
/// Type id of a control-channel frame: a big-endian 16-bit field in front of every frame body.
/// Ids 0–25 are the voice server's control messages, 26 and 27 are this system's own.
/// </summary>
public enum MessageType : ushort
{
    Version = 0,
    UDPTunnel = 1,
    Authenticate = 2,
    Ping = 3,
    Reject = 4,
    ServerSync = 5,
    ChannelRemove = 6,
    ChannelState = 7,
    UserRemove = 8,
    UserState = 9,
    BanList = 10,
    TextMessage = 11,
    PermissionDenied = 12,
    ACL = 13,
    QueryUsers = 14,
    CryptSetup = 15,
    ContextActionModify = 16,
    ContextAction = 17,
    UserList = 18,
    VoiceTarget = 19,
    PermissionQuery = 20,
    CodecVersion = 21,
    UserStats = 22,
    RequestBlob = 23,
    ServerConfig = 24,
    SuggestConfig = 25,
    UserCall = 26,
    FriendRequest = 27,

    // Not message kinds: never written in a frame, and an incoming frame carrying either id is
    // treated as an unknown type.
    ConnectionError = 1000,
    Empty = 32767,
}
