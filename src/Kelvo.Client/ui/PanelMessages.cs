using System.Globalization;
using Kelvo.Client.Chat;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The conversation list, the main screen after login: a row per conversation of the chat
/// model's list (<see cref="ConversationList"/>, one-to-one, group, system sender), newest first,
/// with the last line, its time and an unread badge; a search field, the menu (new group,
/// contacts, calls, invite, settings, name, log-out) and the new-message button. The rows follow
/// the list's <see cref="ConversationList.Changed"/> event; they are a virtual list: only those in
/// view are on screen.
/// </summary>
public sealed class PanelMessages : IVirtualListSource
{
    public const float ENTRY_HEIGHT = 140;
    public const string PHRASE_NO_CONVERSATIONS = "quib54";
    public const string PHRASE_LOGOUT = "me10";

    /// <summary>The contacts screen's title when it opens to start a conversation.</summary>
    public const string PHRASE_NEW_MESSAGE = "quib18";

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly ButtonElement _userSample;
    private readonly VirtualListElement _content;
    private readonly ConversationList _list;
    private readonly Dictionary<ConversationEntry, UserEntry> _rows = [];
    private readonly List<UserEntry> _lsUser = [];
    private readonly Stack<UserEntry> _freeRows = new();
    private readonly List<UserEntry> _shown = [];
    private readonly TextElement _txtNote;
    private readonly ViewElement _panelMenu;
    private readonly InputFieldElement _ifSearch;
    private readonly ButtonElement _btnSearch;
    private readonly ButtonElement _btnMenu;
    private readonly TextElement _txtTitle;
    private string _searchKey = "";

    public PanelMessages(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        _list = manager.Chat.List;
        _list.Changed += Refresh;
        _content = root.Get<VirtualListElement>("Mask/Content");
        _userSample = _content.Get<ButtonElement>("UserSample");
        _userSample.SetActive(false);
        _content.Source = this;
        _txtNote = root.Get<TextElement>("TxtNote");
        var header = root.Get("Header");
        _txtTitle = header.Get<TextElement>("TxtTitle");
        _btnSearch = header.Get<ButtonElement>("BtnSearch");
        _btnMenu = header.Get<ButtonElement>("BtnMenu");
        _ifSearch = header.Get<InputFieldElement>("IfSearch");
        _panelMenu = root.Get("PanelMenu");

        root.Get<ButtonElement>("BtnNewMessage").OnClick.AddListener(() => _ui.OpenContacts(_manager.Phrases[PHRASE_NEW_MESSAGE]));
        _btnMenu.OnClick.AddListener(ShowMenu);
        _panelMenu.Get<ButtonElement>("BtnClose").OnClick.AddListener(HideMenu);
        var menu = _panelMenu.Get("Container/Content");
        menu.Get<ButtonElement>("BtnNewGroup").OnClick.AddListener(() =>
        {
            _manager.IsCreateNewGroup = true;
            _ui.OpenContacts(_manager.Phrases["quib10"]);
            HideMenu();
        });
        menu.Get<ButtonElement>("BtnContacts").OnClick.AddListener(() =>
        {
            HideMenu();
            _ui.OpenContacts(_manager.Phrases["quib11"]);
        });
        menu.Get<ButtonElement>("BtnCalls").OnClick.AddListener(() =>
        {
            HideMenu();
            _manager.CallLog.LoadHistory(_ui.OpenCall);
        });
        menu.Get<ButtonElement>("BtnInviteFriend").OnClick.AddListener(() =>
        {
            HideMenu();
            _ui.PanelInvite.Show();
        });
        menu.Get<ButtonElement>("BtnSetting").OnClick.AddListener(() =>
        {
            HideMenu();
            _ui.OpenSetting();
        });
        _panelMenu.Get<ButtonElement>("Container/MainUserInfo/BtnEditName").OnClick.AddListener(() =>
        {
            HideMenu();
            _ui.ShowUpdateMyName();
        });
        menu.Get<ButtonElement>("BtnLogout").OnClick.AddListener(AskLogout);
        _btnSearch.OnClick.AddListener(OpenSearch);
        _ifSearch.OnValueChanged.AddListener(Search);
        _ifSearch.OnKeyboardDone.AddListener(_ => OpenFirstMatch());
        _ifSearch.Get<ButtonElement>("BtnCancel").OnClick.AddListener(CancelSearch);
    }

    public ViewElement View => _root;

    public bool IsMenuShown => _panelMenu.ActiveSelf;

    /// <summary>The entries the list shows, newest first (the search applied).</summary>
    internal IReadOnlyList<UserEntry> Entries => _shown;

    /// <summary>The row of the entry kept under <paramref name="key"/> (group id in decimal, or a system sender's title); null while it has none.</summary>
    internal UserEntry? EntryOf(string key) => _list.EntryOf(key) is { } entry ? _rows.GetValueOrDefault(entry) : null;

    /// <summary>
    /// Reloads the list: the system senders and the conversations, each handled as it arrives.
    /// <paramref name="keepShown"/> keeps the entries shown meanwhile, and what came live in them
    /// (a line that reached us before the service's record of the conversation holds it).
    /// </summary>
    public void GetHistoryMessages(bool keepShown = false)
    {
        if (!keepShown)
            _list.Clear();
        if (_manager.MainAccountData is not { } account)
            return;
        _manager.Chat.LoadSystemMessages(answer =>
        {
            foreach (var message in answer.ListMessages ?? [])
            {
                if (message is null)
                    continue;
                var created = message.CreatedTime ?? DateTime.Now;
                AddNewSystemMessage(message.SourceID, message.TotalUnreadMessages, message.Title ?? "", message.MessageOut ?? "", created,
                    created.ToString("HH:mm", CultureInfo.InvariantCulture));
            }
        });
        _manager.Chat.LoadConversations(account, answer =>
        {
            var groups = answer.ListGroups?.Where(g => g is not null).ToList() ?? [];
            if (groups.Count == 0)
            {
                if (keepShown && _list.HasShown)
                    return;
                _txtNote.PhraseKey = PHRASE_NO_CONVERSATIONS;
                _txtNote.Text = _manager.Phrases[PHRASE_NO_CONVERSATIONS];
                return;
            }
            _txtNote.PhraseKey = null;
            _txtNote.Text = "";
            foreach (var group in groups)
            {
                var type = group.GroupType switch
                {
                    1 => EMessageType.NormalUser,
                    2 => EMessageType.Group,
                    _ => EMessageType.None,
                };
                if (type == EMessageType.None)
                    continue;
                AddNewMessage(group, group.Type, group.Messages ?? "", 0, type, group.CreatedTime ?? DateTime.Now, true);
            }
        });
    }

    /// <summary>
    /// Adds or refreshes the entry of a conversation and moves it to the top. A line that comes
    /// live (not from the service's list) leaves an entry it finds as it is apart from its brief,
    /// time and badge: the hub's record names the sender, not a group's title. A live line of a
    /// conversation the list does not have yet reloads the list, so the service's record replaces
    /// the one made from the line. The hub passes a line on while the service is still storing
    /// it, so that record can be older than the live lines: one that counts fewer unread lines
    /// than came live leaves their brief, time and badge as they are.
    /// </summary>
    public void AddNewMessage(ZRGroupData groupData, int typeMessage, string message, long logMsgId, EMessageType type, DateTime timeCreate, bool isGetFromServer)
    {
        if (type == EMessageType.NormalUser && (string.IsNullOrEmpty(groupData.Username) || groupData.AccountId == 0))
            SetInfoForMessage(groupData, _manager.MainAccountData?.AccountID ?? 0);
        var key = groupData.GroupID.ToString(CultureInfo.InvariantCulture);
        var brief = typeMessage == 2 ? GetMessegaCall(message) : typeMessage == 1 || message.Length > 0 ? message : null;
        var reload = _list.Note(groupData, brief, message, logMsgId, type, timeCreate, isGetFromServer,
            chatOpen: !isGetFromServer && _ui.CheckChatBoxIsOpen(key), LocalName(groupData.Username));
        if (reload)
            GetHistoryMessages(keepShown: true);
    }

    public void AddNewSystemMessage(int sourceId, int totalUnreadMsg, string systemName, string message, DateTime timeCreate, string time) =>
        _list.NoteSystem(sourceId, totalUnreadMsg, systemName, message, timeCreate, time);

    /// <summary>The user's own line: the conversation's entry shows it as its last line and moves to the top.</summary>
    public void NoteOwnLine(string key, string message, DateTime time) => _list.NoteOwnLine(key, message, time);

    /// <summary>Unread lines over every conversation shown: what the window's title counts.</summary>
    public int TotalUnread => _list.TotalUnread;

    /// <summary>The title the conversation's row shows; null when it has no row.</summary>
    public string? TitleOf(string key) => _list.TitleOf(key);

    /// <summary>Opens the conversation as a click on its row does; false when it has no row.</summary>
    public bool Open(string key)
    {
        if (_list.EntryOf(key) is not { IsShown: true } entry)
            return false;
        OpenEntry(entry);
        return true;
    }

    /// <summary>The conversation was opened and its lines reported read: no badge, nothing waiting.</summary>
    public void ClearUnread(string key) => _list.ClearUnread(key);

    /// <summary>The brief of a call entry: missed, voice call or cancelled.</summary>
    public string GetMessegaCall(string mess) => mess switch
    {
        "1" => _manager.Phrases["quib52"],
        "2" => _manager.Phrases["quib57"],
        "3" => _manager.Phrases["quib53"],
        _ => "",
    };

    public List<ZRGroupDetail>? GetUnreadMessage(string key) => _list.UnreadLinesOf(key);

    public int GetTotalUnreadMessage(string key) => _list.TotalUnreadOf(key);

    public void RemoveGroup(string key) => _list.Remove(key);

    /// <summary>Log-out: every entry goes, pool and keys alike.</summary>
    public void Reset()
    {
        _userSample.SetActive(false);
        foreach (var row in _lsUser)
            row.View.Destroy();
        _lsUser.Clear();
        _rows.Clear();
        _freeRows.Clear();
        _list.Clear();
        _txtNote.Text = "";
        _txtNote.PhraseKey = null;
        HideMenu();
        CancelSearch();
        Refresh();
    }

    public bool HandleBack()
    {
        if (_panelMenu.ActiveSelf)
        {
            HideMenu();
            return true;
        }
        if (_ifSearch.ActiveSelf)
        {
            CancelSearch();
            return true;
        }
        return false;
    }

    public void OnLanguageChanged()
    {
        if (_txtNote.PhraseKey is { } key)
            _txtNote.Text = _manager.Phrases[key];
    }

    /// <summary>
    /// Fills a one-to-one record's peer from its member list ("id,username;id,username"): every
    /// member that is not the signed-in account sets the peer.
    /// </summary>
    public static void SetInfoForMessage(ZRGroupData groupData, long myAccountId)
    {
        foreach (var member in MemberList.Parse(groupData.ListAccount))
        {
            if (member.AccountId == myAccountId)
                continue;
            groupData.AccountId = member.AccountId;
            groupData.Username = member.Username;
        }
    }

    // ---- the virtual list's source ----

    int IVirtualListSource.Count => _shown.Count;

    float IVirtualListSource.RowHeight(int index, float width, ITextMeasurer measurer) => ENTRY_HEIGHT;

    ViewElement IVirtualListSource.AcquireRow(int index) => _shown[index].View;

    void IVirtualListSource.ReleaseRow(int index, ViewElement row)
    {
    }

    /// <summary>
    /// The rows in the list's order, those matching the search: an entry keeps its row while it is
    /// in the list, and a row redraws only when its entry changed.
    /// </summary>
    private void Refresh()
    {
        foreach (var (entry, row) in _rows.ToList())
        {
            if (!entry.IsShown || !ReferenceEquals(_list.EntryOf(entry.Key), entry))
            {
                row.Hide();
                row.Conversation = null;
                _rows.Remove(entry);
                _freeRows.Push(row);
            }
        }
        _shown.Clear();
        foreach (var entry in _list.Shown)
        {
            if (!_rows.TryGetValue(entry, out var row))
            {
                row = TakeRow();
                _rows[entry] = row;
            }
            row.Show();
            row.ShowConversation(entry);
            if (Matches(entry))
                _shown.Add(row);
        }
        _content.NotifyChanged(0);
        // "No conversations yet" is said of an empty list only: a system sender's row, or a
        // conversation that came live after the load, puts rows where the note would stand.
        _txtNote.SetActive(!_list.HasShown);
    }

    private UserEntry TakeRow()
    {
        if (_freeRows.TryPop(out var free))
            return free;
        var view = _userSample.Clone<ButtonElement>();
        view.Name = "Entry" + _lsUser.Count.ToString(CultureInfo.InvariantCulture);
        view.SetActive(true);
        var row = new UserEntry(view, _ui);
        row.Selected += r =>
        {
            if (r.Conversation is { } entry)
                OpenEntry(entry);
        };
        view.ContextRequested = (x, y) =>
        {
            if (row.Conversation is { } entry)
                _ui.OpenConversationMenu(entry, x, y);
        };
        _lsUser.Add(row);
        return row;
    }

    /// <summary>
    /// A tap on a conversation's row: the lines that came live are reported read first, then the
    /// conversation or the system sender opens.
    /// </summary>
    private void OpenEntry(ConversationEntry entry)
    {
        switch (entry.Type)
        {
            case EMessageType.NormalUser or EMessageType.Group:
                var lines = _list.TakeUnreadLines(entry);
                if (lines.Count > 0)
                    _ui.ReportRead(entry.GroupId, lines);
                _manager.OnClickMessage(entry.GroupId, entry.AccountId, entry.Username, entry.Title, entry.Type);
                break;
            case EMessageType.System:
                _list.DismissBadge(entry);
                _manager.OnClickSystemMessage(entry.SourceId, entry.Title);
                break;
        }
    }

    private string? LocalName(string? username) => string.IsNullOrEmpty(username) ? null : _ui.PanelContacts.GetDisplayName(username);

    private bool Matches(ConversationEntry entry) =>
        _searchKey.Length == 0 || Utils.UCS2Convert(entry.Title.ToLowerInvariant()).Contains(_searchKey, StringComparison.Ordinal);

    private void ShowMenu()
    {
        var account = _manager.MainAccountData;
        var info = _panelMenu.Get("Container/MainUserInfo");
        info.Get<TextElement>("TxtNickname").Text = KelvoManager.DisplayName(account?.Firstname, account?.Lastname);
        info.Get<TextElement>("TxtUsername").Text = "+" + (account?.Username ?? "");
        info.Get<ImageElement>("Avatar").Color = _ui.SetColorAvatar(account?.Firstname);
        info.Get<TextElement>("Avatar/TxtAvatar").Text = KelvoUIManager.AvatarLetter(account?.Firstname);
        _panelMenu.SetActive(true);
    }

    public void HideMenu() => _panelMenu.SetActive(false);

    /// <summary>
    /// Log-out after confirming. The local session ends even when the service refuses with -46
    /// (the session was over already) or does not answer (the server side is best effort).
    /// </summary>
    private void AskLogout()
    {
        HideMenu();
        _manager.ShowLoadingConfirm(_manager.Phrases[PHRASE_LOGOUT], () =>
        {
            if (_manager.MainAccountData is not { } account)
                return;
            _manager.SignIn.SignOut(account, _ui.Logout, code => _ui.ShowFlashMessage(code));
        }, null);
    }

    /// <summary>The search field opens empty with the focus; Enter in it opens the first entry that matches.</summary>
    public void OpenSearch()
    {
        _ifSearch.Text = "";
        _ifSearch.SetActive(true);
        _btnMenu.SetActive(false);
        _btnSearch.SetActive(false);
        _txtTitle.SetActive(false);
        _ifSearch.ActivateInputField();
    }

    /// <summary>Entries whose title holds the text, both lower-cased with Vietnamese tone marks folded away.</summary>
    private void Search(string text)
    {
        _searchKey = Utils.UCS2Convert(text.ToLowerInvariant()).Trim();
        Refresh();
    }

    private void OpenFirstMatch()
    {
        if (_searchKey.Length == 0 || _shown.Count == 0 || _shown[0].Key is not { } key)
            return;
        CancelSearch();
        Open(key);
    }

    private void CancelSearch()
    {
        _ifSearch.SetTextWithoutNotify("");
        _ifSearch.SetActive(false);
        _btnMenu.SetActive(true);
        _btnSearch.SetActive(true);
        _txtTitle.SetActive(true);
        _searchKey = "";
        Refresh();
    }
}
