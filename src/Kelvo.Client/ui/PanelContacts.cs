using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The contacts screen: the registered contacts (the address book as the REST service matched
/// it) in name order, with the customer-care conversation first; the add-contact form; search;
/// and, while a group is being chosen, tick boxes and the naming form. It also tells the other
/// screens the local name of a user. Rows are <see cref="UserEntry"/> views in a virtual list,
/// kept by account id and reused while the run lasts.
/// </summary>
internal sealed class PanelContacts : IVirtualListSource
{
    public const float ROW_HEIGHT = 140;
    public const string PHRASE_CONTACTS = "quib11";
    public const string PHRASE_ADD_CONTACT = "quib19";
    public const string PHRASE_NO_CONTACTS = "quib55";
    public const string PHRASE_CUSTOMER_CARE = "ui.contacts.customercare";
    public const string PHRASE_CUSTOMER_CARE_BRIEF = "ui.contacts.customercare.brief";

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly VirtualListElement _content;
    private readonly ButtonElement _template;
    private readonly Dictionary<string, UserEntry> _listContactObject = new(StringComparer.Ordinal);
    private readonly List<UserEntry> _lsObjContact = [];
    private readonly List<UserEntry> _shown = [];
    private readonly UserEntry _customerCare;
    private readonly TextElement _txtTitle;
    private readonly ButtonElement _btnAdd;
    private readonly ButtonElement _btnSearch;
    private readonly ButtonElement _btnAddContactDone;
    private readonly InputFieldElement _ifSearch;
    private readonly TextElement _txtNote;
    private readonly ButtonElement _btnNewGroup;
    private readonly ViewElement _panelNewGroup;
    private readonly InputFieldElement _ifGroupName;
    private readonly ViewElement _panelAddContact;
    private readonly TextElement _txtAvatarAdd;
    private readonly InputFieldElement _ifFirstname;
    private readonly InputFieldElement _ifLastname;
    private readonly InputFieldElement _ifCountryCode;
    private readonly InputFieldElement _ifPhone;
    private string _searchKey = "";

    public PanelContacts(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        _content = root.Get<VirtualListElement>("Mask/Content");
        _template = _content.Get<ButtonElement>("UserContactSample");
        _template.SetActive(false);
        _content.Source = this;
        var header = root.Get("Header");
        _txtTitle = header.Get<TextElement>("TxtTitle");
        _btnAdd = header.Get<ButtonElement>("BtnAdd");
        _btnSearch = header.Get<ButtonElement>("BtnSearch");
        _btnAddContactDone = header.Get<ButtonElement>("BtnAddContactDone");
        _ifSearch = header.Get<InputFieldElement>("IfSearch");
        _txtNote = root.Get<TextElement>("TxtNote");
        _btnNewGroup = root.Get<ButtonElement>("BtnNewGroup");
        _panelNewGroup = root.Get("PanelNewGroup");
        _ifGroupName = _panelNewGroup.Get<InputFieldElement>("Box/IfGroupName");
        _panelAddContact = root.Get("PanelAddContact");
        _txtAvatarAdd = _panelAddContact.Get<TextElement>("Avatar/TxtAvatar");
        _ifFirstname = _panelAddContact.Get<InputFieldElement>("IfFirstname");
        _ifLastname = _panelAddContact.Get<InputFieldElement>("IfLastname");
        _ifCountryCode = _panelAddContact.Get<InputFieldElement>("IfCountryCode");
        _ifPhone = _panelAddContact.Get<InputFieldElement>("IfPhone");

        header.Get<ButtonElement>("BtnBack").OnClick.AddListener(OnClickBack);
        _btnAdd.OnClick.AddListener(() => OpenAddForm(""));
        _btnSearch.OnClick.AddListener(OpenSearch);
        _btnAddContactDone.OnClick.AddListener(OnClickAddContactDone);
        _ifSearch.OnValueChanged.AddListener(Search);
        _btnNewGroup.OnClick.AddListener(OnClickNewGroup);
        _panelNewGroup.Get<ButtonElement>("Box/BtnCreateGroupDone").OnClick.AddListener(OnClickCreateGroupDone);
        _ifGroupName.OnKeyboardDone.AddListener(_ => OnClickCreateGroupDone());
        _panelNewGroup.Get<ButtonElement>("BtnClose").OnClick.AddListener(() => _panelNewGroup.SetActive(false));
        _ifFirstname.OnEndEdit.AddListener(_ => UpdateAvatarLetter());
        _ifLastname.OnEndEdit.AddListener(_ => UpdateAvatarLetter());
        _ifPhone.OnKeyboardDone.AddListener(_ => OnClickAddContactDone());

        _customerCare = NewRow("CustomerCare");
        _customerCare.SetCustomerCareInfo(_manager.Phrases[PHRASE_CUSTOMER_CARE], _manager.Phrases[PHRASE_CUSTOMER_CARE_BRIEF]);
    }

    public ViewElement View => _root;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>The contacts last received (the controller's contact list).</summary>
    public IReadOnlyList<ZRContact> ListContact => _manager.Contacts;

    /// <summary>The rows the list shows, in order (the customer-care row first when it shows).</summary>
    public IReadOnlyList<UserEntry> Entries => _shown;

    public UserEntry? RowOf(int accountId) => _listContactObject.GetValueOrDefault(accountId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Opens the screen titled <paramref name="title"/>. The first time the address book is sent
    /// to be matched; later the contacts the service keeps are asked for again.
    /// </summary>
    public void Show(string title)
    {
        _txtTitle.PhraseKey = null;
        _txtTitle.Text = title;
        if (_listContactObject.Count == 0)
        {
            foreach (var row in _lsObjContact)
                row.Hide();
            _manager.ContactBook.Load(_ui.ListContactImport, answer => Fill(answer, touchNote: true));
        }
        else
        {
            _manager.ContactBook.Load("", answer => Fill(answer, touchNote: false));
        }
        var choosing = _manager.IsCreateNewGroup;
        _btnAdd.SetActive(!choosing);
        _btnSearch.SetActive(!choosing);
        _btnAddContactDone.SetActive(false);
        _btnNewGroup.SetActive(choosing);
        _ifSearch.SetActive(false);
        _searchKey = "";
        foreach (var row in _lsObjContact)
        {
            if (choosing)
            {
                row.DisableCheckObj();
                row.EnableCheckObj();
            }
            else
            {
                row.DisableCheckObj();
            }
        }
        _root.SetActive(true);
        Refresh();
    }

    public void Hide() => _root.SetActive(false);

    /// <summary>Asks the service for the contacts again (after one was added); the note says when there are none.</summary>
    public void GetContacts()
    {
        if (_listContactObject.Count == 0)
        {
            foreach (var row in _lsObjContact)
                row.Hide();
        }
        _manager.ContactBook.Load(_ui.ListContactImport, answer => Fill(answer, touchNote: true));
    }

    /// <summary>Sends the address book to be matched and hands the contacts to <paramref name="callback"/>.</summary>
    public void GetListCkContacts(Action<IReadOnlyList<ZRContact>> callback) =>
        _manager.ContactBook.Load(_ui.ListContactImport, answer =>
            callback(answer.ListContact?.Where(c => c is not null).ToList() ?? (IReadOnlyList<ZRContact>)_manager.Contacts));

    /// <summary>The local name of a user: the contact's first name, a space, its last name; empty when no contact has that user name.</summary>
    public string GetDisplayName(string? username) =>
        _manager.GetContactByUsername(username) is { } c ? KelvoManager.DisplayName(c.Firstname, c.Lastname) : "";

    public string GetDisplayName(long accountId) =>
        _manager.GetContactByID(accountId) is { } c ? KelvoManager.DisplayName(c.Firstname, c.Lastname) : "";

    /// <summary>Opens the add-contact form for <paramref name="phone"/>: a full user name, so the country code is left as "+".</summary>
    public void ShowAddContact(string phone)
    {
        OpenAddForm(phone);
        if (phone.Length > 0)
            _ifCountryCode.Text = "+";
    }

    /// <summary>Log-out: the keys go (the rows stay for reuse), and so does every tick.</summary>
    public void ClearAllContact()
    {
        _listContactObject.Clear();
        foreach (var row in _lsObjContact)
        {
            row.DisableCheckObj();
            row.Hide();
        }
        CloseAddForm();
        _panelNewGroup.SetActive(false);
        Hide();
        Refresh();
    }

    /// <summary>Escape or the back button: the search, the add form, the naming form, else the screen, in that order.</summary>
    public bool HandleBack()
    {
        if (!IsShown)
            return false;
        OnClickBack();
        return true;
    }

    public void OnLanguageChanged()
    {
        _customerCare.SetCustomerCareInfo(_manager.Phrases[PHRASE_CUSTOMER_CARE], _manager.Phrases[PHRASE_CUSTOMER_CARE_BRIEF]);
        if (_txtNote.PhraseKey is { } key)
            _txtNote.Text = _manager.Phrases[key];
    }

    // ---- the virtual list's source ----

    int IVirtualListSource.Count => _shown.Count;

    float IVirtualListSource.RowHeight(int index, float width, ITextMeasurer measurer) => ROW_HEIGHT;

    ViewElement IVirtualListSource.AcquireRow(int index) => _shown[index].View;

    void IVirtualListSource.ReleaseRow(int index, ViewElement row)
    {
    }

    /// <summary>
    /// Rows from a contacts answer: each contact's row, made or reused, named and briefed with its
    /// user name. Contacts the answer no longer holds lose their rows.
    /// </summary>
    private void Fill(ZRListContact answer, bool touchNote)
    {
        var contacts = answer.ListContact?.Where(c => c is not null).ToList() ?? [];
        if (touchNote)
        {
            _txtNote.PhraseKey = contacts.Count == 0 ? PHRASE_NO_CONTACTS : null;
            _txtNote.Text = contacts.Count == 0 ? _manager.Phrases[PHRASE_NO_CONTACTS] : "";
        }
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var contact in contacts)
        {
            var key = contact.AccountID.ToString(CultureInfo.InvariantCulture);
            keep.Add(key);
            if (!_listContactObject.TryGetValue(key, out var row))
            {
                row = _lsObjContact.Find(r => !r.IsShown && !_listContactObject.ContainsValue(r)) ?? NewRow("Contact" + _lsObjContact.Count.ToString(CultureInfo.InvariantCulture));
                _listContactObject[key] = row;
            }
            var first = contact.Firstname ?? "";
            var last = contact.Lastname ?? "";
            var wasChecked = row.IsChecked;
            row.Clear();
            row.SetContactInfo(contact.AccountID, contact.LastActive, contact.CreatedTime, contact.Username ?? "", first, last, KelvoManager.DisplayName(first, last));
            row.SetMessageBrief("+" + (contact.Username ?? ""));
            row.Key = key;
            if (_manager.IsCreateNewGroup)
            {
                row.EnableCheckObj();
                row.SetChecked(wasChecked && _manager.ListContactNewGroup.ContainsKey(contact.AccountID));
            }
            row.Show();
        }
        foreach (var (key, row) in _listContactObject.ToList())
        {
            if (keep.Contains(key))
                continue;
            _listContactObject.Remove(key);
            row.Hide();
        }
        Refresh();
    }

    /// <summary>The rows in order: customer care (outside group choosing), then the contacts by first name as the culture sorts names.</summary>
    private void Refresh()
    {
        _shown.Clear();
        var showCare = !_manager.IsCreateNewGroup && (_manager.GameConfig?.IsShowCustomerCare ?? true);
        if (showCare && (_searchKey.Length == 0 || Fold(_customerCare.Title).Contains(_searchKey, StringComparison.Ordinal)))
            _shown.Add(_customerCare);
        var rows = _listContactObject.Values
            .Where(r => r.IsShown && (_searchKey.Length == 0 || Fold(r.SystemTitle).Contains(_searchKey, StringComparison.Ordinal)))
            .OrderBy(r => r.AccountData?.Firstname ?? "", StringComparer.CurrentCulture)
            .ThenBy(r => r.AccountData?.Lastname ?? "", StringComparer.CurrentCulture);
        _shown.AddRange(rows);
        _content.NotifyChanged(0);
    }

    private UserEntry NewRow(string name)
    {
        var view = _template.Clone<ButtonElement>();
        view.Name = name;
        view.SetActive(true);
        var row = new UserEntry(view, _ui);
        row.Selected += r => r.Select(_manager);
        row.AvatarPressed += r =>
        {
            if (r.AccountData is { } a)
                _ui.ShowUpdateFriendName(a.Username ?? "", a.Firstname ?? "", a.Lastname ?? "");
        };
        if (name != "CustomerCare")
            _lsObjContact.Add(row);
        return row;
    }

    private static string Fold(string text) => Utils.UCS2Convert(text.ToLowerInvariant()).Trim();

    private void OnClickBack()
    {
        if (_ifSearch.ActiveSelf)
        {
            _ifSearch.SetTextWithoutNotify("");
            _ifSearch.SetActive(false);
            _btnAdd.SetActive(!_manager.IsCreateNewGroup);
            _btnSearch.SetActive(!_manager.IsCreateNewGroup);
            _txtTitle.SetActive(true);
            _searchKey = "";
            Refresh();
            return;
        }
        if (_panelAddContact.ActiveSelf)
        {
            CloseAddForm();
            return;
        }
        if (_panelNewGroup.ActiveSelf)
        {
            _panelNewGroup.SetActive(false);
            return;
        }
        if (_manager.IsCreateNewGroup)
        {
            _manager.IsCreateNewGroup = false;
            foreach (var row in _lsObjContact)
                row.DisableCheckObj();
            _manager.ListContactNewGroup.Clear();
        }
        Hide();
        _ui.OpenMessages();
    }

    private void OpenSearch()
    {
        _ifSearch.SetTextWithoutNotify("");
        _ifSearch.SetActive(true);
        _btnAdd.SetActive(false);
        _btnSearch.SetActive(false);
        _txtTitle.SetActive(false);
        _ifSearch.ActivateInputField();
    }

    /// <summary>Rows whose first and last name written together hold the text, tone marks folded away on both sides.</summary>
    private void Search(string text)
    {
        _searchKey = Fold(text);
        Refresh();
    }

    private void OpenAddForm(string phone)
    {
        _txtTitle.PhraseKey = PHRASE_ADD_CONTACT;
        _txtTitle.Text = _manager.Phrases[PHRASE_ADD_CONTACT];
        _btnSearch.SetActive(false);
        _btnAdd.SetActive(false);
        _btnAddContactDone.SetActive(true);
        // The form opens clean: nothing left of an earlier attempt, nor a message about it.
        _txtAvatarAdd.Text = "";
        _ifFirstname.Text = "";
        _ifLastname.Text = "";
        _ifCountryCode.Text = "";
        _ifPhone.Text = phone;
        _ui.HideFlashMessage();
        _panelAddContact.SetActive(true);
        _root.SetActive(true);
    }

    private void CloseAddForm()
    {
        _ifFirstname.Text = "";
        _ifLastname.Text = "";
        _ifPhone.Text = "";
        _panelAddContact.SetActive(false);
        _txtTitle.PhraseKey = PHRASE_CONTACTS;
        _txtTitle.Text = _manager.Phrases[PHRASE_CONTACTS];
        _btnSearch.SetActive(true);
        _btnAdd.SetActive(true);
        _btnAddContactDone.SetActive(false);
    }

    private void UpdateAvatarLetter()
    {
        if (_ifFirstname.Text.Length > 0)
            _txtAvatarAdd.Text = KelvoUIManager.AvatarLetter(_ifFirstname.Text);
    }

    /// <summary>
    /// Saves the contact: first name, country code and number are required (in that order); the
    /// user name is the country code's digits followed by the number without a leading "0".
    /// </summary>
    private void OnClickAddContactDone()
    {
        if (_ifFirstname.Text.Trim().Length == 0)
        {
            _manager.ShowFlashMessage("me3", 3);
            return;
        }
        if (_ifCountryCode.Text.Trim().Length == 0)
        {
            _manager.ShowFlashMessage("me1", 3);
            return;
        }
        if (_ifPhone.Text.Trim().Length == 0)
        {
            _manager.ShowFlashMessage("me2", 3);
            return;
        }
        var username = ContactUsername(_ifCountryCode.Text, _ifPhone.Text);
        _manager.ContactBook.Save(username, _ifFirstname.Text.Trim(), _ifLastname.Text.Trim(), code =>
        {
            if (code < 0)
            {
                _ui.ShowFlashMessage(code);
                return;
            }
            GetContacts();
            CloseAddForm();
        });
    }

    /// <summary>The user name of a typed number: the country code's digits after its "+" (all of it without one), then the number without its leading "0".</summary>
    public static string ContactUsername(string countryCode, string phone)
    {
        var code = countryCode.Trim();
        var plus = code.IndexOf('+', StringComparison.Ordinal);
        if (plus >= 0)
            code = code[(plus + 1)..];
        var number = phone.Trim();
        if (number.StartsWith('0'))
            number = number[1..];
        return code + number;
    }

    private void OnClickNewGroup()
    {
        if (_manager.ListContactNewGroup.Count == 0)
        {
            _manager.ShowFlashMessage("me5", 3);
            return;
        }
        _ifGroupName.Text = "";
        _panelNewGroup.SetActive(true);
        _ifGroupName.ActivateInputField();
    }

    private void OnClickCreateGroupDone()
    {
        var name = _ifGroupName.Text.Trim();
        if (name.Length == 0)
        {
            _manager.ShowFlashMessage("me6", 3);
            return;
        }
        _manager.CreateGroupChat(name);
        foreach (var row in _lsObjContact)
            row.DisableCheckObj();
        _panelNewGroup.SetActive(false);
        _ifGroupName.Text = "";
        Hide();
        _ui.OpenMessages();
    }
}
