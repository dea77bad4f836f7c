using Kelvo.Client.Chat;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The chat screen's view of one <see cref="Conversation"/>: it lends rows to the screen's virtual
/// list for the lines in view (rows pooled by kind) and redraws from wherever the conversation
/// says it changed. Its line operations are the conversation's own, so every view of the same
/// conversation agrees.
/// </summary>
internal sealed partial class ChatBox : IVirtualListSource
{
    public const int MAX_LINES = Conversation.MAX_LINES;

    private readonly ChatRowTemplates _templates;
    private readonly VirtualListElement _view;
    private readonly Conversation _conversation;
    private readonly Stack<ChatElement> _poolMine = new();
    private readonly Stack<ChatElement> _poolOther = new();
    private readonly Stack<ChatElement> _poolNotice = new();
    private readonly Stack<CallElement> _poolMyCall = new();
    private readonly Stack<CallElement> _poolOtherCall = new();
    private readonly Dictionary<ViewElement, object> _elements = [];

    /// <summary>A view over a conversation of its own (tests, and boxes no one else shows).</summary>
    public ChatBox(VirtualListElement view, ChatRowTemplates templates, string key)
        : this(view, templates, new Conversation(key))
    {
    }

    public ChatBox(VirtualListElement view, ChatRowTemplates templates, Conversation conversation)
    {
        _view = view;
        _templates = templates;
        _conversation = conversation;
        conversation.Changed += view.NotifyChanged;
        view.Source = this;
        _hooks = new ChatRowHooks(new SelectionPointer(this), url => LinkClicked?.Invoke(url), (line, x, y) => ContextRequested?.Invoke(line, x, y));
    }

    /// <summary>Raised when the user taps a line's bubble (the message actions).</summary>
    public event Action<ChatLine>? LineClicked;

    /// <summary>Raised when the user taps the retry of a line that could not be sent.</summary>
    public event Action<ChatLine>? RetryClicked;

    /// <summary>Raised when the user taps a call entry's call button.</summary>
    public event Action<ChatLine>? CallBackClicked;

    public VirtualListElement View => _view;

    /// <summary>The conversation shown.</summary>
    public Conversation Conversation => _conversation;

    /// <summary>Where the conversation is kept: the group id in decimal, or a system sender's title.</summary>
    public string Key => _conversation.Key;

    /// <summary>The conversation's record.</summary>
    public ZRGroupData CommunicationData => _conversation.CommunicationData;

    public long GroupId => _conversation.GroupId;

    /// <summary>A multi-member conversation: others' lines carry their sender's name.</summary>
    public bool IsGroup
    {
        get => _conversation.IsGroup;
        set => _conversation.IsGroup = value;
    }

    public IReadOnlyList<ChatLine> Lines => _conversation.Lines;

    public int Count => _conversation.Count;

    public bool IsShown => _view.ActiveSelf;

    public void SetDataInfo(ZRGroupData data) => _conversation.SetDataInfo(data);

    public void SetDataInfo(long groupId, long accountId, string? username, string? displayname) =>
        _conversation.SetDataInfo(new ZRGroupData
        {
            GroupID = groupId,
            Title = displayname,
            Username = username,
            AccountId = accountId,
            DisplayName = KelvoManager.GetDisplaynameByNickname(username ?? ""),
        });

    public void Show() => _view.SetActive(true);

    public void Hide() => _view.SetActive(false);

    /// <summary>The view leaves the screen for good: it stops following the conversation.</summary>
    public void Destroy()
    {
        _conversation.Changed -= _view.NotifyChanged;
        _view.Destroy();
    }

    public ChatLine? FindByLogId(long logId) => _conversation.FindByLogId(logId);

    /// <inheritdoc cref="Conversation.AddNewMessage"/>
    public ChatLine AddNewMessage(EMessageType accountType, string? displayName, long accountId, string? message, bool isMyMessage, long logId, string? time, int readStatus) =>
        _conversation.AddNewMessage(accountType, displayName, accountId, message, isMyMessage, logId, time, readStatus);

    /// <inheritdoc cref="Conversation.AddNewCallElement"/>
    public ChatLine AddNewCallElement(ZRGroupDetail detail, bool isMyCall) => _conversation.AddNewCallElement(detail, isMyCall);

    /// <inheritdoc cref="Conversation.AddNotifyNewMember"/>
    public ChatLine AddNotifyNewMember(string? name, int status) => _conversation.AddNotifyNewMember(name, status);

    /// <inheritdoc cref="Conversation.AddPending"/>
    public void AddPending(ChatLine line) => _conversation.AddPending(line);

    /// <inheritdoc cref="Conversation.AssignLogId"/>
    public void AssignLogId(ChatLine line, long logId) => _conversation.AssignLogId(line, logId);

    /// <inheritdoc cref="Conversation.MergeHistory"/>
    public void MergeHistory(IEnumerable<ChatLine> history) => _conversation.MergeHistory(history);

    /// <inheritdoc cref="Conversation.LineChanged"/>
    public void LineChanged(ChatLine line) => _conversation.LineChanged(line);

    /// <inheritdoc cref="Conversation.Remove"/>
    public bool Remove(ChatLine line) => _conversation.Remove(line);

    /// <inheritdoc cref="Conversation.MoveToEnd"/>
    public void MoveToEnd(ChatLine line) => _conversation.MoveToEnd(line);

    /// <inheritdoc cref="Conversation.ResetAll"/>
    public void ResetAll() => _conversation.ResetAll();

    /// <summary>Texts that depend on the language (notices, call titles) are measured and drawn again.</summary>
    public void Relocalize()
    {
        foreach (var line in _conversation.Lines)
            line.MeasuredFor = -1;
        _conversation.Redraw();
    }

    /// <inheritdoc cref="Conversation.LastLogId"/>
    public long LastLogId => _conversation.LastLogId;

    // ---- the virtual list's source ----

    public float RowHeight(int index, float width, ITextMeasurer measurer)
    {
        var line = _conversation.Lines[index];
        if (line.IsCall)
            CallElement.Measure(line, width);
        else
            ChatElement.Measure(line, width, measurer, _templates);
        return line.RowHeight;
    }

    public ViewElement AcquireRow(int index)
    {
        var line = _conversation.Lines[index];
        switch (line.Kind)
        {
            case ChatLineKind.MyCall or ChatLineKind.OtherCall:
            {
                var pool = line.Kind == ChatLineKind.MyCall ? _poolMyCall : _poolOtherCall;
                if (!pool.TryPop(out var call))
                {
                    var template = line.Kind == ChatLineKind.MyCall ? _templates.MyCall : _templates.OtherCall;
                    call = new CallElement(template.Clone(), line.Kind == ChatLineKind.MyCall, _templates, l => LineClicked?.Invoke(l), l => CallBackClicked?.Invoke(l));
                    call.View.ContextRequested = (x, y) =>
                    {
                        if (call.Line is { } shown)
                            ContextRequested?.Invoke(shown, x, y);
                    };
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
                    element = new ChatElement(template.Clone(), line.Kind, _templates, l => LineClicked?.Invoke(l), l => RetryClicked?.Invoke(l), _hooks);
                    _elements[element.View] = element;
                    if (element.Text is { } text)
                        _texts[text] = element;
                }
                element.Bind(line);
                ShowSelection(element);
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
}
