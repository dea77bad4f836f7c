/*
 * Shows the account and lets the user change language, push notices and contact synchronisation,
 * with each switch acting at once. Show is the way in: Init looks up the elements and attaches the
 * listeners on the first call only, MapData fills the texts, and CheckNotifyStatus then applies
 * the stored notice choice. Language and notices are read from the settings store, while the
 * synchronisation state is read from the UI manager. Code that moves a switch itself uses
 * SetIsOnWithoutNotify, so that only a user's change reaches the handlers.
 */
using System.Globalization;
using Kelvo.Client.Controller;
using Kelvo.Client.SignIn;
using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The settings screen: the signed-in account (name, phone number, creation date), three
/// switches — the interface language (English or Vietnamese, one choice), push notices, and
/// synchronisation of the address book — and the sound devices (beside, in PanelSetting_Devices).
/// </summary>
public sealed partial class PanelSetting
{
    /// <summary>
    /// The same key the sign-in flow uses, so both work on one stored value.
    /// </summary>
    public const string NOTIFY_KEY = SignInFlow.NOTIFY_KEY;
    public const string ENGLISH_NAME = "English";
    public const string VIETNAMESE_NAME = "Tiếng Việt";

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private bool _isInit;
    /// <summary>
    /// True while ShowLanguage is moving the two language switches; OnLanguageSwitch returns at
    /// once during that time, so a programmatic change is not taken for a new choice.
    /// </summary>
    private bool _settingLanguage;

    /// <summary>
    /// This and the element fields below stay null until Init has run, so methods that touch them
    /// need Init first.
    /// </summary>
    private ImageElement _avatar = null!;
    private TextElement _txtAvatar = null!;
    private TextElement _txtNickname = null!;
    private TextElement _txtPhoneNumber = null!;
    private TextElement _txtUserName = null!;
    private TextElement _txtDate = null!;
    private TextElement _txtCurLanguage = null!;
    private ToggleElement _tgEnglish = null!;
    private ToggleElement _tgVietnam = null!;
    private ToggleElement _tgNotify = null!;
    private TextElement _txtNotifyStatus = null!;
    private ToggleElement _tgSync = null!;
    private TextElement _txtSyncStatus = null!;

    internal PanelSetting(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
    }

    public ViewElement View => _root;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>
    /// Can be called repeatedly: the flag stops a second pass, which would attach every listener
    /// twice and run each handler twice per click.
    /// </summary>
    public void Init()
    {
        if (_isInit)
            return;
        _isInit = true;
        var header = _root.Get("Header");
        header.Get<ButtonElement>("BtnBack").OnClick.AddListener(Hide);
        _avatar = header.Get<ImageElement>("MainUserInfo/Avatar");
        _txtAvatar = _avatar.Get<TextElement>("TxtAvatar");
        _txtNickname = header.Get<TextElement>("MainUserInfo/TxtNickname");
        var account = _root.Get("Mask/Content/Account");
        _txtPhoneNumber = account.Get<TextElement>("PhoneNumber/TxtPhoneNumber");
        _txtUserName = account.Get<TextElement>("UserName/TxtUserName");
        _txtDate = account.Get<TextElement>("DateCreate/TxtDate");
        var setting = _root.Get("Mask/Content/Setting");
        _txtCurLanguage = setting.Get<TextElement>("Language/TxtCurLanguage");
        _tgEnglish = setting.Get<ToggleElement>("Language/TgEnglish");
        _tgVietnam = setting.Get<ToggleElement>("Language/TgVietnam");
        _tgNotify = setting.Get<ToggleElement>("Notify/TgNotify");
        _txtNotifyStatus = setting.Get<TextElement>("Notify/TxtStatus");
        // The synchronisation switch shares the element name TgNotify with the notice switch; only
        // the parent in the path tells them apart.
        _tgSync = setting.Get<ToggleElement>("Sync/TgNotify");
        _txtSyncStatus = setting.Get<TextElement>("Sync/TxtStatus");
        ShowLanguage(StoredLanguage());
        _tgEnglish.OnValueChanged.AddListener(on => OnLanguageSwitch(_tgEnglish, on));
        _tgVietnam.OnValueChanged.AddListener(on => OnLanguageSwitch(_tgVietnam, on));
        _tgNotify.OnValueChanged.AddListener(OnNotifySwitch);
        _tgSync.OnValueChanged.AddListener(OnSyncSwitch);
        _tgSync.SetIsOnWithoutNotify(_ui.IsContactSyncOn);
        _txtSyncStatus.Text = OnOff(_tgSync.IsOn);
        InitDevices(_root.Get("Mask/Content/Devices"));
    }

    /// <summary>
    /// MapData labels the notice switch from its current position, so CheckNotifyStatus has to
    /// follow it to set position and label from the stored value.
    /// </summary>
    public void Show()
    {
        Init();
        MapData();
        _root.SetActive(true);
        CheckNotifyStatus();
        ShowDevices();
    }

    /// <summary>Leaves the page: a device test stops with it.</summary>
    public void Hide()
    {
        // The device part is set up by Init, so hiding a page that was never opened skips it.
        if (_isInit)
            HideDevices();
        _root.SetActive(false);
    }

    /// <summary>Fills the screen from the signed-in account and the stored choices.</summary>
    public void MapData()
    {
        // With no account signed in, the name parts count as empty, the phone and user name lines
        // show just "+", and the date is blank.
        var account = _manager.MainAccountData;
        var first = account?.Firstname ?? "";
        _txtNickname.Text = KelvoManager.DisplayName(first, account?.Lastname);
        var plusName = "+" + (account?.Username ?? "");
        _txtUserName.Text = plusName;
        _txtPhoneNumber.Text = plusName;
        _avatar.Color = _ui.SetColorAvatar(first);
        _txtAvatar.Text = KelvoUIManager.AvatarLetter(first);
        ShowLanguage(StoredLanguage());
        _txtNotifyStatus.Text = OnOff(_tgNotify.IsOn);
        _tgSync.SetIsOnWithoutNotify(_ui.IsContactSyncOn);
        _txtSyncStatus.Text = OnOff(_tgSync.IsOn);
        if (_isInit)
            FillDevices();
        // The invariant culture keeps the slashes literal; under another culture "/" would become
        // that culture's date separator.
        _txtDate.Text = account?.CreatedTime is { } created ? created.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Applies the stored notice choice: absent means on (and is stored as "1").</summary>
    public void CheckNotifyStatus()
    {
        // Only "0" means off. A missing or empty value is saved as "1" and read as on; any other
        // text is on as well.
        var stored = _manager.Settings.GetString(NOTIFY_KEY);
        if (string.IsNullOrEmpty(stored))
        {
            _manager.Settings.SetString(NOTIFY_KEY, "1");
            _manager.Settings.Save();
            stored = "1";
        }
        _tgNotify.SetIsOnWithoutNotify(stored != "0");
        _txtNotifyStatus.Text = OnOff(_tgNotify.IsOn);
    }

    public void OnLanguageChanged()
    {
        // A hidden page needs no refresh here, because Show runs MapData at the next opening.
        if (_isInit && IsShown)
            MapData();
    }

    /// <summary>
    /// Falls back to English when nothing is stored, without writing that choice to the settings.
    /// </summary>
    private string StoredLanguage() => _manager.Settings.GetString(PhraseTable.USER_LANGUAGE_KEY) is { Length: > 0 } language ? language : PhraseTable.ENGLISH;

    private void ShowLanguage(string language)
    {
        _settingLanguage = true;
        _txtCurLanguage.Text = language == PhraseTable.ENGLISH ? ENGLISH_NAME : VIETNAMESE_NAME;
        _tgEnglish.SetIsOnWithoutNotify(language == PhraseTable.ENGLISH);
        _tgVietnam.SetIsOnWithoutNotify(language == PhraseTable.VIETNAMESE);
        _settingLanguage = false;
    }

    /// <summary>
    /// The two language switches are one choice: turning one on turns the other off, and turning
    /// the one that is on off is refused (there is always a language).
    /// </summary>
    private void OnLanguageSwitch(ToggleElement changed, bool on)
    {
        // The new language depends on which switch moved and which way. Turning Vietnamese on or
        // English off gives Vietnamese; turning English on or Vietnamese off gives English. So
        // switching off the active language selects the other one, and ShowLanguage then sets both
        // switches to match.
        if (_settingLanguage)
            return;
        string language;
        if (on)
            language = changed == _tgVietnam ? PhraseTable.VIETNAMESE : PhraseTable.ENGLISH;
        else
            language = changed == _tgVietnam ? PhraseTable.ENGLISH : PhraseTable.VIETNAMESE;
        ShowLanguage(language);
        _manager.Phrases.ChangeLanguage(language, _manager.Settings);
        // Repeated after the change, so the label and both switches end on the chosen language
        // whatever ran during ChangeLanguage.
        ShowLanguage(language);
    }

    private void OnNotifySwitch(bool on)
    {
        _manager.Settings.SetString(NOTIFY_KEY, on ? "1" : "0");
        _manager.Settings.Save();
        _txtNotifyStatus.Text = OnOff(on);
        // The argument is inverted: switching notices on passes false to DisablePush.
        _manager.PushService.DisablePush(!on);
    }

    /// <summary>
    /// Stores nothing itself; it starts or stops synchronisation through the UI manager, whose
    /// IsContactSyncOn sets the switch again in MapData.
    /// </summary>
    private void OnSyncSwitch(bool on)
    {
        _txtSyncStatus.Text = OnOff(on);
        if (on)
            _ui.SyncContacts();
        else
            _ui.StopSyncContacts();
    }

    /// <summary>
    /// Looks the phrase up in the current language at each call, so labels already written keep the
    /// old wording until MapData rewrites them.
    /// </summary>
    private string OnOff(bool on) => _manager.Phrases[on ? "ui.on" : "ui.off"];
}
