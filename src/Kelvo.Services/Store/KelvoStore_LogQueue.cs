using System.Collections.Concurrent;
using System.Data.Common;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Store;

/// <summary>One entry of a conversation log on its way into the database.</summary>
internal readonly record struct LogEntry(int Type, string Text, int Duration, string Begin, string End);

/// <summary>
/// Entries given their log ids at once and stored in the background: <see cref="Stored"/>
/// completes (with the last id) once the transaction that holds them has committed, and fails
/// when they could not be stored.
/// </summary>
internal readonly record struct LogReservation(long FirstId, long LastId, Task<long> Stored);

/// <summary>
/// Conversation log entries (chat lines above all) on their way into the database, committed in
/// groups. An entry gets its log id when it is reserved, so the hub can deliver a line before it
/// has it stored (<see cref="StoreAsync"/>) and answer its sender once the line is. A caller that finds nobody committing stores
/// the queue itself, on its own thread, and takes along whatever entries arrived meanwhile; a
/// caller that finds a commit running waits without holding a thread, and its entries go with the
/// next group (one transaction and one WAL sync for the lot). So entries never queue on the write
/// lock with a thread each, and a quiet hub pays no hand-off at all. Everything that writes log
/// entries goes through this queue: on SQLite, where ids are counted here, the queue's order is
/// the ids' order, so no entry is committed after one with a higher id.
/// </summary>
internal sealed partial class KelvoStore
{
    /// <summary>Most entries one commit takes; more wait for the next (keeps a transaction short).</summary>
    private const int MAX_ENTRIES_PER_COMMIT = 256;

    /// <summary>Groups one caller commits before it hands the rest to the thread pool, so its own answer is not held up.</summary>
    private const int MAX_GROUPS_PER_CALLER = 4;

    private readonly ConcurrentQueue<PendingEntries> _logQueue = new();
    private readonly object _reserveLock = new();
    private long _lastLogId = -1;
    private int _committing;
    private volatile bool _closed;

    /// <summary>Gives one entry its log id and queues it for storing; the conversation reappears for members who had deleted it.</summary>
    public LogReservation ReserveLog(long conversationId, int authorId, LogEntry entry) => ReserveLogs(conversationId, authorId, [entry]);

    /// <summary>Gives entries consecutive log ids and queues them for storing together, all or none.</summary>
    public LogReservation ReserveLogs(long conversationId, int authorId, IReadOnlyList<LogEntry> entries)
    {
        if (entries.Count == 0)
            throw new ArgumentException("No entries to store.", nameof(entries));
        if (_closed)
            throw new ObjectDisposedException(nameof(KelvoStore), "The store is closed.");
        // Ids from the database's sequence, shared by every node.
        var ids = _engine is PostgresEngine ? NextLogIds(entries.Count) : null;
        PendingEntries pending;
        lock (_reserveLock)
        {
            // Closing takes this lock too: an entry is queued before the queue's last flush, or refused.
            if (_closed)
                throw new ObjectDisposedException(nameof(KelvoStore), "The store is closed.");
            if (ids is null)
            {
                if (_lastLogId < 0)
                    _lastLogId = LastLogId();
                ids = new long[entries.Count];
                for (var i = 0; i < ids.Length; i++)
                    ids[i] = ++_lastLogId;
            }
            pending = new PendingEntries(conversationId, authorId, entries, ids);
            // On SQLite in the queue in the order of the ids.
            _logQueue.Enqueue(pending);
        }
        return new LogReservation(pending.Ids[0], pending.Ids[^1], pending.Done.Task);
    }

    /// <summary>
    /// Has reserved entries stored: commits the queue on this thread unless a commit is running,
    /// whose caller then takes them along. Every reservation must be followed by this call (the
    /// caller may do other work first, such as delivering the line).
    /// </summary>
    public Task<long> StoreAsync(LogReservation reservation)
    {
        CommitQueuedEntries(MAX_GROUPS_PER_CALLER);
        return reservation.Stored;
    }

    /// <summary>Stores one entry and completes with its log id once it is committed.</summary>
    public Task<long> AppendLogAsync(long conversationId, int type, int authorId, string text, int duration, string beginTime, string endTime) =>
        StoreAsync(ReserveLog(conversationId, authorId, new LogEntry(type, text, duration, beginTime, endTime)));

    /// <summary>Stores several entries at once, all or none; returns the last one's id.</summary>
    public long AppendLogs(long conversationId, int authorId, IReadOnlyList<LogEntry> entries) =>
        StoreAsync(ReserveLogs(conversationId, authorId, entries)).GetAwaiter().GetResult();

    /// <summary>The highest log id SQLite has handed out (its AUTOINCREMENT record never goes back, even after deletes).</summary>
    private long LastLogId()
    {
        using var connection = Open();
        return Math.Max(
            ScalarLong(connection, null, "SELECT COALESCE(MAX(seq), 0) FROM sqlite_sequence WHERE name = 'logs'"),
            ScalarLong(connection, null, "SELECT COALESCE(MAX(id), 0) FROM logs"));
    }

    private long[] NextLogIds(int count)
    {
        using var connection = Open();
        var ids = Query(connection, null, "SELECT nextval(pg_get_serial_sequence('logs', 'id')) FROM generate_series(1, $n)", r => r.GetInt64(0),
            ("$n", count)).ToArray();
        Array.Sort(ids);
        return ids;
    }

    /// <summary>
    /// Commits queued entries unless another caller is already at it. Whoever ends its turn with
    /// entries left looks again after letting go, so no entry waits for a caller that never comes.
    /// </summary>
    private void CommitQueuedEntries(int groups)
    {
        while (!_logQueue.IsEmpty && Interlocked.CompareExchange(ref _committing, 1, 0) == 0)
        {
            try
            {
                for (var i = 0; i < groups && !_logQueue.IsEmpty; i++)
                    CommitGroup();
            }
            finally
            {
                Volatile.Write(ref _committing, 0);
            }
            if (!_logQueue.IsEmpty && groups != int.MaxValue)
            {
                // Entries keep coming: the pool carries on while this caller goes back to its own answer.
                ThreadPool.UnsafeQueueUserWorkItem(store => store.CommitQueuedEntries(MAX_GROUPS_PER_CALLER), this, preferLocal: false);
                return;
            }
        }
    }

    /// <summary>Stores the entries still queued; after this new ones are refused.</summary>
    private void CloseLogQueue()
    {
        lock (_reserveLock)
            _closed = true;
        var spin = new SpinWait();
        while (!_logQueue.IsEmpty || Volatile.Read(ref _committing) != 0)
        {
            CommitQueuedEntries(int.MaxValue);
            spin.SpinOnce();
        }
    }

    private void CommitGroup()
    {
        var group = new List<PendingEntries>();
        var count = 0;
        while (count < MAX_ENTRIES_PER_COMMIT && _logQueue.TryDequeue(out var pending))
        {
            group.Add(pending);
            count += pending.Entries.Count;
        }
        if (group.Count == 0)
            return;
        try
        {
            CommitEntries(group);
        }
        catch (Exception e) when (group.Count > 1)
        {
            // One bad hand-in (its conversation deleted meanwhile) must not fail the others with it.
            Log.Warning($"A group of {group.Count} log entry hand-ins failed to commit ({e.GetType().Name}); storing them one by one");
            foreach (var pending in group)
            {
                try
                {
                    CommitEntries([pending]);
                }
                catch (Exception single)
                {
                    pending.Done.TrySetException(single);
                }
            }
        }
        catch (Exception e)
        {
            group[0].Done.TrySetException(e);
        }
    }

    private void CommitEntries(List<PendingEntries> group)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            foreach (var pending in group)
            {
                for (var i = 0; i < pending.Entries.Count; i++)
                    InsertLog(connection, transaction, pending.Ids[i], pending.ConversationId, pending.AuthorId, pending.Entries[i]);
                Execute(connection, transaction, "UPDATE members SET hidden = 0 WHERE conversation_id = $c AND hidden = 1",
                    ("$c", pending.ConversationId));
            }
            transaction.Commit();
        }
        foreach (var pending in group)
            pending.Done.TrySetResult(pending.Ids[^1]);
    }

    private void InsertLog(DbConnection connection, DbTransaction transaction, long id, long conversationId, int authorId, LogEntry entry) =>
        Execute(connection, transaction,
            "INSERT INTO logs(id, conversation_id, type, account_id, messages, duration, begin_time, end_time) VALUES ($id, $c, $t, $a, $m, $d, $b, $e)",
            ("$id", id), ("$c", conversationId), ("$t", entry.Type), ("$a", authorId), ("$m", entry.Text), ("$d", entry.Duration),
            ("$b", entry.Begin), ("$e", entry.End));

    private sealed class PendingEntries(long conversationId, int authorId, IReadOnlyList<LogEntry> entries, long[] ids)
    {
        public long ConversationId { get; } = conversationId;

        public int AuthorId { get; } = authorId;

        public IReadOnlyList<LogEntry> Entries { get; } = entries;

        public long[] Ids { get; } = ids;

        // Waiting callers resume on the pool, not inside whoever committed their entries.
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
