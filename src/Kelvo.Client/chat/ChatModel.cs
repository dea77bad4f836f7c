using System.Globalization;
using System.Text;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Chat;

/// <summary>
/// The signed-in user's conversations: one <see cref="Conversation"/> per conversation opened,
/// kept up to date by the chat hub's traffic and the service's history (merged by log id), the
/// user's own lines on their way through the <see cref="ChatOutbox"/>, the read marks, and the
/// service's operations on lines and conversations. The screens show conversations and call these
/// operations; they follow a conversation through its <see cref="Conversation.Changed"/>. The
/// controller owns the one model, so every view of a conversation shows the same lines. Main
/// thread only.
/// </summary>
internal sealed class ChatModel
{
    /// <summary>Read reports kept while no line of ours matches them (others' lines in groups never do).</summary>
    public const int MAX_READ_KEYS = 1000;

    /// <summary>Log ids per read report, so one report stays well inside the hub's message size.</summary>
    public const int READ_REPORT_CHUNK = 200;

    private readonly ChatHub _hub;
    private readonly KelvoConnector _connector;
    private readonly Func<int?> _myAccountId;
    private readonly Dictionary<string, Conversation> _conversations = new(StringComparer.Ordinal);
    private readonly List<long> _listKeyReaded = [];
    private readonly List<ChatLine> _listMessageSend = [];
    private readonly Dictionary<long, (Conversation Conversation, ChatLine Line)> _listMessageSentUnRead = [];
    private bool _hubWasConnected;

    /// <param name="myAccountId">The signed-in account's id; null while no one is signed in.</param>
    public ChatModel(ChatHub hub, KelvoConnector connector, TaskRunner tasks, Func<int?> myAccountId)
    {
        _hub = hub;
        _connector = connector;
        _myAccountId = myAccountId;
        Outbox = new ChatOutbox(hub, connector, tasks, () => myAccountId() ?? 0);
        Outbox.LineStored += OnLineStored;
        Outbox.LineFailed += (conversation, line) => conversation.LineChanged(line);
    }

    /// <summary>The user's lines on their way to the hub.</summary>
    public ChatOutbox Outbox { get; }

    /// <summary>The conversation list: every conversation with its last line and what is unread.</summary>
    public ConversationList List { get; } = new();

    /// <summary>
    /// How a sender is named in a group's lines, from the account id and the name the service
    /// gave: the controller sets it to the one rule every screen uses; as given until it does.
    /// </summary>
    public Func<long, string, string> SenderName { get; set; } = (_, name) => name;

    /// <summary>The conversations opened so far, by key (group id in decimal, or a system sender's title).</summary>
    public IReadOnlyDictionary<string, Conversation> Conversations => _conversations;

    /// <summary>The joined group's voice channel: its join and leave notices.</summary>
    public Conversation GroupVoice { get; } = new("") { IsGroup = true };

    /// <summary>Log ids other users reported read and not yet matched to a line.</summary>
    public ICollection<long> ListKeyReaded => _listKeyReaded;

    /// <summary>The user's own lines still waiting for the hub's log id.</summary>
    public IReadOnlyList<ChatLine> ListMessageSend => _listMessageSend;

    /// <summary>The user's own stored lines that nobody has read yet, by log id.</summary>
    public IReadOnlyCollection<long> ListMessageSentUnRead => _listMessageSentUnRead.Keys;

    public Conversation? Find(string key) => _conversations.GetValueOrDefault(key);

    /// <summary>The conversation kept under <paramref name="key"/>, made (empty) when there is none.</summary>
    public Conversation Open(string key, out bool created)
    {
        created = !_conversations.TryGetValue(key, out var conversation);
        if (conversation is null)
            _conversations[key] = conversation = new Conversation(key);
        return conversation;
    }

    /// <summary>Reads the user's conversations from the service.</summary>
    public void LoadConversations(ZRAccount account, Action<ZRListGroupResponse> answered)
    {
        ArgumentNullException.ThrowIfNull(account);
        _connector.GetGroups(account.AccountID, account.AccessToken ?? "", answered);
    }

    /// <summary>Reads the system senders' messages from the service.</summary>
    public void LoadSystemMessages(Action<ZRAccountMessageList> answered) => _connector.GetSystemMessages(answered);

    // Sending

    /// <summary>
    /// Sends an own line: it is in the conversation at once as sending and goes out through the
    /// outbox, now or when the hub is back. Null, and nothing added, when too many lines wait.
    /// </summary>
    public ChatLine? Send(Conversation conversation, string text)
    {
        var line = new ChatLine
        {
            Kind = ChatLineKind.Mine,
            Text = text,
            AccountId = _myAccountId() ?? -1,
            ReadStatus = ChatLine.SENDING,
            Time = DateTime.Now.ToString("HH:mm", CultureInfo.InvariantCulture),
        };
        if (Outbox.Count >= ChatOutbox.MAX_PENDING)
            return null;
        conversation.AddPending(line);
        _listMessageSend.Add(line);
        Outbox.Enqueue(conversation, line);
        return line;
    }

    /// <summary>The user asked to send a failed line again: it goes last, as sending.</summary>
    public void Retry(Conversation conversation, ChatLine line)
    {
        line.Failed = false;
        line.ReadStatus = ChatLine.SENDING;
        conversation.MoveToEnd(line);
        conversation.LineChanged(line);
        Outbox.Retry(line);
    }

    // Incoming

    /// <summary>A line from another account, into its conversation; reported read when the user sees it.</summary>
    public void ReceiveLine(Conversation conversation, EMessageType messageType, ZRGroupData groupData, long logId, bool seen)
    {
        conversation.AddNewMessage(messageType, SenderName(groupData.AccountId, groupData.DisplayName ?? ""), groupData.AccountId, groupData.Messages, false, logId, "", ChatLine.STORED);
        if (seen && logId > 0)
            _hub.ReadMessage(groupData.GroupID, logId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The hub's echo of an own line: the line waiting for it gets its id, or one sent elsewhere
    /// is added. True when a line was added to the conversation.
    /// </summary>
    public bool ReceiveOwnLine(long groupId, string key, string? message, long logId)
    {
        if (!_conversations.TryGetValue(key, out var conversation) || conversation.FindByLogId(logId) is not null || Outbox.MatchStored(groupId, message, logId))
            return false;
        var line = conversation.AddNewMessage(EMessageType.NormalUser, "", -1, message, true, logId, "", ChatLine.STORED);
        if (logId > 0 && line.ReadStatus == ChatLine.STORED)
            _listMessageSentUnRead.TryAdd(logId, (conversation, line));
        SetMessageReaded();
        return true;
    }

    /// <summary>A system notice, into its sender's conversation when one is open.</summary>
    public void ReceiveSystemNotice(OravelNotify notice, string time)
    {
        if (_conversations.TryGetValue(notice.Title ?? "", out var conversation))
            conversation.AddNewMessage(EMessageType.System, notice.Title ?? "", notice.AccountID, notice.MessageOut, false, notice.LogID, time, ChatLine.STORED);
    }

    /// <summary>
    /// The hub is connected: what waited for it goes out. True when this is a return of the
    /// signed-in user's connection, after which lines sent meanwhile are read again from the
    /// service (they reached no connection of ours).
    /// </summary>
    public bool HubConnected(bool signedIn)
    {
        Outbox.Pump();
        var returning = _hubWasConnected && signedIn;
        _hubWasConnected = signedIn;
        return returning;
    }

    /// <summary>
    /// Other users read these ids: each own line stored under one of them shows the read mark.
    /// Ids without such a line wait for a later call (the line may not have its id yet); the
    /// oldest go beyond <see cref="MAX_READ_KEYS"/>.
    /// </summary>
    public void SetMessageReaded()
    {
        for (var i = _listKeyReaded.Count - 1; i >= 0; i--)
        {
            if (!_listMessageSentUnRead.Remove(_listKeyReaded[i], out var entry))
                continue;
            entry.Line.ReadStatus = ChatLine.READ;
            entry.Conversation.LineChanged(entry.Line);
            _listKeyReaded.RemoveAt(i);
        }
        if (_listKeyReaded.Count > MAX_READ_KEYS)
            _listKeyReaded.RemoveRange(0, _listKeyReaded.Count - MAX_READ_KEYS);
    }

    // History

    /// <summary>Asks the service for the conversation's log.</summary>
    public void RequestHistory(Conversation conversation, Action<ZRListGroupDetailResponse> answered) =>
        _connector.GetGroupDetail(conversation.GroupId, answered);

    /// <summary>
    /// Merges the service's log of a conversation into it (all of it for a conversation opened now,
    /// else only the others' unread lines), then the lines <paramref name="waiting"/> that came live
    /// while it was not open (the list is emptied), and reports the others' unread lines read.
    /// </summary>
    public void ApplyHistory(Conversation conversation, bool isNewBox, ZRListGroupDetailResponse answer, List<ZRGroupDetail>? waiting)
    {
        var groupId = conversation.GroupId;
        var me = _myAccountId() ?? 0;
        var unread = new List<long>();
        var lines = new List<ChatLine>();
        foreach (var detail in answer.ListDetailGroups ?? [])
        {
            if (detail is null)
                continue;
            var mine = detail.AccountID == me;
            if (!mine && detail.Status == 0 && detail.LogID > 0)
                unread.Add(detail.LogID);
            // An own line still waiting for its answer, stored meanwhile: the waiting line takes
            // this id rather than the conversation holding it twice (and the outbox sending it again).
            if (mine && detail.Type == 1 && detail.LogID > 0 && conversation.FindByLogId(detail.LogID) is null
                && Outbox.MatchStored(groupId, detail.Messages, detail.LogID))
                continue;
            if (!isNewBox && (mine || detail.Status != 0))
                continue;
            if (DetailLine(conversation, detail, mine, SenderName) is { } line)
                lines.Add(line);
        }
        conversation.MergeHistory(lines);
        foreach (var line in lines)
        {
            if (line.Kind == ChatLineKind.Mine && line.ReadStatus == ChatLine.STORED && ReferenceEquals(conversation.FindByLogId(line.LogId), line))
                _listMessageSentUnRead.TryAdd(line.LogId, (conversation, line));
        }
        if (waiting is { Count: > 0 })
        {
            foreach (var detail in waiting)
            {
                conversation.AddNewMessage(EMessageType.NormalUser, "", 0, detail.Messages, false, detail.LogID, "", ChatLine.STORED);
                if (detail.LogID > 0 && !unread.Contains(detail.LogID))
                    unread.Add(detail.LogID);
            }
            waiting.Clear();
        }
        ReportRead(groupId, unread);
        SetMessageReaded();
    }

    /// <summary>
    /// Marks a conversation read without opening it: the lines that came live while it was
    /// closed (<paramref name="waiting"/>), and the others' lines the service still counts
    /// unread, looked up in its log, are reported read.
    /// </summary>
    public void MarkConversationRead(long groupId, IReadOnlyList<long> waiting, bool askService)
    {
        if (waiting.Count > 0)
            ReportRead(groupId, waiting);
        if (!askService || groupId <= 0)
            return;
        var me = _myAccountId() ?? 0;
        _connector.GetGroupDetail(groupId, answer =>
        {
            var unread = new List<long>();
            foreach (var detail in answer.ListDetailGroups ?? [])
            {
                if (detail is { Status: 0, LogID: > 0 } && detail.AccountID != me && !waiting.Contains(detail.LogID))
                    unread.Add(detail.LogID);
            }
            ReportRead(groupId, unread);
        });
    }

    /// <summary>Reports lines read, in reports of at most <see cref="READ_REPORT_CHUNK"/> ids, each followed by ",".</summary>
    public void ReportRead(long groupId, IReadOnlyList<long> logIds)
    {
        for (var start = 0; start < logIds.Count; start += READ_REPORT_CHUNK)
        {
            var text = new StringBuilder();
            for (var i = start; i < Math.Min(logIds.Count, start + READ_REPORT_CHUNK); i++)
                text.Append(logIds[i].ToString(CultureInfo.InvariantCulture)).Append(',');
            _hub.ReadMessage(groupId, text.ToString());
        }
    }

    // Removing

    /// <summary>
    /// Removes an own or another's line: one not stored yet goes here at once (and at the service
    /// once stored); a stored one goes once the service agreed.
    /// </summary>
    public void DeleteLine(Conversation conversation, ChatLine line, Action<ZRResponse> refused)
    {
        if (line.LogId <= 0)
        {
            Outbox.Forget(line);
            _listMessageSend.Remove(line);
            conversation.Remove(line);
            return;
        }
        _connector.GroupUpdateMessages(conversation.GroupId, 2, line.LogId.ToString(CultureInfo.InvariantCulture), r =>
        {
            if (r.Response < 0)
            {
                refused(r);
                return;
            }
            conversation.Remove(line);
            _listMessageSentUnRead.Remove(line.LogId);
        });
    }

    /// <summary>Removes a conversation's whole history at the service; the conversation empties once it agreed.</summary>
    public void ClearHistory(Conversation conversation, Action<ZRResponse> refused)
    {
        if (conversation.GroupId <= 0)
            return;
        _connector.GroupUpdateMessages(conversation.GroupId, 4, "", r =>
        {
            if (r.Response < 0)
            {
                refused(r);
                return;
            }
            Clear(conversation);
        });
    }

    /// <summary>The system messages were read: marked so at the service (the answer does not matter).</summary>
    public void MarkSystemMessagesRead() => _connector.UpdateMessages("", 1, null);

    /// <summary>Removes one system message at the service, then from the conversation.</summary>
    public void DeleteSystemLine(Conversation conversation, ChatLine line, Action<ZRResponse> refused) =>
        _connector.UpdateMessages(line.LogId.ToString(CultureInfo.InvariantCulture), 2, r =>
        {
            if (r.Response < 0)
                refused(r);
            else
                conversation.Remove(line);
        });

    /// <summary>Removes every system message at the service, then from the conversation.</summary>
    public void ClearSystemMessages(Conversation conversation, Action<ZRResponse> refused) =>
        _connector.UpdateMessages("", 3, r =>
        {
            if (r.Response < 0)
                refused(r);
            else
                conversation.ResetAll();
        });

    /// <summary>
    /// Deletes a conversation at the service (leaving it, for a group). Done, it is emptied and
    /// forgotten here, so one opened again later starts from the service's history; either way
    /// <paramref name="answered"/> hears the answer.
    /// </summary>
    public void DeleteConversation(Conversation conversation, int accountId, string accessToken, Action<ZRResponse> answered) =>
        _connector.DeleteGroup(conversation.GroupId, accountId, accessToken, r =>
        {
            if (r.Response >= 0)
            {
                Clear(conversation);
                if (_conversations.TryGetValue(conversation.Key, out var kept) && ReferenceEquals(kept, conversation))
                    _conversations.Remove(conversation.Key);
            }
            answered(r);
        });

    /// <summary>Log-out: every conversation, waiting line and read report goes.</summary>
    public void Reset()
    {
        _conversations.Clear();
        GroupVoice.ResetAll();
        _listKeyReaded.Clear();
        _listMessageSend.Clear();
        _listMessageSentUnRead.Clear();
        Outbox.Clear();
        // The next account's first hub connection is a first one, not a return.
        _hubWasConnected = false;
    }

    /// <summary>A line of the service's log as the conversation holds it; null for an entry kind it does not show.</summary>
    private static ChatLine? DetailLine(Conversation conversation, ZRGroupDetail detail, bool mine, Func<long, string, string> senderName)
    {
        var time = (detail.EndDate ?? detail.BeginDate ?? DateTime.Now).ToString("HH:mm", CultureInfo.InvariantCulture);
        switch (detail.Type)
        {
            case 1:
                var sender = senderName(detail.AccountID, Utils.DisplayName(detail.Firstname, detail.Lastname));
                return new ChatLine
                {
                    Kind = mine ? ChatLineKind.Mine : ChatLineKind.Other,
                    LogId = detail.LogID,
                    Text = detail.Messages ?? "",
                    SenderName = sender,
                    AccountId = detail.AccountID,
                    Time = time,
                    ReadStatus = detail.Status == 1 ? ChatLine.READ : ChatLine.STORED,
                    ShowsSender = conversation.IsGroup && !mine && sender.Length > 0,
                };
            case 2:
                return new ChatLine
                {
                    Kind = mine ? ChatLineKind.MyCall : ChatLineKind.OtherCall,
                    LogId = detail.LogID,
                    Call = detail,
                    AccountId = detail.AccountID,
                    Text = detail.Messages ?? "",
                    Time = time,
                };
            default:
                return null;
        }
    }

    private void OnLineStored(Conversation conversation, ChatLine line, long logId, bool deleted)
    {
        _listMessageSend.Remove(line);
        if (deleted)
        {
            if (logId > 0)
                _connector.GroupUpdateMessages(conversation.GroupId, 2, logId.ToString(CultureInfo.InvariantCulture), null);
            return;
        }
        if (logId <= 0)
        {
            line.ReadStatus = ChatLine.STORED;
            conversation.LineChanged(line);
            return;
        }
        conversation.AssignLogId(line, logId);
        if (conversation.FindByLogId(logId) is { ReadStatus: ChatLine.STORED } stored)
            _listMessageSentUnRead.TryAdd(logId, (conversation, stored));
        SetMessageReaded();
    }

    /// <summary>Empties a conversation, forgetting its waiting lines and its unread marks.</summary>
    private void Clear(Conversation conversation)
    {
        foreach (var line in conversation.Lines.Where(l => l.Kind == ChatLineKind.Mine && l.LogId == 0).ToList())
        {
            Outbox.Forget(line);
            _listMessageSend.Remove(line);
        }
        foreach (var line in conversation.Lines)
        {
            if (line.LogId > 0)
                _listMessageSentUnRead.Remove(line.LogId);
        }
        conversation.ResetAll();
    }
}
