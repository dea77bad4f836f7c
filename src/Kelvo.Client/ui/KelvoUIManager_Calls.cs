using System.Globalization;
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>The calls as the screen manager sees them: placing one, showing one that rings, the call log and the history.</summary>
public sealed partial class KelvoUIManager
{
    public const string PHRASE_CALL_NOTICE_TITLE = "ui.call.notify.title";
    public const string PHRASE_CALL_NOTICE_BODY = "ui.call.notify.body";

    /// <inheritdoc cref="CallLog.CALL_LOG_TYPE"/>
    public const int CALL_LOG_TYPE = CallLog.CALL_LOG_TYPE;

    public PanelCalling PanelCalling { get; private set; } = null!;

    /// <summary>The call history screen.</summary>
    internal PanelCall PanelCallScreen { get; private set; } = null!;

    /// <summary>Call log rows sent and not yet answered.</summary>
    public int PendingCallLogs => _manager.CallLog.Pending;

    private void InitCalls()
    {
        PanelCalling = new PanelCalling(_manager, this, _main!.Get("PanelCalling"));
        PanelCallScreen = new PanelCall(_manager, this, _main.Get("PanelCall"));
    }

    /// <summary>
    /// The caller's flow from the chat screen (empty strings and -1 stand for the open
    /// conversation) or from the history (its own values).
    /// </summary>
    public void OnClickCall(string user, string Title, long groupID, long accountID)
    {
        if (_manager.ChatType == EChatType.System)
            return;
        var open = _manager.CurrentCommunication;
        var title = string.IsNullOrEmpty(Title) ? open?.Title ?? "" : Title;
        var accountId = accountID == -1 ? open?.AccountId ?? -1 : accountID;
        var groupId = groupID == -1 ? open?.GroupID ?? -1 : groupID;
        var userName = string.IsNullOrEmpty(user) ? open?.Username ?? "" : user;
        if (string.IsNullOrEmpty(userName) || groupId <= 0)
        {
            Log.Info("Call not placed: no conversation with a peer is open");
            return;
        }
        RequestPermission(IPermissions.RECORD_AUDIO);
        _manager.PlaceCall(userName, title, groupId, accountId);
    }

    /// <summary>An incoming call rings: the ringing view comes to the front, and the desktop is told.</summary>
    internal void ShowCallFrom(string name, EMessageType accountType, ZRGroupData data)
    {
        var shown = string.IsNullOrEmpty(data.DisplayName) ? name : data.DisplayName;
        PanelCalling.ShowCallingFrom(shown);
        _manager.Sound?.SoundRinging.Play();
        _env.Attention?.RequestAttention(_manager.Phrases[PHRASE_CALL_NOTICE_TITLE], _manager.Phrases.Format(PHRASE_CALL_NOTICE_BODY, shown));
    }

    /// <summary>
    /// Writes one call entry into a conversation's log (the caller's one row per call). A group id
    /// of -1 means the open conversation; without a usable id nothing is written.
    /// </summary>
    public void InsertLogCall(int status, DateTime beginTime, DateTime endTime, long groupId)
    {
        if (_manager.MainAccountData is not { } account)
            return;
        if (groupId == -1)
            groupId = _manager.CurrentCommunication?.GroupID ?? -1;
        if (groupId <= 0)
        {
            Log.Info("Call log " + status + " not written: no conversation");
            return;
        }
        _manager.CallLog.Write(account, groupId, status, beginTime, endTime, detail => OnCallLogged(groupId, detail));
    }

    /// <summary>
    /// Log-out: the rows sent are the service's now. Their answers may be dropped with the
    /// main-thread queue, so none is waited for, and one that still comes changes nothing.
    /// </summary>
    private void ForgetCallLogs() => _manager.CallLog.Forget();

    /// <summary>Quitting: runs the queue until the call rows sent are answered, for at most <paramref name="limit"/>.</summary>
    public void WaitForCallLog(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (_manager.CallLog.Pending > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            _env.Host.MainThreadQueue.Update();
        }
    }

    /// <summary>A call entry was logged in <paramref name="groupId"/>: its open chat and its place in the list show it.</summary>
    private void OnCallLogged(long groupId, ZRGroupDetail detail)
    {
        if (PanelChat.IsShown && CurrentChatBox is { IsShown: true } box && box.GroupId == groupId)
        {
            box.AddNewCallElement(detail, true);
            // The call just ended in this conversation: its entry is what the user looks for.
            ChatScrollRect.ScrollToBottom();
        }
        PanelMessages.NoteOwnLine(groupId.ToString(CultureInfo.InvariantCulture), PanelMessages.GetMessegaCall(detail.Messages ?? ""), detail.EndDate ?? DateTime.Now);
    }

    /// <summary>
    /// The chat screen's call button. In a one-to-one conversation it calls the other party; in a
    /// group it joins the group's voice channel, or leaves it when the user is in it already.
    /// </summary>
    partial void OnChatCallPressed()
    {
        if (_manager.ChatType != EChatType.Group)
        {
            OnClickCall("", "", -1, -1);
            return;
        }
        if (_manager.CurrentCommunication is not { GroupID: > 0 } open || _manager.MainAccountData is not { } account)
            return;
        if (_manager.InGroupVoice && _manager.CurrentGroupData?.GroupId == open.GroupID)
        {
            _manager.LeaveGroupVoice();
            return;
        }
        RequestPermission(IPermissions.RECORD_AUDIO);
        OnClickJoinGroup();
        // The chat keeps the conversation's ids, not its voice channel: the group's record has it.
        _manager.Chat.LoadConversations(account, answer =>
        {
            var group = answer.ListGroups?.Find(g => g is not null && g.GroupID == open.GroupID);
            if (group is not { ChanelID: > 0 } || _manager.ChatType != EChatType.Group)
            {
                Log.Info("Group voice not joined: group " + open.GroupID + " has no voice channel");
                return;
            }
            _manager.OnClickJoinGroupChat(new KelvoGroupData { ChanelID = group.ChanelID, ChanelName = group.ChanelName, Title = group.Title, GroupId = group.GroupID });
        });
    }

    /// <summary>Group voice: a member joined (state 1) or left (state -1) the joined group's channel.</summary>
    public void NotifyGroupMember(int state, uint session, string name) => OnGroupMemberNotice(state, session, name);

    private void OnGroupMemberNotice(int state, uint session, string name) => ShowUserJoinOrLeaveGroup(state, session, name);

    /// <summary>Shows the call history with a fresh list.</summary>
    public void OpenCall(ZRListCallResponse data) => PanelCallScreen.Show(data);

    public void UpdateCallLog(ZRListCallResponse data) => PanelCallScreen.UpdateCallLog(data);

    /// <summary>Escape on the call screen: a ringing call is declined or cancelled; a running one is not hung up by a stray key.</summary>
    private bool HandleBackOnCallScreen()
    {
        if (!PanelCalling.IsShown)
            return false;
        switch (_manager.CallPhase)
        {
            case CallPhase.RingingIn:
            case CallPhase.Answering:
                PanelCalling.OnClickAnswerNo();
                break;
            case CallPhase.Checking:
            case CallPhase.RingingOut:
            case CallPhase.Idle:
                PanelCalling.OnClickCallCancel();
                break;
        }
        return true;
    }

    /// <summary>Enter while a call rings here answers it, whatever field had the focus.</summary>
    private bool OnCallKey(ViewKey key, ViewKeyModifiers modifiers)
    {
        if (key != ViewKey.Enter || modifiers != ViewKeyModifiers.None || !PanelCalling.IsRingingIn || _manager.CallPhase != CallPhase.RingingIn)
            return false;
        PanelCalling.OnClickAnswerYes();
        return true;
    }

    private void OnLanguageChangedForCalls()
    {
        PanelCalling.OnLanguageChanged();
        PanelCallScreen.OnLanguageChanged();
    }
}
