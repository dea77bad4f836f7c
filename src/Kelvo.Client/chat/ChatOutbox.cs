using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Chat;

/// <summary>
/// The user's own lines on their way to the chat hub, so that no typed line is lost and none
/// arrives twice. Lines go out one at a time in the order they were typed, while the hub is
/// connected; the rest wait (shown as sending). A line is done when the hub gives it its log id,
/// in its answer or in its echo, or when the conversation's history read again holds it. When
/// no answer comes (the connection went on the way, or the answer is late) nobody knows whether
/// the hub stored it: before it is sent again, the conversation's history is asked whether it
/// holds the line already. A line the hub refuses is marked failed and waits for the user's
/// retry. Main thread only.
/// </summary>
internal sealed class ChatOutbox
{
    /// <summary>Most lines waiting or failed at once.</summary>
    public const int MAX_PENDING = 200;

    private readonly ChatHub _hub;
    private readonly KelvoConnector _connector;
    private readonly TaskRunner _tasks;
    private readonly Func<int> _myAccountId;
    private readonly List<Pending> _queue = [];
    private readonly List<Pending> _failed = [];
    private Pending? _inFlight;
    private MainThreadTask? _timeout;
    private MainThreadTask? _retryLater;

    public ChatOutbox(ChatHub hub, KelvoConnector connector, TaskRunner tasks, Func<int> myAccountId)
    {
        _hub = hub;
        _connector = connector;
        _tasks = tasks;
        _myAccountId = myAccountId;
    }

    /// <summary>A line got its log id (the conversation places it); the flag says the user deleted it meanwhile.</summary>
    public event Action<Conversation, ChatLine, long, bool>? LineStored;

    /// <summary>The hub refused a line: it is marked failed.</summary>
    public event Action<Conversation, ChatLine>? LineFailed;

    /// <summary>The hub refused a line with this code (sending too fast, not a member…): the user is told why.</summary>
    public event Action<int>? Refused;

    /// <summary>Seconds to wait for the hub's answer before asking the history instead.</summary>
    public double AnswerTimeoutSeconds { get; set; } = 15;

    /// <summary>Seconds before an outcome that could not be checked is checked again.</summary>
    public double RecheckSeconds { get; set; } = 5;

    /// <summary>Lines not yet stored: waiting, on their way or failed.</summary>
    public int Count => _queue.Count + _failed.Count;

    public bool Holds(ChatLine line) => Find(line) is not null;

    /// <summary>Queues an own line of <paramref name="conversation"/>; false when too many wait already.</summary>
    public bool Enqueue(Conversation conversation, ChatLine line)
    {
        if (Count >= MAX_PENDING)
            return false;
        _queue.Add(new Pending(conversation, line, conversation.GroupId, line.Text));
        Pump();
        return true;
    }

    /// <summary>
    /// A stored line of the user's came in, as the hub's echo or in the conversation's history read
    /// again: when it is one this outbox sent (stored after it first went out), that line is done.
    /// False for a line sent elsewhere (another device of the user's) or stored before.
    /// </summary>
    public bool MatchStored(long groupId, string? text, long logId)
    {
        foreach (var p in _queue)
        {
            if (p.GroupId == groupId && p.State != State.Waiting && logId > p.LastKnownLogId
                && string.Equals(p.Text, text, StringComparison.Ordinal))
            {
                Stored(p, logId);
                return true;
            }
        }
        return false;
    }

    /// <summary>The user asked to send a failed line again: it goes to the end of the queue.</summary>
    public void Retry(ChatLine line)
    {
        var p = _failed.Find(x => ReferenceEquals(x.Line, line));
        if (p is null)
            return;
        _failed.Remove(p);
        p.State = State.Waiting;
        _queue.Add(p);
        Pump();
    }

    /// <summary>
    /// The user deleted a line that has no log id yet. One that has not gone out is dropped; one
    /// on its way is deleted at the service once its id is known.
    /// </summary>
    public void Forget(ChatLine line)
    {
        if (Find(line) is not { } p)
            return;
        if (p.State is State.Waiting or State.Failed)
        {
            _queue.Remove(p);
            _failed.Remove(p);
            return;
        }
        p.Deleted = true;
    }

    /// <summary>Sends the next line when the hub is connected and nothing is on its way.</summary>
    public void Pump()
    {
        if (_inFlight is not null || _queue.Count == 0 || !_hub.IsInit)
            return;
        var next = _queue[0];
        if (next.State == State.Unconfirmed)
            Check(next);
        else
            Send(next);
    }

    /// <summary>Log-out: every line still waiting is dropped.</summary>
    public void Clear()
    {
        _queue.Clear();
        _failed.Clear();
        _inFlight = null;
        StopTimers();
    }

    private void Send(Pending p)
    {
        _inFlight = p;
        p.State = State.InFlight;
        if (p.LastKnownLogId < 0)
            p.LastKnownLogId = p.Conversation.LastLogId;
        var attempt = ++p.Attempt;
        StartTimeout(p, attempt);
        _hub.SendMessage(p.Text, p.GroupId, (code, logId) => OnAnswer(p, attempt, code, logId), () => OnNoAnswer(p, attempt));
    }

    private void OnAnswer(Pending p, int attempt, int code, long logId)
    {
        if (!IsCurrent(p, attempt))
            return;
        if (code >= 0)
        {
            Stored(p, logId);
            return;
        }
        Log.Warning("Chat line refused by the hub: " + code);
        Refused?.Invoke(code);
        Finish(p);
        p.State = State.Failed;
        if (!p.Deleted)
        {
            _failed.Add(p);
            p.Line.Failed = true;
            LineFailed?.Invoke(p.Conversation, p.Line);
        }
        Pump();
    }

    private void OnNoAnswer(Pending p, int attempt)
    {
        if (!IsCurrent(p, attempt))
            return;
        StopTimers();
        _inFlight = null;
        p.State = State.Unconfirmed;
        // A lost connection brings the hub back later (and a call of Pump); a late answer while
        // connected is checked now.
        Pump();
    }

    /// <summary>Asks the conversation's history whether a line whose answer never came was stored.</summary>
    private void Check(Pending p)
    {
        _inFlight = p;
        p.State = State.Checking;
        var attempt = ++p.Attempt;
        StartTimeout(p, attempt);
        _connector.GetGroupDetail(p.GroupId, answer =>
        {
            if (!IsCurrent(p, attempt))
                return;
            var me = _myAccountId();
            var stored = answer.ListDetailGroups?.FirstOrDefault(d =>
                d is not null && d.Type == 1 && d.AccountID == me && d.LogID > p.LastKnownLogId
                && string.Equals(d.Messages, p.Text, StringComparison.Ordinal) && p.Conversation.FindByLogId(d.LogID) is null);
            if (stored is not null)
            {
                Stored(p, stored.LogID);
                return;
            }
            StopTimers();
            _inFlight = null;
            p.State = State.Waiting;
            Pump();
        });
    }

    private void Stored(Pending p, long logId)
    {
        Finish(p);
        LineStored?.Invoke(p.Conversation, p.Line, logId, p.Deleted);
        Pump();
    }

    private void Finish(Pending p)
    {
        _queue.Remove(p);
        if (ReferenceEquals(_inFlight, p))
        {
            _inFlight = null;
            StopTimers();
        }
    }

    private bool IsCurrent(Pending p, int attempt) => ReferenceEquals(_inFlight, p) && p.Attempt == attempt;

    private void StartTimeout(Pending p, int attempt)
    {
        StopTimers();
        _timeout = _tasks.Start(Timeout(p, attempt));
    }

    private IEnumerable<Wait> Timeout(Pending p, int attempt)
    {
        yield return Wait.ForSeconds(AnswerTimeoutSeconds);
        if (!IsCurrent(p, attempt))
            yield break;
        _timeout = null;
        _inFlight = null;
        p.State = State.Unconfirmed;
        // Checked again a little later, not at once: the service may be as slow as the hub was.
        _retryLater = _tasks.After(RecheckSeconds, Pump);
    }

    private void StopTimers()
    {
        _tasks.Stop(_timeout);
        _tasks.Stop(_retryLater);
        _timeout = null;
        _retryLater = null;
    }

    private Pending? Find(ChatLine line) =>
        _queue.Find(x => ReferenceEquals(x.Line, line)) ?? _failed.Find(x => ReferenceEquals(x.Line, line));

    private enum State
    {
        Waiting,
        InFlight,
        /// <summary>Sent, but no answer came: the hub may or may not have stored it.</summary>
        Unconfirmed,
        /// <summary>The history is being asked about it.</summary>
        Checking,
        Failed,
    }

    private sealed class Pending(Conversation conversation, ChatLine line, long groupId, string text)
    {
        public Conversation Conversation { get; } = conversation;
        public ChatLine Line { get; } = line;
        public long GroupId { get; } = groupId;
        public string Text { get; } = text;
        public State State { get; set; }
        public int Attempt { get; set; }
        /// <summary>The conversation's newest log id when the line first went out; the history is searched after it.</summary>
        public long LastKnownLogId { get; set; } = -1;
        public bool Deleted { get; set; }
    }
}
