/*
 * Runs KelvoConnector against a RestTestServer and checks both directions: the exact request an
 * operation sends, and what the connector does with the answer. An operation returns at once; its
 * completion is posted to TestMainThread and runs only when a test pumps that queue through
 * RunUntil or RunPending, so assertions about callbacks, events or stored state come after the
 * pumping. The recording doubles for feedback and contacts, together with the in-memory settings,
 * hold the side effects the tests read back. InitializeAsync starts the server first, then builds
 * the connector and points it at that server. A test changes the server's Responder to choose the
 * next answers.
 */
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Server;

public sealed class KelvoConnectorTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so these
    /// doubles start empty and no state leaks from one case to the next.
    /// </summary>
    private readonly TestMainThread _main = new();
    private readonly RecordingFeedback _feedback = new();
    private readonly RecordingContacts _contacts = new();
    private readonly ISettingsStore _settings = new MemorySettingsStore();
    /// <summary>
    /// Both are filled by InitializeAsync, which xUnit awaits before the test body runs; that is
    /// why null! holds here.
    /// </summary>
    private RestTestServer _server = null!;
    private KelvoConnector _connector = null!;

    public async Task InitializeAsync()
    {
        // The server has to be up before the connector is pointed at it, because its Root and
        // BaseUrl are needed for SetRoot below.
        _server = await RestTestServer.StartAsync();
        // An envelope every record type decodes from, with the account a login needs.
        _server.Responder = _ => Reply.Json("""{"Response":0,"Accounts":{"AccountID":42,"AccessToken":"tok-1"}}""");
        // The digests written out in Operations were computed for the device id "dev-1", so
        // changing it here breaks the rows that carry a digest.
        _connector = CreateConnector("dev-1");
        _connector.Api.SetRoot(_server.Root, _server.BaseUrl + "/chatserver/chatHub");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A connector made here starts with placeholder addresses, so the caller must call Api.SetRoot
    /// before sending. Settings, feedback, contacts and the main thread are the test's own fields,
    /// so a second connector records into the same places as the first.
    /// </summary>
    private KelvoConnector CreateConnector(string deviceId) =>
        new(new FixedDeviceInfo("1.0", "model", "name", deviceId, "Linux"),
            new KelvoAPIConfig("http://unused/", "http://unused/hub"), _settings, _feedback, _contacts, _main.Post);

    /// <summary>
    /// The count is a total since the test began, not since the last call. A second wait in the
    /// same test must therefore ask for the sum of the answers expected so far.
    /// </summary>
    private void WaitForAnswers(int count)
    {
        // Each request posts exactly one completion to the main thread.
        _main.RunUntil(() => _main.PostedCount >= count, "the completions");
        // The wait above ends once the completions have been posted; this call makes sure they
        // have also run before the caller asserts on their effects.
        _main.RunPending();
    }

    /// <summary>
    /// Sends one operation and returns the object its callback received. The send delegate gets a
    /// capturing callback and must pass it on, or call it from its own, as the LogOut test does.
    /// Null means "not answered yet", hence the class constraint, so this helper suits only
    /// operations expected to reach their callback.
    /// </summary>
    private T Answer<T>(string reply, Action<Action<T>> send) where T : class
    {
        // The responder stays in place after the method returns, so later requests get the same
        // reply until a test replaces it.
        _server.Responder = _ => Reply.Json(reply);
        T? result = null;
        send(r => result = r);
        _main.RunUntil(() => result is not null, "the callback");
        return result!;
    }

    // Every operation: endpoint name and body, member for member (digests: device "dev-1", salt "7").
    public static TheoryData<string, Action<KelvoConnector>, string, string> Operations => new()
    {
        { "Login", c => c.Login("84901", "7", 3, "", null), "Authen",
            """{"username":"84901","deviceUniqueIdentifier":"dev-1","password":"c62292adea96f35f51ea676be563f410","salt":"7","sourceID":3,"userAgent":""}""" },
        { "CreateAccount", c => c.CreateAccount("84901", "84", "7", null), "CreatedAccount",
            """{"username":"84901","phoneCode":"84","deviceUniqueIdentifier":"dev-1","dynPassword":"a3921389193f2f53d60c3dfb73166622","dynSalt":"7"}""" },
        { "ActiveAccount", c => c.ActiveAccount("84901", "7", " 1234", null), "ActiveAccount",
            """{"username":"84901","dynPassword":"8b8221a0f72d7171bc759d48ced95471","dynSalt":"7","deviceUniqueIdentifier":"dev-1"}""" },
        { "SendOTP", c => c.SendOTP("84901", (int)OTP_Status.ActiveAccount, null), "SendDPWD",
            """{"username":"84901","deviceUniqueIdentifier":"dev-1","dynType":4}""" },
        { "UpdateAccount", c => c.UpdateAccount("", "  Thi   Mai ", "Le  ", null), "UpdateAccountInfo",
            """{"nickname":"","firstname":"Thi Mai","lastname":"Le"}""" },
        { "UpdatePlayID", c => c.UpdatePlayID(42, "push-9", "tok-1", null), "UpdatePlayID",
            """{"accountID":42,"playID":"push-9","accessToken":"tok-1","deviceUniqueIdentifier":"dev-1"}""" },
        { "LogOut", c => c.LogOut(42, null), "LogOut", """{"accountID":42,"deviceUniqueIdentifier":"dev-1"}""" },
        { "GetAccountInfo", c => c.GetAccountInfo("84901", 42, "nick", null), "GetAccountInfo",
            """{"username":"84901","nickname":"nick","accountID":42}""" },
        { "GetCountry", c => c.GetCountry(null), "GetCountry", "null" },
        { "GetSystemMessages", c => c.GetSystemMessages(null), "GetSysMessages", "null" },
        { "GetSysDetailMessages", c => c.GetSysDetailMessages(9, null), "GetSysDetailMessages", """{"sourceID":9}""" },
        { "UpdateMessages", c => c.UpdateMessages("", 1, null), "UpdateMessages", """{"listLogID":"","status":1}""" },
        { "GetContacts", c => c.GetContacts("0901,An,;", null), "GetContacts", """{"listUsername":"0901,An,;"}""" },
        { "UpdateContact", c => c.UpdateContact("84901", " An ", "Le   Van", null), "UpdateContact",
            """{"username":"84901","firstname":"An","lastname":"Le Van"}""" },
        { "CreateGroup", c => c.CreateGroup(1, "42,84901;43,84902", 42, "TestTitle", 1, "Test", null), "CreatedGroup",
            """{"groupType":1,"listAccount":"42,84901;43,84902","accountID":42,"title":"TestTitle","chanelID":1,"chanelName":"Test","deviceUniqueIdentifier":"dev-1"}""" },
        { "DeleteGroup", c => c.DeleteGroup(5_000_000_000, 42, "tok-1", null), "DeleteGroup",
            """{"groupID":5000000000,"accountID":42,"accessToken":"tok-1","deviceUniqueIdentifier":"dev-1"}""" },
        { "GroupUpdateMessages", c => c.GroupUpdateMessages(0, 5, "", null), "GroupUpdateMessages",
            """{"groupID":0,"status":5,"listLogID":""}""" },
        { "GetGroups", c => c.GetGroups(42, "tok-1", null), "GetGroups",
            """{"accountID":42,"accessToken":"tok-1","deviceUniqueIdentifier":"dev-1"}""" },
        { "GetGroupDetail", c => c.GetGroupDetail(1207, null), "GetDetailGroups", """{"groupID":1207}""" },
        { "GetCalls", c => c.GetCalls(0, null), "GetCalls", """{"type":0}""" },
        { "GetUserSupport", c => c.GetUserSupport(42, "84901", 2, 0, null), "GetUserSupport",
            """{"AccountID":42,"Username":"84901","AccountAgencyID":0,"AccountType":2}""" },
        { "UpdateStatusSupport", c => c.UpdateStatusSupport(42, "84901", 1207, "room", 8, 1), "UpdateUserSupport",
            """{"AccountID":42,"Username":"84901","GroupID":1207,"ChanelName":"room","ChanelID":8,"Status":1}""" },
    };

    /// <summary>
    /// Runs each row of Operations without a callback and compares the request as a whole. A new
    /// operation needs only a new row there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_posts_its_body_to_its_endpoint(string name, Action<KelvoConnector> operation, string endpoint, string body)
    {
        using var log = LogCapture.Start();
        operation(_connector);
        WaitForAnswers(1);

        // Single also proves that one call leads to one request, with no repeat or extra fetch.
        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/oravel/api/oravel/" + endpoint, request.Path);
        // The comparison is on text, so member order, letter case and number format all count:
        // GetUserSupport sends "AccountID" where GetAccountInfo sends "accountID". It also pins
        // the tidying of names, as "  Thi   Mai " must arrive as "Thi Mai", and the literal body
        // null for operations without arguments.
        Assert.Equal(body, request.Body);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        // Without a callback a good answer is dropped quietly.
        Assert.DoesNotContain(_feedback.Events, e => e.StartsWith("Flash", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// The entries travel as a string member that itself contains JSON, not as a nested array, so
    /// the body has to be parsed twice.
    /// </summary>
    [Fact]
    public void Insert_log_chat_carries_the_entries_as_json_text()
    {
        var entry = new ZRGroupLogInsert { Type = 2, AccountID = 42, Username = "84901", Messages = "6", BeginDate = "2026:12:23 08:00:00", EndDate = "2026:12:23 08:01:00" };
        // A group id of 9,000,000,000 does not fit in 32 bits (the limit is 2,147,483,647), so a
        // narrowing to int on the way would show in the groupID check.
        _connector.InsertLogChat(9_000_000_000, [entry], null);
        WaitForAnswers(1);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/oravel/api/oravel/InsertGroupDetails", request.Path);
        using var body = JsonDocument.Parse(request.Body);
        Assert.Equal(9_000_000_000, body.RootElement.GetProperty("groupID").GetInt64());
        var dataGroups = body.RootElement.GetProperty("dataGroups");
        // Sending a real JSON array here would give ValueKind Array and fail, even though the
        // content would be the same.
        Assert.Equal(JsonValueKind.String, dataGroups.ValueKind);
        using var inner = JsonDocument.Parse(dataGroups.GetString()!);
        var only = Assert.Single(inner.RootElement.EnumerateArray().ToArray());
        // The sequences are compared in order, so this fixes the names, their order and the
        // absence of further members.
        Assert.Equal(["Type", "AccountID", "Username", "Messages", "BeginDate", "EndDate"], only.EnumerateObject().Select(p => p.Name).ToArray());
    }

    /// <summary>
    /// Checks for each named operation whether ShowLoading and HideLoading surround the request.
    /// GetCountry belongs to the true rows only because the settings are empty here; with a cached
    /// answer it does not show the indicator.
    /// </summary>
    [Theory]
    [InlineData("Login", true)]
    [InlineData("UpdateAccount", false)]
    [InlineData("GetCountry", true)]
    [InlineData("GetSystemMessages", false)]
    [InlineData("GetContacts", true)]
    [InlineData("InsertLogChat", false)]
    [InlineData("GetUserSupport", true)]
    public void The_loading_indicator_wraps_the_operations_that_use_it(string name, bool wraps)
    {
        // The default arm stands for GetUserSupport. A new row needs its own arm, or it would
        // silently test GetUserSupport instead.
        Action<KelvoConnector> run = name switch
        {
            "Login" => c => c.Login("u", "7", 3, "", null),
            "UpdateAccount" => c => c.UpdateAccount("", "a", "b", null),
            "GetCountry" => c => c.GetCountry(null),
            "GetSystemMessages" => c => c.GetSystemMessages(null),
            "GetContacts" => c => c.GetContacts("", null),
            "InsertLogChat" => c => c.InsertLogChat(1, [], null),
            _ => c => c.GetUserSupport(1, "u", 2, 0, null),
        };
        run(_connector);
        // This runs before the main thread is pumped, so the indicator must appear during the call
        // itself, not when the answer arrives.
        Assert.Equal(wraps ? ["ShowLoading"] : [], _feedback.Events);
        WaitForAnswers(1);
        Assert.Equal(wraps ? ["ShowLoading", "HideLoading"] : [], _feedback.Events);
    }

    /// <summary>
    /// Covers a request that gets no HTTP answer. The callback is not run, so a caller learns of
    /// the failure only through the notice and the log.
    /// </summary>
    [Fact]
    public void No_answer_shows_the_connection_notice_and_hides_the_indicator()
    {
        var root = RestTestServer.RefusedUrl() + "/oravel/api/oravel/";
        _connector.Api.SetRoot(root, "");
        using var log = LogCapture.Start();
        var called = false;
        _connector.GetGroups(42, "tok-1", _ => called = true);

        // Both conditions are needed: the in-flight count covers the request, and the three events
        // cover the handling that follows on the main thread.
        _main.RunUntil(() => _connector.RequestsInFlight == 0 && _feedback.Events.Count == 3, "the failure");
        _main.RunPending();
        // On a connection failure the notice comes before HideLoading. For an answer that arrives
        // but cannot be used the order is reversed, as the login test without an account shows.
        Assert.Equal(["ShowLoading", "Flash quib48 6", "HideLoading"], _feedback.Events);
        Assert.False(called);
        Assert.True(log.Contains($"Request Error:ConnectionError - {root}GetGroups ", LogLevel.Error));
    }

    /// <summary>
    /// The rows hold the name written to the log, which need not be the method's name:
    /// UpdateMessages logs as "UpdateSystemMessages", and GetUserSupport logs with an empty name
    /// and shows no notice.
    /// </summary>
    [Theory]
    [InlineData("SendOTP", true)]
    [InlineData("UpdateSystemMessages", true)]
    [InlineData("GetGroupDetail", true)]
    [InlineData("", false)]
    public void An_undecodable_answer_flashes_and_logs_the_operation_name(string logName, bool flashes)
    {
        using var log = LogCapture.Start();
        // The status is 502, yet the expected error is about the body: the HTML goes to the JSON
        // decoder, which fails on its first character. An HTTP error status is thus handled as a
        // bad answer, not as a lost connection.
        _server.Responder = _ => new Reply(502, "<html><body>Bad gateway</body></html>");
        var called = false;
        switch (logName)
        {
            case "SendOTP": _connector.SendOTP("84901", 4, _ => called = true); break;
            case "UpdateSystemMessages": _connector.UpdateMessages("3", 2, _ => called = true); break;
            case "GetGroupDetail": _connector.GetGroupDetail(3, _ => called = true); break;
            default: _connector.GetUserSupport(42, "84901", 2, 0, _ => called = true); break;
        }
        // The awaited words come from System.Text.Json, whose message starts with the offending
        // character: '<' is an invalid start of a value.
        _main.RunUntil(() => log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("invalid start of a value", StringComparison.Ordinal)), "the error line");

        Assert.False(called);
        Assert.Equal(flashes ? 1 : 0, _feedback.Count("Flash quib48 3"));
        var line = log.Lines.Single(l => l.Level == LogLevel.Error && l.Text.Contains("invalid start of a value", StringComparison.Ordinal)).Text;
        // Name and message are joined without a separator, so the SendOTP line begins SendOTP'<'.
        // With the empty name the line starts directly with the quoted character.
        Assert.StartsWith(logName + "'<'", line);
        // The indicator must go away even though decoding failed, or the screen would stay blocked
        // behind it.
        if (logName is "" or "SendOTP" or "GetGroupDetail")
            Assert.Equal(1, _feedback.Count("HideLoading"));
    }

    /// <summary>
    /// The callback runs inside the same error handling as the decoding, so an exception from a
    /// screen is caught, logged under the operation name and flashed with the same notice as a
    /// broken body. It does not escape into the main thread's pump.
    /// </summary>
    [Fact]
    public void An_exception_in_a_callback_is_reported_like_a_bad_answer()
    {
        using var log = LogCapture.Start();
        _connector.GetCalls(0, _ => throw new InvalidOperationException("screen gone"));

        _main.RunUntil(() => log.Contains("GetCallsscreen gone", LogLevel.Error), "the error line");
        Assert.Equal(1, _feedback.Count("Flash quib48 3"));
    }

    /// <summary>
    /// Three logins on one connector show when the stored token changes: only if Response is 0 and
    /// the token is not empty. The second answer has an empty token and the third has Response -48,
    /// so both leave "tok-A" in place.
    /// </summary>
    [Fact]
    public void Login_keeps_the_token_of_a_successful_answer_only()
    {
        var first = Answer<ZRResponse>("""{"Response":0,"Accounts":{"AccountID":42,"AccessToken":"tok-A"}}""", cb => _connector.Login("84901", "7", 3, "", cb));
        Assert.Equal(42, first.Accounts!.AccountID);
        Assert.Equal("tok-A", _connector.AuthenToken);

        Answer<ZRResponse>("""{"Response":0,"Accounts":{"AccountID":42,"AccessToken":""}}""", cb => _connector.Login("84901", "7", 3, "", cb));
        Assert.Equal("tok-A", _connector.AuthenToken);

        var refused = Answer<ZRResponse>("""{"Response":-48,"Accounts":{"AccessToken":"tok-B"}}""", cb => _connector.Login("84901", "7", 3, "", cb));
        // A refusal still reaches the callback, so the screen can read the code; only the token is
        // left alone.
        Assert.Equal(-48, refused.Response);
        Assert.Equal("tok-A", _connector.AuthenToken);
        // The third login was sent while "tok-A" was held, so its header carries that token. This
        // ties the AuthenToken property to what really goes over the wire.
        Assert.Equal("Bearer tok-A", _server.Requests.Last().Headers["Authorization"]);
    }

    /// <summary>
    /// The reply is valid JSON and reports success, but Accounts is missing. The connector treats
    /// that as an error, so the callback can rely on an account whenever Response is 0.
    /// </summary>
    [Fact]
    public void A_successful_login_without_an_account_counts_as_undecodable()
    {
        using var log = LogCapture.Start();
        _server.Responder = _ => Reply.Json("""{"Response":0}""");
        var called = false;
        _connector.Login("84901", "7", 3, "", _ => called = true);

        _main.RunUntil(() => log.Contains("LoginThe login answer carries no account", LogLevel.Error), "the error line");
        Assert.False(called);
        // The answer did arrive, so the indicator is hidden first and the notice follows.
        Assert.Equal(["ShowLoading", "HideLoading", "Flash quib48 3"], _feedback.Events);
        Assert.Null(_connector.AuthenToken);
    }

    /// <summary>
    /// User name, password and salt equal those of the Login row in Operations; only the device id
    /// differs, and the digest must differ with it.
    /// </summary>
    [Fact]
    public void The_login_digest_depends_on_the_device()
    {
        var other = CreateConnector("dev-2");
        // The second connector was built with its own address object, so the redirection done in
        // InitializeAsync does not apply to it.
        other.Api.SetRoot(_server.Root, "");
        other.Login("84901", "7", 3, "", null);
        WaitForAnswers(1);

        using var body = JsonDocument.Parse(_server.Requests.Single().Body);
        Assert.Equal("223e08daad337f8499e33de4a2f24545", body.RootElement.GetProperty("password").GetString());
    }

    /// <summary>
    /// Response 0 clears the saved user name and the token; -1 leaves both, so a refused logout
    /// does not sign the user out locally.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void LogOut_forgets_the_user_only_after_a_successful_answer(int code, bool kept)
    {
        _settings.SetString("ZR_UserName", "84901");
        _connector.SetToken("tok-A");
        bool? keptDuringCallback = null;

        // With two dollar signs, double braces mark the inserted value and the last single brace
        // is text: code -1 gives {"Response":-1}.
        Answer<ZRResponse>($$"""{"Response":{{code}}}""", cb => _connector.LogOut(42, r =>
        {
            // Records what the callback can still see. It must find name and token in both rows,
            // which proves that clearing happens after the callback and not before it.
            keptDuringCallback = _settings.HasKey("ZR_UserName") && _connector.AuthenToken is not null;
            cb(r);
        }));

        Assert.True(keptDuringCallback);
        Assert.Equal(kept, _settings.HasKey("ZR_UserName"));
        Assert.Equal(kept ? "tok-A" : null, _connector.AuthenToken);
    }

    /// <summary>
    /// The answer text itself is kept under "countrycode". The first call finds no cache and shows
    /// the indicator; the second finds one and fetches again without showing it.
    /// </summary>
    [Fact]
    public void GetCountry_caches_the_raw_answer_and_shows_the_indicator_only_without_a_cache()
    {
        const string first = """{"ListCountry":[{"CountryName":"Viet Nam","CountryCode":"VN","PhoneCode":"+84"}]}""";
        var list = Answer<ZRListCountryReponse>(first, cb => _connector.GetCountry(cb));
        Assert.Equal("+84", Assert.Single(list.ListCountry!).PhoneCode);
        Assert.Equal(first, _settings.GetString("countrycode"));
        Assert.Equal(["ShowLoading", "HideLoading"], _feedback.Events);

        _feedback.Events.Clear();
        using var log = LogCapture.Start();
        // This body is not JSON. It ends up in the settings all the same, which shows that the
        // text is stored before it is decoded.
        _server.Responder = _ => Reply.Json("garbage");
        _connector.GetCountry(_ => { });
        _main.RunUntil(() => _feedback.Events.Contains("Flash quib48 3"), "the bad answer");
        // HideLoading is raised although ShowLoading was not, so a listener must accept a hide
        // without a matching show.
        Assert.Equal(["HideLoading", "Flash quib48 3"], _feedback.Events);
        Assert.Equal("garbage", _settings.GetString("countrycode"));
    }

    /// <summary>
    /// Fixes the order: the callback runs first, and then the contact list is replaced.
    /// </summary>
    [Fact]
    public void GetContacts_replaces_the_contact_list_after_the_callback()
    {
        var list = Answer<ZRListContact>("""{"ListContact":[{"AccountID":7,"Username":"84902"}]}""", cb => _connector.GetContacts("", cb));
        Assert.Equal(7, Assert.Single(list.ListContact!).AccountID);
        // Answer returns as soon as the callback has delivered its result, and the replacement
        // comes later, so it needs a wait of its own.
        _main.RunUntil(() => _contacts.Replacements == 1, "the replacement");

        int? seenByCallback = null;
        Answer<ZRListContact>("""{"ListContact":[]}""", cb => _connector.GetContacts("", r =>
        {
            // During the second callback the list still holds the one contact of the first answer,
            // although the new answer is empty.
            seenByCallback = _contacts.Contacts!.ListContact!.Count;
            // Changes the answer the callback was given. The stored list must still be empty at
            // the end, so what a screen does to its answer must not leak into the shared contacts.
            r.ListContact!.Add(new ZRContact());
            cb(r);
        }));

        Assert.Equal(1, seenByCallback);
        Assert.Equal(2, _contacts.Replacements);
        Assert.Empty(_contacts.Contacts!.ListContact!);
    }

    /// <summary>
    /// Guards against ids passing through a narrower type while decoding.
    /// </summary>
    [Fact]
    public void Conversation_answers_carry_64_bit_ids_exactly()
    {
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold; through a
        // double it would come out as 9007199254740992. The account id 2147483648 is one above the
        // largest int.
        var groups = Answer<ZRListGroupResponse>(
            """{"ListGroups":[{"GroupID":9007199254740993,"GroupType":1,"AccountId":2147483648,"CreatedTime":"2026-12-23T08:00:00"}]}""",
            cb => _connector.GetGroups(42, "tok-1", cb));

        var group = Assert.Single(groups.ListGroups!);
        Assert.Equal(9_007_199_254_740_993L, group.GroupID);
        Assert.Equal(2_147_483_648L, group.AccountId);

        var created = Answer<ZRResponse>("""{"Response":1207,"AccountID":43,"Groups":{"GroupID":1207}}""",
            cb => _connector.CreateGroup(1, "42,a;43,b", 42, "TestTitle", 1, "Test", cb));
        Assert.Equal(1207, created.Groups!.GroupID);
    }

    /// <summary>
    /// Makes a login and a group deletion fail with a secret token set, since the failure path
    /// writes the request's details to the log.
    /// </summary>
    [Fact]
    public void Tokens_and_digests_never_reach_the_log()
    {
        using var log = LogCapture.Start();
        _connector.SetToken("tok-secret");
        _connector.Api.SetRoot(RestTestServer.RefusedUrl() + "/oravel/api/oravel/", "");
        _connector.Login("84901", "7", 3, "", null);
        _connector.DeleteGroup(1, 42, "tok-secret", null);
        // Both failures must have been reported before the log is read, or the check below could
        // pass on lines not yet written.
        _main.RunUntil(() => _feedback.Count("Flash quib48 6") == 2, "the failures");

        // "c62292ad" is the start of the password digest this login sends; the Operations row with
        // the same arguments holds it in full.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("tok-secret", StringComparison.Ordinal) || l.Text.Contains("c62292ad", StringComparison.Ordinal));
    }
}
