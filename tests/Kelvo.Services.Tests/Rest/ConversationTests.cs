/*
 * Plays conversations, call history, contacts, customer care and system notices through the REST
 * endpoints and the chat hub, and checks what each member is then told. Each test starts its own
 * services with StartAsync, registers accounts and runs one chain of calls in which later checks
 * depend on the earlier steps, so their order matters. Send, Groups and Log wrap the hub send, the
 * conversation list and the message log; Send gives back the log id that later steps use to read
 * or delete that line. The abstract class holds the tests, and the two sealed classes at the end
 * run them on SQLite and on PostgreSQL.
 */
using System.Globalization;
using System.Text.Json;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Rest;

/// <summary>
/// Abstract so that the test runner skips it and runs the inherited tests through the derived
/// classes, each of which hands one engine to EngineTests.
/// </summary>
public abstract class ConversationTests(TestEngine engine) : EngineTests(engine)
{
    /// <summary>
    /// Opens the same pair from both sides and once by a raw request, then creates a group of three
    /// and checks how both kinds of conversation appear to different members.
    /// </summary>
    [Fact]
    public async Task A_one_to_one_conversation_is_created_once_and_a_group_answers_its_record()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84921000001", firstname: "An");
        var b = await services.RegisterAsync("84921000002", firstname: "Binh");
        var c = await services.RegisterAsync("84921000003", firstname: "Chi");

        var pair = await services.PairAsync(a, b);
        // Neither a repeated request nor swapped sides may open a second conversation. Both calls
        // must answer the first id, or the two people would write into separate logs.
        Assert.Equal(pair, await services.PairAsync(a, b));
        Assert.Equal(pair, await services.PairAsync(b, a));
        // The request carries a title and a channel, but for a pair the answer describes the other
        // person: AccountID is b's and DisplayName is Binh, not TestTitle.
        var answer = await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP,
            new CreateGroupRequest { GroupType = 1, ListAccount = $"{a.Id},{a.Username};{b.Id},{b.Username}", AccountID = a.Id, Title = "TestTitle", ChanelID = 1, ChanelName = "Test" },
            a.Token);
        Assert.Equal(b.Id, answer.AccountID);
        Assert.Equal("Binh", answer.Groups!.DisplayName);

        // a already knows b through the pair but has not met c. The lookup makes c reachable; a
        // group request that names an unreachable account is refused with NOT_REGISTERED.
        await services.LookUpAsync(a, c);
        var group = await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2,
            ListAccount = $"{b.Id},{b.Username};{c.Id},{c.Username};{a.Id},{a.Username};",
            AccountID = a.Id,
            Title = "Team",
            ChanelID = 42,
            ChanelName = "Team",
        }, a.Token);
        // On success Response carries the conversation's id. An id above the pair's shows that a
        // new conversation was made and that the pair was not answered again.
        Assert.True(group.Response > pair);
        Assert.Equal(group.Response, group.Groups!.GroupID);
        Assert.Equal(2, group.Groups.GroupType);
        Assert.Equal(3, group.Groups.TotalUser);
        Assert.Equal(42, group.Groups.ChanelID);
        // The member list comes back in the order of the request but without its closing
        // semicolon, so three entries have two separators between them.
        Assert.Equal($"{b.Id},{b.Username};{c.Id},{c.Username};{a.Id},{a.Username}", group.Groups.ListAccount);
        Assert.Equal(a.Username, group.Groups.CreatedUsername);

        var listOfC = await services.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, new GetGroupsRequest { AccountID = c.Id, AccessToken = c.Token }, c.Token);
        // c is in the group only, so the list must hold exactly that id; the pair of a and b must
        // not show up here.
        Assert.Equal([group.Response], listOfC.ListGroups!.Select(g => g.GroupID));
        var listOfB = await services.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, new GetGroupsRequest { AccountID = b.Id }, b.Token);
        var pairOfB = Assert.Single(listOfB.ListGroups!, g => g.GroupType == 1);
        // b sees the pair as the person on the other side: title, username and account id are all
        // a's, whatever title was sent when it was created.
        Assert.Equal(("An", a.Username, (long)a.Id), (pairOfB.Title, pairOfB.Username, pairOfB.AccountId));
    }

    /// <summary>
    /// Follows a group as members are added, removed, leave and delete it, and checks after each
    /// change that the live hub connections deliver to the right people.
    /// </summary>
    [Fact]
    public async Task Members_join_and_leave_a_group_and_the_hub_follows()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84927000001");
        var b = await services.RegisterAsync("84927000002");
        var c = await services.RegisterAsync("84927000003");
        var d = await services.RegisterAsync("84927000004");
        // The lookups decide who can bring in whom: a reaches b to create the group, and b reaches
        // c and d so that he can add them afterwards.
        await services.LookUpAsync(a, b);
        await services.LookUpAsync(b, c, d);
        var group = (await services.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2, ListAccount = $"{b.Id},{b.Username};{a.Id},{a.Username};", AccountID = a.Id, Title = "Trip", ChanelID = 7, ChanelName = "Trip",
        }, a.Token)).Response;
        // Both connections open before c belongs to the group. If the welcome line still reaches
        // c, a change of membership works on a connection that is already open, without connecting
        // again.
        await using var hubA = await services.ConnectHubAsync(a.Token);
        await using var hubC = await services.ConnectHubAsync(c.Token);
        var inboxC = new Inbox<List<ChatMessage>>();
        // Subscribed before c is added, so no line sent afterwards can slip past the inbox.
        hubC.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, inboxC.Add);

        // The answer counts the accounts added, 2 here. The request uses b's token, so an ordinary
        // member may add people to a group that a created.
        Assert.Equal(2, ServicesFixture.Code(await services.PostAsync(RestEndpoints.ADD_USER_GROUP,
            new { groupID = group, listAccount = $"{c.Id},{c.Username};{d.Id},{d.Username};" }, b.Token)));
        await Send(hubA, group, "welcome");
        Assert.Equal("welcome", Assert.Single(await inboxC.NextAsync()).Content);

        // Only the creator removes others; anyone may leave.
        Assert.Equal(ResultCodes.NOT_A_MEMBER, ServicesFixture.Code(await services.PostAsync(RestEndpoints.REMOVE_USER_GROUP,
            new { groupID = group, accountID = d.Id }, b.Token)));
        // With a's token and c's id this is the creator removing somebody. The same call by b
        // against d was refused just above.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.REMOVE_USER_GROUP, new { groupID = group, accountID = c.Id }, a.Token)));
        // Without an accountID the request means the caller himself, so d leaves the group.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.REMOVE_USER_GROUP, new { groupID = group }, d.Token)));
        // In a group, deleting also ends b's membership: TotalUser below is 1 although nobody
        // removed him. In a pair the same call only hides the conversation from the caller until a
        // new line arrives.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.DELETE_GROUP,
            new DeleteGroupRequest { GroupID = group, AccountID = b.Id, AccessToken = b.Token }, b.Token)));
        await Send(hubA, group, "anyone?");
        // c's connection is still open and subscribed, so silence here means that the hub stopped
        // delivering to him when he was removed.
        Assert.True(await inboxC.StaysEmptyAsync());
        Assert.Equal(1, (await Groups(services, a)).Single().TotalUser);
        Assert.Empty(await Groups(services, b));
        // The group still exists because a is in it, so the refusal is NOT_A_MEMBER.
        // CONVERSATION_GONE is the answer for a conversation that does not exist.
        Assert.Equal(ResultCodes.NOT_A_MEMBER, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_DETAIL_GROUPS,
            new GetDetailGroupsRequest { GroupID = group }, c.Token)));
    }

    /// <summary>
    /// b reads, deletes and clears lines step by step while a's view of the same log is checked.
    /// Each step builds on the one before, so moving one changes the expected counts and ids.
    /// </summary>
    [Fact]
    public async Task Read_status_deletion_and_clearing_are_per_member()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84922000001");
        var b = await services.RegisterAsync("84922000002");
        var pair = await services.PairAsync(a, b);
        await using var hubA = await services.ConnectHubAsync(a.Token);
        await using var hubB = await services.ConnectHubAsync(b.Token);
        var first = await Send(hubA, pair, "one");
        var second = await Send(hubA, pair, "two");
        var reply = await Send(hubB, pair, "three");

        // Three lines are in the log but b has two unread, because his own reply does not count
        // for him. The reply is still the latest line and so becomes the preview text.
        Assert.Equal(2, (await Groups(services, b)).Single().TotalUnreadMessages);
        Assert.Equal("three", (await Groups(services, b)).Single().Messages);
        Assert.Equal([0, 0, 0], (await Log(services, pair, b)).Select(d => d.Status));

        // The ids are sent as a list closed by a comma. It names b's own reply too, which must not
        // turn into a line read by a; the check of a's log below covers that.
        var read = await hubB.InvokeAsync<ClientMessage<object>>(ChatHubNames.READ_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, LogIDs = $"{first},{second},{reply}," });
        Assert.Equal(0, read.Code);
        Assert.Equal(0, (await Groups(services, b)).Single().TotalUnreadMessages);
        // A sees his lines read by B, B's own line still unread by A.
        var ofA = await Log(services, pair, a);
        // Each tuple holds the log id, Status and InOut. For a, his own lines have InOut 1 and a
        // Status that went from 0 to 1 when b read them; b's reply has InOut 2 and stays at 0.
        Assert.Equal([(first, 1, 1), (second, 1, 1), (reply, 0, 2)], ofA.Select(d => (d.LogID, d.Status, d.InOut)));

        // Deleting one entry and clearing hide them from B only.
        Assert.Equal(1, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GROUP_UPDATE_MESSAGES,
            new GroupUpdateMessagesRequest { GroupID = pair, Status = 2, ListLogID = first.ToString(CultureInfo.InvariantCulture) }, b.Token)));
        // Status 2 deletes the listed entries and the code counts them, 1 above. The two other
        // lines stay in b's log in their old order.
        Assert.Equal([second, reply], (await Log(services, pair, b)).Select(d => d.LogID));
        // An id that matches no entry is answered with CONVERSATION_GONE, not with a count of 0.
        Assert.Equal(ResultCodes.CONVERSATION_GONE, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GROUP_UPDATE_MESSAGES,
            new GroupUpdateMessagesRequest { GroupID = pair, Status = 2, ListLogID = "999999" }, b.Token)));
        // Status 4 needs no ids and clears the rest of b's view. The code is 0 although two lines
        // disappear, so it is no count here, unlike with status 2.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GROUP_UPDATE_MESSAGES,
            new GroupUpdateMessagesRequest { GroupID = pair, Status = 4, ListLogID = "" }, b.Token)));
        Assert.Empty(await Log(services, pair, b));
        Assert.Equal(3, (await Log(services, pair, a)).Count);

        // Deleting the conversation takes it off B's list until a new line arrives.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.DELETE_GROUP,
            new DeleteGroupRequest { GroupID = pair, AccountID = b.Id, AccessToken = b.Token }, b.Token)));
        Assert.Empty(await Groups(services, b));
        Assert.Single(await Groups(services, a));
        var fourth = await Send(hubA, pair, "four");
        // The new line brings the conversation back but not its past: b's log holds only the
        // fourth line, and his unread count starts again at 1.
        Assert.Equal(fourth, Assert.Single(await Log(services, pair, b)).LogID);
        Assert.Equal(1, (await Groups(services, b)).Single().TotalUnreadMessages);
    }

    /// <summary>
    /// Inserts one call entry by a and reads it back three ways: as a's call, as b's call and as a
    /// line in the conversation's log.
    /// </summary>
    [Fact]
    public async Task Call_entries_make_the_call_history_of_both_sides()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84923000001", firstname: "An");
        var b = await services.RegisterAsync("84923000002", firstname: "Binh");
        var pair = await services.PairAsync(a, b);
        // The entry travels as JSON text inside a string field of the JSON request, so it is
        // serialized by itself first. With 75 seconds the call runs from 10:00:00 to 10:01:15.
        var data = JsonSerializer.Serialize(new[] { RestAuthorizationTests.CallEntry(a, "2", seconds: 75) }, RestJson.Options);
        var inserted = ServicesFixture.Code(await services.PostAsync(RestEndpoints.INSERT_GROUP_DETAILS,
            new InsertGroupDetailsRequest { GroupID = pair, DataGroups = data }, a.Token));
        Assert.True(inserted > 0);

        var callsOfA = (await services.PostAsync<ZRListCallResponse>(RestEndpoints.GET_CALLS, new GetCallsRequest { Type = 0 }, a.Token)).ListCalls!;
        var callsOfB = (await services.PostAsync<ZRListCallResponse>(RestEndpoints.GET_CALLS, new GetCallsRequest { Type = 0 }, b.Token)).ListCalls!;
        var call = Assert.Single(callsOfA);
        // CallEntry sets only a begin and an end, so the 75 seconds must have been worked out from
        // the two. InOut is 1 for a, who wrote the entry, and 2 for b below; Title is the other
        // side's name.
        Assert.Equal((pair, 1, 1, "2", 75, "Binh"), (call.GroupID, call.GroupType, call.InOut, call.Messages, call.Duration, call.Title));
        Assert.Equal(new DateTime(2026, 12, 1, 10, 1, 15), call.EndDate);
        Assert.Equal(2, Assert.Single(callsOfB).InOut);
        // The call is also a line in the log, where Type 2 sets it apart and the call status takes
        // the place of the message text.
        var entry = Assert.Single(await Log(services, pair, b));
        Assert.Equal((2, "2", 75), (entry.Type, entry.Messages, entry.Duration));

        // Group 0 with status 5 clears the caller's history, not the other side's.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GROUP_UPDATE_MESSAGES,
            new GroupUpdateMessagesRequest { GroupID = 0, Status = 5, ListLogID = "" }, a.Token)));
        Assert.Empty((await services.PostAsync<ZRListCallResponse>(RestEndpoints.GET_CALLS, new GetCallsRequest(), a.Token)).ListCalls!);
        Assert.Single((await services.PostAsync<ZRListCallResponse>(RestEndpoints.GET_CALLS, new GetCallsRequest(), b.Token)).ListCalls!);

        // The dates of an entry need colons between year, month and day. The replacement puts
        // dashes in both and leaves the JSON valid, so the refusal must come from reading the
        // dates.
        Assert.Equal(ResultCodes.BAD_REQUEST, ServicesFixture.Code(await services.PostAsync(RestEndpoints.INSERT_GROUP_DETAILS,
            new InsertGroupDetailsRequest { GroupID = pair, DataGroups = data.Replace("2026:12:01", "2026-12-01") }, a.Token)));
    }

    /// <summary>
    /// Uploads an address book, then mixes it with names saved by hand, refused changes and a
    /// deletion, and reads back the stored contact list.
    /// </summary>
    [Fact]
    public async Task The_address_book_is_matched_against_registered_accounts()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84924000001");
        var b = await services.RegisterAsync("84924000002");
        var c = await services.RegisterAsync("85512345678", phoneCode: "855");
        // Created without going through RegisterAsync. Such an account must stay unfound: its
        // entry in the book matches nothing, and saving it by hand below answers NOT_REGISTERED.
        await services.CreateAccountAsync("84924000004", "84", "dev-pending");

        // Semicolons part the entries, and commas part the number from the name. In order: b in
        // local form, where 0924000002 stands for 84924000002; c with country code 855; the
        // pending account; a number nobody has; a himself; then text without a number and empty
        // entries. Only the first two may match, and the bad ones must not spoil the rest.
        var book = "0924000002,Bảo Ngọc,;85512345678,Chan Dara,;0924000004,Pending,;0999999999,Nobody,;84924000001,Me,;garbage;;";
        var contacts = (await services.PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = book }, a.Token)).ListContact!;
        // A match gives the registered username, not the number as typed, along with the name from
        // a's book. Sorting by username keeps the check free of the order of the answer.
        Assert.Equal([(b.Id, b.Username, "Bảo Ngọc"), (c.Id, c.Username, "Chan Dara")],
            contacts.Select(x => (x.AccountID, x.Username, x.Firstname)).OrderBy(x => x.Username));

        // Names saved by hand win over the address book; an empty book answers the saved list.
        Assert.True(ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_CONTACT,
            new UpdateContactRequest { Username = b.Username, Firstname = "Bao", Lastname = "Ngoc" }, a.Token)) > 0);
        // Uploads the old book again, which still has the other name for b; the name saved by hand
        // must survive it.
        await services.PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = book }, a.Token);
        contacts = (await services.PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = "" }, a.Token)).ListContact!;
        Assert.Contains(contacts, x => x is { Firstname: "Bao", Lastname: "Ngoc" });
        // Still two contacts: saving b by hand changed his entry, and the second upload added no
        // duplicates.
        Assert.Equal(2, contacts.Count);
        // Contacts go one way. a holds b, but that puts nobody on b's own list.
        Assert.Empty((await services.PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = "" }, b.Token)).ListContact!);

        Assert.Equal(ResultCodes.NOT_REGISTERED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_CONTACT,
            new UpdateContactRequest { Username = "84924000004", Firstname = "P" }, a.Token)));
        // A first name made only of blanks counts as missing.
        Assert.Equal(ResultCodes.FIRST_NAME_REQUIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_CONTACT,
            new UpdateContactRequest { Username = b.Username, Firstname = " " }, a.Token)));
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.DELETE_CONTACT, new { username = c.Username }, a.Token)));
        Assert.Single((await services.PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = "" }, a.Token)).ListContact!);
    }

    /// <summary>
    /// Opens a conversation with the customer-care account twice, writes into it, and checks that
    /// this account gives away no token and accepts no login.
    /// </summary>
    [Fact]
    public async Task Customer_care_opens_one_conversation_per_user()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84925000001");
        var request = new GetUserSupportRequest { AccountID = a.Id, Username = a.Username, AccountType = 2, AccountAgencyID = 0 };
        var first = await services.PostAsync<ZRResponse>(RestEndpoints.GET_USER_SUPPORT, request, a.Token);
        Assert.True(first.Response > 0);
        Assert.Equal(first.Accounts!.AccountID, first.AccountID);
        Assert.Equal("000", first.Accounts.Username);
        // The answer describes the care account to an ordinary user. Its token must stay out,
        // since whoever holds a token acts as that account.
        Assert.Null(first.Accounts.AccessToken);
        // Asking again answers the same conversation, so a client may repeat the request without
        // scattering the talk over several ids.
        Assert.Equal(first.Response, (await services.PostAsync<ZRResponse>(RestEndpoints.GET_USER_SUPPORT, request, a.Token)).Response);

        await using var hub = await services.ConnectHubAsync(a.Token);
        Assert.True(await Send(hub, first.Response, "Hello care") > 0);
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_USER_SUPPORT,
            new UpdateUserSupportRequest { AccountID = a.Id, Username = a.Username, GroupID = first.Response, ChanelName = "care", ChanelID = 5, Status = 1 }, a.Token)));
        // The customer-care desk cannot be logged into from a device.
        Assert.Equal(ResultCodes.DEVICE_IN_USE, ServicesFixture.Code(await services.LoginAsync("000", "any-device")));
    }

    [Fact]
    public async Task Each_new_account_gets_a_welcome_notice_it_can_read_and_delete()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84926000001");
        // The notice is there right after registration with nothing else done. The summary has one
        // row for the sender, with the unread count and the latest text.
        var summary = Assert.Single((await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_MESSAGES, null, a.Token)).ListMessages!);
        Assert.Equal(("Kelvo", 1), (summary.Title, summary.TotalUnreadMessages));
        Assert.Contains("Welcome", summary.MessageOut);
        // Posted through the running host, not through an endpoint, and only to a, so the later
        // check on b is not affected.
        await services.Host.Notices.PostAsync(a.Id, "Maintenance tonight");

        var detail = (await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_DETAIL_MESSAGES,
            new GetSysDetailMessagesRequest { SourceID = summary.SourceID }, a.Token)).ListMessages!;
        Assert.Equal(2, detail.Count);
        // An empty list with status 1 marks the caller's notices as read; the code counts them,
        // the welcome and the maintenance notice.
        Assert.Equal(2, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_MESSAGES, new UpdateMessagesRequest { ListLogID = "", Status = 1 }, a.Token)));
        Assert.Equal(0, (await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_MESSAGES, null, a.Token)).ListMessages!.Single().TotalUnreadMessages);
        // Deleting detail[0] leaves the maintenance text in the summary, so the details come
        // oldest first. With the newest first, the welcome text would be left instead.
        Assert.Equal(1, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_MESSAGES,
            new UpdateMessagesRequest { ListLogID = detail[0].LogID.ToString(CultureInfo.InvariantCulture), Status = 2 }, a.Token)));
        Assert.Equal("Maintenance tonight", (await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_MESSAGES, null, a.Token)).ListMessages!.Single().MessageOut);
        // Status 3 with an empty list deletes what remains. The summary then has no row at all,
        // not a row with a count of 0.
        await services.PostAsync(RestEndpoints.UPDATE_MESSAGES, new UpdateMessagesRequest { ListLogID = "", Status = 3 }, a.Token);
        Assert.Empty((await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_MESSAGES, null, a.Token)).ListMessages!);

        // Another account's notice ids change nothing.
        var b = await services.RegisterAsync("84926000002");
        var ofB = (await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_MESSAGES, null, b.Token)).ListMessages!.Single();
        // The code counts the notices changed for the caller, so b's id under a's token gives 0
        // and no error; b's list afterwards shows that the notice is still there.
        Assert.Equal(0, ServicesFixture.Code(await services.PostAsync(RestEndpoints.UPDATE_MESSAGES,
            new UpdateMessagesRequest { ListLogID = ofB.LogID.ToString(CultureInfo.InvariantCulture), Status = 2 }, a.Token)));
        Assert.Single((await services.PostAsync<ZRAccountMessageList>(RestEndpoints.GET_SYS_MESSAGES, null, b.Token)).ListMessages!);
    }

    /// <summary>
    /// Sends a line over the hub and returns its log id. The code is checked before Data is read,
    /// so a refused send fails on its code and not on a value that is no number.
    /// </summary>
    internal static async Task<long> Send(HubConnection hub, long groupId, string text)
    {
        var answer = await hub.InvokeAsync<ClientMessage<JsonElement>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(groupId), Message = text, GroupID = groupId, DeviceID = "d" });
        Assert.Equal(0, answer.Code);
        return answer.Data.GetInt64();
    }

    /// <summary>
    /// Asks the server on each call, so a check after a change sees the new state. Body and token
    /// must belong to the same user; a body that names another account is refused with
    /// SESSION_EXPIRED.
    /// </summary>
    private static async Task<List<ZRGroupData>> Groups(ServicesFixture services, TestUser user) =>
        (await services.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, new GetGroupsRequest { AccountID = user.Id, AccessToken = user.Token }, user.Token)).ListGroups!;

    /// <summary>
    /// Gives the log as one member sees it, so ids and counts may differ between members once one
    /// has deleted or cleared lines. It drops the result code; a test that expects a refusal has to
    /// post the request itself.
    /// </summary>
    private static async Task<List<ZRGroupDetail>> Log(ServicesFixture services, long groupId, TestUser user) =>
        (await services.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = groupId }, user.Token)).ListDetailGroups!;
}

/// <summary>
/// Adds no tests of its own. An engine is covered only if a concrete class like this passes it on.
/// </summary>
public sealed class ConversationTestsOnSqlite() : ConversationTests(TestEngine.Sqlite);

public sealed class ConversationTestsOnPostgres() : ConversationTests(TestEngine.Postgres);
