using System.Globalization;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.SignIn;

/// <summary>
/// Registration, activation and login: the silent login with the user name stored on this device,
/// registering a number, the one-time code (sent again on request), the first name an account
/// needs, the country list, and the push registration after every login. It owns the service's
/// operations for these; the start screen calls them with what the user typed and follows
/// <see cref="Changed"/> to show where the flow stands. Main thread only.
/// </summary>
internal sealed class SignInFlow
{
    public const int LOGIN_SOURCE_ID = 3;

    /// <summary>The service's answer to a wrong, missing or expired code: another try or a new code may do.</summary>
    public const long WRONG_CODE = -6;

    /// <summary>The service's answer once a code has taken its last wrong try: only a new code can activate.</summary>
    public const long CODE_SPENT = -647;
    public const string PUSH_OPENED_LOG = "Notification Init: ";

    /// <summary>The settings key of the user's choice of push notices ("0" is off).</summary>
    public const string NOTIFY_KEY = "Notify";

    private readonly KelvoConnector _connector;
    private readonly IKelvoFeedback _feedback;
    private readonly ISettingsStore _settings;
    private readonly IPushService _push;
    private readonly Func<DeploymentSettings> _deployment;
    private readonly Func<ZRAccount?> _account;
    private bool _hasCountries;
    private bool _askingCountries;
    private bool _pushStateFetched;

    public SignInFlow(KelvoConnector connector, IKelvoFeedback feedback, ISettingsStore settings, IPushService push,
        Func<DeploymentSettings> deployment, Func<ZRAccount?> account)
    {
        _connector = connector;
        _feedback = feedback;
        _settings = settings;
        _push = push;
        _deployment = deployment;
        _account = account;
    }

    /// <summary>Each step's outcome.</summary>
    public event Action<SignInEvent>? Changed;

    /// <summary>The user name being registered, activated or logged in (country code digits and number).</summary>
    public string Username { get; private set; } = "";

    /// <summary>This device's push id, once the push service gave one.</summary>
    public string? PushPlayerId { get; private set; }

    /// <summary>Logs in with the user name stored on this device; false (nothing sent) when there is none.</summary>
    public bool SignInStored()
    {
        var stored = _settings.GetString(KelvoConnector.USER_NAME_KEY);
        if (string.IsNullOrEmpty(stored))
            return false;
        Username = stored;
        Login();
        return true;
    }

    /// <summary>
    /// Registers the number typed (a leading 0 dropped) under the country code typed ("+84" or
    /// "84"); refused here, before anything is sent, without a code or a number.
    /// </summary>
    public void Register(string countryCode, string phone)
    {
        countryCode = countryCode.Trim();
        phone = phone.Trim();
        if (countryCode.Length == 0)
        {
            Raise(new SignInEvent(SignInOutcome.Invalid) { PhraseKey = "me1" });
            return;
        }
        if (phone.Length == 0)
        {
            Raise(new SignInEvent(SignInOutcome.Invalid) { PhraseKey = "me2" });
            return;
        }
        if (phone.StartsWith('0'))
            phone = phone[1..];
        var codeDigits = CountryCodeDigits(countryCode);
        if (codeDigits.Length == 0)
        {
            Raise(new SignInEvent(SignInOutcome.Invalid) { PhraseKey = "me1" });
            return;
        }
        Username = codeDigits + phone;
        _connector.CreateAccount(Username, codeDigits, _deployment().LoginSalt, response =>
        {
            _feedback.HideLoading();
            Raise(response.Response < 0
                ? new SignInEvent(SignInOutcome.Refused) { Code = response.Response }
                : new SignInEvent(SignInOutcome.Registered) { BySms = response.IsSMSActive });
        });
    }

    /// <summary>Asks for a (new) one-time code for the number being activated.</summary>
    public void SendCode()
    {
        _connector.SendOTP(Username, (int)OTP_Status.ActiveAccount, response =>
        {
            _feedback.HideLoading();
            Raise(response.Response < 0
                ? new SignInEvent(SignInOutcome.Refused) { Code = response.Response }
                : new SignInEvent(SignInOutcome.CodeSent));
        });
    }

    /// <summary>Activates the number with the code typed; done, the user name is kept on this device and logged in.</summary>
    public void Activate(string code)
    {
        if (code.Trim().Length == 0)
        {
            Raise(new SignInEvent(SignInOutcome.Invalid) { PhraseKey = "me4" });
            return;
        }
        _connector.ActiveAccount(Username, _deployment().LoginSalt, code, response =>
        {
            _feedback.HideLoading();
            if (response.Response >= 0)
            {
                _settings.SetString(KelvoConnector.USER_NAME_KEY, Username);
                _settings.Save();
                Login();
                return;
            }
            Raise(new SignInEvent(SignInOutcome.CodeRefused) { Code = response.Response });
        });
    }

    /// <summary>Saves the signed-in account's name; the first name is required.</summary>
    public void CompleteName(string firstName, string lastName)
    {
        var first = firstName.Trim();
        var last = lastName.Trim();
        if (first.Length == 0)
        {
            Raise(new SignInEvent(SignInOutcome.Invalid) { PhraseKey = "me3" });
            return;
        }
        _connector.UpdateAccount("", first, last, response =>
        {
            if (response.Response < 0)
            {
                Raise(new SignInEvent(SignInOutcome.Refused) { Code = response.Response });
                return;
            }
            if (_account() is { } account)
            {
                account.Firstname = first;
                account.Lastname = last;
            }
            Raise(new SignInEvent(SignInOutcome.NameSaved));
        });
    }

    /// <summary>
    /// The country list: the copy kept on this device at once, then the service's (asked for once).
    /// <paramref name="quiet"/> asks without the loading view, for a list fetched ahead of need.
    /// </summary>
    public void LoadCountries(bool quiet = false)
    {
        var stored = _settings.GetString(KelvoConnector.COUNTRY_KEY);
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                RaiseCountries(RestJson.Deserialize<ZRListCountryReponse>(stored).ListCountry);
            }
            catch (JsonException e)
            {
                Log.Warning("Stored country list unreadable: " + e.Message);
            }
        }
        if (_hasCountries || _askingCountries)
            return;
        _askingCountries = true;
        _connector.GetCountry(answer =>
        {
            _askingCountries = false;
            _hasCountries = true;
            RaiseCountries(answer.ListCountry);
        }, quiet, failed: () => _askingCountries = false);
    }

    /// <summary>
    /// Log-out at the service. The local session ends (<paramref name="signedOut"/>, then the stored
    /// user name goes) even when the service refuses with -46 (the session was over already) or does
    /// not answer (the server side is best effort); another refusal leaves it and tells
    /// <paramref name="refused"/> the code.
    /// </summary>
    public void SignOut(ZRAccount account, Action signedOut, Action<long> refused)
    {
        ArgumentNullException.ThrowIfNull(account);
        void Finish()
        {
            signedOut();
            _settings.DeleteKey(KelvoConnector.USER_NAME_KEY);
            _settings.Save();
        }
        _connector.LogOut(account.AccountID, response =>
        {
            if (response.Response >= 0 || response.Response == -46)
                Finish();
            else
                refused(response.Response);
        }, Finish);
    }

    /// <summary>
    /// The dialling code's digits: the text after the first "+" up to the next one. A code typed
    /// without "+" counts as the code itself, so "84" registers like "+84".
    /// </summary>
    public static string CountryCodeDigits(string countryCode)
    {
        ArgumentNullException.ThrowIfNull(countryCode);
        var text = countryCode.Trim();
        if (text.Contains('+'))
        {
            var parts = text.Split('+');
            text = parts.Length > 1 ? parts[1] : "";
        }
        return text.Trim();
    }

    private void Login()
    {
        _connector.Login(Username, _deployment().LoginSalt, LOGIN_SOURCE_ID, "", OnLoginAnswer,
            () => Raise(new SignInEvent(SignInOutcome.NoAnswer)));
    }

    private void OnLoginAnswer(ZRResponse response)
    {
        if (response.Response < 0)
        {
            _feedback.HideLoading();
            Raise(response.Response is -49 or -50
                ? new SignInEvent(SignInOutcome.NotRegistered) { Code = response.Response }
                : new SignInEvent(SignInOutcome.LoginRefused) { Code = response.Response });
            return;
        }
        var account = response.Accounts!;
        Raise(new SignInEvent(SignInOutcome.SignedIn) { Account = account });
        RegisterPush(account);
    }

    private void RegisterPush(ZRAccount account)
    {
        _push.Initialize(_deployment().PushApplicationId, description => Log.Info(PUSH_OPENED_LOG + description));
        if (!_pushStateFetched)
        {
            _pushStateFetched = true;
            var state = _push.GetDeviceState();
            Log.Info("Push user id: " + (state.DeviceId ?? "") + ", subscribed: " + state.Subscribed);
            if (!string.IsNullOrEmpty(state.DeviceId))
            {
                PushPlayerId = state.DeviceId;
                _connector.UpdatePlayID(account.AccountID, state.DeviceId, account.AccessToken ?? "", null);
            }
        }
        _push.SetExternalUserId(account.AccountID.ToString(CultureInfo.InvariantCulture));
        // The user's own choice in the settings holds at every login, not only when the settings are opened.
        _push.DisablePush(_settings.GetString(NOTIFY_KEY) == "0");
    }

    private void RaiseCountries(List<ZRCountry>? countries) =>
        Raise(new SignInEvent(SignInOutcome.Countries) { Countries = (countries ?? []).Where(c => c is not null).ToList() });

    private void Raise(SignInEvent e) => Changed?.Invoke(e);
}
