/*
 * Checks what the REST service and the hub refuse: calls without a live token, unknown endpoints,
 * wrong methods, oversized or malformed bodies, and callers who are outside a conversation or name
 * another account. Most refusals are read as a ResultCodes value from the JSON answer, but a wrong
 * method and an oversized body are judged by their HTTP status. Malformed bodies are framed by two
 * calls of Snapshot, so that a refusal which still changed something is caught. CallEntry builds
 * call entries for these tests and for ConversationTests, and the sealed classes at the end run
 * the tests on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kelvo.Services.Common;
using Kelvo.Services.Rest;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Services.Tests.Rest;

public abstract class RestAuthorizationTests(TestEngine engine) : EngineTests(engine)
{
    /// <summary>
    /// Endpoints that are left out of the token test. Whatever else is in RestEndpoints.All is
    /// tested, so a new endpoint is covered at once and belongs here only if it is meant to work
    /// without a token.
    /// </summary>
    private static readonly HashSet<string> s_public =
    [
        RestEndpoints.CREATE_ACCOUNT, RestEndpoints.ACTIVE_ACCOUNT, RestEndpoints.AUTHEN, RestEndpoints.SEND_DPWD, RestEndpoints.GET_COUNTRY,
    ];

    [Fact]
    public async Task Every_endpoint_but_the_account_ones_needs_a_live_token()
    {
        await using var services = await StartAsync();
        var user = await services.RegisterAsync("84911000000");
        foreach (var endpoint in RestEndpoints.All.Where(e => !s_public.Contains(e)))
        {
            // No token, a made-up one, and a real one with a character added. The last catches a
            // check that looks only at the start of the token.
            foreach (var token in new string?[] { null, "not-a-token", user.Token + "x" })
            {
                // Some endpoints refuse an empty object, as GET_CONTACTS does with BAD_REQUEST.
                // SESSION_EXPIRED must come back all the same, so the token is checked ahead of
                // the body.
                var answer = await services.PostAsync(endpoint, "{}", token);
                Assert.True(ServicesFixture.Code(answer) == ResultCodes.SESSION_EXPIRED, $"{endpoint} with token '{token}' answered {answer}");
            }
        }
    }

    [Fact]
    public async Task Unknown_endpoints_and_methods_get_no_stack_trace()
    {
        await using var services = await StartAsync();
        // Sent without a token, so the unknown name must be reported and not the missing session.
        Assert.Equal(ResultCodes.UNKNOWN_ENDPOINT, ServicesFixture.Code(await services.PostAsync("NoSuchThing", "{}")));
        // The endpoint exists but is asked with GET. The refusal is an HTTP status, and its text
        // must not show an exception.
        using var get = await services.Http.GetAsync(services.Host.RestRootUrl + RestEndpoints.AUTHEN);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.DoesNotContain("Exception", await get.Content.ReadAsStringAsync());

        // The service answers an oversized body without reading it and closes the connection; a
        // client still uploading would see a broken pipe instead of the answer. A client that
        // waits for "100 Continue" first, as large uploads should, gets the answer every time.
        var huge = new StringContent("{\"listUsername\":\"" + new string('1', RestService.MAX_BODY_BYTES + 10) + "\"}", Encoding.UTF8, "application/json");
        // By default the handler waits only a second for 100 Continue and then sends the body
        // anyway. The long wait keeps a slow run from starting the upload before the answer is
        // there.
        using var handler = new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        using var upload = new HttpRequestMessage(HttpMethod.Post, services.Host.RestRootUrl + RestEndpoints.GET_CONTACTS) { Content = huge };
        upload.Headers.ExpectContinue = true;
        using var tooLarge = await http.SendAsync(upload);
        // Accepts any 4xx status: the request must be refused as the client's error, not fail as a
        // server error.
        Assert.True((int)tooLarge.StatusCode is >= 400 and < 500);
    }

    /// <summary>
    /// Pairs of an endpoint and a body it must refuse. Some bodies are no JSON, are cut off or are
    /// no object. Others lack a field, such as dynPassword in the sixth row, have a wrong type,
    /// such as 4.5 for dynType, or a value out of range, such as groupType 7. In the
    /// INSERT_GROUP_DETAILS row the outer JSON is valid and only the text inside dataGroups is
    /// broken.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { RestEndpoints.CREATE_ACCOUNT, "not json" },
        { RestEndpoints.CREATE_ACCOUNT, "{\"username\":\"84912000000\"" },
        { RestEndpoints.CREATE_ACCOUNT, "[1,2,3]" },
        { RestEndpoints.CREATE_ACCOUNT, "\"84912000000\"" },
        { RestEndpoints.CREATE_ACCOUNT, "null" },
        { RestEndpoints.CREATE_ACCOUNT, "{\"username\":\"84912000000\",\"phoneCode\":\"84\",\"deviceUniqueIdentifier\":\"d\",\"dynSalt\":\"7\"}" },
        { RestEndpoints.CREATE_ACCOUNT, "{\"username\":84912000000,\"phoneCode\":\"84\",\"deviceUniqueIdentifier\":\"d\",\"dynPassword\":\"x\",\"dynSalt\":\"7\"}" },
        { RestEndpoints.AUTHEN, "{\"username\":null,\"deviceUniqueIdentifier\":\"d\",\"password\":\"x\",\"salt\":\"7\"}" },
        { RestEndpoints.AUTHEN, "{\"username\":\"84911000000\",\"deviceUniqueIdentifier\":\"d\",\"password\":\"x\",\"salt\":\"7\",\"sourceID\":\"3\"}" },
        { RestEndpoints.SEND_DPWD, "{\"username\":\"84911000000\",\"deviceUniqueIdentifier\":\"d\",\"dynType\":4.5}" },
        { RestEndpoints.UPDATE_ACCOUNT_INFO, "{\"nickname\":\"n\",\"lastname\":\"l\"}" },
        { RestEndpoints.UPDATE_ACCOUNT_INFO, "{\"firstname\":{\"a\":1}}" },
        { RestEndpoints.CREATED_GROUP, "{\"groupType\":2,\"listAccount\":\"x,y;\",\"title\":\"T\"}" },
        { RestEndpoints.CREATED_GROUP, "{\"groupType\":7,\"listAccount\":\"1,84911000000\"}" },
        { RestEndpoints.INSERT_GROUP_DETAILS, "{\"groupID\":1,\"dataGroups\":\"[{\\\"Type\\\":\"}" },
        { RestEndpoints.GROUP_UPDATE_MESSAGES, "{\"groupID\":0,\"status\":2,\"listLogID\":\"1;DROP TABLE logs\"}" },
        { RestEndpoints.GET_CONTACTS, "{}" },
        { RestEndpoints.GET_DETAIL_GROUPS, "{\"groupID\":true}" },
        { RestEndpoints.UPDATE_MESSAGES, "{\"status\":9}" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_bodies_are_refused_without_a_state_change(string endpoint, string body)
    {
        await using var services = await StartAsync();
        // Registers the number that the AUTHEN and SEND_DPWD rows name, so those cannot fail for
        // want of an account. The token is live too, which leaves the body as the only reason to
        // refuse.
        var user = await services.RegisterAsync("84911000000", firstname: "Hoa");
        // Taken after registration, since registering itself adds an account and a notice.
        var before = Snapshot(services, user);

        var answer = await services.PostAsync(endpoint, body, user.Token);
        Assert.Equal(ResultCodes.BAD_REQUEST, ServicesFixture.Code(answer));
        // The code alone would not show a request that wrote something before it was refused.
        Assert.Equal(before, Snapshot(services, user));
    }

    /// <summary>
    /// Lets c, who shares no conversation with a or b, try to read, change and join their pair,
    /// first by REST and then over the hub.
    /// </summary>
    [Fact]
    public async Task Nobody_reads_or_changes_a_conversation_he_is_not_in()
    {
        await using var services = await StartAsync();
        var a = await services.RegisterAsync("84913000001");
        var b = await services.RegisterAsync("84913000002");
        var c = await services.RegisterAsync("84913000003");
        var pair = await services.PairAsync(a, b);
        var entry = CallEntry(a, "2");

        // The bodies are valid and c's token is live, so only membership is missing. The call
        // entry names c as its author for that reason; an entry by somebody else would be refused
        // with SESSION_EXPIRED, as checked below.
        var refusals = new (string Endpoint, object Body)[]
        {
            (RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair }),
            (RestEndpoints.GROUP_UPDATE_MESSAGES, new GroupUpdateMessagesRequest { GroupID = pair, Status = 4, ListLogID = "" }),
            (RestEndpoints.INSERT_GROUP_DETAILS, new InsertGroupDetailsRequest { GroupID = pair, DataGroups = JsonSerializer.Serialize(new[] { CallEntry(c, "2") }, RestJson.Options) }),
            (RestEndpoints.DELETE_GROUP, new DeleteGroupRequest { GroupID = pair, AccountID = c.Id, AccessToken = c.Token }),
            (RestEndpoints.ADD_USER_GROUP, new AddUserGroupRequest { GroupID = pair, ListAccount = $"{c.Id},{c.Username}" }),
        };
        foreach (var (endpoint, body) in refusals)
            Assert.True(ServicesFixture.Code(await services.PostAsync(endpoint, body, c.Token)) == ResultCodes.NOT_A_MEMBER, endpoint);
        // An id that does not exist answers CONVERSATION_GONE, so the refusals above show that the
        // pair was found and c was turned away from it.
        Assert.Equal(ResultCodes.CONVERSATION_GONE,
            ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair + 1000 }, c.Token)));

        // Bodies that name another account than the token's are refused.
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_GROUPS,
            new GetGroupsRequest { AccountID = a.Id, AccessToken = a.Token }, c.Token)));
        // b is a member of the pair, so membership is no obstacle here. The entry names a as its
        // author while the token is b's, and that alone must get it refused.
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.INSERT_GROUP_DETAILS,
            new InsertGroupDetailsRequest { GroupID = pair, DataGroups = JsonSerializer.Serialize(new[] { entry }, RestJson.Options) }, b.Token)));
        Assert.Equal(ResultCodes.SESSION_EXPIRED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.GET_USER_SUPPORT,
            new GetUserSupportRequest { AccountID = a.Id, Username = a.Username, AccountType = 2 }, c.Token)));
        // Nor can a member list pass someone off under another name.
        Assert.Equal(ResultCodes.NOT_REGISTERED, ServicesFixture.Code(await services.PostAsync(RestEndpoints.CREATED_GROUP,
            new CreateGroupRequest { GroupType = 1, ListAccount = $"{c.Id},{c.Username};{a.Id},84900000000", AccountID = c.Id }, c.Token)));

        // The hub refuses the same.
        await using var hub = await services.ConnectHubAsync(c.Token);
        var send = await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, Message = "hi" });
        Assert.Equal(ResultCodes.NOT_A_MEMBER, send.Code);
        var read = await hub.InvokeAsync<ClientMessage<object>>(ChatHubNames.READ_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(pair), GroupID = pair, LogIDs = "1," });
        Assert.Equal(ResultCodes.NOT_A_MEMBER, read.Code);
        var details = await services.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair }, a.Token);
        // a may read the log and finds it empty. So neither c's call entry and hub line nor the
        // entry that b sent in a's name was stored.
        Assert.Empty(details.ListDetailGroups!);
    }

    /// <summary>
    /// Builds a call entry: Type 2, with the call status in Messages. The begin is fixed and the
    /// end lies the given seconds later, so 75 ends at 10:01:15 and the default 0 gives a call
    /// without length. The call history test expects exactly these times, so change them together.
    /// </summary>
    internal static ZRGroupLogInsert CallEntry(TestUser author, string status, int seconds = 0) => new()
    {
        Type = 2,
        AccountID = author.Id,
        Username = author.Username,
        Messages = status,
        BeginDate = "2026:12:01 10:00:00",
        EndDate = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 10, 0, 0).AddSeconds(seconds)),
    };

    /// <summary>Everything a refused request could have changed, as one comparable text.</summary>
    private static string Snapshot(ServicesFixture services, TestUser user)
    {
        // Reads the store directly, so the comparison does not lean on the endpoints under test.
        var store = services.Host.Store;
        var account = store.FindAccount(user.Id)!;
        // The lookup by number is there because the malformed CREATE_ACCOUNT bodies name
        // 84912000000, which must still be unknown afterwards. The other parts cover the profile
        // and the numbers of conversations, contacts and unread notices. A new row in
        // MalformedBodies that could change something else needs that value added here.
        return string.Join("|",
            account.Firstname, account.Lastname, account.Nickname, account.Status,
            store.FindAccount("84912000000") is null,
            store.ListConversations(user.Id).Count,
            store.ListContacts(user.Id).Count,
            store.NoticeSummary(user.Id).Sum(n => n.TotalUnreadMessages));
    }
}

public sealed class RestAuthorizationTestsOnSqlite() : RestAuthorizationTests(TestEngine.Sqlite);

public sealed class RestAuthorizationTestsOnPostgres() : RestAuthorizationTests(TestEngine.Postgres);
