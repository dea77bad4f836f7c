using System.Collections.Concurrent;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Store;

/// <summary>
/// Chat lines on their way into the database, committed in groups. A hub call that finds nobody
/// committing stores its line itself, at once and on its own thread, and takes along whatever
/// lines arrived meanwhile; a call that finds a commit running queues its line and waits without
/// holding a thread, and the running committer (or the next one) stores it with the next group,
/// one transaction and one WAL sync for the lot. So lines never queue on the write lock with a
/// thread each, and a quiet hub pays no hand-off at all. A line's task completes with its log id
/// only after the transaction that holds it has committed: a line is answered and delivered only
/// once it is stored, and never lost after its answer.
/// </summary>
internal sealed partial class KelvoStore
{
    /// <summary>Most lines one commit takes; more wait for the next (keeps a transaction short).</summary>
    private const int MAX_LINES_PER_COMMIT = 256;

    /// <summary>Groups one caller commits before it hands the rest to the thread pool, so its own answer is not held up.</summary>
    private const int MAX_GROUPS_PER_CALLER = 4;

    private readonly ConcurrentQueue<PendingLine> _lineQueue = new();
    private int _committing;
    private volatile bool _closed;

    /// <summary>
    /// Stores one text or call line like <see cref="AppendLog(long, int, int, string, int, string, string)"/>
    /// and completes with its log id once it is committed. Fails (with the store's exception) when
    /// it could not be stored, or when the store is closed.
    /// </summary>
    public Task<long> AppendLogAsync(long conversationId, int type, int authorId, string text, int duration, string beginTime, string endTime)
    {
        if (_closed)
            return Task.FromException<long>(new ObjectDisposedException(nameof(KelvoStore), "The store is closed."));
        var line = new PendingLine(conversationId, type, authorId, text, duration, beginTime, endTime);
        _lineQueue.Enqueue(line);
        CommitQueuedLines(MAX_GROUPS_PER_CALLER);
        return line.Done.Task;
    }

    /// <summary>
    /// Commits queued lines unless another caller is already at it. Whoever ends its turn with
    /// lines left looks again after letting go, so no line waits for a caller that never comes.
    /// </summary>
    private void CommitQueuedLines(int groups)
    {
        while (!_lineQueue.IsEmpty && Interlocked.CompareExchange(ref _committing, 1, 0) == 0)
        {
            try
            {
                for (var i = 0; i < groups && !_lineQueue.IsEmpty; i++)
                    CommitGroup();
            }
            finally
            {
                Volatile.Write(ref _committing, 0);
            }
            if (!_lineQueue.IsEmpty && groups != int.MaxValue)
            {
                // Lines keep coming: the pool carries on while this caller goes back to its own answer.
                ThreadPool.UnsafeQueueUserWorkItem(store => store.CommitQueuedLines(MAX_GROUPS_PER_CALLER), this, preferLocal: false);
                return;
            }
        }
    }

    /// <summary>Stores the lines still queued; after this new lines are refused.</summary>
    private void CloseLineQueue()
    {
        _closed = true;
        var spin = new SpinWait();
        while (!_lineQueue.IsEmpty || Volatile.Read(ref _committing) != 0)
        {
            CommitQueuedLines(int.MaxValue);
            spin.SpinOnce();
        }
    }

    private void CommitGroup()
    {
        var group = new List<PendingLine>();
        while (group.Count < MAX_LINES_PER_COMMIT && _lineQueue.TryDequeue(out var line))
            group.Add(line);
        if (group.Count == 0)
            return;
        try
        {
            CommitLines(group);
        }
        catch (Exception e) when (group.Count > 1)
        {
            // One bad line (its conversation deleted meanwhile) must not fail the others with it.
            Log.Warning($"A group of {group.Count} chat lines failed to commit ({e.GetType().Name}); storing them one by one");
            foreach (var line in group)
            {
                try
                {
                    CommitLines([line]);
                }
                catch (Exception single)
                {
                    line.Done.TrySetException(single);
                }
            }
        }
        catch (Exception e)
        {
            group[0].Done.TrySetException(e);
        }
    }

    private void CommitLines(List<PendingLine> lines)
    {
        var ids = new long[lines.Count];
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                ids[i] = AppendLog(connection, transaction, line.ConversationId, line.Type, line.AuthorId, line.Text, line.Duration,
                    line.BeginTime, line.EndTime);
            }
            transaction.Commit();
        }
        for (var i = 0; i < lines.Count; i++)
            lines[i].Done.TrySetResult(ids[i]);
    }

    private sealed class PendingLine(long conversationId, int type, int authorId, string text, int duration, string beginTime, string endTime)
    {
        public long ConversationId { get; } = conversationId;

        public int Type { get; } = type;

        public int AuthorId { get; } = authorId;

        public string Text { get; } = text;

        public int Duration { get; } = duration;

        public string BeginTime { get; } = beginTime;

        public string EndTime { get; } = endTime;

        // Waiting callers resume on the pool, not inside whoever committed their line.
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
