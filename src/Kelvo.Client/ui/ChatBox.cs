using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The message list of one conversation. It keeps the lines as data, in log order with the
/// user's lines still on their way at the end, and lends rows to the chat screen's virtual list
/// for the lines in view (rows pooled by kind). A line is known by its log id: the same id never
/// shows twice, whether it came live, as the hub's echo or in the loaded history. A box keeps at
/// most <see cref="MAX_LINES"/> lines; older ones stay in the service's history.
/// </summary>
public sealed class ChatBox : IVirtualListSource
{
    public const int MAX_LINES = 5000;

    private readonly ChatRowTemplates _templates;
    private readonly VirtualListElement _view;
    private readonly List<ChatLine> _lines = [];
    private readonly Dictionary<long, ChatLine> _byLogId = [];
    private readonly Stack<ChatElement> _poolMine = new();
    private readonly Stack<ChatElement> _poolOther = new();
    private readonly Stack<ChatElement> _poolNotice = new();
    private readonly Stack<CallElement> _poolMyCall = new();
    private readonly Stack<CallElement> _poolOtherCall = new();
    private readonly Dictionary<ViewElement, object> _elements = [];

    public ChatBox(VirtualListElement view, ChatRowTemplates templates, string key)
    {
        _view = view;
        _templates = templates;
        Key = key;
        view.Source = this;
    }

    /// <summary>Raised when the user taps a line's bubble (the message actions).</summary>
    public event Action<ChatLine>? LineClicked;

    /// <summary>Raised when the user taps the retry of a line that could not be sent.</summary>
    public event Action<ChatLine>? RetryClicked;

    /// <summary>Raised when the user taps a call entry's call button.</summary>
    public event Action<ChatLine>? CallBackClicked;

    public VirtualListElement View => _view;

    /// <summary>Where the screen manager keeps the box: the group id in decimal, or a system sender's title.</summary>
    public string Key { get; }

    /// <summary>The conversation shown.</summary>
    public ZRGroupData CommunicationData { get; private set; } = new();

    public long GroupId => CommunicationData.GroupID;

    /// <summary>A multi-member conversation: others' lines carry their sender's name.</summary>
    public bool IsGroup { get; set; }

    public IReadOnlyList<ChatLine> Lines => _lines;

    public int Count => _lines.Count;

    public bool IsShown => _view.ActiveSelf;

    public void SetDataInfo(ZRGroupData data) => CommunicationData = data;

    public void SetDataInfo(long groupId, long accountId, string? username, string? displayname) =>
        CommunicationData = new ZRGroupData
        {
            GroupID = groupId,
            Title = displayname,
            Username = username,
            AccountId = accountId,
            DisplayName = KelvoManager.GetDisplaynameByNickname(username ?? ""),
        };

    public void Show() => _view.SetActive(true);

    public void Hide() => _view.SetActive(false);

    public ChatLine? FindByLogId(long logId) => logId > 0 ? _byLogId.GetValueOrDefault(logId) : null;

    /// <summary>
    /// Adds a text line; a line whose log id the box already holds is not added again (the line
    /// it has is returned, its read state raised when this copy says more).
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
        _view.NotifyChanged(_lines.Count - 1);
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
                _view.NotifyChanged(index);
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
            _view.NotifyChanged(Math.Min(index, at));
        }
    }

    /// <summary>Lines loaded from the service's history: those the box lacks go to their place by log id.</summary>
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
        _view.NotifyChanged(Math.Min(first, _lines.Count));
    }

    /// <summary>A line's look changed (read mark, selection, failure): its row is made again.</summary>
    public void LineChanged(ChatLine line)
    {
        var index = _lines.IndexOf(line);
        if (index >= 0)
            _view.NotifyChanged(index);
    }

    /// <summary>Removes a line (the box closes the gap); false when the box did not hold it.</summary>
    public bool Remove(ChatLine line)
    {
        var index = _lines.IndexOf(line);
        if (index < 0)
            return false;
        _lines.RemoveAt(index);
        if (line.LogId > 0)
            _byLogId.Remove(line.LogId);
        _view.NotifyChanged(index);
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
        _view.NotifyChanged(index);
    }

    /// <summary>Every line goes; the rows stay pooled for later lines.</summary>
    public void ResetAll()
    {
        _lines.Clear();
        _byLogId.Clear();
        _view.NotifyChanged(0);
    }

    /// <summary>Texts that depend on the language (notices, call titles) are measured and drawn again.</summary>
    public void Relocalize()
    {
        foreach (var line in _lines)
            line.MeasuredFor = -1;
        _view.NotifyChanged(0);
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

    // ---- the virtual list's source ----

    public float RowHeight(int index, float width, ITextMeasurer measurer)
    {
        var line = _lines[index];
        if (line.IsCall)
            CallElement.Measure(line, width);
        else
            ChatElement.Measure(line, width, measurer, _templates);
        return line.RowHeight;
    }

    public ViewElement AcquireRow(int index)
    {
        var line = _lines[index];
        switch (line.Kind)
        {
            case ChatLineKind.MyCall or ChatLineKind.OtherCall:
            {
                var pool = line.Kind == ChatLineKind.MyCall ? _poolMyCall : _poolOtherCall;
                if (!pool.TryPop(out var call))
                {
                    var template = line.Kind == ChatLineKind.MyCall ? _templates.MyCall : _templates.OtherCall;
                    call = new CallElement(template.Clone(), line.Kind == ChatLineKind.MyCall, _templates, l => LineClicked?.Invoke(l), l => CallBackClicked?.Invoke(l));
                    _elements[call.View] = call;
                }
                call.Bind(line);
                return call.View;
            }
            default:
            {
                var pool = line.Kind switch
                {
                    ChatLineKind.Mine => _poolMine,
                    ChatLineKind.Other => _poolOther,
                    _ => _poolNotice,
                };
                if (!pool.TryPop(out var element))
                {
                    var template = line.Kind switch
                    {
                        ChatLineKind.Mine => _templates.MyLine,
                        ChatLineKind.Other => _templates.OtherLine,
                        _ => _templates.Notice,
                    };
                    element = new ChatElement(template.Clone(), line.Kind, _templates, l => LineClicked?.Invoke(l), l => RetryClicked?.Invoke(l));
                    _elements[element.View] = element;
                }
                element.Bind(line);
                return element.View;
            }
        }
    }

    public void ReleaseRow(int index, ViewElement row)
    {
        switch (_elements.GetValueOrDefault(row))
        {
            case ChatElement element:
                element.Unbind();
                (element.Kind switch
                {
                    ChatLineKind.Mine => _poolMine,
                    ChatLineKind.Other => _poolOther,
                    _ => _poolNotice,
                }).Push(element);
                break;
            case CallElement call:
                call.Unbind();
                (call.IsMyCall ? _poolMyCall : _poolOtherCall).Push(call);
                break;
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
        _view.NotifyChanged(at);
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
