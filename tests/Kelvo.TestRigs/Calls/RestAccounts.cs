using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvo.Desktop.Platform;
using Kelvo.Services;
using Kelvo.Wire.Rest;

namespace Kelvo.TestRigs.Calls;

/// <summary>
/// Accounts made through the REST service as the start screen makes them (register, activate
/// with the outbox's code, log in, name), for tests that start from users who have signed up
/// before: the call rig, and kelvo children that sign in silently as returning users.
/// </summary>
internal sealed class RestAccounts : IDisposable
{
    private readonly string _restRootUrl;
    private readonly string _salt;
    private readonly string _smsOutboxPath;

    public RestAccounts(KelvoServicesHost services)
        : this(services.RestRootUrl, services.Salt, services.SmsOutboxPath)
    {
    }

    /// <summary>Services known by their addresses only (another process's).</summary>
    public RestAccounts(string restRootUrl, string salt, string smsOutboxPath)
    {
        _restRootUrl = restRootUrl;
        _salt = salt;
        _smsOutboxPath = smsOutboxPath;
    }

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Registers, activates, logs in and names an account bound to <paramref name="device"/>; returns its id and token.</summary>
    public async Task<(int Id, string Token)> RegisterAsync(string number, string firstName, string device)
    {
        await PostAsync(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = number, PhoneCode = "84", DeviceUniqueIdentifier = device, DynPassword = Md5(_salt + "|" + Md5(number) + "|" + device), DynSalt = _salt,
        });
        var code = new OutboxCodeInbox(_smsOutboxPath).LatestCode(number) ?? throw new InvalidOperationException("No code sent to " + number);
        await PostAsync(RestEndpoints.ACTIVE_ACCOUNT, new ActiveAccountRequest
        {
            Username = number, DynPassword = Md5(_salt + "," + Md5(code) + "," + device), DynSalt = _salt, DeviceUniqueIdentifier = device,
        });
        var login = await PostAsync(RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = number, DeviceUniqueIdentifier = device, Password = Md5(number + device + _salt), Salt = _salt, SourceID = 3, UserAgent = "",
        });
        var account = login.GetProperty("Accounts");
        var token = account.GetProperty("AccessToken").GetString()!;
        await PostAsync(RestEndpoints.UPDATE_ACCOUNT_INFO, new UpdateAccountRequest { Firstname = firstName, Lastname = "" }, token);
        return (account.GetProperty("AccountID").GetInt32(), token);
    }

    /// <summary>Matches numbers from an address book, with the names the book gives them: the accounts found become the caller's contacts.</summary>
    public Task FindAsync(string token, IEnumerable<(string Number, string Name)> entries) =>
        PostAsync(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = string.Concat(entries.Select(e => e.Number + "," + e.Name + ",;")) }, token);

    /// <summary>The one-to-one conversation with another account (made once by the service).</summary>
    public async Task<long> ConversationAsync(string token, int ownId, int otherId, string otherNumber, string title)
    {
        var answer = await PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1,
            ListAccount = otherId + "," + otherNumber,
            AccountID = ownId,
            Title = title,
        }, token);
        return answer.GetProperty("Response").GetInt64();
    }

    /// <summary>A group of these members (the caller among them) with its voice channel; returns its id.</summary>
    public async Task<long> GroupAsync(string token, int ownId, IEnumerable<(int Id, string Number)> members, string title, int channelId)
    {
        var answer = await PostAsync(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2,
            ListAccount = string.Join(";", members.Select(m => m.Id + "," + m.Number)),
            AccountID = ownId,
            Title = title,
            ChanelID = channelId,
            ChanelName = title,
        }, token);
        return answer.GetProperty("Response").GetInt64();
    }

    public async Task<List<ZRAccountCall>> CallsAsync(string token)
    {
        var answer = await PostAsync(RestEndpoints.GET_CALLS, new GetCallsRequest { Type = 0 }, token);
        return answer.TryGetProperty("ListCalls", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.Deserialize<List<ZRAccountCall>>(RestJson.Options)! : [];
    }

    public async Task<JsonElement> PostAsync(string endpoint, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _restRootUrl + endpoint)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), RestJson.Options), Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var answer = document.RootElement.Clone();
        if (answer.GetProperty("Response").GetInt64() < 0)
            throw new InvalidOperationException($"{endpoint} answered {answer}");
        return answer;
    }

    public void Dispose() => _http.Dispose();

    private static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);
}
