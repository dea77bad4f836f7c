namespace Kelvo.Client.Voice;

/// <summary>Which users get a decoding buffer and a playback object; "same room" is our channel.</summary>
public enum SpeakerCreationMode
{
    /// <summary>Every user.</summary>
    ALL = 0,

    /// <summary>Users in our channel.</summary>
    IN_ROOM = 1,

    /// <summary>Users in our channel, when that is not the root channel. What the application uses.</summary>
    IN_ROOM_NOT_ROOT = 2,

    /// <summary>Users in our channel that the server has not muted.</summary>
    IN_ROOM_NOT_SERVER_MUTED = 3,

    /// <summary>Users in our channel muted neither by the server nor by themselves.</summary>
    IN_ROOM_NO_MUTE = 4,
}
