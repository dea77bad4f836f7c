using System.Globalization;
using System.Text.Json;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Tests.Rest;

/// <summary>
/// What one account or one source address may ask of the services, as an attacker tries it:
/// listing who is registered through the address book or the log-in's refusals, and spending the
/// service's codes so that other people's requests fail. The budgets live in the store, so they
/// are the same on both engines and hold across a restart.
/// </summary>
public abstract class BudgetTests(TestEngine engine) : EngineTests(engine)
{
    private const string PROXY = "127.0.0.1";

    [Fact]
    public async Task The_address_book_lookup_stops_at_the_account_s_daily_budget_of_new_numbers_and_it_survives_a_restart()
    {
        await using var services = await StartAsync(o => o.MaxLookupsPerAccountPerDay = 50);
        var a = await services.RegisterAsync("84951000001");
        var friend = await services.RegisterAsync("84951000002");
        var early = await services.RegisterAsync("84951000003");
        var late = await services.RegisterAsync("84951000004");

        // Forty made-up numbers and the friend: within the budget; the same book again costs nothing.
        var book = Book(Numbers("8495200", 40).Append(friend.Username));
        Assert.Contains((await Contacts(services, a, book)).List, c => c.AccountID == friend.Id);
        Assert.Equal(0, (await Contacts(services, a, book)).Code);

        // Twenty new numbers with nine lookups left: the first nine are looked up, the rest not.
        await services.RestartAsync(o => o.MaxLookupsPerAccountPerDay = 50);
        var probe = Book(Numbers("8495300", 18).Prepend(early.Username).Append(late.Username));
        var refused = await Contacts(services, a, probe);
        Assert.Equal(ResultCodes.LOOKUPS_SPENT, refused.Code);
        // The contacts found stay in the answer, so a client taking the list as its own loses none.
        Assert.Equal([friend.Id, early.Id], refused.List.Select(c => c.AccountID).Order());
        Assert.Equal(ResultCodes.NOT_REGISTERED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_ACCOUNT_INFO,
            new GetAccountInfoRequest { AccountID = late.Id }, a.Token)));
        // The saved contacts alone, and numbers asked before, cost nothing.
        Assert.Equal(0, (await Contacts(services, a, "")).Code);
        Assert.Equal(0, (await Contacts(services, a, book)).Code);

        // The next day the rest of the book is looked up.
        services.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromSeconds(1));
        var nextDay = await Contacts(services, a, probe);
        Assert.Equal(0, nextDay.Code);
        Assert.Contains(nextDay.List, c => c.AccountID == late.Id);
    }

    [Fact]
    public async Task Accounts_of_one_address_share_its_lookup_budget()
    {
        await using var services = await StartAsync(o => (o.MaxLookupsPerAccountPerDay, o.MaxLookupsPerAddressPerDay) = (100, 60));
        var first = await services.RegisterAsync("84954000001");
        var second = await services.RegisterAsync("84954000002");

        Assert.Equal(0, (await Contacts(services, first, Book(Numbers("8495500", 40)))).Code);
        Assert.Equal(0, (await Contacts(services, second, Book(Numbers("8495600", 20)))).Code);
        // The second account has room of its own, the address has none.
        Assert.Equal(ResultCodes.LOOKUPS_SPENT, (await Contacts(services, second, Book(Numbers("8495700", 1)))).Code);
    }

    [Fact]
    public async Task Refused_log_ins_stop_telling_who_is_registered_once_an_address_has_had_its_share()
    {
        await using var services = await StartAsync(o => o.MaxAccountRefusalsPerAddressPerHour = 5);
        var victim = await services.RegisterAsync("84958000001", device: "victim-device");
        var pending = "84958000002";
        Assert.Equal(0, ServicesFixture.Code(await services.CreateAccountAsync(pending, "84", "pending-device")));

        for (var i = 0; i < 5; i++)
            Assert.Equal(ResultCodes.UNKNOWN_ACCOUNT, ServicesFixture.Code(await services.LoginAsync("8495900000" + i, "made-up")));
        // From now on a registered, a pending and an unknown number read alike, on every account endpoint.
        var answers = new[]
        {
            await services.LoginAsync(victim.Username, "made-up"),
            await services.LoginAsync(pending, "made-up"),
            await services.LoginAsync("84959000009", "made-up"),
            await services.ActivateAsync(victim.Username, "123456", "made-up"),
            await services.PostAsync(RestEndpoints.SEND_DPWD, new SendOtpRequest { Username = victim.Username, DeviceUniqueIdentifier = "made-up", DynType = 4 }),
            await services.CreateAccountAsync(victim.Username, "84", "made-up"),
        };
        Assert.All(answers, answer => Assert.Equal(ResultCodes.TOO_MANY_ATTEMPTS, ServicesFixture.Code(answer)));

        // The owner of the number still logs in from the same address, and the budget comes back after the hour.
        Assert.Equal(0, ServicesFixture.Code(await services.LoginAsync(victim.Username, victim.Device)));
        services.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(ResultCodes.DEVICE_IN_USE, ServicesFixture.Code(await services.LoginAsync(victim.Username, "made-up")));
    }

    [Fact]
    public async Task Refusals_of_one_number_are_limited_whatever_addresses_they_come_from()
    {
        await using var services = await StartAsync(o =>
        {
            o.MaxAccountRefusalsPerNumberPerHour = 3;
            o.TrustedProxies.Add(PROXY);
        });
        var victim = await services.RegisterAsync("84958100001");

        var codes = new List<long>();
        for (var i = 1; i <= 4; i++)
            codes.Add(ServicesFixture.Code(await services.PostAsync(RestEndpoints.AUTHEN, Login(victim.Username, "made-up-" + i), forwardedFor: "198.51.100." + i)));
        Assert.Equal([ResultCodes.DEVICE_IN_USE, ResultCodes.DEVICE_IN_USE, ResultCodes.DEVICE_IN_USE, ResultCodes.TOO_MANY_ATTEMPTS], codes);
        // Another number from the same addresses is not touched.
        Assert.Equal(ResultCodes.UNKNOWN_ACCOUNT, ServicesFixture.Code(await services.PostAsync(RestEndpoints.AUTHEN,
            Login("84958100009", "made-up"), forwardedFor: "198.51.100.1")));
    }

    [Fact]
    public async Task One_address_cannot_spend_the_service_s_codes_and_make_another_address_s_request_fail()
    {
        await using var services = await StartAsync(o =>
        {
            (o.MaxCodesPerMinute, o.MaxCodesPerAddressPerHour) = (10, 5);
            o.TrustedProxies.Add(PROXY);
        });

        var attacker = new List<long>();
        for (var i = 0; i < 20; i++)
            attacker.Add(ServicesFixture.Code(await CreateAccount(services, "849600" + i.ToString("D5", CultureInfo.InvariantCulture), "burst-" + i,
                "198.51.100.7")));
        Assert.Equal(5, attacker.Count(c => c == 0));
        Assert.All(attacker.Skip(5), c => Assert.Equal(ResultCodes.TOO_MANY_CODES, c));
        // A forged entry in front of the proxy's own does not move the attacker to another address.
        Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(await CreateAccount(services, "84960099999", "forged", "203.0.113.9, 198.51.100.7")));

        // Somebody else, behind the same proxy, is sent a code.
        Assert.Equal(0, ServicesFixture.Code(await CreateAccount(services, "84961000001", "real-user", "203.0.113.9")));
        Assert.Equal(ResultCodes.TOO_MANY_CODES, ServicesFixture.Code(await services.PostAsync(RestEndpoints.SEND_DPWD,
            new SendOtpRequest { Username = "84960000000", DeviceUniqueIdentifier = "burst-0", DynType = 4 }, forwardedFor: "198.51.100.7")));
    }

    [Fact]
    public async Task X_Forwarded_For_counts_only_from_a_trusted_proxy()
    {
        // No proxy is trusted: the header is the sender's own text, and every request is the loopback peer's.
        await using var services = await StartAsync(o => o.MaxCodesPerAddressPerHour = 3);
        var codes = new List<long>();
        for (var i = 0; i < 5; i++)
            codes.Add(ServicesFixture.Code(await CreateAccount(services, "8496200000" + i, "rotating-" + i, "198.51.100." + (i + 1))));
        Assert.Equal([0, 0, 0, ResultCodes.TOO_MANY_CODES, ResultCodes.TOO_MANY_CODES], codes);
    }

    [Fact]
    public async Task A_flood_of_requests_without_a_token_is_turned_away_per_address_before_it_costs_anything()
    {
        await using var services = await StartAsync(o =>
        {
            o.MaxPublicRequestsPerAddressPerMinute = 5;
            o.TrustedProxies.Add(PROXY);
        });
        var answers = new List<long>();
        for (var i = 0; i < 8; i++)
            answers.Add(ServicesFixture.Code(await services.PostAsync(RestEndpoints.AUTHEN, Login("8496300000" + i, "made-up"), forwardedFor: "198.51.100.9")));
        Assert.Equal([.. Enumerable.Repeat(ResultCodes.UNKNOWN_ACCOUNT, 5), .. Enumerable.Repeat(ResultCodes.TOO_MANY_ATTEMPTS, 3)], answers);

        // Another address, and the endpoints behind the token, are not held up.
        Assert.Equal(ResultCodes.UNKNOWN_ACCOUNT, ServicesFixture.Code(await services.PostAsync(RestEndpoints.AUTHEN, Login("84963000009", "made-up"),
            forwardedFor: "203.0.113.9")));
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS, new GetGroupsRequest(), "no-token",
            forwardedFor: "198.51.100.9")));
    }

    private static LoginRequest Login(string username, string device) => new()
    {
        Username = username, DeviceUniqueIdentifier = device, Password = ServicesFixture.LoginDigest(username, device), Salt = ServicesFixture.SALT,
        SourceID = 3, UserAgent = "",
    };

    private static Task<JsonElement> CreateAccount(ServicesFixture services, string username, string device, string forwardedFor) =>
        services.PostAsync(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = username, PhoneCode = "84", DeviceUniqueIdentifier = device,
            DynPassword = ServicesFixture.RegistrationDigest(username, device), DynSalt = ServicesFixture.SALT,
        }, forwardedFor: forwardedFor);

    private static IEnumerable<string> Numbers(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => prefix + i.ToString("D4", CultureInfo.InvariantCulture));

    private static string Book(IEnumerable<string> numbers) => string.Concat(numbers.Select(n => n + ",Someone,;"));

    private static async Task<(long Code, List<ZRContact> List)> Contacts(ServicesFixture services, TestUser user, string book)
    {
        var answer = await services.PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = book }, user.Token);
        return (ServicesFixture.Code(answer), RestJson.Deserialize<ZRListContact>(answer.GetRawText()).ListContact ?? []);
    }
}

public sealed class BudgetTestsOnSqlite() : BudgetTests(TestEngine.Sqlite);

public sealed class BudgetTestsOnPostgres() : BudgetTests(TestEngine.Postgres);
