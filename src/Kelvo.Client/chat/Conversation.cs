using System.Globalization;
using Kelvo.Client.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Chat;

/// <summary>
/// The lines of one conversation, in log order with the user's lines still on their way at the
/// end. A line is known by its log id: the same id never shows twice, whether it came live, as
/// the hub's echo or in the loaded history. At most <see cref="MAX_LINES"/> lines are kept; older
/// ones stay in the service's history. Every change raises <see cref="Changed"/> with the first
/// index that may differ, so every view of the conversation redraws from there. Main thread only.
/// </summary>
internal sealed class Conversation
{
    public const int MAX_LINES = 5000;

    private readonly List<ChatLine> _lines = [];
    private readonly Dictionary<long, ChatLine> _byLogId = [];

    public Conversation(string key)
    {
        Key = key;
    }

    /// <summary>The lines from this index on changed (added, removed, moved or redrawn).</summary>
    public event Action<int>? Changed;

    /// <summary>Where the conversation is kept: the group id in decimal, or a system sender's title.</summary>
    public string Key { get; }

    /// <summary>The conversation's record.</summary>
    public ZRGroupData CommunicationData { get; private set; } = new();

    public long GroupId => CommunicationData.GroupID;

    /// <summary>A multi-member conversation: others' lines carry their sender's name.</summary>
    public bool IsGroup { get; set; }

    public IReadOnlyList<ChatLine> Lines => _lines;

    public int Count => _lines.Count;

    public void SetDataInfo(ZRGroupData data) => CommunicationData = data;

    public ChatLine? FindByLogId(long logId) => logId > 0 ? _byLogId.GetValueOrDefault(logId) : null;

    /// <summary>
    /// Adds a text line; a line whose log id is held already is not added again (the line held is
    /// returned, its read state raised when this copy says more).
    /// </summary>
    public ChatLine AddNewMessage(EMessageType accountType, string? displayName, long accountId, string? message, bool isMyMessage, long logId, string? time, int readStatus)
    {
        if (FindByLogId(logId) is { } known)
        {
            if (readStatus > known.ReadStatus)
            {
                known.ReadStatus = readStatus;
                LineChanged(known);
            }
            return known;
        }
        var line = new ChatLine
        {
            Kind = isMyMessage ? ChatLineKind.Mine : ChatLineKind.Other,
            AccountType = accountType,
            LogId = logId,
            Text = message ?? "",
            SenderName = displayName ?? "",
            AccountId = accountId,
            Time = string.IsNullOrEmpty(time) ? Now() : time,
            ReadStatus = readStatus,
            ShowsSender = IsGroup && !isMyMessage && !string.IsNullOrEmpty(displayName),
        };
        Insert(line);
        return line;
    }

    /// <summary>Adds a call entry (a log entry of type 2); one already held by its log id is returned instead.</summary>
    public ChatLine AddNewCallElement(ZRGroupDetail detail, bool isMyCall)
    {
        if (FindByLogId(detail.LogID) is { } known)
            return known;
        var line = new ChatLine
        {
            Kind = isMyCall ? ChatLineKind.MyCall : ChatLineKind.OtherCall,
            LogId = detail.LogID,
            Call = detail,
            AccountId = detail.AccountID,
            Text = detail.Messages ?? "",
            Time = detail.EndDate is { } end ? end.ToString("HH:mm", CultureInfo.InvariantCulture) : Now(),
        };
        Insert(line);
        return line;
    }

    /// <summary>A member joined (1) or left (-1) the group's voice channel.</summary>
    public ChatLine AddNotifyNewMember(string? name, int status)
    {
        var line = new ChatLine { Kind = ChatLineKind.Notice, Text = name ?? "", NoticeStatus = status, Time = Now() };
        Insert(line);
        return line;
    }

    /// <summary>Adds an own line that is still on its way (no log id yet): it goes last.</summary>
    public void AddPending(ChatLine line)
    {
        _lines.Add(line);
        Trim();
        Changed?.Invoke(_lines.Count - 1);
    }

    /// <summary>The hub stored an own line: it gets its id and moves to its place in log order.</summary>
    public void AssignLogId(ChatLine line, long logId)
    {
        if (logId <= 0 || line.LogId == logId)
            return;
        var index = _lines.IndexOf(line);
        if (FindByLogId(logId) is { } twin && !ReferenceEquals(twin, line))
        {
            // The echo came first and was shown as its own line: that one stands, this one goes.
            if (index >= 0)
            {
                _lines.RemoveAt(index);
                Changed?.Invoke(index);
            }
            twin.ReadStatus = Math.Max(twin.ReadStatus, line.ReadStatus);
            return;
        }
        line.LogId = logId;
        if (line.ReadStatus == ChatLine.SENDING)
            line.ReadStatus = ChatLine.STORED;
        line.Failed = false;
        _byLogId[logId] = line;
        if (index >= 0)
        {
            _lines.RemoveAt(index);
            var at = InsertIndex(logId);
            _lines.Insert(at, line);
            Changed?.Invoke(Math.Min(index, at));
        }
    }

    /// <summary>Lines loaded from the service's history: those not held go to their place by log id.</summary>
    public void MergeHistory(IEnumerable<ChatLine> history)
    {
        var first = int.MaxValue;
        foreach (var line in history)
        {
            if (line.LogId <= 0 || _byLogId.ContainsKey(line.LogId))
                continue;
            var at = InsertIndex(line.LogId);
            _lines.Insert(at, line);
            _byLogId[line.LogId] = line;
            first = Math.Min(first, at);
        }
        if (first == int.MaxValue)
            return;
        Trim();
        Changed?.Invoke(Math.Min(first, _lines.Count));
    }

    /// <summary>A line's look changed (read mark, selection, failure): its views draw it again.</summary>
    public void LineChanged(ChatLine line)
    {
        var index = _lines.IndexOf(line);
        if (index >= 0)
            Changed?.Invoke(index);
    }

    /// <summary>Every line is to be drawn again (texts that depend on the language).</summary>
    public void Redraw() => Changed?.Invoke(0);

    /// <summary>Removes a line (the gap closes); false when it was not held.</summary>
    public bool Remove(ChatLine line)
    {
        var index = _lines.IndexOf(line);
        if (index < 0)
            return false;
        _lines.RemoveAt(index);
        if (line.LogId > 0)
            _byLogId.Remove(line.LogId);
        Changed?.Invoke(index);
        return true;
    }

    /// <summary>Moves a line to the end (an own line sent again).</summary>
    public void MoveToEnd(ChatLine line)
    {
        var index = _lines.IndexOf(line);
        if (index < 0 || index == _lines.Count - 1)
            return;
        _lines.RemoveAt(index);
        _lines.Add(line);
        Changed?.Invoke(index);
    }

    /// <summary>Every line goes.</summary>
    public void ResetAll()
    {
        _lines.Clear();
        _byLogId.Clear();
        Changed?.Invoke(0);
    }

    /// <summary>The newest stored log id (0 when none).</summary>
    public long LastLogId
    {
        get
        {
            for (var i = _lines.Count - 1; i >= 0; i--)
            {
                if (_lines[i].LogId > 0)
                    return _lines[i].LogId;
            }
            return 0;
        }
    }

    private void Insert(ChatLine line)
    {
        int at;
        if (line.LogId > 0)
        {
            at = InsertIndex(line.LogId);
            _byLogId[line.LogId] = line;
        }
        else
        {
            // Notices and lines without an id follow the stored lines, before the user's own
            // lines that are still on their way.
            at = _lines.Count;
            while (at > 0 && _lines[at - 1].Kind == ChatLineKind.Mine && _lines[at - 1].LogId == 0)
                at--;
        }
        _lines.Insert(at, line);
        if (Trim())
            at = 0;
        Changed?.Invoke(at);
    }

    /// <summary>Where a line with <paramref name="logId"/> goes: after every line with a smaller id, before the lines still sending.</summary>
    private int InsertIndex(long logId)
    {
        var at = _lines.Count;
        while (at > 0 && (_lines[at - 1].LogId == 0 ? _lines[at - 1].Kind == ChatLineKind.Mine : _lines[at - 1].LogId > logId))
            at--;
        return at;
    }

    /// <summary>Drops the oldest lines beyond <see cref="MAX_LINES"/>; true when any went.</summary>
    private bool Trim()
    {
        var excess = _lines.Count - MAX_LINES;
        if (excess <= 0)
            return false;
        for (var i = 0; i < excess; i++)
        {
            if (_lines[i].LogId > 0)
                _byLogId.Remove(_lines[i].LogId);
        }
        _lines.RemoveRange(0, excess);
        return true;
    }

    private static string Now() => DateTime.Now.ToString("HH:mm", CultureInfo.InvariantCulture);
}
