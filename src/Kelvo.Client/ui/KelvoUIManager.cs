using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Diagnostics;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The hub of the screens: it loads them, switches between them, brings the chat hub's traffic
/// into the conversation list, turns REST result codes into phrases, picks avatar colours, asks
/// for the phone permissions and logs the user out. Main thread only. This file holds start-up,
/// navigation and the shared helpers; the conversation and message operations are beside it.
/// </summary>
public sealed partial class KelvoUIManager : IChatListener
{
    public const int AVATAR_COLOR_COUNT = 5;

    private readonly KelvoManager _manager;
    private readonly KelvoEnvironment _env;
    private readonly ViewColor[] _colorsList = new ViewColor[AVATAR_COLOR_COUNT];

    // Each kept Khmer line lives as long as its element and no longer: the table ties a loader to its
    // element, the list sees it weakly, so rows destroyed at log-out take their loaders with them.
    private readonly ConditionalWeakTable<ViewElement, CambodianFontLoader> _khmerLoaders = new();
    private readonly List<WeakReference<CambodianFontLoader>> _khmerLines = [];
    private int _khmerPruneAt = 64;
    private ViewElement? _startRoot;
    private ViewElement? _main;
    private ViewElement? _popNotify;
    private TextElement? _txtNotify;
    private ButtonElement? _btnCloseNotify;
    private ViewElement? _speakerTemplate;
    private ViewElement? _panelChat;
    private InputFieldElement? _ifChat;
    private bool _isInit;

    public KelvoUIManager(KelvoManager manager, KelvoEnvironment environment)
    {
        _manager = manager;
        _env = environment;
        for (var i = 0; i < AVATAR_COLOR_COUNT; i++)
            _colorsList[i] = environment.Theme.Colors.TryGetValue("avatar" + i, out var c) ? c : ViewColor.White;
    }

    internal PanelStart PanelStart { get; private set; } = null!;

    /// <summary>The avatar colour of system senders.</summary>
    public ViewColor SystemAvatarColor => _env.Theme.Colors.TryGetValue("primary", out var c) ? c : ViewColor.White;

    public PanelMessages PanelMessages { get; private set; } = null!;

    public PanelSetting PanelSetting { get; private set; } = null!;

    internal PanelChangeName PanelChangeName { get; private set; } = null!;

    public ViewElement? PanelCallHistory { get; private set; }

    /// <summary>Where the user is, for the automation channel: "Start/Register", "Main/PanelMessages", …</summary>
    public string CurrentScreenName
    {
        get
        {
            if (!_isInit)
                return "";
            if (PanelStart.IsShown)
                return "Start/" + PanelStart.PageName;
            foreach (var name in (string[])["PanelChangeName", "PanelSetting", "PanelCalling", "PanelCall", "PanelInvite", "PanelContacts", "Chat"])
            {
                if (_main!.Find(name) is { ActiveSelf: true })
                    return "Main/" + name;
            }
            return "Main/PanelMessages";
        }
    }

    /// <summary>Start-up, once: loads the screens, binds the shared controls, shows the start screen.</summary>
    public void Init()
    {
        if (_isInit)
            return;
        _isInit = true;
        _main = LayoutLoader.LoadLayout("main", _env.Theme);
        // Screens kept in layouts of their own, placed in the order they cover each other: the
        // chat, contacts and call history just above the conversation list, the call views on top.
        var index = IndexOfChild(_main, "PanelMessages") + 1;
        foreach (var layout in (string[])["chat", "contacts", "invite", "callhistory"])
            _main.AddChild(LayoutLoader.LoadLayout(layout, _env.Theme), index++);
        _main.AddChild(LayoutLoader.LoadLayout("calling", _env.Theme));
        _startRoot = LayoutLoader.LoadLayout("start", _env.Theme);
        _popNotify = LayoutLoader.LoadLayout("notify", _env.Theme);
        _env.ScreenRoot.AddChild(_main);
        _env.ScreenRoot.AddChild(_startRoot);
        _env.ScreenRoot.AddChild(_popNotify);
        _txtNotify = _popNotify.Get<TextElement>("Box/TxtNotify");
        _btnCloseNotify = _popNotify.Get<ButtonElement>("Box/BtnCloseNotify");
        _btnCloseNotify.OnClick.AddListener(CloseNotify);

        PanelStart = new PanelStart(_manager, this, _startRoot);
        PanelMessages = new PanelMessages(_manager, this, _main.Get("PanelMessages"));
        PanelSetting = new PanelSetting(_manager, this, _main.Get("PanelSetting"));
        PanelChangeName = new PanelChangeName(_manager, this, _main.Get("PanelChangeName"));
        PanelCallHistory = _main.Get("PanelCall");
        InitConversations();
        _speakerTemplate = _main.Find("Speakers/BtnUserSample");
        InitCalls();
        InitKeys();
        InitPanes();
        InitRowMenu();

        FieldLimits.BindAll(_env.ScreenRoot, _manager.Phrases, text => ShowFlashMessage(text, 3));
        Localize();
        _manager.Phrases.LanguageChanged += OnLanguageChanged;
        PanelSetting.Hide();
        PanelStart.Init();
        PanelStart.Show();
    }

    public void OnFrame()
    {
        if (!_isInit)
            return;
        PanelStart.OnFrame();
        UpdateChatNote();
        KeepListPaneFilled();
    }

    // Navigation

    /// <summary>The conversation list: reloaded, shown, and no chat box current.</summary>
    /// <param name="reload">False when a load is already under way (after login, the contacts are matched first and the list loads after them).</param>
    public void OpenMessages(bool reload = true)
    {
        _manager.ChatType = EChatType.Friend;
        _main!.SetActive(true);
        if (reload)
            PanelMessages.GetHistoryMessages();
        PanelMessages.View.SetActive(true);
        PanelContacts.Hide();
        PanelChat.Hide();
        HideCurrentChatBox();
    }

    public void OpenContacts(string title)
    {
        _manager.ChatType = EChatType.None;
        PanelMessages.View.SetActive(false);
        PanelContacts.Show(title);
    }

    public void OpenSetting() => PanelSetting.Show();

    public void ShowUpdateMyName() => PanelChangeName.ShowMy();

    public void ShowUpdateFriendName(string userName, string firstName, string lastName) => PanelChangeName.ShowFriend(userName, lastName, firstName);

    public void ChooseCountry(string name, string code) => PanelStart.OnSelectedCountry(name, code);

    /// <summary>Reloads the conversation list.</summary>
    public void GetGroups() => PanelMessages.GetHistoryMessages();

    /// <summary>
    /// Escape: the topmost popup or page closes, in the order they cover each other. False when
    /// nothing was left to close (the controller then asks whether to quit).
    /// </summary>
    public bool HandleBack()
    {
        if (!_isInit)
            return false;
        var loading = _env.Loading;
        if (loading.IsBoxShown)
        {
            loading.HideLoadingConfirm();
            return true;
        }
        if (_popNotify!.ActiveSelf)
        {
            CloseNotify();
            return true;
        }
        if (PanelStart.IsShown)
            return PanelStart.HandleBack();
        if (!_main!.ActiveSelf)
            return false;
        if (HandleBackOnCallScreen())
            return true;
        if (RowMenu.HandleBack())
            return true;
        if (PanelChangeName.IsShown)
        {
            PanelChangeName.Back();
            return true;
        }
        if (PanelSetting.IsShown)
        {
            PanelSetting.Hide();
            return true;
        }
        if (PanelCallScreen.IsShown)
        {
            if (PanelCallScreen.IsMoreShown)
                PanelCallScreen.HideMore();
            else
                PanelCallScreen.Back();
            return true;
        }
        if (PanelInvite.HandleBack() || PanelContacts.HandleBack() || PanelChat.HandleBack())
            return true;
        return PanelMessages.HandleBack();
    }

    /// <summary>True while the chat line has the keyboard focus.</summary>
    public bool IsFocusChat() => _ifChat?.IsFocused ?? false;

    // Notices and errors

    public void ShowNotify(string message, Action? action)
    {
        if (!_isInit)
            return;
        _txtNotify!.Text = message;
        _btnCloseNotify!.OnClick.RemoveAllListeners();
        _btnCloseNotify.OnClick.AddListener(action is null ? CloseNotify : () =>
        {
            action();
            CloseNotify();
        });
        _popNotify!.SetActive(true);
        FitNotifyBox();
    }

    /// <summary>
    /// The notice box is as tall as its text needs between its paddings and the button below, so
    /// a one-line notice has no empty band above it. The layout's margins and the button's gap to
    /// the box's bottom are kept.
    /// </summary>
    private void FitNotifyBox()
    {
        if (_popNotify!.Root is not { } root)
            return;
        root.LayoutIfNeeded();
        var text = _txtNotify!;
        if (text.Bounds.Width <= 0 || text.Parent is not { } box)
            return;
        var buttonGap = box.Height - _btnCloseNotify!.PositionY;
        var most = MathF.Max(0, _popNotify.Bounds.Height * 0.8f - text.MarginTop - text.MarginBottom);
        var height = MathF.Min(MathF.Ceiling(text.GetPreferredHeight(text.Bounds.Width, root.Measurer)), most);
        box.Height = text.MarginTop + height + text.MarginBottom;
        _btnCloseNotify.PositionY = box.Height - buttonGap;
    }

    public void CloseNotify() => _popNotify?.SetActive(false);

    public void ShowFlashMessage(string msg, float timeout) => _env.Flash.ShowMessage(msg, timeout, 0);

    /// <summary>
    /// Gives a text where Khmer is laid out (a name, a preview, the chat title) the taller line
    /// Khmer needs while the interface is in Cambodian: its stacked vowels and subscripts would
    /// otherwise be cut at the element's edge. Bubbles get the same room when they are measured.
    /// </summary>
    public void KeepKhmerLine(TextElement text) => KeepKhmerLine(new CambodianFontLoader(_manager.Phrases, text));

    /// <inheritdoc cref="KeepKhmerLine(TextElement)"/>
    public void KeepKhmerLine(InputFieldElement field) => KeepKhmerLine(new CambodianFontLoader(_manager.Phrases, field));

    /// <summary>Khmer lines whose elements are still alive; for the tests.</summary>
    internal int KhmerLinesKept
    {
        get
        {
            PruneKhmerLines();
            return _khmerLines.Count;
        }
    }

    private void KeepKhmerLine(CambodianFontLoader loader)
    {
        if (_khmerLines.Count == 0)
            _manager.Phrases.LanguageChanged += UpdateKhmerLines;
        _khmerLoaders.AddOrUpdate(loader.Element, loader);
        _khmerLines.Add(new WeakReference<CambodianFontLoader>(loader));
        if (_khmerLines.Count >= _khmerPruneAt)
        {
            PruneKhmerLines();
            _khmerPruneAt = Math.Max(64, _khmerLines.Count * 2);
        }
        loader.UpdateLocalization();
    }

    private void UpdateKhmerLines()
    {
        PruneKhmerLines();
        foreach (var line in _khmerLines)
        {
            if (line.TryGetTarget(out var loader))
                loader.UpdateLocalization();
        }
    }

    private void PruneKhmerLines() => _khmerLines.RemoveAll(line => !line.TryGetTarget(out _));

    /// <summary>Takes the flash line away before its time: what it said no longer concerns the screen now shown.</summary>
    public void HideFlashMessage() => _env.Flash.Hide();

    /// <summary>The phrase for a result code, 1.5 seconds on the flash line.</summary>
    public void ShowFlashMessage(long code) => ShowFlashMessage(MapKelvoMessage(code), 3);

    /// <summary>"me" + code for every refusal code with a phrase, else "Error: " + code.</summary>
    public string MapKelvoMessage(long code) => MapKelvoMessage(_manager.Phrases, code);

    /// <summary>
    /// The phrase "me" + code when the phrase table has one for this refusal code, else "Error: " +
    /// code. Looked up rather than listed, so a code the services learn is phrased as soon as its
    /// phrase is written; only negative codes, since "me1" … "me11" are notices of their own.
    /// </summary>
    public static string MapKelvoMessage(PhraseTable phrases, long code)
    {
        ArgumentNullException.ThrowIfNull(phrases);
        var number = code.ToString(CultureInfo.InvariantCulture);
        return code < 0 && phrases.GetText("me" + number) is { Length: > 0 } text ? text : "Error: " + number;
    }

    /// <summary>
    /// The avatar colour of a name: its first character upper-cased as ASCII ("?" outside ASCII)
    /// modulo the five colours. An empty name takes the colour of "?".
    /// </summary>
    public ViewColor SetColorAvatar(string? fistname) => _colorsList[AvatarColorIndex(fistname)];

    /// <summary>The avatar colour of an account id; a negative id still picks one of the five.</summary>
    public ViewColor SetColorAvatar(long accountId) => _colorsList[AvatarColorIndex(accountId)];

    public static int AvatarColorIndex(long accountId) => (int)(((accountId % AVATAR_COLOR_COUNT) + AVATAR_COLOR_COUNT) % AVATAR_COLOR_COUNT);

    public static int AvatarColorIndex(string? name)
    {
        var upper = (name ?? "").ToUpperInvariant();
        var first = upper.Length == 0 ? (byte)'?' : Encoding.ASCII.GetBytes(upper[..(char.IsHighSurrogate(upper[0]) && upper.Length > 1 ? 2 : 1)])[0];
        return first % AVATAR_COLOR_COUNT;
    }

    /// <summary>The avatar letter: the first character (a whole grapheme) of the name, upper-cased; empty for an empty name.</summary>
    public static string AvatarLetter(string? name)
    {
        var text = (name ?? "").Trim();
        if (text.Length == 0)
            return "";
        var first = StringInfo.GetNextTextElementLength(text);
        // A Khmer consonant with its subscript is one letter to the eye: the sign joins the next cluster.
        while (first < text.Length && text[first - 1] == '\u17D2')
            first += StringInfo.GetNextTextElementLength(text, first);
        return text[..first].ToUpperInvariant();
    }

    // Contacts

    /// <summary>Settings key of the address-book switch: "1" while the user wants the book matched, else off.</summary>
    public const string SYNC_CONTACTS_KEY = "SyncContacts";

    /// <summary>Whether the user has switched address-book synchronisation on (the settings screen's switch, kept across starts).</summary>
    public bool IsContactSyncOn => _manager.Settings.GetString(SYNC_CONTACTS_KEY) == "1";

    /// <summary>
    /// After login: asks the REST service for the contacts, then loads the conversation list. The
    /// address book goes along only when the user has switched synchronisation on and the
    /// contact-reading permission is granted; otherwise only the contacts the service keeps come back.
    /// </summary>
    public void LoadContactsThenConversations()
    {
        if (!IsContactSyncOn || !HasPermission(IPermissions.READ_CONTACTS))
        {
            _manager.ContactBook.Load(_listContactImport, _ => GetGroups());
            return;
        }
        _manager.AddressBook.Load(contacts =>
        {
            SayIfUnreadable(contacts);
            _listContactImport = AddressBookText(contacts);
            _manager.ContactBook.Load(_listContactImport, _ => GetGroups());
        });
    }

    /// <summary>Most often the book is looked at for changes: a window that flickers in and out of focus stats it once in this time.</summary>
    public const double ADDRESS_BOOK_CHECK_SECONDS = 2;

    private double _lastAddressBookCheck = double.NegativeInfinity;

    /// <summary>
    /// The window came to the front: a book the user edited meanwhile is read and matched again,
    /// without a restart, and the contacts screen shows the result if it is open. Only while
    /// synchronisation is on and permitted, and at most once in <see cref="ADDRESS_BOOK_CHECK_SECONDS"/>.
    /// </summary>
    public void RereadAddressBookIfChanged()
    {
        if (!_isInit || _manager.MainAccountData is null || !IsContactSyncOn || !HasPermission(IPermissions.READ_CONTACTS))
            return;
        var now = _manager.Host.Clock.NowSeconds;
        if (now - _lastAddressBookCheck < ADDRESS_BOOK_CHECK_SECONDS)
            return;
        _lastAddressBookCheck = now;
        if (!_manager.AddressBook.HasChangedSinceLoad())
            return;
        _manager.AddressBook.Load(contacts =>
        {
            if (SayIfUnreadable(contacts) || !IsContactSyncOn || _manager.MainAccountData is null)
                return;
            _listContactImport = AddressBookText(contacts);
            if (PanelContacts.IsShown)
                PanelContacts.GetContacts();
            else
                _manager.Connector.GetContacts(_listContactImport, null);
        });
    }

    /// <summary>A book that could not be read is said so on the flash line (the contacts the service keeps stay).</summary>
    private bool SayIfUnreadable(IReadOnlyList<AddressBookContact>? contacts)
    {
        if (contacts is not null)
            return false;
        ShowFlashMessage(_manager.Phrases["ui.contacts.book.unreadable"], 3);
        return true;
    }

    /// <summary>
    /// The settings screen's address-book switch turned on: the choice is kept, the contact-reading
    /// permission asked for (and the phone-state one), and once it is granted the book is read and
    /// matched. A refused permission reads nothing.
    /// </summary>
    public void SyncContacts()
    {
        _manager.Settings.SetString(SYNC_CONTACTS_KEY, "1");
        _manager.Settings.Save();
        WithPermission(IPermissions.READ_CONTACTS, () => _manager.AddressBook.Load(contacts =>
        {
            if (SayIfUnreadable(contacts) || !IsContactSyncOn)
                return;
            _listContactImport = AddressBookText(contacts);
            _manager.ContactBook.Load(_listContactImport, null);
        }));
        RequestPermission(IPermissions.READ_PHONE_STATE);
    }

    /// <summary>The switch turned off: the choice is kept and nothing of the book is sent any more.</summary>
    public void StopSyncContacts()
    {
        _manager.Settings.SetString(SYNC_CONTACTS_KEY, "0");
        _manager.Settings.Save();
        _listContactImport = "";
    }

    private string _listContactImport = "";

    /// <summary>The address-book text last sent: number, ",", name, ",;" per contact with a number.</summary>
    public string ListContactImport => _listContactImport;

    /// <summary>
    /// The address book as the REST service reads it. Built afresh each time, and a name cannot
    /// break the format: its "," and ";" become spaces, and so do control characters (the service
    /// refuses a text holding one, which would lose the whole book for one odd name).
    /// </summary>
    public static string AddressBookText(IReadOnlyList<AddressBookContact>? contacts)
    {
        var text = new StringBuilder();
        foreach (var contact in contacts ?? [])
        {
            if (contact?.PhoneNumbers is not { Count: > 0 } numbers)
                continue;
            var number = numbers[0].Trim().Replace("+", "", StringComparison.Ordinal);
            if (number.Length == 0)
                continue;
            var name = Plain(contact.Name ?? "").Trim();
            text.Append(Plain(number)).Append(',').Append(name).Append(",;");
        }
        return text.ToString();
    }

    private static string Plain(string text) =>
        string.Create(text.Length, text, (chars, source) =>
        {
            for (var i = 0; i < chars.Length; i++)
                chars[i] = source[i] is ',' or ';' || char.IsControl(source[i]) ? ' ' : source[i];
        });

    private bool HasPermission(string permission)
    {
        try
        {
            return _manager.Permissions.HasUserAuthorizedPermission(permission);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Warning("Permission " + permission + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Runs <paramref name="granted"/> once <paramref name="permission"/> is granted (at once when it is), never when it is refused.</summary>
    private void WithPermission(string permission, Action granted)
    {
        if (HasPermission(permission))
        {
            granted();
            return;
        }
        try
        {
            _manager.Permissions.RequestUserPermission(permission, _ => granted(), _ => { });
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Warning("Permission " + permission + ": " + e.Message);
        }
    }

    private void RequestPermission(string permission)
    {
        try
        {
            if (!_manager.Permissions.HasUserAuthorizedPermission(permission))
                _manager.Permissions.RequestUserPermission(permission, _ => { }, _ => { });
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Log.Warning("Permission " + permission + ": " + e.Message);
        }
    }

    // Speaker views

    public void HideSpeakerTemplate() => _speakerTemplate?.SetActive(false);

    /// <summary>A shown copy of the speaker view template, under the template's parent.</summary>
    public ViewElement? CloneSpeakerView()
    {
        if (_speakerTemplate?.Parent is not { } parent)
            return null;
        var view = _speakerTemplate.Clone(parent);
        view.SetActive(true);
        return view;
    }

    // Log-out

    /// <summary>
    /// Signs out on this device: any call ends first, then push notices stop for this device, the
    /// chat boxes go, the account is forgotten, the hub and the voice client close, the
    /// conversation list is emptied and the start screen opens on its registration page.
    /// </summary>
    public void Logout()
    {
        _manager.StopCommunication();
        try
        {
            _manager.PushService.DisablePush(true);
            _manager.PushService.RemoveExternalUserId();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning("Push service: " + e.Message);
        }
        ResetChatBoxes();
        _manager.MainAccountData = null;
        _manager.Connector.SetToken(null);
        _manager.ChatHub.Reset();
        _manager.DisConnectByClient();
        ForgetCallLogs();
        PanelMessages.Reset();
        RowMenu.Hide();
        PanelSetting.Hide();
        PanelChangeName.Back();
        _main!.SetActive(false);
        PanelStart.OpenRegiser();
        PanelStart.Show();
    }

    private void Localize()
    {
        PhraseLocalizer.Apply(_env.ScreenRoot.Root ?? _env.ScreenRoot, _manager.Phrases);
        PhraseLocalizer.Apply(_env.Loading.Overlay, _manager.Phrases);
    }

    private void OnLanguageChanged()
    {
        Localize();
        PanelStart.OnLanguageChanged();
        PanelSetting.OnLanguageChanged();
        PanelMessages.OnLanguageChanged();
        RelocalizeConversations();
        OnLanguageChangedForCalls();
    }
}
