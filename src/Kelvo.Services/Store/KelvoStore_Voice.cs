namespace Kelvo.Services.Store;

/// <summary>What the voice server reads from the database besides the token holders.</summary>
internal sealed partial class KelvoStore
{
    /// <summary>
    /// Whether a group conversation names <paramref name="channelId"/> as its voice channel. One-to-one
    /// conversations are left out: the client gives every one of them the same placeholder channel.
    /// </summary>
    public bool IsVoiceChannelOfAGroup(long channelId)
    {
        using var connection = Open();
        return ScalarLong(connection, null, "SELECT COUNT(*) FROM conversations WHERE group_type = $g AND chanel_id = $c",
            ("$g", ConversationKinds.GROUP), ("$c", channelId)) > 0;
    }
}
