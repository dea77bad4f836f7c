namespace Kelvo.Services.Common;

/// <summary>What changed in the account store that the voice server must act on at once.</summary>
public enum VoiceAccountChangeKind
{
    /// <summary>The account's sessions ended (log-out, lock), or all but the one of <see cref="VoiceAccountChange.KeepTokenKey"/> (a new log-in).</summary>
    SessionsEnded,

    /// <summary>Each of <see cref="VoiceAccountChange.Accounts"/> may now know each of <see cref="VoiceAccountChange.With"/> (a contact found, a conversation of two).</summary>
    Linked,

    /// <summary>
    /// Whom the <see cref="VoiceAccountChange.Accounts"/> may know changed either way, and the
    /// members of the conversation that holds <see cref="VoiceAccountChange.ChannelId"/> (0: none)
    /// changed: the voice server asks the store again.
    /// </summary>
    MembersChanged,
}
