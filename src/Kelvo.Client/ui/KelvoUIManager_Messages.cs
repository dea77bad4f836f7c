using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.View;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>The conversations as the screen manager sees them: the chat screen, and the chat hub's traffic.</summary>
public sealed partial class KelvoUIManager
{
    public const string PHRASE_NOT_READY = "quib44";

    private readonly List<long> _listKeyReaded = [];
    private long _currentGroupId;

    /// <summary>Log ids other users reported read and not yet matched to a line.</summary>
    public ICollection<long> ListKeyReaded => _listKeyReaded;

    /// <summary>Opens the chat screen for a conversation.</summary>
    public void ShowChatBox(EMessageType type, long groupId, long accountId, string username, string title)
    {
        _panelChat!.SetActive(true);
        if (groupId > 0 && type == EMessageType.NormalUser)
            _manager.ChatType = EChatType.Friend;
        else if (groupId > 0 && type == EMessageType.Group)
            _manager.ChatType = EChatType.Group;
        _currentGroupId = groupId;
        var header = _panelChat.Get<TextElement>("Header/TxtChatUser");
        header.Text = title;
        _manager.CurrentCommunication = new ZRGroupData { GroupID = groupId, AccountId = accountId, Username = username, Title = title };
    }

    public void HideCurrentChatBox() => _currentGroupId = 0;

    /// <summary>True when the conversation under <paramref name="key"/> is the one on screen.</summary>
    public bool CheckChatBoxIsOpen(string key) =>
        _panelChat is { ActiveSelf: true } && _currentGroupId > 0 && _currentGroupId.ToString(CultureInfo.InvariantCulture) == key;

    /// <summary>Sends the typed line to the conversation on screen.</summary>
    public void OnClickSendMessage()
    {
        var text = _ifChat!.Text;
        if (text.Trim().Length == 0 || !_panelChat!.ActiveSelf)
            return;
        if (_currentGroupId <= 0)
        {
            _manager.ShowFlashMessage(PHRASE_NOT_READY, 3);
            return;
        }
        var ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        _manager.ChatHub.SendMessage(ticks, text, _currentGroupId, null);
        _ifChat.Text = "";
    }

    public void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId) =>
        PanelMessages.AddNewMessage(groupData, groupData.Type, groupData.Messages ?? "", logId, messageType, DateTime.Now, false);

    public void AddNewMyMessage(string groupId, string? message, long logId)
    {
    }

    public void SetMessageReaded()
    {
    }

    public void ReceiveNewSystemMessage(OravelNotify notice)
    {
        var now = DateTime.Now;
        PanelMessages.AddNewSystemMessage(notice.SourceID, 1, notice.Title ?? "", notice.MessageOut ?? "", now,
            now.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture));
    }

    private void ResetChatBoxes()
    {
        _currentGroupId = 0;
        _listKeyReaded.Clear();
        _panelChat?.SetActive(false);
    }
}
