using System.Collections.Concurrent;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Store;

/// <summary>
/// Chat lines on their way into the database. The hub must not hold a thread pool thread in a
/// synchronous commit behind the write lock for every line: under load the lines queue on the lock
/// and take the threads with them. Instead each line joins a queue that one writer thread of its
/// own empties, committing whatever has gathered as one transaction (one WAL sync for the lot),
/// and the line's task completes with its log id only once that transaction is committed. A line
/// is thus acknowledged and delivered only after it is stored, exactly as before, and never lost
/// after its answer.
/// </summary>
internal sealed partial class KelvoStore
{
    /// <summary>Most lines one commit takes; more wait for the next (keeps a transaction short).</summary>
    private const int MAX_LINES_PER_COMMIT = 256;

    private readonly BlockingCollection<PendingLine> _lineQueue = new();
    private Thread? _lineWriter;
    private readonly object _lineWriterStart = new();
    private bool _stopped;

    /// <summary>
    /// Stores one text or call line like <see cref="AppendLog(long, int, int, string, int, string, string)"/>
    /// and completes with its log id once it is committed. Fails (with the store's exception) when it
    /// could not be stored, or when the store is closing.
    /// </summary>
    public Task<long> AppendLogAsync(long conversationId, int type, int authorId, string text, int duration, string beginTime, string endTime)
    {
        EnsureLineWriter();
        var line = new PendingLine(conversationId, type, authorId, text, duration, beginTime, endTime);
        try
        {
            _lineQueue.Add(line);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return Task.FromException<long>(new ObjectDisposedException(nameof(KelvoStore), "The store is closing."));
        }
        return line.Done.Task;
    }

    private void EnsureLineWriter()
    {
        if (_lineWriter is not null)
            return;
        lock (_lineWriterStart)
        {
            if (_lineWriter is not null || _stopped)
                return;
            // A thread of its own: it blocks in SQLite commits, which must not cost the thread pool.
            var writer = new Thread(WriteLines) { IsBackground = true, Name = "Kelvo store line writer" };
            writer.Start();
            _lineWriter = writer;
        }
    }

    /// <summary>Ends the writer after it has stored every line already queued.</summary>
    private void StopLineWriter()
    {
        lock (_lineWriterStart)
        {
            _stopped = true;
            _lineQueue.CompleteAdding();
        }
        _lineWriter?.Join();
    }

    private void WriteLines()
    {
        var batch = new List<PendingLine>(MAX_LINES_PER_COMMIT);
        foreach (var first in _lineQueue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MAX_LINES_PER_COMMIT && _lineQueue.TryTake(out var next))
                batch.Add(next);
            try
            {
                CommitLines(batch);
            }
            catch (Exception e) when (batch.Count > 1)
            {
                // One bad line (its conversation deleted meanwhile) must not fail the others with it.
                Log.Warning($"A batch of {batch.Count} chat lines failed ({e.GetType().Name}); storing them one by one");
                foreach (var line in batch)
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
                first.Done.TrySetException(e);
            }
            batch.Clear();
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

        // Continuations leave the writer thread at once: it goes back to the queue.
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
