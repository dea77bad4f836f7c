using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Hosting;
using Kelvo.Services.Hub;
using Kelvo.Services.Sms;
using Kelvo.Services.Store;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.Http;

namespace Kelvo.Services.Rest;

/// <summary>
/// The REST service: a POST of a JSON object to the API root followed by an endpoint name. Every
/// endpoint except registration, activation, login, code requests and the country list needs the
/// bearer token from login and acts only on the token holder's own data. Answers are always JSON
/// with a "Response" code; a failure never carries more than its code.
/// </summary>
internal sealed partial class RestService
{
    public const string API_ROOT = "/oravel/api/oravel/";

    /// <summary>Largest request body read; an address book of a few thousand entries fits easily.</summary>
    public const int MAX_BODY_BYTES = 1024 * 1024;

    private readonly KelvoStore _store;
    private readonly KelvoServicesOptions _options;
    private readonly DevelopmentSmsGateway _sms;
    private readonly ChatHubBridge _hub;
    private readonly NoticeBoard _notices;
    private readonly AccountRow _customerCare;
    private readonly HashSet<string> _phoneCodes;
    private readonly Dictionary<string, Endpoint> _endpoints;
    private readonly ClientAddress _addresses;

    public RestService(KelvoStore store, KelvoServicesOptions options, DevelopmentSmsGateway sms, ChatHubBridge hub, NoticeBoard notices)
    {
        _addresses = new ClientAddress(options.TrustedProxies);
        _store = store;
        _options = options;
        _sms = sms;
        _hub = hub;
        _notices = notices;
        _customerCare = store.EnsureCustomerCare(options.CustomerCareUsername);
        _phoneCodes = store.PhoneCodes();
        _endpoints = new Dictionary<string, Endpoint>(StringComparer.Ordinal)
        {
            // The account endpoints answer about a number: their refusals are counted per address and number.
            [RestEndpoints.CREATE_ACCOUNT] = new(false, null, c => Done(CreateAccount(c)), RefusalBudget: true),
            [RestEndpoints.ACTIVE_ACCOUNT] = new(false, null, ActiveAccountAsync, RefusalBudget: true),
            [RestEndpoints.AUTHEN] = new(false, null, c => Done(Authen(c)), RefusalBudget: true),
            [RestEndpoints.SEND_DPWD] = new(false, null, c => Done(SendCode(c)), RefusalBudget: true),
            [RestEndpoints.GET_COUNTRY] = new(false, "ListCountry", c => Done(new ZRListCountryReponse { ListCountry = _store.Countries() })),
            [RestEndpoints.UPDATE_PLAY_ID] = new(true, null, c => Done(UpdatePlayId(c))),
            [RestEndpoints.LOG_OUT] = new(true, null, c => Done(LogOut(c))),
            [RestEndpoints.GET_ACCOUNT_INFO] = new(true, null, c => Done(GetAccountInfo(c))),
            [RestEndpoints.UPDATE_ACCOUNT_INFO] = new(true, null, c => Done(UpdateAccountInfo(c))),
            [RestEndpoints.GET_CONTACTS] = new(true, "ListContact", c => Done(GetContacts(c))),
            [RestEndpoints.UPDATE_CONTACT] = new(true, null, c => Done(UpdateContact(c))),
            [RestEndpoints.DELETE_CONTACT] = new(true, null, c => Done(DeleteContact(c))),
            [RestEndpoints.GET_SYS_MESSAGES] = new(true, "ListMessages", c => Done(new ZRAccountMessageList { ListMessages = _store.NoticeSummary(c.Caller.Id) })),
            [RestEndpoints.GET_SYS_DETAIL_MESSAGES] = new(true, "ListMessages", c => Done(GetSysDetailMessages(c))),
            [RestEndpoints.UPDATE_MESSAGES] = new(true, null, c => Done(UpdateMessages(c))),
            [RestEndpoints.CREATED_GROUP] = new(true, null, CreateGroupAsync),
            [RestEndpoints.DELETE_GROUP] = new(true, null, DeleteGroupAsync),
            [RestEndpoints.ADD_USER_GROUP] = new(true, null, AddUserGroupAsync),
            [RestEndpoints.REMOVE_USER_GROUP] = new(true, null, RemoveUserGroupAsync),
            [RestEndpoints.INSERT_GROUP_DETAILS] = new(true, null, c => Done(InsertGroupDetails(c))),
            [RestEndpoints.GROUP_UPDATE_MESSAGES] = new(true, null, GroupUpdateMessagesAsync),
            [RestEndpoints.GET_GROUPS] = new(true, "ListGroups", c => Done(GetGroups(c))),
            [RestEndpoints.GET_DETAIL_GROUPS] = new(true, "ListDetailGroups", c => Done(GetDetailGroups(c))),
            [RestEndpoints.GET_CALLS] = new(true, "ListCalls", c => Done(GetCalls(c))),
            [RestEndpoints.GET_USER_SUPPORT] = new(true, null, GetUserSupportAsync),
            [RestEndpoints.UPDATE_USER_SUPPORT] = new(true, null, c => Done(UpdateUserSupport(c))),
        };
    }

    /// <summary>The name of the rate limit on the endpoints that need no token (see <see cref="PublicRequestLimit"/>).</summary>
    public const string PUBLIC_REQUEST_LIMIT = "public-per-address";

    /// <summary>
    /// The request rate of the endpoints anyone may call, per source address: in memory, so
    /// cheap enough to meet a flood before it reaches the database. Endpoints behind the token
    /// have their own budgets per account; unknown names get their 404 unlimited.
    /// </summary>
    public RateLimitPartition<string> PublicRequestLimit(HttpContext context)
    {
        var name = context.Request.RouteValues["name"] as string ?? "";
        if (!_endpoints.TryGetValue(name, out var endpoint) || endpoint.NeedsToken)
            return RateLimitPartition.GetNoLimiter("");
        return RateLimitPartition.GetTokenBucketLimiter(_addresses.Of(context), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = _options.MaxPublicRequestsPerAddressPerMinute,
            TokensPerPeriod = _options.MaxPublicRequestsPerAddressPerMinute,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>The answer to a request beyond <see cref="PublicRequestLimit"/>: "too many attempts", in the service's own shape.</summary>
    public static Task RefuseTooManyAsync(HttpContext context)
    {
        // Only known endpoints are limited, so the name is one of theirs.
        (context.RequestServices.GetService(typeof(KelvoMetrics)) as KelvoMetrics)?
            .RestRequest(context.Request.RouteValues["name"] as string ?? "unknown", ResultCodes.TOO_MANY_ATTEMPTS);
        return WriteAsync(context, StatusCodes.Status429TooManyRequests, Failure(null, ResultCodes.TOO_MANY_ATTEMPTS));
    }

    public async Task HandleAsync(HttpContext context, string name)
    {
        var metrics = context.RequestServices.GetService(typeof(KelvoMetrics)) as KelvoMetrics;
        if (!_endpoints.TryGetValue(name, out var endpoint))
        {
            await WriteAsync(context, StatusCodes.Status404NotFound, Failure(null, ResultCodes.UNKNOWN_ENDPOINT));
            // Not the name asked for: a caller could make up names without end.
            metrics?.RestRequest("unknown", ResultCodes.UNKNOWN_ENDPOINT);
            return;
        }

        object answer;
        long result = ResultCodes.OK;
        var status = StatusCodes.Status200OK;
        RestBody? body = null;
        var address = _addresses.Of(context);
        try
        {
            body = RestBody.Parse(await ReadBodyAsync(context.Request));
            AccountRow? caller = null;
            string? tokenHash = null;
            if (endpoint.NeedsToken)
            {
                var token = BearerTokenHandler.ReadBearer(context.Request.Headers.Authorization.ToString());
                tokenHash = token is null ? null : Digests.TokenHash(token);
                caller = tokenHash is null ? null : _store.FindAccountByTokenHash(tokenHash);
                if (caller is null)
                {
                    status = StatusCodes.Status401Unauthorized;
                    throw new RestFailure(ResultCodes.SESSION_EXPIRED, "no valid access token");
                }
            }
            answer = await endpoint.Handler(new RestCall(body, caller, tokenHash, address));
            if (endpoint.ListMember is not null)
                answer = WithSuccessCode(answer);
        }
        catch (RestFailure failure)
        {
            if (failure.Code == ResultCodes.BAD_REQUEST)
                status = StatusCodes.Status400BadRequest;
            var code = failure.Code;
            if (endpoint.RefusalBudget && body is not null && ResultCodes.TellsAboutNumber(code) && !SpendRefusal(body, address))
                code = ResultCodes.TOO_MANY_ATTEMPTS;
            Log.Info($"REST {name} refused ({code}): {failure.Message}");
            answer = failure.Answer ?? Failure(endpoint.ListMember, code);
            result = code;
        }
        catch (Exception e)
        {
            // The cause goes to the log; the caller learns only that the service failed.
            Log.Error($"REST {name} failed: {e.GetType().Name}: {e.Message}");
            answer = Failure(endpoint.ListMember, ResultCodes.SERVER_ERROR);
            result = ResultCodes.SERVER_ERROR;
        }
        await WriteAsync(context, status, answer);
        if (metrics is not null)
        {
            result = answer is ZRResponse { Response: var answered } ? answered : result;
            metrics.RestRequest(name, result);
            if (result >= 0 && name == RestEndpoints.CREATE_ACCOUNT)
                metrics.Registration();
        }
    }

    private static async Task<string> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MAX_BODY_BYTES)
            throw new RestFailure(ResultCodes.BAD_REQUEST, "the body is too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > MAX_BODY_BYTES)
                    throw new RestFailure(ResultCodes.BAD_REQUEST, "the body is too large");
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            throw new RestFailure(ResultCodes.BAD_REQUEST, "the body could not be read");
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A failure in the shape the endpoint's callers decode: the code, and an empty list where they expect one.</summary>
    private static JsonObject Failure(string? listMember, long code)
    {
        var answer = new JsonObject { ["Response"] = code };
        if (listMember is not null)
            answer[listMember] = new JsonArray();
        return answer;
    }

    /// <summary>List answers carry "Response" too, so every answer of the service reads the same way.</summary>
    private static JsonObject WithSuccessCode(object answer)
    {
        var members = JsonSerializer.SerializeToNode(answer, answer.GetType(), RestJson.Options)!.AsObject();
        var result = new JsonObject { ["Response"] = ResultCodes.OK };
        foreach (var (name, value) in members.ToList())
        {
            members.Remove(name);
            result[name] = value;
        }
        return result;
    }

    private static async Task WriteAsync(HttpContext context, int status, object answer)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var json = answer is JsonNode node ? node.ToJsonString() : JsonSerializer.Serialize(answer, answer.GetType(), RestJson.Options);
        await context.Response.WriteAsync(json);
    }

    private static ValueTask<object> Done(object answer) => ValueTask.FromResult(answer);

    private static ZRResponse Ok(long response = ResultCodes.OK, int accountId = 0) => new() { Response = response, AccountID = accountId };

    /// <summary>A body that names an account (or carries a token) must name the caller's own.</summary>
    private static void CheckSelf(RestCall call, int accountId, string? accessToken = null)
    {
        if (accountId != 0 && accountId != call.Caller.Id)
            throw new RestFailure(ResultCodes.SESSION_EXPIRED, "the body names another account");
        if (!string.IsNullOrEmpty(accessToken) && !string.Equals(Digests.TokenHash(accessToken), call.TokenHash, StringComparison.Ordinal))
            throw new RestFailure(ResultCodes.SESSION_EXPIRED, "the body carries another token");
    }

    /// <summary>A conversation the caller is a member of.</summary>
    private ConversationRow MemberConversation(RestCall call, long conversationId)
    {
        var conversation = _store.FindConversation(conversationId)
            ?? throw new RestFailure(ResultCodes.CONVERSATION_GONE, "no such conversation");
        if (!_store.IsMember(conversationId, call.Caller.Id))
            throw new RestFailure(ResultCodes.NOT_A_MEMBER, "not a member of this conversation");
        return conversation;
    }

    /// <summary>The public view of an account: never its token or device.</summary>
    private static ZRAccount PublicAccount(AccountRow account, string? accessToken = null) => new()
    {
        AccountID = account.Id,
        Username = account.Username,
        Nickname = account.Nickname,
        Firstname = account.Firstname,
        Lastname = account.Lastname,
        Status = (byte)account.Status,
        ActivatedTime = account.ActivatedTime,
        CreatedTime = account.CreatedTime,
        AccessToken = accessToken,
    };

    /// <param name="RefusalBudget">Refusals that tell about the number the body names are counted (see <see cref="SpendRefusal"/>).</param>
    private sealed record Endpoint(bool NeedsToken, string? ListMember, Func<RestCall, ValueTask<object>> Handler, bool RefusalBudget = false);

    /// <summary>
    /// Counts a refusal that tells something about a number (unknown, pending, locked, bound to
    /// another device, a wrong code) against the source address and the number. Within both
    /// budgets the caller gets the refusal's own code; beyond either, "too many attempts", which
    /// is the same whatever the number is, so an address cannot list who is registered.
    /// </summary>
    private bool SpendRefusal(RestBody body, string address)
    {
        var username = body.Text("username") ?? "";
        var window = TimeSpan.FromHours(1);
        return _store.SpendRefusal(
        [
            new Budget("address:" + AddressHash(address), _options.MaxAccountRefusalsPerAddressPerHour),
            new Budget("number:" + _store.Key.Mac(StoreKey.NUMBER, RestText.PhoneDigits(username.Length > 32 ? username[..32] : username)),
                _options.MaxAccountRefusalsPerNumberPerHour),
        ], window);
    }

    /// <summary>The stored form of a source address: its hash under the store key.</summary>
    private string AddressHash(string address) => _store.Key.Mac(StoreKey.ADDRESS, address);
}

/// <summary>One request as a handler sees it: the parsed body and, for endpoints behind the token, the caller.</summary>
internal sealed class RestCall(RestBody body, AccountRow? caller, string? tokenHash, string address)
{
    public RestBody Body { get; } = body;

    /// <summary>The client's address as the per-address limits count it (see <see cref="ClientAddress"/>).</summary>
    public string Address { get; } = address;

    public AccountRow Caller => caller ?? throw new InvalidOperationException("This endpoint does not take a token.");

    public string? TokenHash { get; } = tokenHash;
}
