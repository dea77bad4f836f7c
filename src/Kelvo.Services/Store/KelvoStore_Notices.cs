using Kelvo.Wire.Rest;

namespace Kelvo.Services.Store;

internal sealed record NoticeRow(long Id, int AccountId, int SourceId, string Title, int SenderId, string Message, DateTime? CreatedTime, string? PlayId);

internal sealed partial class KelvoStore
{
    public NoticeRow AddNotice(int accountId, int sourceId, string message)
    {
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            var id = ScalarLong(connection, null,
                "INSERT INTO notices(account_id, source_id, message, created_time) VALUES ($a, $s, $m, $t) RETURNING id",
                ("$a", accountId), ("$s", sourceId), ("$m", message), ("$t", TimeText(now)));
            return Query(connection, null,
                "SELECT n.id, n.account_id, n.source_id, s.title, n.sender_id, n.message, n.created_time, a.play_id FROM notices n " +
                "JOIN notice_sources s ON s.id = n.source_id JOIN accounts a ON a.id = n.account_id WHERE n.id = $id",
                r => new NoticeRow(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetString(5), ReadTime(r, 6),
                    NullableString(r, 7)),
                ("$id", id)).Single();
        }
    }

    public bool NoticeSourceExists(int sourceId)
    {
        using var connection = Open();
        return ScalarLong(connection, null, "SELECT COUNT(*) FROM notice_sources WHERE id = $s", ("$s", sourceId)) > 0;
    }

    /// <summary>One summary per notice source: its newest notice and the unread count.</summary>
    public List<ZRAccountMessage> NoticeSummary(int accountId)
    {
        using var connection = Open();
        return Query(connection, null,
            "SELECT n.id, s.title, s.id, n.sender_id, n.message, n.created_time, " +
            "(SELECT COUNT(*) FROM notices u WHERE u.account_id = $a AND u.source_id = s.id AND u.deleted = 0 AND u.is_read = 0) " +
            "FROM notice_sources s JOIN notices n ON n.id = " +
            "(SELECT MAX(x.id) FROM notices x WHERE x.account_id = $a AND x.source_id = s.id AND x.deleted = 0) ORDER BY n.id DESC",
            r => new ZRAccountMessage
            {
                LogID = r.GetInt32(0),
                Title = r.GetString(1),
                SourceID = r.GetInt32(2),
                AccountID = r.GetInt32(3),
                MessageOut = r.GetString(4),
                CreatedTime = ReadTime(r, 5),
                TotalUnreadMessages = r.GetInt32(6),
            },
            ("$a", accountId));
    }

    /// <summary>The account's notices from one source, oldest first.</summary>
    public List<ZRAccountMessage> Notices(int accountId, int sourceId)
    {
        using var connection = Open();
        return Query(connection, null,
            "SELECT n.id, s.title, s.id, n.sender_id, n.message, n.created_time, n.is_read FROM notices n JOIN notice_sources s ON s.id = n.source_id " +
            "WHERE n.account_id = $a AND n.source_id = $s AND n.deleted = 0 ORDER BY n.id LIMIT $n",
            r => new ZRAccountMessage
            {
                LogID = r.GetInt32(0),
                Title = r.GetString(1),
                SourceID = r.GetInt32(2),
                AccountID = r.GetInt32(3),
                MessageOut = r.GetString(4),
                CreatedTime = ReadTime(r, 5),
                TotalUnreadMessages = r.GetInt32(6) == 0 ? 1 : 0,
            },
            ("$a", accountId), ("$s", sourceId), ("$n", LOG_PAGE));
    }

    /// <summary>Marks read (<paramref name="delete"/> false) or deletes the listed notices of the account, or all of them when <paramref name="ids"/> is null.</summary>
    public int ChangeNotices(int accountId, IReadOnlyCollection<long>? ids, bool delete)
    {
        var change = delete ? "deleted = 1" : "is_read = 1";
        lock (_writeLock)
        {
            using var connection = Open();
            if (ids is null)
                return Execute(connection, null, $"UPDATE notices SET {change} WHERE account_id = $a AND deleted = 0", ("$a", accountId));
            using var transaction = connection.BeginTransaction();
            var changed = 0;
            foreach (var id in ids)
                changed += Execute(connection, transaction, $"UPDATE notices SET {change} WHERE id = $id AND account_id = $a AND deleted = 0",
                    ("$id", id), ("$a", accountId));
            transaction.Commit();
            return changed;
        }
    }
}
