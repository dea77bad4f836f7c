using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The conversation list, the main screen after login: one entry per conversation (one-to-one,
/// group, system sender), newest first, with the last line, its time and an unread badge; a
/// search field, the menu (new group, contacts, calls, invite, settings, name, log-out) and the
/// new-message button. The entries are a virtual list: only those in view have rows on screen.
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
    private readonly Dictionary<string, UserEntry> _listUserObject = new(StringComparer.Ordinal);
    private readonly List<UserEntry> _lsUser = [];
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

    /// <summary>The entry kept under <paramref name="key"/> (group id in decimal, or a system sender's title).</summary>
    internal UserEntry? EntryOf(string key) => _listUserObject.GetValueOrDefault(key);

    /// <summary>
    /// Reloads the list: the system senders and the conversations, each handled as it arrives.
    /// <paramref name="keepShown"/> keeps the entries shown meanwhile, and what came live in them
    /// (a line that reached us before the service's record of the conversation holds it).
    /// </summary>
    public void GetHistoryMessages(bool keepShown = false)
    {
        if (!keepShown)
        {
            foreach (var entry in _lsUser)
                entry.Hide();
            _listUserObject.Clear();
            Refresh();
        }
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
                if (keepShown && _listUserObject.Values.Any(e => e.IsShown))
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
        var key = groupData.GroupID.ToString(CultureInfo.InvariantCulture);
        var known = _listUserObject.TryGetValue(key, out var existing) && existing.IsShown;
        if (type == EMessageType.NormalUser && (string.IsNullOrEmpty(groupData.Username) || groupData.AccountId == 0))
            SetInfoForMessage(groupData, _manager.MainAccountData?.AccountID ?? 0);
        var entry = EntryFor(key);
        if (isGetFromServer || !known)
            entry.SetNormalMessageInfo(groupData.GroupID, groupData.AccountId, groupData.Username, groupData.Title, type, LocalName(groupData.Username));
        if (isGetFromServer && known && entry.UnReadMessages.Count > groupData.TotalUnreadMessages)
        {
            Refresh();
            return;
        }
        if (isGetFromServer)
        {
            entry.SetTotalUnReadMessage(groupData.TotalUnreadMessages);
        }
        else if (!_ui.CheckChatBoxIsOpen(key))
        {
            entry.AddUnread(new ZRGroupDetail { LogID = logMsgId, Messages = message });
            entry.SetTotalUnReadMessage(entry.UnReadMessages.Count);
        }
        entry.SetLastTimeMsg(timeCreate.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture), timeCreate);
        if (typeMessage == 2)
            entry.SetMessageBrief(GetMessegaCall(message));
        else if (typeMessage == 1 || message.Length > 0)
            entry.SetMessageBrief(message);
        Refresh();
        if (!isGetFromServer && !known)
            GetHistoryMessages(keepShown: true);
    }

    public void AddNewSystemMessage(int sourceId, int totalUnreadMsg, string systemName, string message, DateTime timeCreate, string time)
    {
        var entry = EntryFor(systemName);
        entry.SetSystemMessageInfo(sourceId, systemName);
        entry.SetTotalUnReadMessage(totalUnreadMsg);
        entry.SetLastTimeMsg(time, time.Length == 0 ? DateTime.Now : timeCreate);
        entry.SetMessageBrief(message);
        Refresh();
    }

    /// <summary>The user's own line: the conversation's entry shows it as its last line and moves to the top.</summary>
    public void NoteOwnLine(string key, string message, DateTime time)
    {
        if (!_listUserObject.TryGetValue(key, out var entry) || !entry.IsShown)
            return;
        entry.SetLastTimeMsg(time.ToString("HH:mm dd/MM", CultureInfo.InvariantCulture), time);
        entry.SetMessageBrief(message);
        Refresh();
    }

    /// <summary>Unread lines over every conversation shown: what the window's title counts.</summary>
    public int TotalUnread
    {
        get
        {
            var total = 0;
            foreach (var entry in _listUserObject.Values)
            {
                if (entry.IsShown)
                    total += entry.TotalUnreadMessage;
            }
            return total;
        }
    }

    /// <summary>The title the conversation's row shows; null when it has no row.</summary>
    public string? TitleOf(string key) => _listUserObject.TryGetValue(key, out var entry) && entry.IsShown ? entry.Title : null;

    /// <summary>Opens the conversation as a click on its row does; false when it has no row.</summary>
    public bool Open(string key)
    {
        if (!_listUserObject.TryGetValue(key, out var entry) || !entry.IsShown)
            return false;
        entry.Select(_manager, _ui);
        return true;
    }

    /// <summary>The conversation was opened and its lines reported read: no badge, nothing waiting.</summary>
    public void ClearUnread(string key)
    {
        if (!_listUserObject.TryGetValue(key, out var entry))
            return;
        entry.UnReadMessages.Clear();
        entry.SetTotalUnReadMessage(0);
    }

    /// <summary>The brief of a call entry: missed, voice call or cancelled.</summary>
    public string GetMessegaCall(string mess) => mess switch
    {
        "1" => _manager.Phrases["quib52"],
        "2" => _manager.Phrases["quib57"],
        "3" => _manager.Phrases["quib53"],
        _ => "",
    };

    public List<ZRGroupDetail>? GetUnreadMessage(string key) => _listUserObject.TryGetValue(key, out var e) ? e.UnReadMessages : null;

    public int GetTotalUnreadMessage(string key) => _listUserObject.TryGetValue(key, out var e) ? e.TotalUnreadMessage : 0;

    public void RemoveGroup(string key)
    {
        if (!_listUserObject.TryGetValue(key, out var entry))
            return;
        entry.Hide();
        Refresh();
    }

    /// <summary>Log-out: every entry goes, pool and keys alike.</summary>
    public void Reset()
    {
        _userSample.SetActive(false);
        foreach (var entry in _lsUser)
            entry.View.Destroy();
        _lsUser.Clear();
        _listUserObject.Clear();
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
    /// The entries in list order: the keyed ones that are shown and match the search, newest
    /// first (entries of the same time keep the order they came in).
    /// </summary>
    private void Refresh()
    {
        _shown.Clear();
        foreach (var entry in _lsUser)
        {
            if (entry.IsShown && entry.Key is { } key && _listUserObject.TryGetValue(key, out var keyed) && ReferenceEquals(keyed, entry) && Matches(entry))
                _shown.Add(entry);
        }
        // Stable: the most recently touched first among equal times.
        var order = _shown.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Time).ThenByDescending(x => x.e.Touched).Select(x => x.e).ToList();
        _shown.Clear();
        _shown.AddRange(order);
        _content.NotifyChanged(0);
    }

    private UserEntry EntryFor(string key)
    {
        if (_listUserObject.TryGetValue(key, out var existing))
        {
            existing.Show();
            existing.Touch();
            return existing;
        }
        // A hidden entry may still stand under its key (a removed conversation): those are not free.
        var entry = _lsUser.Find(e => !e.IsShown && !(e.Key is { } k && _listUserObject.TryGetValue(k, out var keyed) && ReferenceEquals(keyed, e)));
        if (entry is null)
        {
            var view = _userSample.Clone<ButtonElement>();
            view.Name = "Entry" + _lsUser.Count.ToString(CultureInfo.InvariantCulture);
            view.SetActive(true);
            entry = new UserEntry(view, _ui);
            entry.Selected += e => e.Select(_manager, _ui);
            entry.AvatarPressed += e =>
            {
                if (e.AccountData is { } a)
                    _ui.ShowUpdateFriendName(a.Username ?? "", a.Firstname ?? "", a.Lastname ?? "");
            };
            _lsUser.Add(entry);
        }
        entry.Clear();
        entry.Show();
        entry.Key = key;
        entry.Touch();
        _listUserObject[key] = entry;
        return entry;
    }

    private string? LocalName(string? username) => string.IsNullOrEmpty(username) ? null : _ui.PanelContacts.GetDisplayName(username);

    private bool Matches(UserEntry entry) =>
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
