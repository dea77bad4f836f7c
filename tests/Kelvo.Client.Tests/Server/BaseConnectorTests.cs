using Kelvo.Client.Platform;
using Kelvo.Client.Server.Base;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Server;

public sealed class BaseConnectorTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed time makes the tick value in the GET query predictable.
    /// </summary>
    private static readonly DateTime FIXED_NOW = new(2026, 12, 23, 8, 0, 0);

    private readonly TestMainThread _main = new();
    private RestTestServer _server = null!;
    private BaseConnector _connector = null!;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with its own server, an
    /// empty request list and a connector without token or cookie.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await RestTestServer.StartAsync();
        _connector = new BaseConnector(new FixedDeviceInfo("1.4.2", "ThinkStation P3", "desk-7", "dev-1", "Linux"), _main.Post)
        {
            Now = () => FIXED_NOW,
        };
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private (List<HttpAnswer> Ok, int Fail) Get(string url) => Complete(ok => _connector.GET(url, ok, () => _fails++));

    private (List<HttpAnswer> Ok, int Fail) Post(string url, object? data) => Complete(ok => _connector.POST(url, data, ok, () => _fails++));

    /// <summary>
    /// Shared by the lambdas of Get and Post and reset in Complete, so it holds the failures of the
    /// latest call only.
    /// </summary>
    private int _fails;

    private (List<HttpAnswer> Ok, int Fail) Complete(Action<Action<HttpAnswer>> send)
    {
        var answers = new List<HttpAnswer>();
        _fails = 0;
        send(a =>
        {
            Assert.True(_main.IsMainThread);
            answers.Add(a);
        });
        // Once the request has ended, all it will ever hand over is queued: a second callback would be too.
        _main.RunUntil(() => _connector.RequestsInFlight == 0 && answers.Count + _fails > 0, "a completion");
        _main.RunPending();
        return (answers, _fails);
    }

    [Theory]
    [InlineData("/api/config/get?s=100", "?s=100&_t=")]
    [InlineData("/plain", "?_t=")]
    public void Get_appends_the_tick_cache_buster(string path, string expectedQueryStart)
    {
        // The spaces around the address must be trimmed before it is used.
        var (ok, fail) = Get("  " + _server.BaseUrl + path + "  ");

        Assert.Single(ok);
        Assert.Equal(0, fail);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("GET", request.Method);
        // The separator depends on the address: & after an existing query, ? otherwise. The fixed
        // time's ticks follow it.
        Assert.Equal(expectedQueryStart + FIXED_NOW.Ticks, request.Query);
    }

    [Fact]
    public void Post_sends_the_client_headers_and_a_null_body()
    {
        var (ok, _) = Post(" " + _server.Root + "GetSysMessages ", null);

        Assert.Single(ok);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/oravel/api/oravel/GetSysMessages", request.Path);
        // Null data is sent as the JSON literal null, not as an empty body.
        Assert.Equal("null", request.Body);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("1.4.2", request.Headers["Client-Version"]);
        Assert.Equal("ThinkStation P3", request.Headers["Client-Model"]);
        Assert.Equal("desk-7", request.Headers["Client-Name"]);
        Assert.Equal("dev-1", request.Headers["Client-DeviceID"]);
        // The device info says Linux, yet this header carries ANDROID: it does not follow the
        // platform given.
        Assert.Equal("ANDROID", request.Headers["Client-OSType"]);
        Assert.False(request.Headers.ContainsKey("Authorization"));
        Assert.False(request.Headers.ContainsKey("Cookie"));
    }

    [Fact]
    public void The_token_is_sent_once_set_and_an_empty_one_does_not_replace_it()
    {
        _connector.SetToken("tok-A");
        // SetToken ignores empty and null, so a reply without a token cannot wipe the one in use.
        _connector.SetToken("");
        _connector.SetToken(null);
        // The body keeps null entries, and the long value lies above the int limit of 2147483647,
        // so it must not be narrowed.
        Post(_server.Root + "X", new Dictionary<string, object?> { ["a"] = 1, ["b"] = null, ["c"] = 5_000_000_000L });

        var request = Assert.Single(_server.Requests);
        Assert.Equal("Bearer tok-A", request.Headers["Authorization"]);
        Assert.Equal("""{"a":1,"b":null,"c":5000000000}""", request.Body);

        // Assigning the property directly does clear the token, which SetToken cannot do.
        _connector.AuthenToken = null;
        Get(_server.BaseUrl + "/y");
        Assert.False(_server.Requests.Last().Headers.ContainsKey("Authorization"));
    }

    [Fact]
    public void A_device_name_outside_ascii_still_reaches_the_service()
    {
        // Device names are the user's own, often Vietnamese; refusing them would fail every request.
        var connector = new BaseConnector(new FixedDeviceInfo("1.4.2", "m", "Máy của Mai", "dev-1", "Linux"), _main.Post);
        var answers = new List<HttpAnswer>();
        var fails = 0;

        connector.POST(_server.Root + "GetCalls", null, answers.Add, () => fails++);
        _main.RunUntil(() => answers.Count + fails > 0, "a completion");

        Assert.Equal(0, fails);
        Assert.Single(answers);
        Assert.Equal("Máy của Mai", Assert.Single(_server.Requests).Headers["Client-Name"]);
    }

    [Fact]
    public void An_error_status_with_a_body_is_an_answer()
    {
        _server.Responder = _ => new Reply(500, """{"Response":-99}""");

        var (ok, fail) = Post(_server.Root + "Authen", null);

        Assert.Equal(0, fail);
        // Status 500 arrives through the success callback, so callers have to look at StatusCode
        // or the body themselves.
        Assert.Equal(500, Assert.Single(ok).StatusCode);
        Assert.Equal("""{"Response":-99}""", ok[0].Text);
    }

    [Fact]
    public void Only_the_first_set_cookie_is_kept_and_sent_back()
    {
        // The first cookie is stored whole and sent back word for word, including its Path
        // attribute; the second is dropped.
        _server.Responder = _ => new Reply(200, "{}", ("Set-Cookie", "sid=abc; Path=/"), ("Set-Cookie", "other=2"));
        Post(_server.Root + "A", null);
        // The later answers set no cookie, which must not clear the stored one: it goes out with
        // both the POST and the GET that follow.
        _server.Responder = _ => Reply.Json("{}");
        Post(_server.Root + "B", null);
        Get(_server.BaseUrl + "/c");

        var requests = _server.Requests.ToArray();
        Assert.False(requests[0].Headers.ContainsKey("Cookie"));
        Assert.Equal("sid=abc; Path=/", requests[1].Headers["Cookie"]);
        Assert.Equal("sid=abc; Path=/", requests[2].Headers["Cookie"]);
    }

    [Fact]
    public void A_refused_connection_fails_once_then_logs()
    {
        using var log = LogCapture.Start();
        // The log is shared by the tests running alongside, and some of them fail requests to
        // the same refusing port: only lines naming this test's own URL count.
        var url = RestTestServer.RefusedUrl() + "/" + Guid.NewGuid().ToString("N") + "/oravel/api/oravel/Authen";
        var loggedBeforeFail = true;
        var okCalls = 0;
        var failCalls = 0;

        _connector.POST(url, null, _ => okCalls++, () =>
        {
            failCalls++;
            loggedBeforeFail = log.Contains(" - " + url + " ");
        });
        _main.RunUntil(() => _connector.RequestsInFlight == 0 && failCalls > 0, "the failure");
        _main.RunPending();

        Assert.Equal(1, failCalls);
        Assert.Equal(0, okCalls);
        Assert.False(loggedBeforeFail);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Request Error:", StringComparison.Ordinal) && l.Text.EndsWith(" - " + url + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_url_that_cannot_be_sent_takes_the_failure_path()
    {
        using var log = LogCapture.Start();
        // An address that cannot be parsed must not throw at the caller; it ends in the same
        // callback and log format as a network failure.
        var (ok, fail) = Post("not a url", null);

        Assert.Empty(ok);
        Assert.Equal(1, fail);
        Assert.True(log.Contains("Request Error:InvalidRequest - not a url ", LogLevel.Error));
    }

    [Theory]
    [InlineData("http://api.example/oravel/api/oravel/Authen", "plain http to api.example")]
    [InlineData("http://10.1.2.3:5080/oravel/api/oravel/Authen", "plain http to 10.1.2.3")]
    [InlineData("ftp://127.0.0.1/Authen", "the scheme ftp")]
    public void A_request_in_the_clear_beyond_loopback_never_leaves_the_machine(string url, string reason)
    {
        using var log = LogCapture.Start();
        _connector.SetToken("secret-token");

        var (ok, fail) = Post(url, new { username = "84912345678", password = "digest-of-the-login" });

        Assert.Empty(ok);
        Assert.Equal(1, fail);
        Assert.True(log.Contains("Request refused: " + reason, LogLevel.Error));
        Assert.True(log.Contains($"Request Error:Refused - {url} ", LogLevel.Error));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-token", StringComparison.Ordinal) || l.Text.Contains("digest-of", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_redirect_is_an_answer_and_is_not_followed()
    {
        await using var elsewhere = await RestTestServer.StartAsync();
        _server.Responder = _ => new Reply(307, "", ("Location", elsewhere.Root + "Authen"));

        var (ok, fail) = Post(_server.Root + "Authen", new { username = "84912345678" });

        Assert.Equal(0, fail);
        Assert.Equal(307, Assert.Single(ok).StatusCode);
        // The body went where the caller sent it, and nowhere else.
        Assert.Single(_server.Requests);
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void An_oversized_answer_takes_the_failure_path()
    {
        // Each x is one byte in UTF-8, so the body is exactly one byte over the limit.
        var huge = new string('x', BaseConnector.MAX_ANSWER_BYTES + 1);
        _server.Responder = _ => Reply.Json(huge);
        using var log = LogCapture.Start();

        var (ok, fail) = Post(_server.Root + "GetGroups", null);

        // A body over the limit is not handed over cut short; the caller sees only the failure.
        Assert.Empty(ok);
        Assert.Equal(1, fail);
        Assert.True(log.Contains($"Request Error:Error - {_server.Root}GetGroups ", LogLevel.Error));
    }
}
