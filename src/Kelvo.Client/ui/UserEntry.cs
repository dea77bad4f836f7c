using System.Globalization;
using System.Text.RegularExpressions;
using Kelvo.Client.Chat;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>What tapping a list row does.</summary>
internal enum EUserActionType
{
    None = -1,
    Message = 0,
    Contact = 1,
    Check = 2,
}

/// <summary>
/// One row of the conversation list or of a contact list: avatar, name, last line, time and
/// unread badge. Rows are pooled, so every setter writes all that it shows: nothing of a row's
/// previous use survives.
/// </summary>
internal sealed partial class UserEntry
{
    private readonly ButtonElement _view;
    private readonly ViewElement _check;
    private readonly ViewElement _checked;
    private readonly ViewElement _main;
    private readonly ButtonElement _avatar;
    private readonly TextElement _txtAvatar;
    private readonly ViewElement _imgSystem;
    private readonly TextElement _txtName;
    private readonly ViewElement _iconGroup;
    private readonly TextElement _txtMsgBrief;
    private readonly ViewElement _imgStatus;
    private readonly TextElement _txtLastTimeMsg;
    private readonly ViewElement _unread;
    private readonly TextElement _txtUnread;
    private readonly KelvoUIManager _ui;

    /// <summary>Room between the group's glyph and the name, in layout units.</summary>
    public const float GLYPH_GAP = 10;

    public UserEntry(ButtonElement view, KelvoUIManager ui)
    {
        _view = view;
        _ui = ui;
        _check = view.Get("Content/Check");
        _checked = _check.Get("Checked");
        var main = view.Get("Content/Main");
        _main = main;
        _avatar = main.Get<ButtonElement>("Avatar");
        _txtAvatar = _avatar.Get<TextElement>("TxtAvatar");
        _imgSystem = _avatar.Get("ImgSystem");
        _txtName = main.Get<TextElement>("Grid/TxtName");
        _iconGroup = main.Get("Grid/IconGroup");
        _txtMsgBrief = main.Get<TextElement>("TxtMsgBrief");
        _imgStatus = main.Get("ImgStatus");
        _txtLastTimeMsg = main.Get<TextElement>("TxtLastTimeMsg");
        ui.KeepKhmerLine(_txtName);
        ui.KeepKhmerLine(_txtMsgBrief);
        _unread = main.Get("UnReadMsg");
        _txtUnread = (TextElement)_unread.Children[0];
        view.OnClick.AddListener(() => Selected?.Invoke(this));
        _avatar.OnClick.AddListener(() => AvatarPressed?.Invoke(this));
    }

    public ButtonElement View => _view;

    public event Action<UserEntry>? Selected;

    public event Action<UserEntry>? AvatarPressed;

    public EMessageType AccountType { get; private set; } = EMessageType.None;

    public EUserActionType UserAction { get; private set; } = EUserActionType.None;

    public long GroupId { get; private set; }

    public long AccountId { get; private set; }

    public string Username { get; private set; } = "";

    public string Title { get; private set; } = "";

    public string SystemTitle { get; private set; } = "";

    public int SourceId { get; private set; }

    public ZRAccount? AccountData { get; private set; }

    public int TotalUnreadMessage { get; private set; }

    public bool IsChecked { get; private set; }

    public DateTime Time { get; private set; }

    /// <summary>Where the list keeps the entry (group id in decimal, a system sender's title, an account id).</summary>
    public string? Key { get; set; }

    /// <summary>The conversation a row of the conversation list shows; null in the contact lists.</summary>
    public ConversationEntry? Conversation { get; set; }

    private int _shownVersion = -1;

    public void Show() => _view.SetActive(true);

    public void Hide() => _view.SetActive(false);

    public bool IsShown => _view.ActiveSelf;

    /// <summary>
    /// Shows a conversation of the list, all of it as every setter does; again only when the entry
    /// changed since (a list of a thousand rows redraws one).
    /// </summary>
    public void ShowConversation(ConversationEntry entry)
    {
        if (ReferenceEquals(Conversation, entry) && _shownVersion == entry.Version)
            return;
        Conversation = entry;
        _shownVersion = entry.Version;
        Clear();
        Key = entry.Key;
        if (entry.Type == EMessageType.System)
            SetSystemMessageInfo(entry.SourceId, entry.Title);
        else
            SetNormalMessageInfo(entry.GroupId, entry.AccountId, entry.Username, entry.BaseTitle, entry.Type, entry.Title);
        SetTotalUnReadMessage(entry.TotalUnread);
        HasNewMessage(entry.ShowsBadge);
        SetLastTimeMsg(entry.TimeText, entry.Time);
        SetMessageBrief(entry.Brief);
    }

    /// <summary>
    /// The user tapped a contact row: with its tick box shown while a group is being chosen, the
    /// tick toggles; otherwise the contact's conversation or the customer-care conversation opens.
    /// (A row of the conversation list opens its conversation through the list screen.)
    /// </summary>
    public void Select(KelvoManager manager)
    {
        if (_check.ActiveSelf && manager.IsCreateNewGroup)
        {
            SetChecked(!IsChecked);
            if (AccountData is { } account)
            {
                if (IsChecked)
                    manager.ListContactNewGroup[account.AccountID] = account.Username ?? "";
                else
                    manager.ListContactNewGroup.Remove(account.AccountID);
            }
            return;
        }
        switch (AccountType)
        {
            case EMessageType.NormalUser or EMessageType.Group when UserAction == EUserActionType.Contact:
                if (AccountData is { } friend)
                    manager.OnClickContact(friend);
                break;
            case EMessageType.CustomerCare:
                manager.OnClickCustomerCare();
                break;
        }
    }

    /// <summary>Clears everything a previous use left: ids, texts, badge, tick.</summary>
    public void Clear()
    {
        AccountType = EMessageType.None;
        UserAction = EUserActionType.None;
        GroupId = AccountId = 0;
        SourceId = 0;
        Username = Title = SystemTitle = "";
        AccountData = null;
        TotalUnreadMessage = 0;
        IsChecked = false;
        Time = default;
        _txtName.Text = _txtMsgBrief.Text = _txtLastTimeMsg.Text = _txtAvatar.Text = "";
        _iconGroup.SetActive(false);
        _txtName.MarginLeft = 0;
        _imgSystem.SetActive(false);
        _imgStatus.SetActive(false);
        _unread.SetActive(false);
        DisableCheckObj();
    }

    public void SetNormalMessageInfo(long groupId, long accountId, string? userName, string? title, EMessageType type, string? localName)
    {
        var baseName = MultipleSpaces().Replace(title ?? "", " ");
        AccountType = type;
        GroupId = groupId;
        Title = type == EMessageType.NormalUser ? PersonName.Shown(localName, baseName, userName) : string.IsNullOrEmpty(localName) ? baseName : localName;
        _iconGroup.SetActive(type == EMessageType.Group);
        // The group's glyph stands before the name, never under it.
        _txtName.MarginLeft = type == EMessageType.Group ? _iconGroup.Width + GLYPH_GAP : 0;
        _imgSystem.SetActive(false);
        if (type == EMessageType.NormalUser)
        {
            Username = userName ?? "";
            AccountId = accountId;
            _txtName.Text = Title;
        }
        else if (type == EMessageType.Group)
        {
            _txtName.Text = baseName;
        }
        // The avatar goes with the name shown: a contact's row, header and lines carry one letter and one colour.
        var avatarName = type == EMessageType.NormalUser ? Title : baseName;
        _avatar.Background = _ui.SetColorAvatar(avatarName);
        _txtAvatar.Text = KelvoUIManager.AvatarLetter(avatarName);
        UserAction = EUserActionType.Message;
    }

    public void SetSystemMessageInfo(int sourceId, string title)
    {
        AccountType = EMessageType.System;
        SystemTitle = title;
        Title = title;
        SourceId = sourceId;
        _avatar.Background = _ui.SystemAvatarColor;
        _txtAvatar.Text = "";
        _imgSystem.SetActive(true);
        _iconGroup.SetActive(false);
        _txtName.Text = title;
        UserAction = EUserActionType.Message;
    }

    public void SetContactInfo(int accountId, DateTime? lastActive, DateTime? createTime, string username, string firstName, string lastName, string displayName)
    {
        var nickname = firstName + " " + lastName;
        AccountData = new ZRAccount { AccountID = accountId, Username = username, Firstname = firstName, Lastname = lastName, Nickname = nickname };
        AccountType = EMessageType.NormalUser;
        AccountId = accountId;
        Username = username;
        SystemTitle = firstName + lastName;
        Title = displayName;
        _txtName.Text = displayName;
        _imgSystem.SetActive(false);
        _iconGroup.SetActive(false);
        _avatar.Background = _ui.SetColorAvatar(nickname.Trim());
        _txtAvatar.Text = KelvoUIManager.AvatarLetter(nickname);
        _txtLastTimeMsg.Text = lastActive is { } active ? active.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture) : "";
        Time = createTime ?? default;
        UserAction = EUserActionType.Contact;
    }

    /// <summary>The customer-care row of the contacts screen.</summary>
    public void SetCustomerCareInfo(string title, string brief)
    {
        Clear();
        _txtMsgBrief.Text = brief;
        AccountType = EMessageType.CustomerCare;
        Title = SystemTitle = title;
        _txtName.Text = title;
        _avatar.Background = _ui.SystemAvatarColor;
        _imgSystem.SetActive(false);
        _txtAvatar.Text = KelvoUIManager.AvatarLetter(title);
        UserAction = EUserActionType.Message;
    }

    public void SetLastTimeMsg(string time, DateTime timeCreate)
    {
        _txtLastTimeMsg.Text = time;
        Time = timeCreate;
    }

    public void SetMessageBrief(string message) => _txtMsgBrief.Text = OneLine(message);

    /// <summary>The line the entry shows under its name.</summary>
    public string MessageBrief => _txtMsgBrief.Text;

    public void SetTotalUnReadMessage(int count)
    {
        TotalUnreadMessage = count;
        HasNewMessage(count > 0);
        _txtUnread.Text = count > 99 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
    }

    public void HasNewMessage(bool has) => _unread.SetActive(has);

    /// <summary>Shows the tick box; the row's content moves right to make room for it.</summary>
    public void EnableCheckObj()
    {
        _check.SetActive(true);
        _checked.SetActive(IsChecked);
        _main.MarginLeft = CHECK_ROOM;
    }

    public void DisableCheckObj()
    {
        _check.SetActive(false);
        IsChecked = false;
        _checked.SetActive(false);
        _main.MarginLeft = 0;
    }

    private const float CHECK_ROOM = 64;

    public void SetChecked(bool on)
    {
        IsChecked = on;
        _checked.SetActive(on);
    }

    /// <summary>A brief is one line: line breaks in the last message become spaces.</summary>
    private static string OneLine(string text) => text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');

    [GeneratedRegex(" {2,}")]
    private static partial Regex MultipleSpaces();
}
