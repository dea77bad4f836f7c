/*
 * Registers phone numbers, issues and checks one-time codes, logs devices in and out, and lets a
 * caller read and change account details. A number passes through CreateAccount, which stores it
 * as pending and sends a code, then ActiveAccountAsync, which checks the digest of that code, then
 * Authen, which hands out the token. Codes go through the store before the SMS, so a refusal by
 * the limits stops the sending. Device ids and codes are given to the store as keyed hashes.
 * Refusals are thrown as RestFailure with a result code.
 */
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Hub;
using Kelvo.Services.Store;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Rest;

/// <summary>Registration, one-time codes, activation, login and the account's own settings.</summary>
internal sealed partial class RestService
{
    /// <summary>
    /// Counts the digits of the whole number, country code included. The looser 32 used when user
    /// names are read merely bounds the input before it is looked up.
    /// </summary>
    private const int MAX_USERNAME = 15;

    /// <summary>
    /// Handles a new number, a pending one asking again, and an active one asking from its own
    /// device. The response does not activate anything: IsActive is true just when the account was
    /// active before the call.
    /// </summary>
    private ZRResponse CreateAccount(RestCall call)
    {
        var request = call.Body.Bind<CreateAccountRequest>("username", "phoneCode", "deviceUniqueIdentifier", "dynPassword", "dynSalt");
        var username = RestText.Required(request.Username, "username", 32);
        // The user name starts with the bare country code, so "+44" must become "44" before
        // IsPhoneNumber can compare the two as a prefix.
        var phoneCode = RestText.Required(request.PhoneCode, "phoneCode", 8).TrimStart('+');
        var device = RestText.Required(request.DeviceUniqueIdentifier, "deviceUniqueIdentifier", RestText.MAX_DEVICE_ID);
        CheckSalt(request.DynSalt);
        // The digest covers the user name and device id as they were read here, so changing either
        // text before this point would make matching requests fail.
        if (!Digests.Matches(Digests.Registration(username, device, _options.Salt), request.DynPassword))
            throw new RestFailure(ResultCodes.DIGEST_MISMATCH, "registration digest does not match");
        // With phoneCode "44", "4412345678" has eight digits after the code and passes if 44 is
        // listed; "44123" has three and fails. A user name written with a leading plus or zero
        // fails too.
        if (!IsPhoneNumber(username, phoneCode))
            throw new RestFailure(ResultCodes.INVALID_PHONE, "not a phone number of a listed country");

        var account = _store.FindAccount(username);
        if (account is not null)
        {
            if (account.Status == AccountStatus.Locked)
                throw new RestFailure(ResultCodes.ACCOUNT_LOCKED, "account locked");
            // A pending number held by another device is not caught here: RegisterPending reports
            // it as HeldByOtherDevice and CheckCodeIssue turns that into the same OTHER_DEVICE
            // answer.
            if (account.Status == AccountStatus.Active && !IsBoundDevice(account, device))
                throw new RestFailure(ResultCodes.OTHER_DEVICE, "number registered on another device");
        }
        // The plain code lives in this call alone: the store is given its verifier, the SMS its
        // text, and the log line below leaves it out.
        var code = Digests.NewCode();
        if (account is null || account.Status == AccountStatus.Pending)
        {
            // One store call covers both the unknown and the pending number. CheckCodeIssue throws
            // unless the result is Sent, so neither the row nor the SMS below is reached after a
            // refusal.
            CheckCodeIssue(_store.RegisterPending(username, phoneCode, DeviceHash(device), AddressHash(call.Address), CodeVerifier(code, device), CodeLimits(),
                out var registered));
            // The null-forgiving mark relies on a row being there whenever CheckCodeIssue returns.
            // If another CodeIssue value is ever let through, it must deliver a row as well.
            account = registered!;
            _sms.Send(account.Username, CodeText(code), code);
        }
        else
        {
            // Reached by an active account on its bound device. It gets a fresh code under the
            // same limits, and its status is left as it is.
            SendNewCode(account, device, call.Address, code);
        }
        Log.Info($"Account {username} registered; code sent");
        return new ZRResponse
        {
            Response = ResultCodes.OK,
            AccountID = account.Id,
            IsSMSActive = _sms.IsSms,
            IsActive = account.Status == AccountStatus.Active,
        };
    }

    /// <summary>
    /// The device sends a digest made from the code, not the code itself. Its keyed hash must equal
    /// what CodeVerifier produced when the code was issued, so the two have to change together,
    /// along with the StoreKey.ACTIVATION purpose they share.
    /// </summary>
    private async ValueTask<object> ActiveAccountAsync(RestCall call)
    {
        var request = call.Body.Bind<ActiveAccountRequest>("username", "dynPassword", "dynSalt", "deviceUniqueIdentifier");
        var username = RestText.Required(request.Username, "username", 32);
        var device = RestText.Required(request.DeviceUniqueIdentifier, "deviceUniqueIdentifier", RestText.MAX_DEVICE_ID);
        var digest = RestText.Required(request.DynPassword, "dynPassword", 64);
        CheckSalt(request.DynSalt);
        var account = FindPerson(username);
        if (account.Status == AccountStatus.Locked)
            throw new RestFailure(ResultCodes.ACCOUNT_LOCKED, "account locked");

        // Digests travel as lower-case hex; the verifier is made of the text as it is stored.
        var check = _store.CheckCode(account.Id, DeviceHash(device), _store.Key.Mac(StoreKey.ACTIVATION, digest.ToLowerInvariant()),
            _options.MaxWrongCodeTries, out var firstActivation);
        // Accepted is the one outcome that goes on. Another device and a spent code have result
        // codes of their own, so the client can tell them from a mistyped code.
        switch (check)
        {
            case CodeCheck.Accepted:
                break;
            case CodeCheck.OtherDevice:
                throw new RestFailure(ResultCodes.OTHER_DEVICE, "the code was issued to another device");
            case CodeCheck.Spent:
                throw new RestFailure(ResultCodes.CODE_SPENT, "code spent");
            // The remaining outcomes share WRONG_CODE and differ in the message, which carries the
            // enum name in lower case. Renaming a CodeCheck value therefore changes that text.
            default:
                throw new RestFailure(ResultCodes.WRONG_CODE, "code " + check.ToString().ToLowerInvariant());
        }

        Log.Info($"Account {username} activated");
        // An active account can ask for another code and send its digest here, so the welcome
        // notice hangs on the store's flag and not on the code being accepted.
        if (firstActivation)
            await _notices.PostAsync(account.Id, NoticeBoard.WELCOME_TEXT);
        return new ZRResponse { Response = ResultCodes.OK, AccountID = account.Id, IsActive = true };
    }

    /// <summary>
    /// Sends another code to an account that exists already, pending or active. Unlike
    /// CreateAccount it creates no row, so an unknown number is refused by FindPerson.
    /// </summary>
    private ZRResponse SendCode(RestCall call)
    {
        var request = call.Body.Bind<SendOtpRequest>("username", "deviceUniqueIdentifier", "dynType");
        var username = RestText.Required(request.Username, "username", 32);
        var device = RestText.Required(request.DeviceUniqueIdentifier, "deviceUniqueIdentifier", RestText.MAX_DEVICE_ID);
        // Both accepted types take the same path below: the type changes neither the text sent nor
        // the verifier stored.
        if (request.DynType is not ((int)OTP_Status.ActiveAccount or (int)OTP_Status.ResetPass))
            throw new RestFailure(ResultCodes.BAD_REQUEST, "unknown dynType");
        var account = FindPerson(username);
        if (account.Status == AccountStatus.Locked)
            throw new RestFailure(ResultCodes.ACCOUNT_LOCKED, "account locked");
        // Only the device the number is registered on may ask for codes: anyone else could flood the phone.
        if (!IsBoundDevice(account, device))
            throw new RestFailure(ResultCodes.OTHER_DEVICE, "number registered on another device");
        SendNewCode(account, device, call.Address, Digests.NewCode());
        return new ZRResponse { Response = ResultCodes.OK, AccountID = account.Id, IsSMSActive = _sms.IsSms, IsActive = account.Status == AccountStatus.Active };
    }

    /// <summary>
    /// Trades the login digest for a new token. Status and device are checked before the token is
    /// replaced, so a refused login leaves the current token and its connections alone.
    /// </summary>
    private ZRResponse Authen(RestCall call)
    {
        var request = call.Body.Bind<LoginRequest>("username", "deviceUniqueIdentifier", "password", "salt");
        var username = RestText.Required(request.Username, "username", 32);
        var device = RestText.Required(request.DeviceUniqueIdentifier, "deviceUniqueIdentifier", RestText.MAX_DEVICE_ID);
        RestText.Bounded(request.UserAgent, "userAgent", 256);
        CheckSalt(request.Salt);
        if (!Digests.Matches(Digests.Login(username, device, _options.Salt), request.Password))
            throw new RestFailure(ResultCodes.DIGEST_MISMATCH, "login digest does not match");
        var account = _store.FindAccount(username) ?? throw new RestFailure(ResultCodes.UNKNOWN_ACCOUNT, "no such account");
        // There is no default: a status not listed here, Active among them, goes on to the device
        // check.
        switch (account.Status)
        {
            case AccountStatus.Locked:
                throw new RestFailure(ResultCodes.ACCOUNT_LOCKED, "account locked");
            case AccountStatus.Pending:
                throw new RestFailure(ResultCodes.NOT_ACTIVATED, "account not activated");
        }
        if (!IsBoundDevice(account, device))
            throw new RestFailure(ResultCodes.DEVICE_IN_USE, "account bound to another device");

        // The plain token goes into the response; the store and the hub are given its hash.
        var token = Digests.NewToken();
        var tokenHash = Digests.TokenHash(token);
        // The token is replaced before the sessions are ended, so a client cut off by the next
        // step cannot come back with the earlier token. The new hash is passed as the one to keep.
        _store.ReplaceToken(account.Id, tokenHash, _options.TokenLifetime);
        // The earlier token is dead now; so are the hub connections opened with it.
        _hub.EndSessions(account.Id, keepTokenHash: tokenHash);
        Log.Info($"Account {username} logged in");
        // The account is read again so that the answer shows the row as it stands after the token
        // change; the row read earlier serves if it is gone.
        return new ZRResponse
        {
            Response = ResultCodes.OK,
            AccountID = account.Id,
            IsActive = true,
            Accounts = PublicAccount(_store.FindAccount(account.Id) ?? account, token),
        };
    }

    private ZRResponse UpdatePlayId(RestCall call)
    {
        var request = call.Body.Bind<UpdatePlayIdRequest>("accountID", "playID");
        CheckSelf(call, request.AccountID, request.AccessToken);
        // The row written is that of the authenticated caller; the id in the body serves the check
        // above and does not pick the target.
        _store.SetPlayId(call.Caller.Id, RestText.Bounded(request.PlayID, "playID", RestText.MAX_PLAY_ID));
        return Ok(accountId: call.Caller.Id);
    }

    private ZRResponse LogOut(RestCall call)
    {
        var request = call.Body.Bind<LogOutRequest>("accountID");
        CheckSelf(call, request.AccountID);
        // Tokens are revoked before the hub disconnects, so a client that reconnects at once finds
        // its token already refused.
        _store.RevokeTokens(call.Caller.Id);
        _hub.Disconnect(call.Caller.Id);
        Log.Info($"Account {call.Caller.Username} logged out");
        return Ok(accountId: call.Caller.Id);
    }

    /// <summary>The caller's own account, or that of somebody he shares a conversation with or has as a contact.</summary>
    private ZRResponse GetAccountInfo(RestCall call)
    {
        var request = call.Body.Bind<GetAccountInfoRequest>();
        // A positive id wins and the user name is then ignored; without one the user name decides;
        // with neither, the caller asks about itself. An id of zero or below counts as not given.
        var account = request.AccountID > 0 ? _store.FindAccount(request.AccountID)
            : !string.IsNullOrEmpty(request.Username) ? _store.FindAccount(RestText.Bounded(request.Username, "username", 32))
            : call.Caller;
        if (account is null || account.Status != AccountStatus.Active)
            throw new RestFailure(ResultCodes.NOT_REGISTERED, "no such account");
        // Uses the result code of an unknown account, so the code does not tell a stranger whether
        // the account exists.
        if (!MayReach(call.Caller, account))
            throw new RestFailure(ResultCodes.NOT_REGISTERED, "not an account the caller knows");
        return new ZRResponse { Response = ResultCodes.OK, AccountID = account.Id, IsActive = true, Accounts = PublicAccount(account) };
    }

    private ZRResponse UpdateAccountInfo(RestCall call)
    {
        var request = call.Body.Bind<UpdateAccountRequest>("firstname");
        var nickname = RestText.Name(request.Nickname, "nickname");
        var firstname = RestText.Name(request.Firstname, "firstname");
        var lastname = RestText.Name(request.Lastname, "lastname");
        // Tested on the result of RestText.Name, not on the raw field, and before the store is
        // touched, so a refusal leaves all three names unchanged.
        if (firstname.Length == 0)
            throw new RestFailure(ResultCodes.FIRST_NAME_REQUIRED, "first name missing");
        _store.UpdateNames(call.Caller.Id, nickname, firstname, lastname);
        var account = _store.FindAccount(call.Caller.Id) ?? call.Caller;
        return new ZRResponse { Response = ResultCodes.OK, AccountID = account.Id, IsActive = true, Accounts = PublicAccount(account) };
    }

    /// <summary>
    /// The comparison is exact, case included. Digests are computed with the configured salt, so
    /// running this first gives a client with another salt SALT_REFUSED and not a puzzling digest
    /// mismatch.
    /// </summary>
    private void CheckSalt(string? salt)
    {
        if (!string.Equals(salt, _options.Salt, StringComparison.Ordinal))
            throw new RestFailure(ResultCodes.SALT_REFUSED, "salt not accepted");
    }

    /// <summary>A person's account by phone number; the customer-care desk does not take codes.</summary>
    private AccountRow FindPerson(string username)
    {
        var account = _store.FindAccount(username);
        // An account of another kind gets the same answer as an unknown number.
        if (account is null || account.Kind != AccountKind.User)
            throw new RestFailure(ResultCodes.UNKNOWN_ACCOUNT, "no such account");
        return account;
    }

    /// <summary>
    /// The code is recorded before it is sent. The other way round, a request over the limits would
    /// already have cost an SMS, and the phone could show a code the store does not know.
    /// </summary>
    private void SendNewCode(AccountRow account, string device, string address, string code)
    {
        CheckCodeIssue(_store.IssueCode(account.Id, DeviceHash(device), AddressHash(address), CodeVerifier(code, device), CodeLimits()));
        _sms.Send(account.Username, CodeText(code), code);
    }

    private static string CodeText(string code) => $"Your Kelvo code is {code}";

    /// <summary>
    /// Passed by position: lifetime, then the hourly limits per number, device and address, then
    /// the service-wide limit per minute. Keep this order in step with the CodeLimits constructor.
    /// </summary>
    private CodeLimits CodeLimits() =>
        new(_options.CodeLifetime, _options.MaxCodesPerHour, _options.MaxCodesPerDevicePerHour, _options.MaxCodesPerAddressPerHour, _options.MaxCodesPerMinute);

    /// <summary>
    /// Returns for Sent and throws for the rest, so callers may treat the lines after it as the
    /// success path. A CodeIssue value added later would be reported as the service-wide limit
    /// until it gets its own case.
    /// </summary>
    private static void CheckCodeIssue(CodeIssue issue)
    {
        switch (issue)
        {
            case CodeIssue.Sent:
                return;
            case CodeIssue.HeldByOtherDevice:
                throw new RestFailure(ResultCodes.OTHER_DEVICE, "registration pending on another device");
            default:
                throw new RestFailure(ResultCodes.TOO_MANY_CODES, issue switch
                {
                    CodeIssue.NumberLimit => "too many codes for this number this hour",
                    CodeIssue.DeviceLimit => "too many codes for this device this hour",
                    CodeIssue.AddressLimit => "too many codes for this address this hour",
                    _ => "too many codes sent by the service this minute",
                });
        }
    }

    /// <summary>The stored form of a device id: its hash under the store key.</summary>
    private string DeviceHash(string device) => _store.Key.Mac(StoreKey.DEVICE, device);

    /// <summary>What a code is stored as: the keyed hash of the activation digest the device will send for it.</summary>
    private string CodeVerifier(string code, string device) =>
        _store.Key.Mac(StoreKey.ACTIVATION, Digests.ActivationFromCodeMd5(Digests.Md5(code), device, _options.Salt));

    /// <summary>
    /// Must use the same key purpose as DeviceHash, which made the stored value; with another one
    /// no device would match its account.
    /// </summary>
    private bool IsBoundDevice(AccountRow account, string device) => _store.Key.Matches(StoreKey.DEVICE, device, account.DeviceMac);

    /// <summary>International number as digits: a listed country's code, then at least four more digits, fifteen at most.</summary>
    private bool IsPhoneNumber(string username, string phoneCode) =>
        RestText.IsDigits(username) && RestText.IsDigits(phoneCode) && username[0] != '0'
        && username.Length <= MAX_USERNAME && username.StartsWith(phoneCode, StringComparison.Ordinal)
        && username.Length - phoneCode.Length >= 4 && _phoneCodes.Contains(phoneCode);
}
