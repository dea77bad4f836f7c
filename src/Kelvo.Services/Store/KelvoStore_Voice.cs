using Kelvo.Diagnostics;
using Kelvo.Services.Common;

namespace Kelvo.Services.Store;

/// <summary>What the voice server reads from the database besides the token holders, and the changes it hears of at once.</summary>
internal sealed partial class KelvoStore
{
    /// <summary>
    /// Raised after a commit that the voice server must act on at once: sessions that ended (a new
    /// login, a logout, a lock), accounts that may now know each other (a contact found, a
    /// conversation of two), a group's members changed. Raised on the committing thread.
    /// </summary>
    public event Action<VoiceAccountChange>? VoiceChange;

    private void RaiseVoiceChange(VoiceAccountChange change)
    {
        try
        {
            VoiceChange?.Invoke(change);
        }
        catch (Exception e)
        {
            // The change is stored; the voice server's own checks make up for a notice that failed.
            Log.Warning("The voice server was not told of an account change: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void RaiseSessionsEnded(int accountId, string? keepTokenHash) =>
        RaiseVoiceChange(new VoiceAccountChange(VoiceAccountChangeKind.SessionsEnded, [accountId]) { KeepTokenKey = keepTokenHash });

    private void RaiseLinked(int accountId, IEnumerable<int> with) =>
        RaiseVoiceChange(new VoiceAccountChange(VoiceAccountChangeKind.Linked, [accountId]) { With = with.Select(a => (long)a).ToList() });

    /// <summary>The members of a group (read before and after a change) and its voice channel, as the voice server hears of it.</summary>
    private void RaiseMembersChanged(IEnumerable<int> accounts, long chanelId) =>
        RaiseVoiceChange(new VoiceAccountChange(VoiceAccountChangeKind.MembersChanged, accounts.Distinct().Select(a => (long)a).ToList())
        {
            ChannelId = chanelId is > 0 and <= uint.MaxValue ? (uint)chanelId : 0,
        });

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

    /// <summary>
    /// The accounts <paramref name="accountId"/> may know: those it found by number, those that
    /// found it by number, and the members of its conversations.
    /// </summary>
    public List<long> KnownAccounts(int accountId)
    {
        using var connection = Open();
        return Query(connection, null,
            "SELECT account_id FROM known_accounts WHERE owner_id = $a " +
            "UNION SELECT owner_id FROM known_accounts WHERE account_id = $a " +
            "UNION SELECT m2.account_id FROM members m1 JOIN members m2 ON m2.conversation_id = m1.conversation_id " +
            "WHERE m1.account_id = $a AND m2.account_id <> $a",
            r => r.GetInt64(0), ("$a", accountId));
    }

    /// <summary>Every member of every group conversation that names a voice channel, with the channel and the group's maker; or those of one channel.</summary>
    public List<VoiceChannelGrant> VoiceChannelGrants(long? channelId = null)
    {
        using var connection = Open();
        var sql = "SELECT c.chanel_id, c.created_by, m.account_id FROM conversations c JOIN members m ON m.conversation_id = c.id " +
                  "WHERE c.group_type = $g AND c.chanel_id > 0";
        return channelId is { } id
            ? Query(connection, null, sql + " AND c.chanel_id = $c", ReadGrant, ("$g", ConversationKinds.GROUP), ("$c", id))
            : Query(connection, null, sql, ReadGrant, ("$g", ConversationKinds.GROUP));
    }

    private static VoiceChannelGrant ReadGrant(StoreRow r) =>
        new((uint)Math.Clamp(r.GetInt64(0), 0, uint.MaxValue), r.GetInt64(1), r.GetInt64(2));

    /// <summary>Members and voice channel of a conversation, inside a transaction that is about to change them.</summary>
    private (List<int> Members, long ChanelId) MembersAndChannel(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        long conversationId) =>
        (Query(connection, transaction, "SELECT account_id FROM members WHERE conversation_id = $c", r => r.GetInt32(0), ("$c", conversationId)),
            ScalarLong(connection, transaction, "SELECT COALESCE(MAX(chanel_id), 0) FROM conversations WHERE id = $c AND group_type = $g",
                ("$c", conversationId), ("$g", ConversationKinds.GROUP)));
}
