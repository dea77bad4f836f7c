/*
 * Stores conversations with their members, and builds the lists, logs and call history that one
 * viewer sees of them. Reads open a connection of their own and take no lock; writes take the
 * write lock first, and those that create a conversation or change its membership also call
 * Serialize before they read what they decide on. Events about new links or members are raised
 * after the commit, outside the lock. What a viewer sees depends on three marks: the hidden flag
 * and cleared_log_id in his member row, and single entries in log_hidden. Deleting or clearing for
 * one viewer therefore only sets marks and leaves the shared log as it is.
 */
using System.Data.Common;
using System.Globalization;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Store;

/// <summary>
/// Filled by column position, so a query that builds it must keep its SELECT list in step with the
/// reader indexes. CreatedTime may be null.
/// </summary>
internal sealed record ConversationRow(long Id, int GroupType, string Title, int ChanelId, string ChanelName, int CreatedBy, DateTime? CreatedTime);

/// <summary>
/// DisplayName is worked out when the row is read, from the account's names, and is not a column of
/// its own.
/// </summary>
internal sealed record MemberRow(int AccountId, string Username, string DisplayName);

/// <summary>Bounds on groups: members per group, and per account and hour the groups it creates and the others it puts into groups.</summary>
internal sealed record GroupLimits(int MaxMembers, int GroupsPerHour, int MembersAddedPerHour);

/// <summary>Outcome of creating a group or adding members to one.</summary>
internal enum GroupChange
{
    /// <summary>
    /// Also the answer when every account to add was a member already and nothing was written.
    /// </summary>
    Done,

    /// <summary>The group would hold more than its member cap.</summary>
    Full,

    /// <summary>The account has created its hourly share of groups.</summary>
    TooManyGroups,

    /// <summary>The account has put its hourly share of others into groups.</summary>
    TooManyMembersAdded,

    /// <summary>The group no longer exists.</summary>
    Gone,
}

/// <summary>Kinds of conversation and of log entry, as the client reads them.</summary>
internal static class ConversationKinds
{
    /// <summary>
    /// Stored in group_type. For this kind the lists replace the stored title with the other
    /// party's name.
    /// </summary>
    public const int ONE_TO_ONE = 1;
    public const int GROUP = 2;

    public const int TEXT_ENTRY = 1;
    /// <summary>
    /// ListCalls picks its rows by this value, so an entry stored with another type does not show
    /// up in the call history.
    /// </summary>
    public const int CALL_ENTRY = 2;

    /// <summary>
    /// Both directions are worked out for each viewer from the entry's author and are not stored.
    /// The SQL in ListCalls compares its direction argument with the literals 1 and 2, so these
    /// numbers and that query must change together.
    /// </summary>
    public const int OUTGOING = 1;
    public const int INCOMING = 2;
}

internal sealed partial class KelvoStore
{
    /// <summary>How many of the newest entries a conversation log answer carries.</summary>
    public const int LOG_PAGE = 500;

    /// <summary>How many of the newest calls the call history carries.</summary>
    public const int CALL_PAGE = 200;

    /// <summary>
    /// Goes into queries that name the logs table l and bind the viewer as $v; without either the
    /// statement does not run.
    /// </summary>
    private const string NOT_HIDDEN = "NOT EXISTS (SELECT 1 FROM log_hidden h WHERE h.log_id = l.id AND h.account_id = $v)";

    /// <summary>
    /// Returns null when no conversation has the id.
    /// </summary>
    public ConversationRow? FindConversation(long id)
    {
        using var connection = Open();
        return Query(connection, null,
            "SELECT id, group_type, title, chanel_id, chanel_name, created_by, created_time FROM conversations WHERE id = $id",
            r => new ConversationRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5), ReadTime(r, 6)),
            ("$id", id)).FirstOrDefault();
    }

    /// <summary>A conversation and whether <paramref name="accountId"/> is a member, in one look (the hub asks it for every line).</summary>
    public (ConversationRow? Conversation, bool IsMember) FindConversation(long id, int accountId)
    {
        using var connection = Open();
        // EXISTS comes back as a number, hence the test against 0. With no such conversation there
        // is no row, and the default pair (null, false) is returned, so a caller can tell a
        // missing conversation from one the account is not in.
        return Query(connection, null,
            "SELECT id, group_type, title, chanel_id, chanel_name, created_by, created_time, " +
            "EXISTS (SELECT 1 FROM members m WHERE m.conversation_id = c.id AND m.account_id = $a) FROM conversations c WHERE id = $id",
            r => ((ConversationRow?)new ConversationRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5),
                ReadTime(r, 6)), r.GetInt64(7) != 0),
            ("$id", id), ("$a", accountId)).FirstOrDefault();
    }

    /// <summary>
    /// A member who has hidden the conversation still counts, as the hidden flag is not looked at.
    /// </summary>
    public bool IsMember(long conversationId, int accountId)
    {
        using var connection = Open();
        return ScalarLong(connection, null, "SELECT COUNT(*) FROM members WHERE conversation_id = $c AND account_id = $a",
            ("$c", conversationId), ("$a", accountId)) > 0;
    }

    /// <summary>Whether two accounts share any conversation (who may see whether whom is online).</summary>
    public bool ShareConversation(int first, int second)
    {
        using var connection = Open();
        // Joins the members table to itself, giving one row per conversation both are in. Hidden
        // conversations and groups count too.
        return ScalarLong(connection, null,
            "SELECT COUNT(*) FROM members m1 JOIN members m2 ON m1.conversation_id = m2.conversation_id " +
            "WHERE m1.account_id = $a AND m2.account_id = $b",
            ("$a", first), ("$b", second)) > 0;
    }

    public List<MemberRow> Members(long conversationId)
    {
        using var connection = Open();
        return Members(connection, conversationId);
    }

    /// <summary>
    /// Works on the caller's connection, so that list methods can call it for many conversations
    /// without opening one each time. The order is that of joining, kept in position.
    /// </summary>
    private List<MemberRow> Members(DbConnection connection, long conversationId) =>
        Query(connection, null,
            "SELECT a.id, a.username, a.firstname, a.lastname, a.nickname FROM members m JOIN accounts a ON a.id = m.account_id " +
            "WHERE m.conversation_id = $c ORDER BY m.position",
            r => new MemberRow(r.GetInt32(0), r.GetString(1), DisplayName(r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(1))),
            ("$c", conversationId));

    private static string DisplayName(string firstname, string lastname, string nickname, string username)
    {
        // Trim removes the joining space when one part is empty: a first name alone gives just
        // that name, and two empty parts give an empty string, which leads on to the nickname.
        var name = (firstname + " " + lastname).Trim();
        if (name.Length > 0)
            return name;
        // The last resort is the username with a plus sign in front: 4912 is shown as +4912.
        return nickname.Length > 0 ? nickname : "+" + username;
    }

    /// <summary>
    /// Includes conversations the account has hidden, unlike ListConversations.
    /// </summary>
    public List<long> ConversationIdsOf(int accountId)
    {
        using var connection = Open();
        return Query(connection, null, "SELECT conversation_id FROM members WHERE account_id = $a", r => r.GetInt64(0), ("$a", accountId));
    }

    /// <summary>
    /// The one-to-one conversation of two accounts, created on first use. The pair key makes it
    /// unique whichever of the two asks first, and asking again shows it again to a user who had
    /// deleted it.
    /// </summary>
    public long GetOrCreatePair(int caller, int other, string title, int chanelId, string chanelName)
    {
        // Smaller id first, so the order of the callers does not matter: accounts 12 and 7 give
        // "7:12" from either side.
        var key = Math.Min(caller, other).ToString(CultureInfo.InvariantCulture) + ":" + Math.Max(caller, other).ToString(CultureInfo.InvariantCulture);
        var now = TimeText(UtcNow);
        long id;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            // Must come before the lookup below: two requests that both found no pair would
            // otherwise both go on to insert one.
            _engine.Serialize(connection, transaction, StoreLock.Conversations);
            // No row with this key reads as 0, which the next test takes as "not created yet".
            id = ScalarLong(connection, transaction, "SELECT id FROM conversations WHERE pair_key = $k", ("$k", key));
            if (id == 0)
            {
                id = ScalarLong(connection, transaction,
                    "INSERT INTO conversations(group_type, title, chanel_id, chanel_name, created_by, created_time, pair_key) " +
                    "VALUES ($g, $t, $ci, $cn, $by, $now, $k) RETURNING id",
                    ("$g", ConversationKinds.ONE_TO_ONE), ("$t", title), ("$ci", chanelId), ("$cn", chanelName), ("$by", caller), ("$now", now), ("$k", key));
                // Both member rows go in with the conversation in one transaction, so no pair is
                // ever committed without its members. The caller gets position 0, the other 1.
                Execute(connection, transaction,
                    "INSERT INTO members(conversation_id, account_id, position, joined_time) VALUES ($c, $a, 0, $now), ($c, $b, 1, $now)",
                    ("$c", id), ("$a", caller), ("$b", other), ("$now", now));
            }
            else
            {
                // Shows the conversation again to the caller only. His cleared_log_id stays, so
                // the entries he had deleted do not come back with it, and the other member's flag
                // is left alone.
                Execute(connection, transaction, "UPDATE members SET hidden = 0 WHERE conversation_id = $c AND account_id = $a", ("$c", id), ("$a", caller));
            }
            transaction.Commit();
        }
        // Raised for an existing pair as well as a new one, after the commit, so a handler that
        // reads the store finds the rows there.
        RaiseLinked(caller, [other]);
        return id;
    }

    /// <summary>
    /// A new multi-member group; <paramref name="members"/> in the order given (the creator among
    /// them). Refused when the creator has reached an hourly limit of <paramref name="limits"/>;
    /// the check and the insert are one transaction, so parallel requests cannot pass a limit.
    /// </summary>
    public GroupChange CreateGroup(int creator, string title, int chanelId, string chanelName, IReadOnlyList<int> members, GroupLimits limits,
        out long id)
    {
        // Stays 0 on a refusal; only GroupChange.Done comes with a usable id.
        id = 0;
        var now = UtcNow;
        // The creator is not charged for himself, and a repeated account counts once: creator 5
        // with members 5, 7, 7, 9 gives 2.
        var others = members.Distinct().Count(m => m != creator);
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Conversations);
            // The cap counts the creator when he is in the list: 5, 7, 7, 9 are three members.
            // Returning here disposes the transaction without a commit, so nothing is kept.
            if (members.Distinct().Count() > limits.MaxMembers)
                return GroupChange.Full;
            // Asks for one group and all the others at once; a refusal leaves before anything is
            // inserted.
            var refusal = CheckGroupLimits(connection, transaction, creator, 1, others, limits, now);
            if (refusal != GroupChange.Done)
                return refusal;
            id = ScalarLong(connection, transaction,
                "INSERT INTO conversations(group_type, title, chanel_id, chanel_name, created_by, created_time) " +
                "VALUES ($g, $t, $ci, $cn, $by, $now) RETURNING id",
                ("$g", ConversationKinds.GROUP), ("$t", title), ("$ci", chanelId), ("$cn", chanelName), ("$by", creator), ("$now", TimeText(now)));
            var position = 0;
            // A repeated account that conflicts with its first row is skipped but still uses up a
            // position: 5, 7, 7, 9 get 0, 1 and 3. Only the order matters, so the gap does no
            // harm.
            foreach (var member in members)
                Execute(connection, transaction,
                    "INSERT INTO members(conversation_id, account_id, position, joined_time) VALUES ($c, $a, $p, $now) ON CONFLICT DO NOTHING",
                    ("$c", id), ("$a", member), ("$p", position++), ("$now", TimeText(now)));
            // Has to be in the same transaction as the inserts, so that the hourly count and the
            // group are kept or dropped together.
            RecordGroupChange(connection, transaction, creator, 1, others, now);
            transaction.Commit();
        }
        // The creator is appended so that he is told even when the list did not hold him; when it
        // did, he occurs twice in what is passed on.
        RaiseMembersChanged(members.Append(creator), chanelId);
        return GroupChange.Done;
    }

    /// <summary>
    /// Adds members to a group on behalf of <paramref name="actor"/>; <paramref name="added"/>
    /// holds those that were not members before. The member cap and the actor's hourly limit are
    /// checked in the transaction that inserts, so parallel requests cannot pass them.
    /// </summary>
    public GroupChange AddMembers(long conversationId, int actor, IReadOnlyList<int> accounts, GroupLimits limits, out List<int> added)
    {
        var now = UtcNow;
        // Stays empty on every refusal, and is filled only once the commit has succeeded.
        added = [];
        List<int> everyone;
        long chanelId;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Conversations);
            // The group may have gone since the caller looked it up. Checking inside the
            // transaction keeps members from being added to a conversation that no longer exists.
            if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM conversations WHERE id = $c", ("$c", conversationId)) == 0)
                return GroupChange.Gone;
            var current = Query(connection, transaction, "SELECT account_id FROM members WHERE conversation_id = $c", r => r.GetInt32(0),
                ("$c", conversationId)).ToHashSet();
            // Repeats and present members drop out here, which is why the insert below needs no
            // conflict clause.
            var fresh = accounts.Distinct().Where(a => !current.Contains(a)).ToList();
            // All or nothing: 8 members plus 3 new ones against a cap of 10 is 11, so none of the
            // three is added.
            if (current.Count + fresh.Count > limits.MaxMembers)
                return GroupChange.Full;
            // Nothing to write: no event is raised and the actor's hourly count does not grow.
            if (fresh.Count == 0)
                return GroupChange.Done;
            // Passes 0 groups, so only the limit on added members applies. An actor who adds
            // himself is not counted.
            var refusal = CheckGroupLimits(connection, transaction, actor, 0, fresh.Count(a => a != actor), limits, now);
            if (refusal != GroupChange.Done)
                return refusal;
            // One past the highest position in use: after 0, 1 and 4 comes 5, and a group without
            // members starts at 0. Counting the members instead could repeat a position once
            // somebody has left.
            var position = ScalarLong(connection, transaction, "SELECT COALESCE(MAX(position), -1) + 1 FROM members WHERE conversation_id = $c",
                ("$c", conversationId));
            foreach (var account in fresh)
                Execute(connection, transaction,
                    "INSERT INTO members(conversation_id, account_id, position, joined_time) VALUES ($c, $a, $p, $now)",
                    ("$c", conversationId), ("$a", account), ("$p", position++), ("$now", TimeText(now)));
            RecordGroupChange(connection, transaction, actor, 0, fresh.Count(a => a != actor), now);
            transaction.Commit();
            added = fresh;
            everyone = [.. current, .. fresh];
            // The transaction is finished, so none is passed. The filter on the group type means a
            // conversation of another kind yields no channel here.
            chanelId = ScalarLong(connection, null, "SELECT chanel_id FROM conversations WHERE id = $c AND group_type = $g",
                ("$c", conversationId), ("$g", ConversationKinds.GROUP));
        }
        RaiseMembersChanged(everyone, chanelId);
        return GroupChange.Done;
    }

    /// <summary>
    /// Must run in the transaction that later calls RecordGroupChange; the limit holds only if no
    /// other change comes between the count and the record.
    /// </summary>
    private GroupChange CheckGroupLimits(DbConnection connection, DbTransaction transaction, int actor, int groups, int members,
        GroupLimits limits, DateTime now)
    {
        // Drops records older than an hour for all accounts, so the sum below needs no time
        // condition. On a refusal the caller rolls this back too, and the next check deletes them
        // again. The comparison relies on TimeText values sorting by time.
        Execute(connection, transaction, "DELETE FROM group_changes WHERE time < $t", ("$t", TimeText(now.AddHours(-1))));
        // A sum without GROUP BY always returns one row, so Single holds even for an account with
        // no records; COALESCE turns its null sums into 0.
        var (groupsSoFar, membersSoFar) = Query(connection, transaction,
            "SELECT COALESCE(SUM(groups_created), 0), COALESCE(SUM(members_added), 0) FROM group_changes WHERE account_id = $a",
            r => (r.GetInt64(0), r.GetInt64(1)), ("$a", actor)).Single();
        // The limit itself may be reached: with 5 per hour, a fifth group passes and a sixth is
        // refused. The test for more than 0 lets an account that has used up its groups still add
        // members.
        if (groups > 0 && groupsSoFar + groups > limits.GroupsPerHour)
            return GroupChange.TooManyGroups;
        // The request is judged as a whole: 18 so far plus 3 against 20 is refused, although 2
        // would have fitted. A group created with nobody else in it skips this limit.
        if (members > 0 && membersSoFar + members > limits.MembersAddedPerHour)
            return GroupChange.TooManyMembersAdded;
        return GroupChange.Done;
    }

    /// <summary>
    /// Writes one row per change with its own time, so the counts run out change by change an hour
    /// later and not all at once.
    /// </summary>
    private void RecordGroupChange(DbConnection connection, DbTransaction transaction, int actor, int groups, int members, DateTime now) =>
        Execute(connection, transaction, "INSERT INTO group_changes(account_id, groups_created, members_added, time) VALUES ($a, $g, $m, $t)",
            ("$a", actor), ("$g", groups), ("$m", members), ("$t", TimeText(now)));

    /// <summary>Takes a member out of a group; the group goes when its last member leaves.</summary>
    public bool RemoveMember(long conversationId, int accountId)
    {
        List<int> before;
        long chanelId;
        bool removed;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Conversations);
            (before, chanelId) = MembersAndChannel(connection, transaction, conversationId);
            // No row is deleted when the account was not a member; the method then returns false
            // and raises no event.
            removed = Execute(connection, transaction, "DELETE FROM members WHERE conversation_id = $c AND account_id = $a",
                ("$c", conversationId), ("$a", accountId)) > 0;
            // Counted after the delete and in its transaction, so an empty conversation is not
            // left behind.
            if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM members WHERE conversation_id = $c", ("$c", conversationId)) == 0)
                Execute(connection, transaction, "DELETE FROM conversations WHERE id = $c", ("$c", conversationId));
            transaction.Commit();
        }
        // Passes on the members as they were read before the delete, so the one who left can be
        // told as well.
        if (removed)
            RaiseMembersChanged(before, chanelId);
        return removed;
    }

    /// <summary>
    /// Removes a one-to-one conversation from one member's list and empties it for him; the other
    /// member keeps it. A later line in it brings it back.
    /// </summary>
    public void HideConversation(long conversationId, int accountId)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            // Setting both in one statement keeps them in step. When a later entry resets hidden
            // to 0, the old ones stay out of sight: with 120 as the newest id at this moment, only
            // entries from 121 on are shown. An empty log gives 0.
            Execute(connection, null,
                "UPDATE members SET hidden = 1, cleared_log_id = (SELECT COALESCE(MAX(id), 0) FROM logs WHERE conversation_id = $c) " +
                "WHERE conversation_id = $c AND account_id = $a",
                ("$c", conversationId), ("$a", accountId));
        }
    }

    /// <summary>The conversations in the viewer's list, most recently active first.</summary>
    public List<ZRGroupData> ListConversations(int viewer)
    {
        using var connection = Open();
        var rows = Query(connection, null,
            "SELECT c.id, c.group_type, c.title, c.chanel_id, c.chanel_name, c.created_by, c.created_time, m.cleared_log_id " +
            "FROM members m JOIN conversations c ON c.id = m.conversation_id WHERE m.account_id = $v AND m.hidden = 0",
            r => (Row: new ConversationRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5), ReadTime(r, 6)),
                Cleared: r.GetInt64(7)),
            ("$v", viewer));
        var result = new List<(long Order, ZRGroupData Data)>();
        foreach (var (row, cleared) in rows)
        {
            // Runs several queries per conversation on the same connection, so the cost grows with
            // the length of the viewer's list.
            var data = GroupData(connection, row, viewer, cleared, out var lastLogId);
            result.Add((lastLogId, data));
        }
        // Log ids ascend, so the newest visible entry stands for the last activity. Conversations
        // with no visible entry have 0 and come last, the higher conversation id first among them.
        return result.OrderByDescending(r => r.Order).ThenByDescending(r => r.Data.GroupID).Select(r => r.Data).ToList();
    }

    /// <summary>One conversation as <paramref name="viewer"/> sees it.</summary>
    public ZRGroupData GroupData(ConversationRow row, int viewer)
    {
        using var connection = Open();
        var cleared = ScalarLong(connection, null, "SELECT cleared_log_id FROM members WHERE conversation_id = $c AND account_id = $v",
            ("$c", row.Id), ("$v", viewer));
        return GroupData(connection, row, viewer, cleared, out _);
    }

    private ZRGroupData GroupData(DbConnection connection, ConversationRow row, int viewer, long cleared, out long lastLogId)
    {
        var members = Members(connection, row.Id);
        // A creator who has left is not among the members, so his name is then looked up in
        // accounts; it is null if that finds nothing either.
        var creator = members.FirstOrDefault(m => m.AccountId == row.CreatedBy)?.Username
            ?? NullableScalarString(connection, "SELECT username FROM accounts WHERE id = $a", row.CreatedBy);
        // With no visible entry the result is the default tuple, whose Id is 0; the tests on
        // last.Id below rely on that.
        var last = Query(connection, null,
            $"SELECT l.id, l.type, l.messages, l.end_time FROM logs l WHERE l.conversation_id = $c AND l.id > $cl AND {NOT_HIDDEN} " +
            "ORDER BY l.id DESC LIMIT 1",
            r => (Id: r.GetInt64(0), Type: r.GetInt32(1), Text: r.GetString(2), Time: ReadTime(r, 3)),
            ("$c", row.Id), ("$cl", cleared), ("$v", viewer)).FirstOrDefault();
        // Counts entries by others that the viewer can still see and has no log_reads row for.
        // Cleared and hidden entries drop out, so deleting an unread line also lowers the count.
        var unread = ScalarLong(connection, null,
            $"SELECT COUNT(*) FROM logs l WHERE l.conversation_id = $c AND l.id > $cl AND l.account_id <> $v AND {NOT_HIDDEN} " +
            "AND NOT EXISTS (SELECT 1 FROM log_reads r WHERE r.log_id = l.id AND r.account_id = $v)",
            ("$c", row.Id), ("$cl", cleared), ("$v", viewer));
        lastLogId = last.Id;

        // ListAccount has the form "7,u1;12,u2". CreatedTime carries the end time of the newest
        // visible entry, and the time the conversation was created only when there is none.
        var data = new ZRGroupData
        {
            GroupID = row.Id,
            GroupType = row.GroupType,
            Title = row.Title,
            Type = last.Id != 0 ? last.Type : 0,
            ListAccount = string.Join(";", members.Select(m => m.AccountId.ToString(CultureInfo.InvariantCulture) + "," + m.Username)),
            TotalUser = members.Count,
            TotalUnreadMessages = (int)Math.Min(unread, int.MaxValue),
            Messages = last.Id != 0 ? last.Text : "",
            ChanelID = row.ChanelId,
            ChanelName = row.ChanelName,
            CreatedUsername = creator,
            CreatedTime = last.Id != 0 ? last.Time : row.CreatedTime,
            AccountId = row.CreatedBy,
            DisplayName = row.Title,
        };
        // When no other member is left the pattern does not match, and the stored title and the
        // creator's account id stay.
        if (row.GroupType == ConversationKinds.ONE_TO_ONE && members.FirstOrDefault(m => m.AccountId != viewer) is { } other)
        {
            // A one-to-one conversation is named after the other party, whoever created it.
            data.Title = other.DisplayName;
            data.DisplayName = other.DisplayName;
            data.Username = other.Username;
            data.AccountId = other.AccountId;
        }
        return data;
    }

    /// <summary>
    /// The cast gives null both for a missing row and for a database null. The statement must name
    /// its parameter $a.
    /// </summary>
    private string? NullableScalarString(DbConnection connection, string sql, int id) =>
        Scalar(connection, null, sql, ("$a", id)) as string;

    /// <summary>The newest <see cref="LOG_PAGE"/> entries the viewer has not deleted, oldest first.</summary>
    public List<ZRGroupDetail> ReadLog(long conversationId, int viewer)
    {
        using var connection = Open();
        var cleared = ScalarLong(connection, null, "SELECT cleared_log_id FROM members WHERE conversation_id = $c AND account_id = $v",
            ("$c", conversationId), ("$v", viewer));
        // An entry's read status depends on who looks: another member's line is read once the
        // viewer has read it; the viewer's own line once anybody else has.
        var rows = Query(connection, null,
            "SELECT l.id, l.type, l.account_id, a.username, a.firstname, a.lastname, l.messages, l.duration, l.begin_time, l.end_time, " +
            "CASE WHEN l.account_id = $v THEN EXISTS (SELECT 1 FROM log_reads r WHERE r.log_id = l.id AND r.account_id <> $v) " +
            "ELSE EXISTS (SELECT 1 FROM log_reads r WHERE r.log_id = l.id AND r.account_id = $v) END " +
            $"FROM logs l JOIN accounts a ON a.id = l.account_id WHERE l.conversation_id = $c AND l.id > $cl AND {NOT_HIDDEN} " +
            "ORDER BY l.id DESC LIMIT $n",
            r => new ZRGroupDetail
            {
                LogID = r.GetInt64(0),
                GroupID = conversationId,
                Type = r.GetInt32(1),
                AccountID = r.GetInt32(2),
                InOut = r.GetInt32(2) == viewer ? ConversationKinds.OUTGOING : ConversationKinds.INCOMING,
                Username = r.GetString(3),
                Firstname = r.GetString(4),
                Lastname = r.GetString(5),
                Messages = r.GetString(6),
                Duration = r.GetInt32(7),
                BeginDate = ReadTime(r, 8),
                EndDate = ReadTime(r, 9),
                Status = r.GetInt64(10) != 0 ? 1 : 0,
            },
            ("$c", conversationId), ("$cl", cleared), ("$v", viewer), ("$n", LOG_PAGE));
        // The query sorts newest first so that LIMIT keeps the newest entries; turning the list
        // round gives the reading order.
        rows.Reverse();
        return rows;
    }

    /// <summary>
    /// Marks entries of the conversation read by <paramref name="reader"/>. Returns the ids that
    /// are entries of this conversation written by somebody else; other ids are ignored.
    /// </summary>
    public List<long> MarkRead(long conversationId, int reader, IReadOnlyCollection<long> logIds)
    {
        var marked = new List<long>();
        if (logIds.Count == 0)
            return marked;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            // Both commands are built once and run for each id with only $id changed; the 0 is
            // there just to create the parameter.
            using var check = Command(connection, transaction,
                "SELECT COUNT(*) FROM logs WHERE id = $id AND conversation_id = $c AND account_id <> $r",
                ("$id", 0L), ("$c", conversationId), ("$r", reader));
            using var insert = Command(connection, transaction, "INSERT INTO log_reads(log_id, account_id) VALUES ($id, $r) ON CONFLICT DO NOTHING",
                ("$id", 0L), ("$r", reader));
            foreach (var id in logIds)
            {
                Set(check, "$id", id);
                // Skips ids of other conversations, unknown ids and the reader's own lines, so a
                // caller can pass on what a client sent without filtering it first.
                if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                    continue;
                Set(insert, "$id", id);
                insert.ExecuteNonQuery();
                // An entry that was read before is returned too, since only the insert ignores it.
                // An id given twice is returned twice.
                marked.Add(id);
            }
            transaction.Commit();
        }
        return marked;
    }

    /// <summary>Deletes entries from the viewer's own view of the conversation; returns how many were its entries.</summary>
    public int HideEntries(long conversationId, int viewer, IReadOnlyCollection<long> logIds)
    {
        var hidden = 0;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            // The SELECT yields nothing for an id outside this conversation, and an entry already
            // hidden conflicts, so both add 0: with 5 hidden before, the ids 5, 6, 6 give 1.
            foreach (var id in logIds)
                hidden += Execute(connection, transaction,
                    "INSERT INTO log_hidden(log_id, account_id) SELECT id, $v FROM logs WHERE id = $id AND conversation_id = $c ON CONFLICT DO NOTHING",
                    ("$v", viewer), ("$id", id), ("$c", conversationId));
            transaction.Commit();
        }
        return hidden;
    }

    /// <summary>Empties the conversation for the viewer only.</summary>
    public void ClearConversation(long conversationId, int viewer)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            // Leaves the hidden flag alone, so the conversation stays in the viewer's list, now
            // empty; HideConversation sets both.
            Execute(connection, null,
                "UPDATE members SET cleared_log_id = (SELECT COALESCE(MAX(id), 0) FROM logs WHERE conversation_id = $c) " +
                "WHERE conversation_id = $c AND account_id = $v",
                ("$c", conversationId), ("$v", viewer));
        }
    }

    /// <summary>Empties the viewer's call history (the call entries stay in the conversations).</summary>
    public void ClearCalls(int viewer)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            // The mark is the highest id in the whole log, not just in the viewer's conversations.
            // That is enough, as a later call gets a higher id.
            Execute(connection, null, "UPDATE accounts SET calls_cleared_log_id = (SELECT COALESCE(MAX(id), 0) FROM logs) WHERE id = $v",
                ("$v", viewer));
        }
    }

    /// <summary>The viewer's newest calls; <paramref name="direction"/> 1 outgoing only, 2 incoming only, anything else all.</summary>
    public List<ZRAccountCall> ListCalls(int viewer, int direction)
    {
        using var connection = Open();
        // The join on members limits this to conversations the viewer is still in. A call must
        // pass his per-conversation mark, his call history mark and the single hidden entries, so
        // clearing a conversation also takes its calls out of here.
        var rows = Query(connection, null,
            "SELECT c.id, c.group_type, c.title, l.account_id, l.messages, l.duration, l.begin_time, l.end_time, c.chanel_id, c.chanel_name, " +
            "c.created_by, c.created_time " +
            "FROM logs l JOIN members m ON m.conversation_id = l.conversation_id AND m.account_id = $v " +
            "JOIN conversations c ON c.id = l.conversation_id " +
            $"WHERE l.type = $call AND l.id > m.cleared_log_id AND l.id > (SELECT calls_cleared_log_id FROM accounts WHERE id = $v) AND {NOT_HIDDEN} " +
            "AND ($dir NOT IN (1, 2) OR ($dir = 1 AND l.account_id = $v) OR ($dir = 2 AND l.account_id <> $v)) " +
            "ORDER BY l.id DESC LIMIT $n",
            r => (Row: new ConversationRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetInt32(8), r.GetString(9), r.GetInt32(10), ReadTime(r, 11)),
                Call: new ZRAccountCall
                {
                    GroupID = r.GetInt64(0),
                    GroupType = r.GetInt32(1),
                    Title = r.GetString(2),
                    InOut = r.GetInt32(3) == viewer ? ConversationKinds.OUTGOING : ConversationKinds.INCOMING,
                    Messages = r.GetString(4),
                    Duration = r.GetInt32(5),
                    BeginDate = ReadTime(r, 6),
                    EndDate = ReadTime(r, 7),
                }),
            ("$v", viewer), ("$call", ConversationKinds.CALL_ENTRY), ("$dir", direction), ("$n", CALL_PAGE));
        // Several calls often belong to one conversation; its members are then read once and
        // reused.
        var members = new Dictionary<long, List<MemberRow>>();
        foreach (var (row, call) in rows)
        {
            if (!members.TryGetValue(row.Id, out var list))
                members[row.Id] = list = Members(connection, row.Id);
            call.ListAccount = string.Join(";", list.Select(m => m.AccountId.ToString(CultureInfo.InvariantCulture) + "," + m.Username));
            // A one-to-one call is named after the other party, as in GroupData; a group keeps its
            // stored title.
            if (row.GroupType == ConversationKinds.ONE_TO_ONE && list.FirstOrDefault(m => m.AccountId != viewer) is { } other)
                call.Title = other.DisplayName;
        }
        return rows.Select(r => r.Call).ToList();
    }

    public void SetSupportStatus(long conversationId, int status, int chanelId, string chanelName)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            // Replaces the channel along with the status, so a caller that changes only the status
            // must pass the current channel again. An unknown id changes nothing.
            Execute(connection, null, "UPDATE conversations SET support_status = $s, chanel_id = $ci, chanel_name = $cn WHERE id = $c",
                ("$s", status), ("$ci", chanelId), ("$cn", chanelName), ("$c", conversationId));
        }
    }
}
