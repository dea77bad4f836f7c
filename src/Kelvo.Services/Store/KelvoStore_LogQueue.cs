using System.Collections.Concurrent;
using System.Data.Common;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Store;

/// <summary>One entry of a conversation log on its way into the database.</summary>
internal readonly record struct LogEntry(int Type, string Text, int Duration, string Begin, string End);

/// <summary>
/// Entries queued for storing: <see cref="Stored"/> completes (with the last entry's log id) once
/// the transaction that holds them has committed, and fails when they could not be stored.
/// </summary>
internal readonly record struct LogReservation(Task<long> Stored);

/// <summary>
/// Conversation log entries (chat lines above all) on their way into the database, committed in
/// groups; the hub delivers a line and answers its sender once it is stored (<see cref="StoreAsync"/>).
/// On SQLite an entry gets its log id when it is queued, counted by this process, which owns the
/// file; on PostgreSQL the commit draws it from the shared sequence, and a whole group goes to the
/// server as one batch in one round trip (see <see cref="CommitBatch"/>). A caller that finds nobody committing stores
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

    /// <summary>Queues entries for storing together, all or none, with ascending log ids.</summary>
    public LogReservation ReserveLogs(long conversationId, int authorId, IReadOnlyList<LogEntry> entries)
    {
        if (entries.Count == 0)
            throw new ArgumentException("No entries to store.", nameof(entries));
        PendingEntries pending;
        lock (_reserveLock)
        {
            // Closing takes this lock too: an entry is queued before the queue's last flush, or refused.
            if (_closed)
                throw new ObjectDisposedException(nameof(KelvoStore), "The store is closed.");
            var ids = new long[entries.Count];
            // PostgreSQL: the commit draws them from the sequence every node shares.
            if (_engine is not PostgresEngine)
            {
                if (_lastLogId < 0)
                    _lastLogId = LastLogId();
                for (var i = 0; i < ids.Length; i++)
                    ids[i] = ++_lastLogId;
            }
            pending = new PendingEntries(conversationId, authorId, entries, ids);
            // On SQLite in the queue in the order of the ids.
            _logQueue.Enqueue(pending);
        }
        return new LogReservation(pending.Done.Task);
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
            if (_engine is PostgresEngine)
            {
                CommitBatch(connection, group);
                foreach (var pending in group)
                    pending.Done.TrySetResult(pending.Ids[^1]);
                return;
            }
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

    /// <summary>
    /// The group's inserts and "show again" updates as one batch without a transaction of its own:
    /// PostgreSQL runs the statements of one batch (up to its single sync) as one implicit
    /// transaction, all or none, so the group costs one round trip and one WAL flush instead of
    /// three round trips and more per line. Each insert takes its id from the identity column and
    /// hands it back; the ids of one hand-in ascend, as they are drawn in order.
    /// </summary>
    private void CommitBatch(DbConnection connection, List<PendingEntries> group)
    {
        using var batch = connection.CreateBatch();
        foreach (var pending in group)
        {
            foreach (var entry in pending.Entries)
            {
                batch.BatchCommands.Add(BatchCommand(batch,
                    "INSERT INTO logs(conversation_id, type, account_id, messages, duration, begin_time, end_time) VALUES ($c, $t, $a, $m, $d, $b, $e) RETURNING id",
                    ("$c", pending.ConversationId), ("$t", entry.Type), ("$a", pending.AuthorId), ("$m", entry.Text), ("$d", entry.Duration),
                    ("$b", entry.Begin), ("$e", entry.End)));
            }
            batch.BatchCommands.Add(BatchCommand(batch, "UPDATE members SET hidden = 0 WHERE conversation_id = $c AND hidden = 1", ("$c", pending.ConversationId)));
        }
        // Read to the end: a statement that failed after the inserts surfaces here, and the batch is undone.
        var ids = new List<long>();
        using (var reader = batch.ExecuteReader())
        {
            do
            {
                while (reader.Read())
                    ids.Add(reader.GetInt64(0));
            }
            while (reader.NextResult());
        }
        if (ids.Count != group.Sum(p => p.Ids.Length))
            throw new InvalidOperationException($"The database returned {ids.Count} ids for {group.Sum(p => p.Ids.Length)} stored log entries.");
        var next = 0;
        foreach (var pending in group)
        {
            for (var i = 0; i < pending.Ids.Length; i++)
                pending.Ids[i] = ids[next++];
        }
    }

    private DbBatchCommand BatchCommand(DbBatch batch, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = _engine.Statement(sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = _engine.ParameterName(name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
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
