using Kelvo.Client.Text;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>Account operations: login, registration, activation, codes, profile, push id, logout, countries.</summary>
public sealed partial class KelvoConnector
{
    /// <summary>Silent login with MD5(username + device id + salt); a successful answer's token is kept.</summary>
    /// <param name="failed">Runs when no usable answer came (the connector has shown its notice).</param>
    public void Login(string username, string salt, int sourceId, string userAgent, Action<ZRResponse>? callback, Action? failed = null)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.Authen,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "Login",
            Body = new LoginRequest
            {
                Username = username,
                DeviceUniqueIdentifier = DeviceUniqueIdentifier,
                Password = LoginDigest(username, DeviceUniqueIdentifier, salt),
                Salt = salt,
                SourceID = sourceId,
                UserAgent = userAgent,
            },
            BeforeCallback = response =>
            {
                if (response.Response < 0)
                    return;
                // Success without an account gives no token to take: as good as undecodable.
                if (response.Accounts is null)
                    throw Unusable("The login answer carries no account");
                SetToken(response.Accounts.AccessToken);
            },
            Callback = callback,
            Failed = failed,
        });
    }

    /// <summary>Registers <paramref name="username"/> on this device; the service sends a one-time code.</summary>
    public void CreateAccount(string username, string phoneCode, string salt, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.CreateAccount,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "CreateAccount",
            Body = new CreateAccountRequest
            {
                Username = username,
                PhoneCode = phoneCode,
                DeviceUniqueIdentifier = DeviceUniqueIdentifier,
                DynPassword = RegistrationDigest(username, DeviceUniqueIdentifier, salt),
                DynSalt = salt,
            },
            Callback = callback,
        });
    }

    /// <summary>Proves the one-time code <paramref name="otp"/> (exactly as typed) from this device.</summary>
    public void ActiveAccount(string username, string salt, string otp, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.ActiveAccount,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "ActiveAccount",
            Body = new ActiveAccountRequest
            {
                Username = username,
                DynPassword = ActivationDigest(otp, DeviceUniqueIdentifier, salt),
                DynSalt = salt,
                DeviceUniqueIdentifier = DeviceUniqueIdentifier,
            },
            Callback = callback,
        });
    }

    public void SendOTP(string username, int dynType, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.SendDPWD,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "SendOTP",
            Body = new SendOtpRequest { Username = username, DeviceUniqueIdentifier = DeviceUniqueIdentifier, DynType = dynType },
            Callback = callback,
        });
    }

    /// <summary>Updates the caller's names; the service knows the caller by the bearer token.</summary>
    public void UpdateAccount(string nickname, string firstname, string lastname, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.UpdateAccountInfo,
            LogName = "UpdateAccount",
            Body = new UpdateAccountRequest { Nickname = nickname, Firstname = ReplaceName(firstname), Lastname = ReplaceName(lastname) },
            Callback = callback,
        });
    }

    public void UpdatePlayID(int accountId, string playerId, string token, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.UpdatePlayID,
            LogName = "UpdatePlayID",
            Body = new UpdatePlayIdRequest
            {
                AccountID = accountId,
                PlayID = playerId,
                AccessToken = token,
                DeviceUniqueIdentifier = DeviceUniqueIdentifier,
            },
            Callback = callback,
        });
    }

    /// <summary>Logs out; a successful answer forgets the stored user name and the token, after the callback.</summary>
    /// <param name="failed">Runs when no usable answer came.</param>
    public void LogOut(int accountId, Action<ZRResponse>? callback, Action? failed = null)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.LogOut,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "LogOut",
            Body = new LogOutRequest { AccountID = accountId, DeviceUniqueIdentifier = DeviceUniqueIdentifier },
            Callback = callback,
            Failed = failed,
            AfterCallback = (response, _) =>
            {
                if (response.Response < 0)
                    return;
                _settings.DeleteKey(USER_NAME_KEY);
                _settings.Save();
                AuthenToken = null;
            },
        });
    }

    public void GetAccountInfo(string username, int accountId, string nickname, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.GetAccountInfo,
            LogName = "GetAccountInfo",
            Body = new GetAccountInfoRequest { Username = username, Nickname = nickname, AccountID = accountId },
            Callback = callback,
        });
    }

    /// <summary>The country list; the raw answer is kept under "countrycode", and the indicator shows only until one is kept.</summary>
    public void GetCountry(Action<ZRListCountryReponse>? callback, bool quiet = false, Action? failed = null)
    {
        Run(new Operation<ZRListCountryReponse>
        {
            Url = _api.GetCountry,
            ShowsLoading = !quiet && string.IsNullOrEmpty(_settings.GetString(COUNTRY_KEY)),
            HidesLoading = !quiet,
            LogName = "GetCountry",
            Body = null,
            Failed = failed,
            BeforeDecode = body =>
            {
                _settings.SetString(COUNTRY_KEY, body);
                _settings.Save();
            },
            Callback = callback,
        });
    }

    /// <summary>MD5(username + device id + salt).</summary>
    internal static string LoginDigest(string username, string deviceId, string salt) => MD5(username + deviceId + salt);

    /// <summary>MD5(salt + "|" + MD5(username) + "|" + device id).</summary>
    internal static string RegistrationDigest(string username, string deviceId, string salt) =>
        MD5(salt + "|" + MD5(username) + "|" + deviceId);

    /// <summary>MD5(salt + "," + MD5(otp) + "," + device id).</summary>
    internal static string ActivationDigest(string otp, string deviceId, string salt) =>
        MD5(salt + "," + MD5(otp) + "," + deviceId);

    private static string MD5(string text) => Utils.MD5(text);

    private static string ReplaceName(string name) => Utils.ReplaceName(name);
}
