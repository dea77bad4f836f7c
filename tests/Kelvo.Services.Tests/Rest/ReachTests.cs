/*
 * Checks that an account id or username alone gives no way to reach its owner, while a number
 * lookup, a saved contact or a shared conversation does, and that customer care is open without
 * any of these. Two more tests bound the volume: one lowers the hourly limits through StartAsync
 * and moves the services' clock, the other races parallel requests against the member cap.
 * CreateGroupAsync and AddAsync return the bare code, which is an id or a count on success and a
 * ResultCodes value on refusal, so one number tells both. The sealed classes at the end run the
 * tests on SQLite and PostgreSQL.
 */
using System.Globalization;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Rest;

/// <summary>Who may put whom into a conversation, and how often.</summary>
public abstract class ReachTests(TestEngine engine) : EngineTests(engine)
{
    /// <summary>
    /// Tries the ways a stranger could use a known id or username, then looks at the other accounts
    /// to see that no attempt left anything behind.
    /// </summary>
    [Fact]
    public async Task An_account_id_alone_opens_no_conversation_and_tells_nothing_about_its_owner()
    {
        await using var services = await StartAsync();
        var victim = await services.RegisterAsync("84971000001", firstname: "Vy");
        var stranger = await services.RegisterAsync("84971000002");
        var friend = await services.RegisterAsync("84971000003");
        // Only friend becomes reachable. The attempt that mixes victim and friend in one group can
        // then fail on victim alone.
        await services.LookUpAsync(stranger, friend);
        // The stranger needs a group of his own, so that adding victim to it cannot be refused
        // merely because he is not a member.
        var own = (await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2, ListAccount = $"{friend.Id},{friend.Username};{stranger.Id},{stranger.Username};", AccountID = stranger.Id, Title = "Mine",
        }, stranger.Token)).Response;
        Assert.True(own > 0);

        // Covers a pair with the bare id, a pair with the id and its correct username, a group
        // that mixes victim with a reachable account, an addition to the stranger's own group, and
        // account info by id and by username. Knowing the right username must not help either.
        var attempts = new (string Endpoint, object Body)[]
        {
            (RestEndpoints.CREATED_GROUP, new CreateGroupRequest { GroupType = 1, ListAccount = $"{stranger.Id},{stranger.Username};{victim.Id}", AccountID = stranger.Id }),
            (RestEndpoints.CREATED_GROUP, new CreateGroupRequest { GroupType = 1, ListAccount = $"{victim.Id},{victim.Username}", AccountID = stranger.Id }),
            (RestEndpoints.CREATED_GROUP, new CreateGroupRequest { GroupType = 2, ListAccount = $"{victim.Id};{friend.Id};", Title = "Trap" }),
            (RestEndpoints.ADD_USER_GROUP, new AddUserGroupRequest { GroupID = own, ListAccount = $"{victim.Id}" }),
            (RestEndpoints.GET_ACCOUNT_INFO, new GetAccountInfoRequest { AccountID = victim.Id }),
            (RestEndpoints.GET_ACCOUNT_INFO, new GetAccountInfoRequest { Username = victim.Username }),
        };
        foreach (var (endpoint, body) in attempts)
        {
            var answer = await services.PostAsync(endpoint, body, stranger.Token);
            Assert.True(ServicesFixture.Code(answer) == ResultCodes.NOT_REGISTERED, $"{endpoint} answered {answer}");
            // Searches the whole raw answer, so neither the number nor the name may slip out
            // through an error text or some other field.
            Assert.DoesNotContain(victim.Username, answer.GetRawText());
            Assert.DoesNotContain("Vy", answer.GetRawText());
        }
        // An id nobody has gets the same answer: ids cannot be probed either.
        Assert.Equal(ResultCodes.NOT_REGISTERED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.CREATED_GROUP,
            new CreateGroupRequest { GroupType = 1, ListAccount = $"{victim.Id + 1000}", AccountID = stranger.Id }, stranger.Token)));

        // Refusals must leave nothing half done. victim is in no conversation, and friend has only
        // the stranger's first group, so the mixed group was not created without victim.
        Assert.Empty((await services.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, null, victim.Token)).ListGroups!);
        Assert.Single((await services.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, null, friend.Token)).ListGroups!);
        await using var hub = await services.ConnectHubAsync(stranger.Token);
        // Whether victim is online must stay hidden as well. The hub refuses with NOT_A_MEMBER
        // here, where the endpoints above answer NOT_REGISTERED.
        Assert.Equal(ResultCodes.NOT_A_MEMBER, (await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE,
            new ChatRequest { AccountID = victim.Id, Message = "OK" })).Code);
    }

    /// <summary>
    /// Walks through the ways to become reachable one after the other. Each conversation opened
    /// here is what makes the next step possible, so the order has to stay.
    /// </summary>
    [Fact]
    public async Task Accounts_found_by_their_number_or_met_in_a_conversation_are_reachable_and_care_is_open_to_all()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84972000001", firstname: "An");
        var b = await services.RegisterAsync("84972000002", firstname: "Binh");
        var c = await services.RegisterAsync("84972000003", firstname: "Chi");
        var loner = await services.RegisterAsync("84972000004");

        // A's address book holds B's number as people write it; the lookup finds B.
        var found = await services.PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = "0972000002,Binh,;" }, a.Token);
        // 0972000002 finds the account registered as 84972000002: the leading zero stands in for
        // the country code 84.
        Assert.Equal(b.Id, Assert.Single(found.ListContact!).AccountID);
        var pair = await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{a.Id},{a.Username};{b.Id},{b.Username}", AccountID = a.Id, Title = "TestTitle", ChanelID = 1, ChanelName = "Test",
        }, a.Token);
        Assert.True(pair.Response > 0);
        var ofB = Assert.Single((await services.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, null, b.Token)).ListGroups!);
        // b made no request of his own before this list, yet the pair is on it under a's username.
        Assert.Equal((pair.Response, a.Username), (ofB.GroupID, ofB.Username));
        // B never looked A up, but they now share a conversation.
        Assert.Equal("An", (await services.PostAsync<ZRResponse>(RestEndpoints.GET_ACCOUNT_INFO, new GetAccountInfoRequest { AccountID = a.Id }, b.Token)).Accounts!.Firstname);

        // A contact added by hand is found by its number too, and stays reachable once deleted.
        Assert.True(ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_CONTACT,
            new UpdateContactRequest { Username = c.Username, Firstname = "Chi" }, a.Token)) > 0);
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.DELETE_CONTACT, new { username = c.Username }, a.Token)));
        // c is no longer among a's contacts at this point and is still accepted. The group also
        // brings b and c together, who never looked each other up; the pair that b opens next
        // relies on it.
        var group = (await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2, ListAccount = $"{b.Id},{b.Username};{c.Id},{c.Username};{a.Id},{a.Username};", AccountID = a.Id, Title = "Three",
        }, a.Token)).Response;
        Assert.True(group > 0);
        // Members of one group may talk to each other alone.
        Assert.True((await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{b.Id},{b.Username};{c.Id},{c.Username}", AccountID = b.Id,
        }, b.Token)).Response > 0);

        // Customer care needs no lookup, by its own endpoint or by its account.
        var care = await services.PostAsync<ZRResponse>(RestEndpoints.GET_USER_SUPPORT,
            new GetUserSupportRequest { AccountID = loner.Id, Username = loner.Username, AccountType = 2 }, loner.Token);
        Assert.True(care.Response > 0);
        // Takes the care account's id and username from the first answer and puts them into an
        // ordinary pair request. It must lead to the same conversation, or one user would have two
        // with the desk.
        var direct = await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1, ListAccount = $"{loner.Id},{loner.Username};{care.AccountID},{care.Accounts!.Username}", AccountID = loner.Id,
        }, loner.Token);
        Assert.Equal(care.Response, direct.Response);
        var careOfA = await services.PostAsync<ZRResponse>(RestEndpoints.GET_USER_SUPPORT,
            new GetUserSupportRequest { AccountID = a.Id, Username = a.Username, AccountType = 2 }, a.Token);
        // A second user gets a conversation of his own, so talks with customer care do not mix.
        Assert.True(careOfA.Response > 0 && careOfA.Response != care.Response);
    }

    /// <summary>
    /// Uses up the two hourly limits step by step and then moves the clock past the hour. Each
    /// expected code depends on the sum of the earlier successful calls.
    /// </summary>
    [Fact]
    public async Task An_account_creates_groups_and_puts_others_into_them_within_hourly_limits()
    {
        await using var services = await StartAsync(o =>
        {
            // Low limits let six accounts reach both bounds.
            o.MaxGroupsCreatedPerHour = 2;
            o.MaxMembersAddedPerHour = 4;
        });
        var a = await services.RegisterAsync("84973000001");
        var others = new List<TestUser>();
        for (var i = 2; i <= 6; i++)
            others.Add(await services.RegisterAsync("8497300000" + i));
        // All five others are made reachable first, so that the refusals below can only come from
        // the limits.
        await services.LookUpAsync(a, [.. others]);

        var first = await CreateGroupAsync(services, a, others[0]);
        Assert.True(first > 0);
        Assert.True(await CreateGroupAsync(services, a, others[1]) > 0);
        // Both groups of the hour are used. Only two of the four additions are, so it is the group
        // limit that refuses here.
        Assert.Equal(ResultCodes.GROUP_LIMIT, await CreateGroupAsync(services, a, others[2]));

        // Two others are in groups by A already; three more would pass the four of the hour, and add nobody.
        Assert.Equal(ResultCodes.GROUP_LIMIT, await AddAsync(services, a, first, others[2], others[3], others[4]));
        // Only a and the first member are in the group: a request that would pass the limit is
        // dropped whole, not filled up to it.
        Assert.Equal(2, services.Host.Store.Members(first).Count);
        // Two earlier members plus these two make exactly four, which is still allowed. It also
        // shows that the refused request of three used up nothing; one more account, as tried
        // next, would be the fifth.
        Assert.Equal(2, await AddAsync(services, a, first, others[2], others[3]));
        Assert.Equal(ResultCodes.GROUP_LIMIT, await AddAsync(services, a, first, others[4]));
        // Somebody already in the group is not put into it again.
        Assert.Equal(0, await AddAsync(services, a, first, others[2]));

        // Moves the services' own clock, so the test need not wait. After 61 minutes the earlier
        // creations and additions have dropped out of the hour, and the account refused before can
        // enter a new group and the first one.
        services.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.True(await CreateGroupAsync(services, a, others[4]) > 0);
        Assert.Equal(1, await AddAsync(services, a, first, others[4]));
    }

    [Fact]
    public async Task Parallel_additions_never_pass_the_member_cap()
    {
        const int CAP = 8;
        // The cap counts the owner too, so a group of eight has room for seven others.
        await using var services = await StartAsync(o => o.MaxGroupMembers = CAP);
        var owner = await services.RegisterAsync("84974000000");
        var others = new List<TestUser>();
        // Two digits keep the numbers equally long, from 84974000001 to 84974000025.
        for (var i = 1; i <= 25; i++)
            others.Add(await services.RegisterAsync("849740000" + i.ToString("D2", CultureInfo.InvariantCulture)));
        await services.LookUpAsync(owner, [.. others]);

        // A race does not show on each run, so it is repeated with a fresh group each time.
        for (var round = 0; round < 3; round++)
        {
            // The owner and others[0] take two of the eight places before the race starts.
            var group = await CreateGroupAsync(services, owner, others[0]);
            Assert.True(group > 0);
            // Eight requests of three new members each, at once, over real HTTP: six places are
            // free, so exactly two of them fit.
            var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => AddAsync(services, owner, group, others.Skip(1 + 3 * i).Take(3).ToArray())));
            // Request i brings others[1 + 3i] to others[3 + 3i], so the last one ends at
            // others[24] and no account is in two requests. A code of 3 means all three were
            // added. Which two requests win is open; only their number is fixed.
            Assert.Equal(2, answers.Count(code => code == 3));
            // The six losers are refused whole. A code of 1 or 2 would mean that a request had
            // been split to fill the last places.
            Assert.All(answers.Where(code => code != 3), code => Assert.Equal(ResultCodes.BAD_REQUEST, code));
            // Counts the members in the store itself: two at the start plus twice three make
            // eight. The codes alone would not show members written beyond the cap.
            Assert.Equal(CAP, services.Host.Store.Members(group).Count);
        }
    }

    /// <summary>
    /// Creates a group of two, which uses one group and one added member of the creator's hour.
    /// Test the result for being positive before using it as a group id, since a refusal comes back
    /// through the same number.
    /// </summary>
    private static async Task<long> CreateGroupAsync(ServicesFixture services, TestUser creator, TestUser member) =>
        ServicesFixture.Code(await services.PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2, ListAccount = $"{member.Id},{member.Username};{creator.Id},{creator.Username};", AccountID = creator.Id, Title = "Group",
        }, creator.Token));

    /// <summary>
    /// Returns how many accounts were added, so 0 means that those named were members already; a
    /// refusal comes back as its result code. The entries are joined without a closing semicolon,
    /// which the endpoint accepts just as it does a closed list.
    /// </summary>
    private static async Task<long> AddAsync(ServicesFixture services, TestUser actor, long group, params TestUser[] members) =>
        ServicesFixture.Code(await services.PostAsync(RestEndpoints.ADD_USER_GROUP,
            new AddUserGroupRequest { GroupID = group, ListAccount = string.Join(";", members.Select(m => $"{m.Id},{m.Username}")) }, actor.Token));
}

public sealed class ReachTestsOnSqlite() : ReachTests(TestEngine.Sqlite);

public sealed class ReachTestsOnPostgres() : ReachTests(TestEngine.Postgres);
