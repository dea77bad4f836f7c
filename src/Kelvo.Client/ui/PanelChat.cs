using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The chat screen around the message list: the header (back, call, menu), the menu with its
/// call, clear, delete, leave and add-contact actions in the mode of the conversation (one to
/// one, group, system), and the action sheet of a selected line. Clearing a history, deleting a
/// conversation and leaving a group are asked about first. The title, the message input and the
/// list itself are the screen manager's.
/// </summary>
internal sealed class PanelChat
{
    public const string PHRASE_CONFIRM_CLEAR = "ui.chat.confirmclear";
    public const string PHRASE_CONFIRM_DELETE = "ui.chat.confirmdelete";
    public const string PHRASE_CONFIRM_LEAVE = "ui.chat.confirmleave";

    private const float MENU_WIDTH = 400;
    private const float MENU_ROW = 100;
    private const float MENU_PADDING = 40;


    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly ButtonElement _btnHeaderCall;
    private readonly ViewElement _panelMore;
    private readonly ViewElement _menu;
    private readonly ButtonElement _btnCall;
    private readonly ButtonElement _btnClearHistory;
    private readonly ButtonElement _btnDeleteChat;
    private readonly ButtonElement _btnDeleteLeaveGroup;
    private readonly ButtonElement _btnAddContact;
    private readonly ViewElement _panelMessageAction;
    private readonly ActionMenuLayout _actionLayout;
    private readonly ButtonElement _btnCopy;
    private readonly ButtonElement _btnCopyLink;
    private readonly ButtonElement _btnDeleteLine;
    private readonly ImageElement _avatar;
    private readonly TextElement _txtAvatar;
    private readonly ViewElement _imgSystem;
    private readonly ViewElement _imgGroup;

    public PanelChat(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        var header = root.Get("Header");
        _btnHeaderCall = header.Get<ButtonElement>("BtnCall");
        _avatar = header.Get<ImageElement>("Avatar");
        _txtAvatar = _avatar.Get<TextElement>("TxtAvatar");
        _imgSystem = _avatar.Get("ImgSystem");
        _imgGroup = _avatar.Get("ImgGroup");
        _panelMore = root.Get("PanelMore");
        _menu = _panelMore.Get("Content");
        _btnCall = _menu.Get<ButtonElement>("BtnCall");
        _btnClearHistory = _menu.Get<ButtonElement>("BtnClearHistory");
        _btnDeleteChat = _menu.Get<ButtonElement>("BtnDeleteChat");
        _btnDeleteLeaveGroup = _menu.Get<ButtonElement>("BtnDeleteLeaveGroup");
        _btnAddContact = _menu.Get<ButtonElement>("BtnAddContact");
        _panelMessageAction = root.Get("PanelMessageAction");
        _actionLayout = new ActionMenuLayout(_panelMessageAction);
        _btnCopy = _panelMessageAction.Get<ButtonElement>("BtnCopy");
        _btnCopyLink = _panelMessageAction.Get<ButtonElement>("BtnCopyLink");
        _btnDeleteLine = _panelMessageAction.Get<ButtonElement>("BtnDelete");
    }

    /// <summary>Raised by the action sheet's Copy.</summary>
    public event Action? CopyClicked;

    /// <summary>Raised by the action sheet's Copy link.</summary>
    public event Action? CopyLinkClicked;

    /// <summary>The line's actions show as a menu at a point (wide window) rather than as a bottom sheet.</summary>
    public bool IsMessageActionPopup => _actionLayout.IsPopup;

    public ViewElement View => _root;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>The other party's account user name in a one-to-one conversation.</summary>
    public string UserName { get; set; } = "";

    public bool IsMenuShown => _panelMore.ActiveSelf;

    public bool IsMessageActionShown => _panelMessageAction.ActiveSelf;

    /// <summary>Binds the buttons; once, at start-up.</summary>
    public void Init()
    {
        _root.Get<ButtonElement>("Header/BtnBack").OnClick.AddListener(OnClickBack);
        _root.Get<ButtonElement>("Header/BtnMore").OnClick.AddListener(OnClickMore);
        _btnHeaderCall.OnClick.AddListener(OnClickCall);
        _panelMore.Get<ButtonElement>("BtnClose").OnClick.AddListener(OnClosePanelMore);
        _btnCall.OnClick.AddListener(OnClickCall);
        _btnClearHistory.OnClick.AddListener(OnClickClearHistory);
        _btnDeleteChat.OnClick.AddListener(OnClickDeleteChat);
        _btnDeleteLeaveGroup.OnClick.AddListener(OnClickDeleteAndLeaveGroup);
        _btnAddContact.OnClick.AddListener(OnClickAddContact);
        _panelMessageAction.Get<ButtonElement>("BtnClose").OnClick.AddListener(OnCloseMessageAction);
        _btnDeleteLine.OnClick.AddListener(OnClickRemoveMessage);
        _btnCopy.OnClick.AddListener(() =>
        {
            CopyClicked?.Invoke();
            OnCloseMessageAction();
        });
        _btnCopyLink.OnClick.AddListener(() =>
        {
            CopyLinkClicked?.Invoke();
            OnCloseMessageAction();
        });
    }

    public void Show() => _root.SetActive(true);

    public void Hide()
    {
        _panelMore.SetActive(false);
        _panelMessageAction.SetActive(false);
        _root.SetActive(false);
    }

    /// <summary>One-to-one mode: call, clear and delete.</summary>
    public void ShowChatNormal(bool canCall = true)
    {
        _btnCall.SetActive(canCall);
        _btnHeaderCall.SetActive(canCall);
        _btnClearHistory.SetActive(true);
        _btnDeleteChat.SetActive(true);
        _btnDeleteLeaveGroup.SetActive(false);
        FitMenu();
    }

    /// <summary>System mode: only clearing.</summary>
    public void ShowChatSystem()
    {
        _btnCall.SetActive(false);
        _btnHeaderCall.SetActive(false);
        _btnClearHistory.SetActive(true);
        _btnDeleteChat.SetActive(false);
        _btnDeleteLeaveGroup.SetActive(false);
        _btnAddContact.SetActive(false);
        FitMenu();
    }

    /// <summary>Group mode: the header's call button joins the group's voice channel; clear, and leave the group.</summary>
    public void ShowChatGroup()
    {
        _btnCall.SetActive(false);
        _btnHeaderCall.SetActive(true);
        _btnClearHistory.SetActive(true);
        _btnDeleteChat.SetActive(false);
        _btnDeleteLeaveGroup.SetActive(true);
        _btnAddContact.SetActive(false);
        FitMenu();
    }

    /// <summary>
    /// Offers adding the other party as a contact unless it is one already, or it is the user, or
    /// there is nobody to add.
    /// </summary>
    public void CheckAddContact()
    {
        var own = _manager.MainAccountData?.Username;
        var offer = UserName.Length > 0 && UserName != own && _manager.GetContactByUsername(UserName) is null;
        _btnAddContact.SetActive(offer);
        FitMenu();
    }

    /// <summary>The avatar in the header: the conversation's letter, the system bell or the group mark.</summary>
    public void SetAvatar(string? title, bool system, bool group)
    {
        _imgSystem.SetActive(system);
        _imgGroup.SetActive(group && !system);
        _txtAvatar.Text = system || group ? "" : KelvoUIManager.AvatarLetter(title);
        _avatar.Color = system ? _ui.SystemAvatarColor : _ui.SetColorAvatar(title);
    }

    public void OpenMessageAction() => OpenMessageAction(copy: false, copyLink: false, at: null);

    /// <summary>
    /// The line's actions: Copy when the line has text, Copy link when it has a link, and Delete.
    /// With a point (layout units) they show as a menu there, as a desktop shows a context menu;
    /// without, as the phone's bottom sheet.
    /// </summary>
    public void OpenMessageAction(bool copy, bool copyLink, (float X, float Y)? at)
    {
        _btnCopy.SetActive(copy);
        _btnCopyLink.SetActive(copyLink);
        _actionLayout.Arrange([_btnCopy, _btnCopyLink, _btnDeleteLine], at);
        _panelMessageAction.SetActive(true);
    }

    public void OnClickBack()
    {
        Hide();
        _ui.HideCurrentChatBox();
        _ui.OpenMessages();
    }

    public void OnClickMore() => _panelMore.SetActive(true);

    public void OnClosePanelMore() => _panelMore.SetActive(false);

    /// <summary>Calls the other party of the open conversation; the microphone is asked for first.</summary>
    public void OnClickCall()
    {
        _panelMore.SetActive(false);
        try
        {
            if (!_manager.Permissions.HasUserAuthorizedPermission(IPermissions.RECORD_AUDIO))
                _manager.Permissions.RequestUserPermission(IPermissions.RECORD_AUDIO, _ => { }, _ => { });
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // The answer is not needed to place the call; the call screens deal with a silent microphone.
        }
        _ui.CallFromChat();
    }

    public void OnClickClearHistory()
    {
        _panelMore.SetActive(false);
        _manager.ShowLoadingConfirm(_manager.Phrases[PHRASE_CONFIRM_CLEAR], () => _ui.RemoveMessage(true), null);
    }

    public void OnClickDeleteChat()
    {
        _panelMore.SetActive(false);
        _manager.ShowLoadingConfirm(_manager.Phrases[PHRASE_CONFIRM_DELETE], _ui.DeleteGroupChat, null);
    }

    public void OnClickDeleteAndLeaveGroup()
    {
        _panelMore.SetActive(false);
        _manager.ShowLoadingConfirm(_manager.Phrases[PHRASE_CONFIRM_LEAVE], _ui.DeleteGroupChat, null);
    }

    public void OnClickAddContact()
    {
        _panelMore.SetActive(false);
        Hide();
        _ui.HideCurrentChatBox();
        _ui.ShowAddContact(UserName);
    }

    public void OnCloseMessageAction()
    {
        _panelMessageAction.SetActive(false);
        _ui.ResetSelectChatElement();
    }

    public void OnClickRemoveMessage()
    {
        _ui.RemoveMessage(false);
        _ui.ResetSelectChatElement();
        _panelMessageAction.SetActive(false);
    }

    /// <summary>Escape: the action sheet, then the menu, then the screen itself closes.</summary>
    public bool HandleBack()
    {
        if (!IsShown)
            return false;
        if (_panelMessageAction.ActiveSelf)
        {
            OnCloseMessageAction();
            return true;
        }
        if (_panelMore.ActiveSelf)
        {
            OnClosePanelMore();
            return true;
        }
        OnClickBack();
        return true;
    }

    /// <summary>The menu is as tall as the actions it shows.</summary>
    private void FitMenu()
    {
        var rows = _menu.Children.Count(c => c.ActiveSelf);
        _menu.SetSize(MENU_WIDTH, rows * MENU_ROW + MENU_PADDING);
    }
}
