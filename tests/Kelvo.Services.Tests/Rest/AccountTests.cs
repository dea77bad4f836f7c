/*
 * Exercises the account endpoints over REST, from registration to logout. Creating an account
 * sends a code by SMS, which the tests fetch with LastCode; activation spends that code, and only
 * then does a login return the access token that later calls carry. Results are compared as codes,
 * with 0 for success. Lifetimes and hourly or per-minute limits are crossed by advancing
 * services.Clock, and options lower a limit where a test wants to reach it, or raise one that
 * would get in its way.
 */
using System.Globalization;
using System.Text;
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Sms;
using Kelvo.Services.Store;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Tests.Rest;

/// <summary>
/// Holds the tests once for all engines; the sealed classes at the end pick the engine they run
/// against.
/// </summary>
public abstract class AccountTests(TestEngine engine) : EngineTests(engine)
{
    [Fact]
    public async Task Registration_activation_and_login_with_the_three_digests()
    {
        // Capturing starts before the services, so the later search for the token covers what they
        // log from their start on.
        using var log = LogCapture.Start();
        await using var services = await StartAsync();
        const string USER = "84901234567";
        const string DEVICE = "device-A";

        // The digest is built from the number and the device, so the same values must be sent next
        // to it. Salt 7 is accepted here, while the failure cases show other salts being refused.
        var created = await services.PostAsync<ZRResponse>(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = USER, PhoneCode = "84", DeviceUniqueIdentifier = DEVICE,
            DynPassword = ServicesFixture.RegistrationDigest(USER, DEVICE), DynSalt = "7",
        });
        Assert.Equal(0, created.Response);
        Assert.True(created.IsSMSActive);
        var code = services.LastCode(USER);
        // The anchors make this exactly six digits, leading zeros included, so the code has to be
        // handled as text and not as a number.
        Assert.Matches("^[0-9]{6}$", code);
        Assert.True(log.Contains($"SMS to +{USER}: Your Kelvo code is {code}"));

        // The digest is right and only the activation is missing, so this shows that the account
        // exists but cannot be used yet.
        Assert.Equal(ResultCodes.NOT_ACTIVATED, ServicesFixture.Code(await services.LoginAsync(USER, DEVICE)));
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync(USER, code, DEVICE)));
        // A code works once.
        Assert.Equal(ResultCodes.WRONG_CODE, ServicesFixture.Code(await services.ActivateAsync(USER, code, DEVICE)));

        // Sent in full instead of through LoginAsync, because the typed answer is needed for the
        // account and its token.
        var login = await services.PostAsync<ZRResponse>(RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = USER, DeviceUniqueIdentifier = DEVICE, Password = ServicesFixture.LoginDigest(USER, DEVICE), Salt = "7", SourceID = 3, UserAgent = "",
        });
        Assert.Equal(0, login.Response);
        var account = login.Accounts!;
        Assert.Equal(USER, account.Username);
        Assert.Equal(created.AccountID, account.AccountID);
        // Registration asks for no name, so it is empty until the profile is updated.
        Assert.Equal("", account.Firstname);
        Assert.Equal(43, account.AccessToken!.Length);
        Assert.NotNull(account.ActivatedTime);

        // The token works, and is neither logged nor stored in the clear.
        var groups = await services.PostAsync(RestEndpoints.GET_GROUPS, new GetGroupsRequest { AccountID = account.AccountID }, account.AccessToken);
        Assert.Equal(0, groups.GetProperty("ListGroups").GetArrayLength());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(account.AccessToken, StringComparison.Ordinal));
        // The host is shut down before its files are read, so that they are complete and no longer
        // in use.
        await services.Host.DisposeAsync();
        // The pattern also takes in files SQLite keeps beside the database, such as a write-ahead
        // log. Latin1 turns each byte into one character, so a token stored as plain text would be
        // found even among binary data.
        foreach (var file in Directory.GetFiles(services.Directory, "kelvo.db*"))
            Assert.DoesNotContain(account.AccessToken, Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file)));
    }

    /// <summary>
    /// Each name selects one arm of the switch in the test below, so a new case needs an entry in
    /// both places. A name without an arm throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, long> FailureCases => new()
    {
        { "login unknown account", ResultCodes.UNKNOWN_ACCOUNT },
        { "login wrong salt", ResultCodes.SALT_REFUSED },
        { "login wrong digest", ResultCodes.DIGEST_MISMATCH },
        { "login from another device", ResultCodes.DEVICE_IN_USE },
        { "login locked account", ResultCodes.ACCOUNT_LOCKED },
        { "register letters", ResultCodes.INVALID_PHONE },
        { "register unlisted country", ResultCodes.INVALID_PHONE },
        { "register number of another country", ResultCodes.INVALID_PHONE },
        { "register too short", ResultCodes.INVALID_PHONE },
        { "register wrong digest", ResultCodes.DIGEST_MISMATCH },
        { "register wrong salt", ResultCodes.SALT_REFUSED },
        { "register on another device", ResultCodes.OTHER_DEVICE },
        { "activate wrong code", ResultCodes.WRONG_CODE },
        { "activate unknown account", ResultCodes.UNKNOWN_ACCOUNT },
        { "activate from another device", ResultCodes.OTHER_DEVICE },
        { "code for unknown account", ResultCodes.UNKNOWN_ACCOUNT },
        { "code for another device", ResultCodes.OTHER_DEVICE },
        { "code of unknown kind", ResultCodes.BAD_REQUEST },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public async Task Account_requests_fail_with_their_codes(string scenario, long expected)
    {
        await using var services = await StartAsync();
        // Two accounts serve all cases: an active one bound to dev-A, and a pending one bound to
        // dev-P whose code has not been used.
        var user = await services.RegisterAsync("84901000001", device: "dev-A");
        var pending = "85512345678";
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync(pending, "855", "dev-P")));

        // Each arm departs from a working request in the one point its name states. For instance,
        // 66123456789 has enough digits but does not begin with the 84 sent as its country code,
        // so it is answered with INVALID_PHONE.
        var answer = scenario switch
        {
            "login unknown account" => await services.LoginAsync("84909999999", "dev-A"),
            "login wrong salt" => await services.LoginAsync(user.Username, "dev-A", salt: "3"),
            "login wrong digest" => await services.LoginAsync(user.Username, "dev-A", digest: ServicesFixture.Md5("guess")),
            "login from another device" => await services.LoginAsync(user.Username, "dev-B"),
            "login locked account" => await Lock(),
            "register letters" => await services.CreateAccountAsync("84abc123456", "84", "dev-X"),
            "register unlisted country" => await services.CreateAccountAsync("999123456789", "999", "dev-X"),
            "register number of another country" => await services.CreateAccountAsync("66123456789", "84", "dev-X"),
            "register too short" => await services.CreateAccountAsync("84123", "84", "dev-X"),
            "register wrong digest" => await services.PostAsync(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
            { Username = "84902000000", PhoneCode = "84", DeviceUniqueIdentifier = "dev-X", DynPassword = ServicesFixture.Md5("x"), DynSalt = "7" }),
            "register wrong salt" => await services.PostAsync(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
            {
                Username = "84902000000", PhoneCode = "84", DeviceUniqueIdentifier = "dev-X",
                DynPassword = ServicesFixture.RegistrationDigest("84902000000", "dev-X", "1"), DynSalt = "1",
            }),
            "register on another device" => await services.CreateAccountAsync(user.Username, "84", "dev-B"),
            "activate wrong code" => await services.ActivateAsync(pending, WrongCode(services.LastCode(pending)), "dev-P"),
            "activate unknown account" => await services.ActivateAsync("84909999999", "123456", "dev-P"),
            "activate from another device" => await services.ActivateAsync(pending, services.LastCode(pending), "dev-Q"),
            "code for unknown account" => await services.PostAsync(RestEndpoints.SEND_DPWD,
                new SendOtpRequest { Username = "84909999999", DeviceUniqueIdentifier = "dev-A", DynType = 4 }),
            "code for another device" => await services.PostAsync(RestEndpoints.SEND_DPWD,
                new SendOtpRequest { Username = user.Username, DeviceUniqueIdentifier = "dev-B", DynType = 4 }),
            "code of unknown kind" => await services.PostAsync(RestEndpoints.SEND_DPWD,
                new SendOtpRequest { Username = user.Username, DeviceUniqueIdentifier = "dev-A", DynType = 9 }),
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        };
        Assert.Equal(expected, ServicesFixture.Code(answer));

        // Locks the account behind the service's back and then logs in with the right device and
        // digest, so nothing but the lock can cause the refusal.
        async Task<System.Text.Json.JsonElement> Lock()
        {
            services.Host.Store.SetStatus(user.Id, AccountStatus.Locked);
            return await services.LoginAsync(user.Username, "dev-A");
        }
    }

    [Fact]
    public async Task A_code_survives_five_wrong_tries_and_expires()
    {
        await using var services = await StartAsync();
        const string USER = "84903000000";
        await services.CreateAccountAsync(USER, "84", "dev");
        var code = services.LastCode(USER);
        // Four wrong tries are answered alike and do not use the code up; the count matters
        // because the next try gets a different answer.
        for (var i = 0; i < 4; i++)
            Assert.Equal(ResultCodes.WRONG_CODE, ServicesFixture.Code(await services.ActivateAsync(USER, WrongCode(code), "dev")));
        // The fifth wrong try spends the code and says so, and so does every try after it.
        Assert.Equal(ResultCodes.CODE_SPENT, ServicesFixture.Code(await services.ActivateAsync(USER, WrongCode(code), "dev")));
        // This is the right code, from the right device and in time. It is refused because the
        // wrong tries have already spent it.
        Assert.Equal(ResultCodes.CODE_SPENT, ServicesFixture.Code(await services.ActivateAsync(USER, code, "dev")));

        // A new code replaces it, and lives five minutes.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD,
            new SendOtpRequest { Username = USER, DeviceUniqueIdentifier = "dev", DynType = 4 })));
        var second = services.LastCode(USER);
        // One second past the lifetime. An expired code is answered with WRONG_CODE, unlike a
        // spent one, which gets CODE_SPENT.
        services.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Assert.Equal(ResultCodes.WRONG_CODE, ServicesFixture.Code(await services.ActivateAsync(USER, second, "dev")));

        await services.PostAsync(RestEndpoints.SEND_DPWD, new SendOtpRequest { Username = USER, DeviceUniqueIdentifier = "dev", DynType = 4 });
        // Four minutes are inside the lifetime of five. LastCode is read after the new request, so
        // it returns the replacement and not the expired code.
        services.Clock.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync(USER, services.LastCode(USER), "dev")));
    }

    [Fact]
    public async Task Codes_per_number_are_limited_per_hour()
    {
        await using var services = await StartAsync(o => o.MaxCodesPerHour = 2);
        const string USER = "84904000000";
        // One request object is reused, so number, device and kind stay the same and only the
        // count of codes changes.
        var request = new SendOtpRequest { Username = USER, DeviceUniqueIdentifier = "dev", DynType = 4 };
        // The code sent by registering counts towards the limit, so this and one further request
        // use up both.
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync(USER, "84", "dev")));
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD, request)));
        Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD, request)));
        // Registering again would send a code as well, so it meets the same limit and offers no
        // way around it.
        Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(await services.CreateAccountAsync(USER, "84", "dev")));
        // One minute more than the hour, so the earlier codes no longer count.
        services.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD, request)));
    }

    [Fact]
    public async Task A_pending_registration_belongs_to_its_device_until_its_code_expires()
    {
        // Thirty refusals of one number from one address: beyond the refusal budgets, which are not what this is about.
        await using var services = await StartAsync(o => (o.MaxAccountRefusalsPerNumberPerHour, o.MaxAccountRefusalsPerAddressPerHour) = (100, 100));
        const string USER = "84904100000";
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync(USER, "84", "owner-device")));
        // Kept so that the other devices can be tried with the correct code; their refusal then
        // depends on the device alone.
        var code = services.LastCode(USER);

        // Another device can neither take the number over nor spend its codes.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(ResultCodes.OTHER_DEVICE, ServicesFixture.Code(await services.CreateAccountAsync(USER, "84", "thief-" + i)));
            Assert.Equal(ResultCodes.OTHER_DEVICE, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD,
                new SendOtpRequest { Username = USER, DeviceUniqueIdentifier = "thief-" + i, DynType = 4 })));
            // The device is judged before the code: even the right code gets OTHER_DEVICE, and the
            // ten tries do not spend it for its owner.
            Assert.Equal(ResultCodes.OTHER_DEVICE, ServicesFixture.Code(await services.ActivateAsync(USER, code, "thief-" + i)));
        }
        // Only the registration's own message is in the outbox, so none of the twenty requests
        // from other devices sent an SMS to the number.
        Assert.Single(DevelopmentSmsGateway.ReadOutbox(services.Host.SmsOutboxPath), e => e.To == USER);
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD,
            new SendOtpRequest { Username = USER, DeviceUniqueIdentifier = "owner-device", DynType = 4 })));
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync(USER, services.LastCode(USER), "owner-device")));

        // Once the code has expired unused, the number is free for whoever proves it next.
        const string ABANDONED = "84904100001";
        await services.CreateAccountAsync(ABANDONED, "84", "first-device");
        var stale = services.LastCode(ABANDONED);
        // One second past the code's lifetime, the point at which the unused registration stops
        // holding the number.
        services.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync(ABANDONED, "84", "second-device")));
        // The number now belongs to the second device, so the first is refused for its device
        // before its old code matters.
        Assert.Equal(ResultCodes.OTHER_DEVICE, ServicesFixture.Code(await services.ActivateAsync(ABANDONED, stale, "first-device")));
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync(ABANDONED, services.LastCode(ABANDONED), "second-device")));
    }

    [Fact]
    public async Task Codes_are_limited_per_device_per_hour()
    {
        // The limit is counted over different numbers: two registrations from one device use it
        // up, and the third fails although its number has never been sent a code.
        await using var services = await StartAsync(o => o.MaxCodesPerDevicePerHour = 2);
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync("84904200001", "84", "one-device")));
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync("84904200002", "84", "one-device")));
        Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(await services.CreateAccountAsync("84904200003", "84", "one-device")));
        Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD,
            new SendOtpRequest { Username = "84904200001", DeviceUniqueIdentifier = "one-device", DynType = 4 })));
        // The refused registration left nothing behind.
        Assert.Null(services.Host.Store.FindAccount("84904200003"));
        // The same number works from another device, which shows that the refusal was charged to
        // the device and not to the number.
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync("84904200003", "84", "other-device")));
        services.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync("84904200004", "84", "one-device")));
    }

    [Fact]
    public async Task A_burst_of_registrations_is_held_to_the_codes_the_service_sends_per_minute()
    {
        // This limit spans the whole service, so it has to hold across callers that have nothing
        // in common.
        await using var services = await StartAsync(o => o.MaxCodesPerMinute = 10);
        // Each registration has its own number and device, such as 84904300007 with burst-7, so no
        // limit per number or per device comes into play. They run at once, so the count must hold
        // under parallel requests too.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            services.CreateAccountAsync("849043" + i.ToString("D5", CultureInfo.InvariantCulture), "84", "burst-" + i)));
        Assert.Equal(10, answers.Count(a => ServicesFixture.Code(a) == 0));
        Assert.All(answers.Where(a => ServicesFixture.Code(a) != 0), a => Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(a)));
        // Ten messages for ten accepted answers: the thirty refused requests sent nothing.
        Assert.Equal(10, DevelopmentSmsGateway.ReadOutbox(services.Host.SmsOutboxPath).Count);
        // A second more than the minute, after which there is room for codes again.
        services.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync("84904399999", "84", "burst-late")));
    }

    [Fact]
    public async Task A_new_login_or_a_logout_ends_the_previous_session()
    {
        await using var services = await StartAsync();
        var user = await services.RegisterAsync("84905000000");
        var request = new GetGroupsRequest { AccountID = user.Id };

        // The same account and device log in a second time. This gives a new token, and the first
        // one must stop working although its lifetime has not passed.
        var second = (await services.PostAsync<ZRResponse>(RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = user.Username, DeviceUniqueIdentifier = user.Device, Password = ServicesFixture.LoginDigest(user.Username, user.Device), Salt = "7",
        })).Accounts!.AccessToken!;
        Assert.NotEqual(user.Token, second);
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, request, user.Token)));

        // The token is valid but the account id is another one, so the logout is refused. The next
        // call succeeds with the same token, so the refused logout did not end the session.
        Assert.Equal(ResultCodes.SESSION_EXPIRED,
            ServicesFixture.Code(await services.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = user.Id + 1 }, second)));
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.LOG_OUT, new LogOutRequest { AccountID = user.Id }, second)));
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, request, second)));
        // The store finds accounts by the hash of a token. After the logout the hash must lead
        // nowhere, so the session is gone from the store as well.
        Assert.Null(services.Host.Store.FindAccountByTokenHash(Digests.TokenHash(second)));
    }

    [Fact]
    public async Task Tokens_expire_and_the_same_device_can_register_again()
    {
        await using var services = await StartAsync(o => o.TokenLifetime = TimeSpan.FromHours(1));
        var user = await services.RegisterAsync("84906000000", firstname: "Lan");
        // Two hours against a lifetime of one, without any logout or new login in between.
        services.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(ResultCodes.SESSION_EXPIRED,
            ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, new GetGroupsRequest(), user.Token)));

        // After a logout the start screen registers again: same device, a new code, the account kept.
        var again = await services.CreateAccountAsync(user.Username, "84", user.Device);
        Assert.Equal(0, ServicesFixture.Code(again));
        // The answer names the existing account, so registering again renews the activation and
        // creates no second account for the number.
        Assert.Equal(user.Id, again.GetProperty("AccountID").GetInt32());
        Assert.Equal(0, ServicesFixture.Code(await services.ActivateAsync(user.Username, services.LastCode(user.Username), user.Device)));
        var login = await services.PostAsync<ZRResponse>(RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = user.Username, DeviceUniqueIdentifier = user.Device, Password = ServicesFixture.LoginDigest(user.Username, user.Device), Salt = "7",
        });
        // The name set before the token expired is still there after the new code and login.
        Assert.Equal("Lan", login.Accounts!.Firstname);
    }

    [Fact]
    public async Task Profile_names_are_cleaned_and_a_first_name_is_required()
    {
        await using var services = await StartAsync();
        var user = await services.RegisterAsync("84907000000");
        // A first name of nothing but spaces counts as missing, although a last name is given.
        Assert.Equal(ResultCodes.FIRST_NAME_REQUIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_ACCOUNT_INFO,
            new UpdateAccountRequest { Nickname = "", Firstname = "   ", Lastname = "Tran" }, user.Token)));
        var updated = await services.PostAsync<ZRResponse>(RestEndpoints.UPDATE_ACCOUNT_INFO,
            new UpdateAccountRequest { Nickname = "", Firstname = " Minh   Anh ", Lastname = "Tran" }, user.Token);
        // The ends are trimmed and the three inner spaces shrink to one, so the stored name
        // differs from the text sent.
        Assert.Equal("Minh Anh", updated.Accounts!.Firstname);
        // The answer to a profile change carries the account but leaves its token out.
        Assert.Null(updated.Accounts.AccessToken);

        // Read back in a separate request, so the cleaned name is known to be stored and not just
        // echoed.
        var info = await services.PostAsync<ZRResponse>(RestEndpoints.GET_ACCOUNT_INFO,
            new GetAccountInfoRequest { AccountID = user.Id }, user.Token);
        Assert.Equal("Minh Anh", info.Accounts!.Firstname);
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_PLAY_ID,
            new UpdatePlayIdRequest { AccountID = user.Id, PlayID = "push-1", AccessToken = user.Token, DeviceUniqueIdentifier = user.Device }, user.Token)));
        Assert.Equal("push-1", services.Host.Store.FindAccount(user.Id)!.PlayId);
        // The bearer token is valid, but the AccessToken in the body is a different one. The two
        // must agree, so the change is refused as an expired session.
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_PLAY_ID,
            new UpdatePlayIdRequest { AccountID = user.Id, PlayID = "push-2", AccessToken = "someone-else", DeviceUniqueIdentifier = user.Device }, user.Token)));
    }

    [Fact]
    public async Task The_country_list_needs_no_login()
    {
        await using var services = await StartAsync();
        // Called with neither a body nor a token, because a client needs the list before it can
        // register.
        var countries = await services.PostAsync<ZRListCountryReponse>(RestEndpoints.GET_COUNTRY, null);
        // The codes carry a plus sign here, while a registration sends the bare digits, as in 84.
        Assert.Contains(countries.ListCountry!, c => c is { CountryName: "Vietnam", PhoneCode: "+84" });
        Assert.Contains(countries.ListCountry!, c => c is { CountryName: "Cambodia", PhoneCode: "+855" });
        // A lower bound, so that adding a country does not break the test.
        Assert.True(countries.ListCountry!.Count >= 6);
    }

    /// <summary>
    /// Gives a well-formed code that is sure to differ from the real one: 000000, or 000001 in the
    /// case where the real code is 000000. A fixed wrong code could be right by chance.
    /// </summary>
    private static string WrongCode(string code) => code == "000000" ? "000001" : "000000";
}

/// <summary>
/// Fixes the engine and gives xUnit a class it can create; the tests themselves are all inherited.
/// </summary>
public sealed class AccountTestsOnSqlite() : AccountTests(TestEngine.Sqlite);

public sealed class AccountTestsOnPostgres() : AccountTests(TestEngine.Postgres);
