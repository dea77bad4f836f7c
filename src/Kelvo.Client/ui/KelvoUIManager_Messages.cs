using System.Globalization;
using System.Text;
using Kelvo.Client.Chat;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Diagnostics;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The conversations on screen: one chat box per conversation of the chat model
/// (<see cref="ChatModel"/>), opened with its history from the service; the hub's traffic handed
/// to the model, which keeps the lines, the outbox and the read marks; what the user does to
/// lines and conversations asked of the model, whose answers the screens show.
/// </summary>
public sealed partial class KelvoUIManager
{
    public const string PHRASE_NOT_READY = "quib44";
    public const string PHRASE_JOINED = "quib42";
    public const string PHRASE_LEFT = "quib43";
    public const string PHRASE_QUEUE_FULL = "ui.chat.queuefull";

    /// <inheritdoc cref="ChatModel.MAX_READ_KEYS"/>
    public const int MAX_READ_KEYS = ChatModel.MAX_READ_KEYS;

    /// <inheritdoc cref="ChatModel.READ_REPORT_CHUNK"/>
    public const int READ_REPORT_CHUNK = ChatModel.READ_REPORT_CHUNK;

    private const string JOINING_TITLE = "...";

    private readonly Dictionary<string, ChatBox> _listChatBox = new(StringComparer.Ordinal);
    private ChatBox? _currentChatBox;
    private ChatBox? _chatGroupContent;
    private ScrollViewElement? _chatScrollRect;
    private VirtualListElement? _chatBoxTemplate;
    private TextElement? _txtChatTitle;
    private ViewElement? _txtChatEmpty;
    private ChatRowTemplates? _rowTemplates;
    private (ChatBox Box, ChatLine Line)? _selectedChatElement;
    private (ChatBox Box, ChatLine Line)? _selectedCallElement;
    private int _boxCount;

    /// <summary>The chat screen.</summary>
    internal PanelChat PanelChat { get; private set; } = null!;

    /// <summary>The contacts screen.</summary>
    internal PanelContacts PanelContacts { get; private set; } = null!;

    internal PanelInvite PanelInvite { get; private set; } = null!;

    /// <summary>The chat box on screen; null while no conversation is open.</summary>
    internal ChatBox? CurrentChatBox => _currentChatBox;

    /// <summary>The chat box of the joined group's voice channel (join and leave notices).</summary>
    internal ChatBox? GroupChatBox => _chatGroupContent;

    /// <summary>The chat boxes made so far, by key.</summary>
    internal IReadOnlyDictionary<string, ChatBox> ChatBoxes => _listChatBox;

    /// <summary>The user's lines on their way to the hub.</summary>
    internal ChatOutbox Outbox => Chat.Outbox;

    /// <summary>Log ids other users reported read and not yet matched to a line.</summary>
    public ICollection<long> ListKeyReaded => Chat.ListKeyReaded;

    /// <summary>The user's own lines still waiting for the hub's log id.</summary>
    internal IReadOnlyList<ChatLine> ListMessageSend => Chat.ListMessageSend;

    /// <summary>The user's own stored lines that nobody has read yet, by log id.</summary>
    public IReadOnlyCollection<long> ListMessageSentUnRead => Chat.ListMessageSentUnRead;

    private ChatModel Chat => _manager.Chat;

    /// <summary>The chat screen's scroll area.</summary>
    public ScrollViewElement ChatScrollRect => _chatScrollRect!;

    /// <summary>Looks up the chat screen, the contacts screens and the chat box templates; binds sending.</summary>
    private void InitConversations()
    {
        _panelChat = _main!.Get("Chat");
        PanelChat = new PanelChat(_manager, this, _panelChat);
        PanelChat.Init();
        PanelChat.CopyClicked += CopySelectedLine;
        PanelChat.CopyLinkClicked += CopySelectedLink;
        _chatScrollRect = _panelChat.Get<ScrollViewElement>("Mask");
        _chatBoxTemplate = _chatScrollRect.Get<VirtualListElement>("ChatBoxContent");
        _chatBoxTemplate.SetActive(false);
        _txtChatTitle = _panelChat.Get<TextElement>("Header/TxtChatUser");
        KeepKhmerLine(_txtChatTitle);
        _txtChatEmpty = _panelChat.Get("TxtEmpty");
        _ifChat = _panelChat.Get<InputFieldElement>("IfMessage");
        KeepKhmerLine(_ifChat);
        _panelChat.Get<ButtonElement>("BtnSend").OnClick.AddListener(OnClickSendMessage);
        _ifChat.OnKeyboardDone.AddListener(_ => OnClickSendMessage());
        _rowTemplates = new ChatRowTemplates(_panelChat.Get("Templates"), _env.Theme, _manager.Phrases, name => SetColorAvatar(name), SystemAvatarColor);
        _chatGroupContent = new ChatBox(_chatScrollRect.Get<VirtualListElement>("ChatGroupContent"), _rowTemplates, Chat.GroupVoice);
        BindBox(_chatGroupContent);
        // A line the hub refused (its send budget, the text rule) says why on the flash line.
        Chat.Outbox.Refused += code => ShowFlashMessage(code);

        PanelContacts = new PanelContacts(_manager, this, _main.Get("PanelContacts"));
        PanelInvite = new PanelInvite(_manager, this, _main.Get("PanelInvite"));
    }

    // Conversations

    /// <summary>
    /// Opens the chat screen for a conversation: its box, made and filled from the service's
    /// history the first time, or again when the conversation list counts unread lines for it.
    /// </summary>
    internal void ShowChatBox(EMessageType type, long groupId, long accountId, string? username, string? title) =>
        ShowChatBox(type, groupId, accountId, username, title, history: null);

    /// <summary>As the public form; with <paramref name="history"/> the conversation's log is taken as given instead of asked for (benchmarks).</summary>
    internal void ShowChatBox(EMessageType type, long groupId, long accountId, string? username, string? title, ZRListGroupDetailResponse? history)
    {
        PanelContacts.Hide();
        PanelChat.Show();
        PanelChat.UserName = username ?? "";
        if (groupId > 0)
            _env.Notices?.ConversationRead(groupId);
        var key = "";
        var isGroup = false;
        if (groupId > 0)
        {
            switch (type)
            {
                case EMessageType.NormalUser:
                    key = Key(groupId);
                    _manager.ChatType = EChatType.Friend;
                    PanelChat.ShowChatNormal();
                    PanelChat.CheckAddContact();
                    break;
                case EMessageType.Group:
                    key = Key(groupId);
                    isGroup = true;
                    _manager.ChatType = EChatType.Group;
                    PanelChat.ShowChatGroup();
                    break;
                case EMessageType.CustomerCare:
                    // Kept by its group id like any one-to-one conversation, so its live lines reach it.
                    key = Key(groupId);
                    _manager.ChatType = EChatType.Friend;
                    PanelChat.UserName = "";
                    PanelChat.ShowChatNormal(canCall: false);
                    PanelChat.CheckAddContact();
                    break;
            }
        }
        HideCurrentChatBox();

        if (_listChatBox.TryGetValue(key, out var box))
        {
            _currentChatBox = box;
            if (type != EMessageType.System && groupId > 0 && PanelMessages.GetTotalUnreadMessage(key) > 0)
                LoadDetails(box, isNewBox: false, history);
        }
        else
        {
            box = NewBox(Chat.Open(key, out _));
            box.IsGroup = isGroup;
            box.SetDataInfo(groupId, accountId, username, title);
            _listChatBox[key] = box;
            _currentChatBox = box;
            if (type != EMessageType.System && groupId > 0)
                LoadDetails(box, isNewBox: true, history);
        }

        _manager.CurrentCommunication = box.CommunicationData;
        box.Show();
        _chatGroupContent!.Hide();
        ShowInScroll(box);
        // A one-to-one conversation's header names the person as the list and the call history do.
        var shown = type == EMessageType.NormalUser ? _manager.PersonName(username, accountId, title) : title ?? "";
        _txtChatTitle!.Text = shown;
        PanelChat.SetAvatar(shown, system: false, group: isGroup);
        FocusMessageBox();
    }

    /// <summary>Opens the messages of a system sender, read from the service: all of them marked read there.</summary>
    public void ShowSystemChatBox(ZRAccountMessageList? messageData)
    {
        var messages = messageData?.ListMessages?.Where(m => m is not null).ToList() ?? [];
        if (messages.Count == 0)
            return;
        PanelChat.Show();
        PanelChat.UserName = "";
        PanelChat.ShowChatSystem();
        var title = messages[0].Title ?? "";
        _manager.ChatType = EChatType.System;
        HideCurrentChatBox();
        if (!_listChatBox.TryGetValue(title, out var box))
        {
            box = NewBox(Chat.Open(title, out _));
            box.SetDataInfo(new ZRGroupData { Username = title, DisplayName = title, Title = title });
            _listChatBox[title] = box;
        }
        box.ResetAll();
        foreach (var message in messages)
        {
            var time = (message.CreatedTime ?? DateTime.Now).ToString("HH:mm dd/MM", CultureInfo.InvariantCulture);
            box.AddNewMessage(EMessageType.System, title, message.AccountID, message.MessageOut, false, message.LogID, time, ChatLine.STORED);
        }
        Chat.MarkSystemMessagesRead();
        _currentChatBox = box;
        box.Show();
        _chatGroupContent!.Hide();
        ShowInScroll(box);
        _txtChatTitle!.Text = title;
        PanelChat.SetAvatar(title, system: true, group: false);
        _manager.CurrentCommunication = box.CommunicationData;
        FocusMessageBox();
    }

    /// <summary>The joined group's voice channel: its notices, titled <paramref name="title"/> (the group joined last).</summary>
    public void ShowChatGroup(bool isNewGroup, string? title = null)
    {
        _manager.ChatType = EChatType.Group;
        PanelChat.Show();
        PanelChat.ShowChatGroup();
        HideCurrentChatBox();
        var box = _chatGroupContent!;
        box.Show();
        ShowInScroll(box);
        _txtChatTitle!.Text = title ?? "";
        PanelChat.SetAvatar(title, system: false, group: true);
        if (isNewGroup)
        {
            box.ResetAll();
            box.AddNotifyNewMember(_manager.GetDisplayname(), 1);
        }
    }

    /// <summary>
    /// A group's voice channel is being joined: the title says so and the voice channel's box is
    /// emptied for the notices to come (the conversation boxes keep their lines).
    /// </summary>
    public void OnClickJoinGroup()
    {
        _txtChatTitle!.Text = JOINING_TITLE;
        _chatGroupContent!.ResetAll();
    }

    /// <summary>A member joined (1) or left (-1) the group's voice channel; shown while its box is.</summary>
    public void ShowUserJoinOrLeaveGroup(int state, uint session, string? name)
    {
        if (_chatGroupContent is not { IsShown: true } box)
            return;
        var atBottom = ChatScrollRect.IsAtBottom;
        box.AddNotifyNewMember(name, state);
        if (atBottom)
            ChatScrollRect.ScrollToBottom();
    }

    public void HideCurrentChatBox()
    {
        _currentChatBox?.Hide();
        _currentChatBox = null;
    }

    /// <summary>True while the chat screen shows the box kept under <paramref name="key"/>.</summary>
    /// <summary>The conversation whose chat is on screen; null when none is.</summary>
    public long? OpenConversationId =>
        _currentChatBox is { IsShown: true } current && _panelChat is { ActiveSelf: true } && current.GroupId > 0 ? current.GroupId : null;

    public bool CheckChatBoxIsOpen(string key) =>
        _currentChatBox is { IsShown: true } current && _panelChat is { ActiveSelf: true }
        && _listChatBox.TryGetValue(key, out var box) && ReferenceEquals(box, current);

    /// <summary>The contacts screen with its add form open for <paramref name="phone"/>.</summary>
    public void ShowAddContact(string phone)
    {
        OpenContacts(_manager.Phrases[PanelContacts.PHRASE_CONTACTS]);
        PanelContacts.ShowAddContact(phone);
    }

    // Sending

    /// <summary>
    /// Sends the typed line to the conversation on screen. It shows at once as sending and goes
    /// out through the outbox, now or when the hub is back.
    /// </summary>
    public void OnClickSendMessage()
    {
        var text = _ifChat!.Text;
        if (text.Trim().Length == 0 || _currentChatBox is not { IsShown: true } box || !PanelChat.IsShown)
            return;
        if (box.GroupId <= 0)
        {
            _manager.ShowFlashMessage(PHRASE_NOT_READY, 3);
            return;
        }
        if (Chat.Send(box.Conversation, text) is null)
        {
            _manager.ShowFlashMessage(PHRASE_QUEUE_FULL, 3);
            return;
        }
        _ifChat.Text = "";
        ChatScrollRect.ScrollToBottom();
        PanelMessages.NoteOwnLine(box.Key, text, DateTime.Now);
    }

    /// <summary>The chat screen's call button: the call signalling places the call to the open conversation's peer.</summary>
    public void CallFromChat() => OnChatCallPressed();

    /// <summary>Calls: the user asked to call the other party of the open conversation.</summary>
    partial void OnChatCallPressed();

    // Incoming

    /// <summary>A line from another account: the conversation list shows it, and its box when one exists (read at once when on screen).</summary>
    public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId)
    {
        var key = Key(groupData.GroupID);
        PanelMessages.AddNewMessage(groupData, groupData.Type, groupData.Messages ?? "", logId, messageType, DateTime.Now, false);
        AnnounceLine(key, messageType, groupData);
        if (!_listChatBox.TryGetValue(key, out var box))
            return;
        var current = CheckChatBoxIsOpen(key);
        var atBottom = current && ChatScrollRect.IsAtBottom;
        Chat.ReceiveLine(box.Conversation, messageType, groupData, logId, seen: current);
        if (atBottom)
            ChatScrollRect.ScrollToBottom();
    }

    /// <summary>
    /// Tells the desktop of a line from someone else: the conversation's title, and for a group
    /// the sender before the text. Clicking the notice opens the conversation as its row does.
    /// </summary>
    private void AnnounceLine(string key, EMessageType messageType, ZRGroupData groupData)
    {
        if (_env.Notices is not { } notices)
            return;
        var sender = groupData.DisplayName ?? "";
        var title = PanelMessages.TitleOf(key) is { Length: > 0 } listed ? listed : sender;
        var text = groupData.Messages ?? "";
        var preview = messageType == EMessageType.Group && !string.IsNullOrEmpty(sender) ? sender + ": " + text : text;
        notices.LineArrived(groupData.GroupID, title, preview, () => PanelMessages.Open(key));
    }

    /// <summary>The hub's echo of the user's own line: the line waiting for it gets its id, or one sent elsewhere is added.</summary>
    public void AddNewMyMessage(string groupId, string? message, long logId)
    {
        if (!long.TryParse(groupId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return;
        var atBottom = CheckChatBoxIsOpen(groupId) && ChatScrollRect.IsAtBottom;
        if (Chat.ReceiveOwnLine(id, groupId, message, logId) && atBottom)
            ChatScrollRect.ScrollToBottom();
        PanelMessages.NoteOwnLine(groupId, message ?? "", DateTime.Now);
    }

    /// <summary>A system notice: the list shows its sender, and the sender's box when one exists.</summary>
    public void ReceiveNewSystemMessage(OravelNotify notice)
    {
        var now = DateTime.Now;
        var time = now.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture);
        var title = notice.Title ?? "";
        PanelMessages.AddNewSystemMessage(notice.SourceID, 1, title, notice.MessageOut ?? "", now, time);
        Chat.ReceiveSystemNotice(notice, time);
    }

    void IChatListener.HubConnected()
    {
        // Lines sent to us while the hub was away reached no connection of ours; the service
        // stored them. After a reconnect the list and the open conversation are read again from it
        // (lines merge by log id, so nothing shows twice).
        if (Chat.HubConnected(signedIn: _manager.MainAccountData is not null))
        {
            PanelMessages.GetHistoryMessages();
            if (_currentChatBox is { GroupId: > 0 } box && CheckChatBoxIsOpen(box.Key))
                LoadDetails(box, isNewBox: true, null);
        }
    }

    /// <summary>
    /// Other users read these ids: each own line stored under one of them shows the read mark.
    /// Ids without such a line wait for a later call (the line may not have its id yet); the
    /// oldest go beyond <see cref="MAX_READ_KEYS"/>.
    /// </summary>
    public void SetMessageReaded() => Chat.SetMessageReaded();

    // Message actions

    /// <summary>The user selected a line: it is remembered (one at a time) and the action sheet opens.</summary>
    internal void OpenMessageAction(ChatBox box, ChatLine line) => OpenMessageAction(box, line, null);

    /// <summary>As above; with a point (layout units) the actions show as a menu there instead of the bottom sheet.</summary>
    private void OpenMessageAction(ChatBox box, ChatLine line, (float X, float Y)? at)
    {
        ResetSelectChatElement();
        line.Selected = true;
        box.LineChanged(line);
        if (line.IsCall)
            _selectedCallElement = (box, line);
        else
            _selectedChatElement = (box, line);
        PanelChat.OpenMessageAction(copy: !line.IsCall && line.Text.Length > 0, copyLink: !line.IsCall && line.Links.Count > 0, at);
    }

    public void ResetSelectChatElement()
    {
        foreach (var selected in (ReadOnlySpan<(ChatBox Box, ChatLine Line)?>)[_selectedChatElement, _selectedCallElement])
        {
            if (selected is not { } s)
                continue;
            s.Line.Selected = false;
            s.Box.LineChanged(s.Line);
        }
        _selectedChatElement = null;
        _selectedCallElement = null;
    }

    /// <summary>
    /// Removes the selected line(s), or with <paramref name="clearAll"/> the whole history, at the
    /// service first; the conversation follows once the service agreed.
    /// </summary>
    public void RemoveMessage(bool clearAll)
    {
        if (_currentChatBox is not { } box)
            return;
        switch (_manager.ChatType)
        {
            case EChatType.Friend or EChatType.Group:
                if (clearAll)
                {
                    Chat.ClearHistory(box.Conversation, r => Refused(r));
                    return;
                }
                foreach (var selected in (ReadOnlySpan<(ChatBox Box, ChatLine Line)?>)[_selectedChatElement, _selectedCallElement])
                {
                    if (selected is { } s)
                        Chat.DeleteLine(s.Box.Conversation, s.Line, r => Refused(r));
                }
                break;
            case EChatType.System:
                if (clearAll)
                {
                    Chat.ClearSystemMessages(box.Conversation, r => Refused(r));
                    return;
                }
                if (_selectedChatElement is { } chosen && chosen.Line.LogId > 0)
                    Chat.DeleteSystemLine(chosen.Box.Conversation, chosen.Line, r => Refused(r));
                break;
        }
    }

    /// <summary>
    /// Deletes the open conversation at the service (leaving it, for a group). Done, the chat
    /// screen closes and the conversation leaves the list; either way the list is loaded again.
    /// </summary>
    public void DeleteGroupChat()
    {
        if (_currentChatBox is not { } box || _manager.MainAccountData is not { } account)
            return;
        Chat.DeleteConversation(box.Conversation, account.AccountID, account.AccessToken ?? "", r =>
        {
            if (Refused(r))
            {
                GetGroups();
                return;
            }
            PanelChat.Hide();
            box.Hide();
            if (ReferenceEquals(_currentChatBox, box))
                _currentChatBox = null;
            _listChatBox.Remove(box.Key);
            box.Destroy();
            PanelMessages.RemoveGroup(box.Key);
            OpenMessages();
        });
    }

    /// <summary>Log-out: every chat box, waiting line and read report goes, and the contacts with them.</summary>
    private void ResetChatBoxes()
    {
        foreach (var box in _listChatBox.Values)
            box.Destroy();
        _listChatBox.Clear();
        _currentChatBox = null;
        Chat.Reset();
        _chatGroupContent?.Hide();
        _selectedChatElement = _selectedCallElement = null;
        if (_ifChat is not null)
            _ifChat.Text = "";
        PanelChat?.Hide();
        _manager.ClearContacts();
        PanelContacts?.ClearAllContact();
    }

    /// <summary>"{0}" is the group's name.</summary>
    public const string PHRASE_GROUP_CREATED = "ui.group.created";

    /// <summary>
    /// Opens a group the user has just created, with a notice in it that the group was created
    /// (the notice is this device's own: the service keeps no line for it).
    /// </summary>
    public void ShowNewGroup(ZRGroupData group, string name)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.GroupID <= 0)
            return;
        var title = string.IsNullOrEmpty(group.Title) ? name : group.Title;
        ShowChatBox(EMessageType.Group, group.GroupID, 0, "", title);
        CurrentChatBox?.AddNotifyNewMember(_manager.Phrases.Format(PHRASE_GROUP_CREATED, title), 0);
        ChatScrollRect.ScrollToBottom();
    }

    /// <summary>The language changed: notices and call entries are written again.</summary>
    private void RelocalizeConversations()
    {
        foreach (var box in _listChatBox.Values)
            box.Relocalize();
        _chatGroupContent?.Relocalize();
        PanelContacts.OnLanguageChanged();
    }

    // How far the conversation's bottom edge has been moved up for the message box's extra lines.
    private float _maskGrownBy;

    /// <summary>
    /// Per frame: the message box grows upwards with its lines, and the conversation's bottom
    /// edge moves up by as much, so the last line stays above the box (and in sight when it was).
    /// Only the growth is added to the layout's own margin, whatever layout is in force.
    /// </summary>
    private void FollowMessageBox()
    {
        if (_ifChat is null || _chatScrollRect is null || _panelChat is not { ActiveSelf: true })
            return;
        var extra = MathF.Max(0, _ifChat.Bounds.Height - _ifChat.Height);
        if (extra == _maskGrownBy)
            return;
        var atBottom = _chatScrollRect.IsAtBottom;
        _chatScrollRect.MarginBottom += extra - _maskGrownBy;
        _maskGrownBy = extra;
        if (atBottom)
            _chatScrollRect.ScrollToBottom();
    }

    /// <summary>Per frame: the note of an empty conversation.</summary>
    private void UpdateChatNote()
    {
        FollowMessageBox();
        var empty = _panelChat is { ActiveSelf: true } && (_currentChatBox ?? (_chatGroupContent is { IsShown: true } g ? g : null)) is { Count: 0 };
        _txtChatEmpty?.SetActive(empty);
    }

    // Helpers

    private static string Key(long groupId) => groupId.ToString(CultureInfo.InvariantCulture);

    private ChatBox NewBox(Conversation conversation)
    {
        var view = _chatBoxTemplate!.Clone<VirtualListElement>(_chatScrollRect);
        view.Name = "ChatBox" + (++_boxCount).ToString(CultureInfo.InvariantCulture);
        var box = new ChatBox(view, _rowTemplates!, conversation);
        BindBox(box);
        return box;
    }

    private void BindBox(ChatBox box)
    {
        // A tap on a bubble is the phone's way to a line's actions; a desktop window has the
        // context menu for them, and a click in a bubble there only moves the selection.
        box.LineClicked += line =>
        {
            box.ClearSelection();
            if (!IsWide)
                OpenMessageAction(box, line);
        };
        box.TextClicked += line =>
        {
            if (!IsWide)
                OpenMessageAction(box, line);
        };
        box.ContextRequested += (line, x, y) => OpenLineMenu(box, line, x, y);
        box.LinkClicked += OpenLink;
        box.RetryClicked += line => Chat.Retry(box.Conversation, line);
        box.CallBackClicked += _ => PanelChat.OnClickCall();
    }

    private void ShowInScroll(ChatBox box)
    {
        ChatScrollRect.Content = box.View;
        ChatScrollRect.ScrollToBottom();
    }

    /// <summary>Fills a box from the service's log of its conversation and reports the others' unread lines read.</summary>
    private void LoadDetails(ChatBox box, bool isNewBox, ZRListGroupDetailResponse? history)
    {
        if (history is not null)
            ApplyDetails(box, isNewBox, history);
        else
            Chat.RequestHistory(box.Conversation, answer => ApplyDetails(box, isNewBox, answer));
    }

    internal void ApplyDetails(ChatBox box, bool isNewBox, ZRListGroupDetailResponse answer)
    {
        var atBottom = CheckChatBoxIsOpen(box.Key) && ChatScrollRect.IsAtBottom;
        Chat.ApplyHistory(box.Conversation, isNewBox, answer, PanelMessages.GetUnreadMessage(box.Key));
        PanelMessages.ClearUnread(box.Key);
        if (atBottom)
            ChatScrollRect.ScrollToBottom();
    }

    /// <summary>Called by the conversation list when the user opens an entry with lines that came live.</summary>
    internal void ReportRead(long groupId, IEnumerable<ZRGroupDetail> details) =>
        Chat.ReportRead(groupId, details.Where(d => d.LogID > 0).Select(d => d.LogID).ToList());

    private bool Refused(ZRResponse response)
    {
        if (response.Response >= 0)
            return false;
        ShowFlashMessage(response.Response);
        Log.Info("Refused by the service: " + response.Response);
        return true;
    }
}
