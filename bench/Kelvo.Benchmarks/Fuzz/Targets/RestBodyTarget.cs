/*
 * Posts mutated JSON bodies to REST endpoints over loopback HTTP and checks the shape of each
 * answer. SetupAsync must run first: it starts the services, takes two accounts' tokens and builds
 * seed bodies per endpoint. NextInput then picks an endpoint and a token mode, lets the base class
 * mutate a seed of that endpoint, and puts both choices in front as two bytes, so an input alone
 * says what to send. RunAsync decodes those bytes, sends the rest and judges the answer, and
 * KeepSessionsAsync replaces the shared tokens when a session has ended.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// Request bodies as the REST service parses them: every endpoint, over HTTP on loopback, to the
/// services running in this process, with a valid token (now and then none, or a forged one).
/// Bodies are mutated valid requests that name real accounts and conversations. Every answer
/// must be a JSON object with a numeric "Response" and must not be the service's failure (-99, or
/// HTTP 5xx); refusals of any kind are the service doing its job.
/// </summary>
public sealed class RestBodyTarget : FuzzTarget
{
    /// <summary>
    /// Listed with the real endpoints so that the not-found answer is fuzzed too; it must carry a
    /// numeric "Response" like the others.
    /// </summary>
    private const string UNKNOWN_ENDPOINT = "NoSuchEndpoint";

    /// <summary>
    /// Only the fallback body in Bodies uses this; without a naming policy the property goes out
    /// spelled "groupID", just as it is declared.
    /// </summary>
    private static readonly JsonSerializerOptions s_plain = new() { PropertyNamingPolicy = null };

    /// <summary>
    /// An input stores its endpoint as an index into this list, so reordering it changes what a
    /// saved input means. The index is one byte, which limits the list to 256 entries.
    /// </summary>
    private readonly List<string> _endpoints = [.. RestEndpoints.All, UNKNOWN_ENDPOINT];
    /// <summary>
    /// Filled once by SetupAsync with an entry for each name in _endpoints, and only read
    /// afterwards.
    /// </summary>
    private readonly Dictionary<string, byte[][]> _seeds = [];
    private readonly FailureLog _failures = new();
    private ServicesWorld? _world;
    private HttpClient? _http;
    /// <summary>
    /// The tokens are volatile because runs in flight read them while KeepSessionsAsync may be
    /// storing a new one.
    /// </summary>
    private volatile string _firstToken = "";
    private volatile string _secondToken = "";
    private readonly SemaphoreSlim _relogin = new(1, 1);
    /// <summary>
    /// Carries the choice from NextInput to Seeds, which takes no argument. Calls of NextInput must
    /// therefore not overlap, or a body could come from another endpoint's seeds.
    /// </summary>
    private string _nextEndpoint = "";

    public override string Name => "rest";

    public override string Description => "REST request bodies, every endpoint, over HTTP to the services in process";

    public override int Parallelism => 16;

    public override int MaxLength => 80_000;

    protected override IReadOnlyList<byte[]> Seeds => _seeds[_nextEndpoint];

    protected override bool IsJson => true;

    /// <summary>
    /// The world has to be up before the seeds are built, because they embed the ids and tokens it
    /// hands out.
    /// </summary>
    public override async Task SetupAsync(int seed, string workDirectory)
    {
        _world = await ServicesWorld.StartAsync(workDirectory);
        _firstToken = _world.First.Token;
        _secondToken = _world.Second.Token;
        // The time limit surfaces in RunAsync as a TaskCanceledException, which is how a hang is
        // told from a refusal.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallelism * 2 }) { Timeout = TimeSpan.FromSeconds(30) };
        // Strings from Bodies are finished JSON and go out as they are; serializing them again
        // would turn null into the quoted string "null". Other objects are serialized by their
        // runtime type with the service's own options.
        foreach (var endpoint in _endpoints)
            _seeds[endpoint] = [.. Bodies(endpoint, _world).Select(b => Encoding.UTF8.GetBytes(b is string text ? text : JsonSerializer.Serialize(b, b.GetType(), RestJson.Options)))];
        // Registered last, so errors logged during start-up do not show up as the reason for a
        // later failure.
        Log.AddSink(_failures);
    }

    /// <summary>
    /// The endpoint must be stored before the base call, since the base class takes its seeds
    /// through the Seeds property.
    /// </summary>
    public override byte[] NextInput(long index, Mutator mutator)
    {
        var random = mutator.Random;
        var endpoint = random.Next(_endpoints.Count);
        _nextEndpoint = _endpoints[endpoint];
        // Of 33 equally likely draws one sends no token, one a forged token and 31 a valid one, so
        // about 94% of the bodies get past the token check.
        var token = random.Next(33) switch { 0 => 1, 1 => 2, _ => 0 };
        // For example, endpoint 5 with a valid token and the body {} becomes the bytes 5, 0, '{',
        // '}'.
        return [(byte)endpoint, (byte)token, .. base.NextInput(index, mutator)];
    }

    public override async ValueTask RunAsync(byte[] input)
    {
        // The modulo leaves NextInput's own indexes unchanged and makes any other byte usable; an
        // empty input goes to the first endpoint.
        var endpoint = _endpoints[(input.Length > 0 ? input[0] : 0) % _endpoints.Count];
        // Any byte maps to one of the three modes, for example 5 to 2 (forged); an input with no
        // second byte uses the valid token.
        var tokenMode = input.Length > 1 ? input[1] % 3 : 0;
        // Inputs of zero or one byte give an empty body instead of a slice out of range.
        var body = input.AsMemory(Math.Min(2, input.Length));
        // LogOut and Authen end sessions: they act on the second account, whose sessions nothing else needs.
        var token = tokenMode switch
        {
            1 => null,
            2 => "forged-" + body.Length,
            _ => endpoint == RestEndpoints.LOG_OUT ? _secondToken : _firstToken,
        };
        // The body is sent as raw bytes, so invalid UTF-8 reaches the service too. This content
        // class sets no content type itself, hence the explicit header.
        using var request = new HttpRequestMessage(HttpMethod.Post, _world!.Load.Host.RestRootUrl + endpoint)
        {
            Content = new ReadOnlyMemoryContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        HttpResponseMessage response;
        string text;
        // Only the timeout is caught here; a refused or broken connection leaves as an exception
        // and fails the run.
        try
        {
            response = await _http!.SendAsync(request);
            text = await response.Content.ReadAsStringAsync();
        }
        catch (TaskCanceledException)
        {
            // Over the time limit: the run counts it as a hang.
            Count("timed out");
            return;
        }
        using (response)
        {
            // Tested before the body is parsed, so that a server error is reported by its status
            // and not as an unreadable answer.
            if ((int)response.StatusCode >= 500)
                throw new FuzzInvariantException($"{endpoint} answered HTTP {(int)response.StatusCode}");
            long code;
            JsonElement answer;
            try
            {
                using var document = JsonDocument.Parse(text);
                // The clone outlives the document, which is disposed at the end of this block
                // while KeepSessionsAsync still needs the answer.
                answer = document.RootElement.Clone();
                // A missing property, a root that is not an object, a "Response" that is not a
                // number and one that does not fit a long (such as 1.5) each throw a different
                // exception; the filter below turns them all into one finding.
                code = answer.GetProperty("Response").GetInt64();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new FuzzInvariantException($"{endpoint} answered something that is not a result");
            }
            if (code == -99)
                throw new FuzzInvariantException($"{endpoint} failed (-99): {_failures.Last}");
            // The 404 status is looked at first, whatever the code. Refusals are counted per code,
            // so -46 appears as "refused -46".
            Count(response.StatusCode == HttpStatusCode.NotFound ? "unknown endpoint" : code >= 0 ? "taken" : "refused " + code);
            await KeepSessionsAsync(endpoint, tokenMode, code, answer);
        }
    }

    /// <summary>
    /// A LogOut or a login of the second account ends its session: log it in again, or take the
    /// new token. Should the first account's session end (nothing here ends it), log it in again.
    /// </summary>
    private async Task KeepSessionsAsync(string endpoint, int tokenMode, long code, JsonElement answer)
    {
        // This comes before the token mode check because a login hands out a new token whatever
        // the request's header was. The account is taken from the answer, since mutation may have
        // changed the one in the body; a login of any other account is ignored.
        if (endpoint == RestEndpoints.AUTHEN && code == 0 && answer.TryGetProperty("Accounts", out var accounts)
            && accounts.ValueKind == JsonValueKind.Object && accounts.TryGetProperty("AccessToken", out var fresh))
        {
            var user = accounts.GetProperty("Username").GetString();
            if (user == ServicesWorld.B)
                _secondToken = fresh.GetString()!;
            else if (user == ServicesWorld.A)
                _firstToken = fresh.GetString()!;
            return;
        }
        // Without a token or with a forged one, a refusal says nothing about the real sessions.
        if (tokenMode != 0)
            return;
        // A LogOut refused with -46 also counts, as the second token may already have been ended
        // by an earlier LogOut.
        var loggedOut = endpoint == RestEndpoints.LOG_OUT && code is 0 or -46;
        // The order of the tests matters: the extra probe request is sent only for a -46 from an
        // endpoint other than LogOut.
        if (loggedOut || (code == -46 && endpoint != RestEndpoints.LOG_OUT && await StillRefusedAsync()))
        {
            // Taken outside the try, so the finally releases only what was really acquired.
            await _relogin.WaitAsync();
            try
            {
                // Mirrors the token choice in RunAsync: LogOut is sent with the second account's
                // token, the rest with the first's. The two must change together.
                var stale = endpoint == RestEndpoints.LOG_OUT ? ServicesWorld.B : ServicesWorld.A;
                var login = await _world!.Load.PostAsync(RestEndpoints.AUTHEN, _world.Load.LoginBody(stale));
                // A login that brings no token throws here and fails the run; the old token stays
                // in place and the semaphore is still released.
                var token = login.GetProperty("Accounts").GetProperty("AccessToken").GetString()!;
                if (stale == ServicesWorld.B)
                    _secondToken = token;
                else
                {
                    _firstToken = token;
                    // Counted so that an unexpected end of the first session shows in the run's
                    // figures.
                    Count("first account logged in again");
                }
            }
            finally
            {
                _relogin.Release();
            }
        }
    }

    // -46 also answers a body that names another account; only a token that fails a plain request is stale.
    private async Task<bool> StillRefusedAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _world!.Load.Host.RestRootUrl + RestEndpoints.GET_SYS_MESSAGES)
        {
            Content = new StringContent("null", Encoding.UTF8, "application/json"),
        };
        // Reads the token as it is now, not as the refused request sent it. If another run has
        // renewed it meanwhile, the probe passes and no further login is made.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _firstToken);
        using var response = await _http!.SendAsync(request);
        return response.StatusCode == HttpStatusCode.Unauthorized;
    }

    /// <summary>
    /// The sink goes first because the log is static and would keep a reference to this target. The
    /// null checks cover a setup that failed halfway.
    /// </summary>
    protected override async ValueTask DisposeCoreAsync()
    {
        Log.RemoveSink(_failures);
        _http?.Dispose();
        if (_world is not null)
            await _world.DisposeAsync();
        await base.DisposeCoreAsync();
    }

    /// <summary>Valid bodies of an endpoint, naming the world's accounts and conversations.</summary>
    private static IEnumerable<object> Bodies(string endpoint, ServicesWorld w)
    {
        // Tokens written into bodies stay those of the setup; later logins only change the header
        // that RunAsync sends.
        var a = w.First;
        var b = w.Second;
        // Fixed times, 2 minutes 5 seconds apart, keep the call entries below the same from run to
        // run.
        var now = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 0, 0));
        var later = ZRGroupLogInsert.FormatDate(new DateTime(2026, 12, 1, 9, 2, 5));
        switch (endpoint)
        {
            case RestEndpoints.CREATE_ACCOUNT:
                foreach (var n in new[] { "84971000001", "85512345678", "8400000" })
                {
                    var device = "fuzz-" + n;
                    // The digest is made from the same salt and device that the body names, so
                    // changing DynSalt or the device means changing the digest as well.
                    yield return new CreateAccountRequest
                    {
                        Username = n, PhoneCode = "84", DeviceUniqueIdentifier = device,
                        DynPassword = Services.ServicesLoad.Md5("7|" + Services.ServicesLoad.Md5(n) + "|" + device), DynSalt = "7",
                    };
                }
                break;
            case RestEndpoints.ACTIVE_ACCOUNT:
                // This digest joins its parts with commas, where the one for account creation uses
                // bars.
                yield return new ActiveAccountRequest { Username = ServicesWorld.B, DynPassword = Services.ServicesLoad.Md5("7," + Services.ServicesLoad.Md5("123456") + ",bench-" + ServicesWorld.B), DynSalt = "7", DeviceUniqueIdentifier = "bench-" + ServicesWorld.B };
                break;
            case RestEndpoints.AUTHEN:
                yield return w.Load.LoginBody(ServicesWorld.B);
                break;
            case RestEndpoints.SEND_DPWD:
                yield return new SendOtpRequest { Username = ServicesWorld.B, DeviceUniqueIdentifier = "bench-" + ServicesWorld.B, DynType = 3 };
                // Names the same number and device as the first account creation body, so the two
                // requests can meet on one account.
                yield return new SendOtpRequest { Username = "84971000001", DeviceUniqueIdentifier = "fuzz-84971000001", DynType = 4 };
                break;
            case RestEndpoints.UPDATE_PLAY_ID:
                yield return new UpdatePlayIdRequest { AccountID = a.Id, PlayID = "play-1234", AccessToken = a.Token };
                break;
            case RestEndpoints.LOG_OUT:
                // Must name the second account, because RunAsync sends LogOut with that account's
                // token.
                yield return new LogOutRequest { AccountID = b.Id };
                break;
            case RestEndpoints.GET_ACCOUNT_INFO:
                yield return new GetAccountInfoRequest { AccountID = b.Id };
                yield return new GetAccountInfoRequest { Username = ServicesWorld.C };
                break;
            case RestEndpoints.UPDATE_ACCOUNT_INFO:
                yield return new UpdateAccountRequest { Nickname = "  An  ", Firstname = "Thu   Hà", Lastname = "Lê" };
                break;
            case RestEndpoints.GET_CONTACTS:
                // Entries have the form "number,name,;" and the numbers vary on purpose: plain,
                // with punctuation, with a leading 0 and with a leading 00.
                yield return new GetContactsRequest { ListUsername = $"{ServicesWorld.B},Bảo,;+84 (970) 000-003,Chi,;0970000002,Ba,;00855123,x,;" };
                break;
            case RestEndpoints.UPDATE_CONTACT:
                yield return new UpdateContactRequest { Username = ServicesWorld.B, Firstname = "Bảo", Lastname = "Trần" };
                break;
            case RestEndpoints.GET_SYS_MESSAGES:
                yield return "null";
                yield return "{}";
                break;
            case RestEndpoints.GET_SYS_DETAIL_MESSAGES:
                yield return new GetSysDetailMessagesRequest { SourceID = 1 };
                break;
            case RestEndpoints.DELETE_CONTACT:
                yield return new Kelvo.Services.Rest.DeleteContactRequest { Username = ServicesWorld.C };
                yield return new Kelvo.Services.Rest.DeleteContactRequest { AccountID = b.Id };
                break;
            case RestEndpoints.UPDATE_MESSAGES:
                yield return new UpdateMessagesRequest { Status = 1, ListLogID = "1,2,3," };
                yield return new UpdateMessagesRequest { Status = 2, ListLogID = "4" };
                break;
            case RestEndpoints.CREATED_GROUP:
                yield return new CreateGroupRequest { GroupType = 1, ListAccount = $"{a.Id},{ServicesWorld.A};{b.Id},{ServicesWorld.B}", AccountID = a.Id, Title = "t", ChanelID = 1, ChanelName = "c" };
                yield return new CreateGroupRequest { GroupType = 2, ListAccount = $"{b.Id},{ServicesWorld.B};{w.Third.Id},{ServicesWorld.C}", Title = "Nhóm mới" };
                break;
            case RestEndpoints.DELETE_GROUP:
                // Other bodies name this same conversation. Should they be refused once it is
                // deleted, that still passes RunAsync's checks.
                yield return new DeleteGroupRequest { GroupID = w.Pair, AccountID = a.Id, AccessToken = a.Token };
                break;
            case RestEndpoints.ADD_USER_GROUP:
                // The third account is in the group from the start, so this meets an existing
                // member until the removal below has been taken.
                yield return new Kelvo.Services.Rest.AddUserGroupRequest { GroupID = w.Group, ListAccount = $"{w.Third.Id},{ServicesWorld.C}" };
                break;
            case RestEndpoints.REMOVE_USER_GROUP:
                yield return new Kelvo.Services.Rest.RemoveUserGroupRequest { GroupID = w.Group, AccountID = w.Third.Id };
                break;
            case RestEndpoints.INSERT_GROUP_DETAILS:
                var entries = new List<ZRGroupLogInsert>
                {
                    new() { Type = 2, AccountID = a.Id, Username = ServicesWorld.A, Messages = "2", BeginDate = now, EndDate = later },
                    new() { Type = 1, Messages = "xin chào", BeginDate = now, EndDate = now },
                };
                // DataGroups is a string that itself holds JSON: the entries are serialized here
                // and escaped again when SetupAsync serializes the request.
                yield return new InsertGroupDetailsRequest { GroupID = w.Pair, DataGroups = JsonSerializer.Serialize(entries, RestJson.Options) };
                yield return new InsertGroupDetailsRequest { GroupID = w.Care, DataGroups = JsonSerializer.Serialize(entries.Take(1), RestJson.Options) };
                break;
            case RestEndpoints.GROUP_UPDATE_MESSAGES:
                yield return new GroupUpdateMessagesRequest { GroupID = w.Pair, Status = 1, ListLogID = "1,2," };
                // The edge case of no conversation and an empty list.
                yield return new GroupUpdateMessagesRequest { GroupID = 0, Status = 5, ListLogID = "" };
                break;
            case RestEndpoints.GET_GROUPS:
                yield return new GetGroupsRequest { AccountID = a.Id, AccessToken = a.Token };
                yield return "null";
                break;
            case RestEndpoints.GET_DETAIL_GROUPS:
                yield return new GetDetailGroupsRequest { GroupID = w.Group };
                break;
            case RestEndpoints.GET_CALLS:
                yield return new GetCallsRequest { Type = 1 };
                yield return "null";
                break;
            case RestEndpoints.GET_COUNTRY:
                yield return "null";
                break;
            case RestEndpoints.GET_USER_SUPPORT:
                yield return new GetUserSupportRequest { AccountID = a.Id, Username = ServicesWorld.A, AccountType = 2 };
                break;
            case RestEndpoints.UPDATE_USER_SUPPORT:
                yield return new UpdateUserSupportRequest { AccountID = a.Id, Username = ServicesWorld.A, GroupID = w.Care, ChanelName = "c", ChanelID = 1, Status = 1 };
                break;
            default:
                // Serves the unknown endpoint and any listed one without a case above, so a new
                // endpoint is fuzzed with only this body until it gets its own.
                yield return JsonSerializer.Serialize(new { groupID = w.Pair }, s_plain);
                break;
        }
    }

    /// <summary>The last failure the service logged, to tell crashes apart in the report.</summary>
    private sealed class FailureLog : ILogSink
    {
        /// <summary>
        /// Written by whichever thread logs an error and read by RunAsync, hence volatile.
        /// </summary>
        private volatile string _last = "";

        public string Last => _last;

        public void Write(LogLevel level, string text)
        {
            // Lower levels are ignored so they cannot displace an error. Longer texts are cut to
            // their first 200 characters, which keeps the finding's message short.
            if (level == LogLevel.Error)
                _last = text.Length > 200 ? text[..200] : text;
        }
    }
}
