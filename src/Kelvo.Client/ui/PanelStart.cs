using Kelvo.Client.Controller;
using Kelvo.Client.SignIn;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Ui;

/// <summary>
/// The first screen: it waits for the configuration, then signs in silently with the user name
/// stored on this device, or leads a new user through registration (country, phone number),
/// activation with the one-time code and the name completion page. A successful login hands over
/// to the rest of the application. It comes back on the registration page after log-out. The
/// operations are the sign-in flow's (<see cref="SignInFlow"/>): the screen hands it what the user
/// typed and shows each outcome the flow reports.
/// </summary>
internal sealed class PanelStart
{
    public const int LOGIN_SOURCE_ID = SignInFlow.LOGIN_SOURCE_ID;
    public const double NOTIFY_SECONDS = 2;
    public const float COUNTRY_ROW_HEIGHT = 82;
    public const string NOTIFY_TASK_KIND = "start-notify";
    public const string PUSH_OPENED_LOG = SignInFlow.PUSH_OPENED_LOG;

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly SignInFlow _flow;
    private readonly List<CountryElement> _lsCountry = [];
    private bool _isInit;

    private TextElement _txtNotify = null!;
    private ViewElement _pageStart = null!;
    private ButtonElement _btnStart = null!;
    private ViewElement _pageRegister = null!;
    private InputFieldElement _ifPhone = null!;
    private InputFieldElement _ifCountryCode = null!;
    private TextElement _txtCountry = null!;
    private ViewElement _panelCountries = null!;
    private ViewElement _countryContent = null!;
    private ButtonElement _countryTemplate = null!;
    private InputFieldElement _ifCountrySearch = null!;
    private ScrollViewElement _countryScroll = null!;
    private IReadOnlyList<ZRCountry> _countries = [];
    private ViewElement _pageActive = null!;
    private ViewElement _activeBySms = null!;
    private TextElement _textNote = null!;
    private ButtonElement _btnResendCode = null!;
    private ViewElement _activeByZr = null!;
    private InputFieldElement _ifCode = null!;
    private ViewElement _localInbox = null!;
    private TextElement _txtLocalInbox = null!;
    private ButtonElement _btnUseCode = null!;
    private TextElement _txtCodeError = null!;
    private string? _localCode;
    private string? _spentCode;
    private ViewElement _pageUpdate = null!;
    private InputFieldElement _ifFirstname = null!;
    private InputFieldElement _ifLastname = null!;

    public PanelStart(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        _flow = manager.SignIn;
        _flow.Changed += OnFlowChanged;
    }

    public ViewElement View => _root;

    /// <summary>The user name being registered, activated or logged in (country code digits and number).</summary>
    public string Username => _flow.Username;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>Looks the elements up (once), binds the buttons and shows the welcome page.</summary>
    public void Init()
    {
        if (_isInit)
            return;
        _isInit = true;
        _txtNotify = _root.Get<TextElement>("TxtNotify");
        _pageStart = _root.Get("Start");
        _btnStart = _pageStart.Get<ButtonElement>("BtnStart");
        _pageRegister = _root.Get("Register");
        _ifPhone = _pageRegister.Get<InputFieldElement>("IfPhone");
        _ifCountryCode = _pageRegister.Get<InputFieldElement>("IfCountryCode");
        _txtCountry = _pageRegister.Get<TextElement>("BtnCountry/TxtCountry");
        _panelCountries = _pageRegister.Get("PanelCountries");
        _countryContent = _panelCountries.Get("Container/Mask/Content");
        _countryTemplate = (ButtonElement)_countryContent.Children[0];
        _ifCountrySearch = _panelCountries.Get<InputFieldElement>("IfSearch");
        _countryScroll = _panelCountries.Get<ScrollViewElement>("Container/Mask");
        _pageActive = _root.Get("Active");
        _activeBySms = _pageActive.Get("ActiveBySMS");
        _textNote = _activeBySms.Get<TextElement>("TextNote");
        _btnResendCode = _activeBySms.Get<ButtonElement>("BtnResendCode");
        _activeByZr = _pageActive.Get("ActiveByZR");
        _ifCode = _pageActive.Get<InputFieldElement>("IfCode");
        _localInbox = _pageActive.Get("LocalInbox");
        _txtLocalInbox = _localInbox.Get<TextElement>("TxtLocalInbox");
        _btnUseCode = _localInbox.Get<ButtonElement>("BtnUseCode");
        _txtCodeError = _pageActive.Get<TextElement>("TxtCodeError");
        _pageUpdate = _root.Get("UpdateAccount");
        _ifFirstname = _pageUpdate.Get<InputFieldElement>("IfFirstname");
        _ifLastname = _pageUpdate.Get<InputFieldElement>("IfLastname");

        _btnStart.OnClick.AddListener(() =>
        {
            _pageStart.SetActive(false);
            OpenRegiser();
        });
        _pageRegister.Get<ButtonElement>("BtnBack").OnClick.AddListener(OpenStart);
        _pageRegister.Get<ButtonElement>("BtnCountry").OnClick.AddListener(OpenCountries);
        _panelCountries.Get<ButtonElement>("BtnClose").OnClick.AddListener(() => _panelCountries.SetActive(false));
        _pageRegister.Get<ButtonElement>("BtnRegisterDone").OnClick.AddListener(OnClickRegister);
        _ifPhone.OnKeyboardDone.AddListener(_ => OnClickRegister());
        _ifCountryCode.OnValueChanged.AddListener(_ => ShowCountryOfCode());
        _ifCountrySearch.OnValueChanged.AddListener(FilterCountries);
        _activeByZr.Get<ButtonElement>("BtnSendSMS").OnClick.AddListener(() =>
        {
            ShowActiveBySms();
            _flow.SendCode();
        });
        _btnResendCode.OnClick.AddListener(() =>
        {
            // A new code is coming: the old one (and what was said about it) would only mislead.
            _ifCode.Text = "";
            _txtCodeError.Text = "";
            _flow.SendCode();
        });
        _ifCode.OnValueChanged.AddListener(_ => _txtCodeError.Text = "");
        _pageActive.Get<ButtonElement>("BtnDone").OnClick.AddListener(OnClickActive);
        _ifCode.OnKeyboardDone.AddListener(_ => OnClickActive());
        _pageActive.Get<ButtonElement>("BtnBack").OnClick.AddListener(BackToRegister);
        _btnUseCode.OnClick.AddListener(() =>
        {
            if (_localCode is not { } code)
                return;
            _ifCode.Text = code;
            // The code is in: Enter activates, as it does after typing it.
            _ifCode.ActivateInputField();
        });
        _pageUpdate.Get<ButtonElement>("BtnDone").OnClick.AddListener(OnClickUpdateAccount);
        _ifLastname.OnKeyboardDone.AddListener(_ => OnClickUpdateAccount());
        // Until the configuration is in, there is nowhere to register: the welcome page waits without its button.
        ShowOnly(_pageStart);
        _btnStart.SetActive(false);
    }

    /// <summary>Shown: it waits for the configuration.</summary>
    public void Show()
    {
        _root.SetActive(true);
        _manager.OnGetConfig -= GetConfigSuccess;
        _manager.OnGetConfig += GetConfigSuccess;
    }

    /// <summary>Hidden: the configuration no longer concerns it.</summary>
    public void Hide()
    {
        _manager.OnGetConfig -= GetConfigSuccess;
        _root.SetActive(false);
    }

    public void GetConfigSuccess()
    {
        Init();
        CheckAuthen();
    }

    /// <summary>Signs in with the stored user name, or offers the welcome page.</summary>
    public void CheckAuthen()
    {
        _btnStart.SetActive(false);
        if (!_flow.SignInStored())
            OpenStart();
    }

    /// <summary>The welcome page with its button.</summary>
    public void OpenStart()
    {
        ShowOnly(_pageStart);
        _btnStart.SetActive(true);
    }

    /// <summary>The registration page with an empty phone field.</summary>
    public void OpenRegiser()
    {
        Init();
        _root.SetActive(true);
        _ifPhone.Text = "";
        ShowOnly(_pageRegister);
        _panelCountries.SetActive(false);
        // The list is at hand before the picker opens, so a code typed by hand names its country.
        _flow.LoadCountries(quiet: true);
    }

    /// <summary>A country row was pressed.</summary>
    public void OnSelectedCountry(string name, string code)
    {
        // The code goes in without its change event: countries that share a code (+1, +7) keep the one pressed.
        _ifCountryCode.SetTextWithoutNotify(code);
        _txtCountry.PhraseKey = null;
        _txtCountry.Text = name;
        _ifPhone.Text = "";
        _panelCountries.SetActive(false);
    }

    /// <summary>
    /// The code field changed by hand: the country button names the country of that code (the
    /// first one listed when several share it, the one shown when it is among them), or asks for
    /// a choice again when no country has it.
    /// </summary>
    private void ShowCountryOfCode()
    {
        var typed = DialCode(_ifCountryCode.Text);
        if (_txtCountry.PhraseKey is null && _countries.Any(c => c.CountryName == _txtCountry.Text && DialCode(c.PhoneCode) == typed))
            return;
        var match = typed.Length == 0 ? null : _countries.FirstOrDefault(c => DialCode(c.PhoneCode) == typed);
        if (match is not null)
        {
            _txtCountry.PhraseKey = null;
            _txtCountry.Text = match.CountryName ?? "";
        }
        else
        {
            _txtCountry.PhraseKey = CHOOSE_COUNTRY_PHRASE;
            _txtCountry.Text = _manager.Phrases[CHOOSE_COUNTRY_PHRASE];
        }
    }

    private const string CHOOSE_COUNTRY_PHRASE = "ui.register.choosecountry";

    /// <summary>A dialling code as digits alone ("+84", "84" and " +84 " are one code).</summary>
    internal static string DialCode(string? code) => new((code ?? "").Where(char.IsAsciiDigit).ToArray());

    /// <summary>Puts <paramref name="message"/> in the notice line; only its own task clears it, 2 seconds later.</summary>
    public void ShowNotify(string message)
    {
        _txtNotify.Text = message;
        _manager.Host.Tasks.After(NOTIFY_SECONDS, () => _txtNotify.Text = "", NOTIFY_TASK_KIND);
    }

    public string MapMessage(long code) => _ui.MapKelvoMessage(code);

    /// <summary>The activation page says what went wrong beside the code field; the other pages on the notice line.</summary>
    private void ShowPageError(string message)
    {
        if (_pageActive.ActiveSelf)
            _txtCodeError.Text = message;
        else
            ShowNotify(message);
    }

    /// <summary>Escape on this screen: the picker closes, activation goes back to registration, registration to the welcome page.</summary>
    public bool HandleBack()
    {
        if (!_isInit || !IsShown)
            return false;
        if (_panelCountries.ActiveInHierarchy)
        {
            _panelCountries.SetActive(false);
            return true;
        }
        if (_pageActive.ActiveSelf)
        {
            BackToRegister();
            return true;
        }
        if (_pageRegister.ActiveSelf)
        {
            OpenStart();
            return true;
        }
        return false;
    }

    /// <summary>Rewrites the texts set from code in the current language.</summary>
    public void OnLanguageChanged()
    {
        if (!_isInit)
            return;
        if (_pageActive.ActiveSelf && _activeBySms.ActiveSelf)
            _textNote.Text = SmsNote();
        RefreshLocalInbox(force: true);
    }

    /// <summary>The name of the page on screen, for the automation channel.</summary>
    public string PageName =>
        !_isInit ? "Start" : _pageUpdate.ActiveSelf ? "UpdateAccount" : _pageActive.ActiveSelf ? "Active" : _pageRegister.ActiveSelf ? "Register" : "Start";

    public void OnFrame()
    {
        if (_isInit && _pageActive.ActiveInHierarchy)
            RefreshLocalInbox();
    }

    /// <summary>What a step of the sign-in flow came to, shown on the page it concerns.</summary>
    private void OnFlowChanged(SignInEvent e)
    {
        if (!_isInit)
            return;
        switch (e.Outcome)
        {
            case SignInOutcome.Invalid:
                ShowPageError(_manager.Phrases[e.PhraseKey!]);
                return;
            case SignInOutcome.Refused:
                ShowPageError(MapMessage(e.Code));
                return;
            case SignInOutcome.NotRegistered:
                OpenStart();
                return;
            case SignInOutcome.LoginRefused:
                ShowNotify(MapMessage(e.Code));
                // A refused login leaves the way on: the welcome page's button leads to registration.
                if (_pageStart.ActiveSelf)
                    _btnStart.SetActive(true);
                return;
            case SignInOutcome.NoAnswer:
                // No answer, or none that could be read (the connector has said so): the page's button stays usable.
                if (_pageStart.ActiveSelf)
                    _btnStart.SetActive(true);
                return;
            case SignInOutcome.SignedIn:
                OnSignedIn(e);
                return;
            case SignInOutcome.Registered:
                _pageRegister.SetActive(false);
                if (e.BySms)
                    ShowActiveBySms();
                else
                    ShowActiveByZr();
                return;
            case SignInOutcome.CodeSent:
                _btnResendCode.SetActive(false);
                return;
            case SignInOutcome.CodeRefused:
                _txtCodeError.Text = MapMessage(e.Code);
                if (e.Code == SignInFlow.CODE_SPENT)
                {
                    // Typing it again cannot succeed: the outbox's code is no longer offered.
                    _spentCode = _localCode;
                    RefreshLocalInbox(force: true);
                }
                if (e.Code is SignInFlow.WRONG_CODE or SignInFlow.CODE_SPENT)
                    _btnResendCode.SetActive(true);
                return;
            case SignInOutcome.NameSaved:
                _ifFirstname.Text = "";
                _ifLastname.Text = "";
                _pageUpdate.SetActive(false);
                Hide();
                _ui.LoadContactsThenConversations();
                _ui.OpenMessages(reload: false);
                return;
            case SignInOutcome.Countries:
                FillCountries(e.Countries);
                return;
        }
    }

    private void OnSignedIn(SignInEvent e)
    {
        var needsName = e.NeedsName;
        // Without a name the lists wait until it is saved: they are not on screen, and their
        // loading views would cover the form while the user types.
        _manager.OnLoginSuccess(e.Account!, loadLists: !needsName);
        if (needsName)
        {
            _ifFirstname.Text = "";
            _ifLastname.Text = "";
            ShowOnly(_pageUpdate);
        }
        else
        {
            Hide();
            _ui.OpenMessages(reload: false);
        }
    }

    private void OpenCountries()
    {
        _panelCountries.SetActive(true);
        _ifCountrySearch.Text = "";
        _flow.LoadCountries();
        RevealSelection();
        _ifCountrySearch.ActivateInputField();
    }

    private void FillCountries(IReadOnlyList<ZRCountry> countries)
    {
        _countries = countries;
        foreach (var row in _lsCountry)
            row.Hide();
        var shown = 0;
        foreach (var country in countries)
        {
            var row = shown < _lsCountry.Count ? _lsCountry[shown] : NewCountryRow();
            row.Set(country.CountryName ?? "", country.PhoneCode ?? "");
            shown++;
        }
        FilterCountries(_ifCountrySearch.Text);
        // A code typed before the list came names its country now.
        if (_txtCountry.PhraseKey is not null)
            ShowCountryOfCode();
        RevealSelection();
    }

    /// <summary>
    /// The search: a country shows when its name, folded as the other searches fold names,
    /// contains the folded text, or its code contains the digits typed.
    /// </summary>
    private void FilterCountries(string text)
    {
        var key = Kelvo.Client.Text.Utils.UCS2Convert(text);
        var digits = DialCode(text);
        var shown = 0;
        foreach (var row in _lsCountry)
        {
            var match = text.Trim().Length == 0
                || (key.Length > 0 && Kelvo.Client.Text.Utils.UCS2Convert(row.Name).Contains(key, StringComparison.Ordinal))
                || (digits.Length > 0 && DialCode(row.PhoneCode).StartsWith(digits, StringComparison.Ordinal));
            row.Filter(match);
            if (row.InUse && match)
                shown++;
        }
        _countryContent.Height = COUNTRY_ROW_HEIGHT * shown;
    }

    /// <summary>The picker opens at the chosen country: its row is marked and scrolled into view.</summary>
    private void RevealSelection()
    {
        if (!_panelCountries.ActiveInHierarchy)
            return;
        var code = DialCode(_ifCountryCode.Text);
        CountryElement? selected = null;
        foreach (var row in _lsCountry)
        {
            var isIt = selected is null && row.InUse && row.Name == _txtCountry.Text && DialCode(row.PhoneCode) == code;
            row.SetSelected(isIt);
            if (isIt)
                selected = row;
        }
        _countryScroll.ScrollY = 0;
        if (selected is not null && _root.Root is { } root)
            root.ScrollIntoView(selected.View);
    }

    private CountryElement NewCountryRow()
    {
        var view = _countryTemplate.Clone<ButtonElement>(_countryContent);
        view.Name = "Country" + _lsCountry.Count;
        var row = new CountryElement(view, _ui);
        _lsCountry.Add(row);
        return row;
    }

    private void OnClickRegister() => _flow.Register(_ifCountryCode.Text, _ifPhone.Text);

    /// <inheritdoc cref="SignInFlow.CountryCodeDigits"/>
    public static string CountryCodeDigits(string countryCode) => SignInFlow.CountryCodeDigits(countryCode);

    private void ShowActiveBySms()
    {
        ShowOnly(_pageActive);
        _activeBySms.SetActive(true);
        _activeByZr.SetActive(false);
        _textNote.Text = SmsNote();
        _btnResendCode.SetActive(false);
        _ifCode.Text = "";
        _txtCodeError.Text = "";
        RefreshLocalInbox(force: true);
    }

    private void ShowActiveByZr()
    {
        ShowOnly(_pageActive);
        _activeByZr.SetActive(true);
        _activeBySms.SetActive(false);
        _ifCode.Text = "";
        _txtCodeError.Text = "";
        RefreshLocalInbox(force: true);
    }

    private string SmsNote() => _manager.Phrases["quib06"] + " +" + _flow.Username;

    private void OnClickActive() => _flow.Activate(_ifCode.Text);

    private void BackToRegister()
    {
        _pageActive.SetActive(false);
        _pageRegister.SetActive(true);
    }

    private void OnClickUpdateAccount() => _flow.CompleteName(_ifFirstname.Text, _ifLastname.Text);

    /// <summary>
    /// With the local services, the activation page shows the code the development outbox holds for
    /// this number. It runs every frame while the page shows, so it rewrites the box only when the
    /// code changed (or <paramref name="force"/>: a new page, a new language).
    /// </summary>
    private void RefreshLocalInbox(bool force = false)
    {
        if (_manager.LocalCodeInbox is not { } inbox || _flow.Username.Length == 0)
        {
            _localInbox.SetActive(false);
            return;
        }
        var code = inbox.LatestCode(_flow.Username);
        if (!force && code == _localCode && _localInbox.ActiveSelf)
            return;
        _localInbox.SetActive(true);
        _localCode = code;
        _txtLocalInbox.Text = code is null
            ? _manager.Phrases["ui.active.localinbox.empty"]
            : _manager.Phrases.Format("ui.active.localinbox", code);
        _btnUseCode.SetActive(code is not null && code != _spentCode);
    }

    private void ShowOnly(ViewElement page)
    {
        _pageStart.SetActive(page == _pageStart);
        _pageRegister.SetActive(page == _pageRegister);
        _pageActive.SetActive(page == _pageActive);
        _pageUpdate.SetActive(page == _pageUpdate);
    }
}
