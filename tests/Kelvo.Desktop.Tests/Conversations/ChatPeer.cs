using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvo.Services;
using Kelvo.Services.Sms;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// The other party of a conversation test, spoken for at the wire: an account registered,
/// activated and signed in over REST as a client does it, and its chat hub connection, which
/// records every line and read report it is sent.
/// </summary>
internal sealed class ChatPeer : IAsyncDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private readonly KelvoServicesHost _host;
    private HubConnection? _hub;

    private ChatPeer(KelvoServicesHost host, int id, string username, string device, string token)
    {
        _host = host;
        Id = id;
        Username = username;
        Device = device;
        Token = token;
    }

    public int Id { get; }

    public string Username { get; }

    public string Device { get; }

    public string Token { get; }

    /// <summary>Lines the hub delivered to this peer (its own echoes included).</summary>
    public ConcurrentQueue<ChatMessage> Received { get; } = new();

    /// <summary>Read reports: (reader, log ids).</summary>
    public ConcurrentQueue<(int Reader, string LogIds)> ReadReports { get; } = new();

    /// <summary>Registers <paramref name="username"/> from <paramref name="device"/> (a random one by default), names it and signs it in.</summary>
    public static async Task<ChatPeer> RegisterAsync(KelvoServicesHost host, string username, string firstname, string lastname = "", string? device = null)
    {
        device ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var salt = host.Salt;
        Assert.Equal(0, Code(await PostAsync(host, RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = username,
            PhoneCode = username[..2],
            DeviceUniqueIdentifier = device,
            DynPassword = Md5(salt + "|" + Md5(username) + "|" + device),
            DynSalt = salt,
        })));
        var code = SmsOutbox.LatestCode(host.SmsOutboxPath, username) ?? throw new InvalidOperationException("no code sent to " + username);
        Assert.Equal(0, Code(await PostAsync(host, RestEndpoints.ACTIVE_ACCOUNT, new ActiveAccountRequest
        {
            Username = username,
            DynPassword = Md5(salt + "," + Md5(code) + "," + device),
            DynSalt = salt,
            DeviceUniqueIdentifier = device,
        })));
        var login = RestJson.Deserialize<ZRResponse>((await PostAsync(host, RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = username,
            DeviceUniqueIdentifier = device,
            Password = Md5(username + device + salt),
            Salt = salt,
            SourceID = 3,
            UserAgent = "",
        })).GetRawText());
        Assert.Equal(0, login.Response);
        var peer = new ChatPeer(host, login.Accounts!.AccountID, username, device, login.Accounts.AccessToken!);
        Assert.Equal(0, Code(await peer.PostAsync(RestEndpoints.UPDATE_ACCOUNT_INFO, new UpdateAccountRequest { Nickname = "", Firstname = firstname, Lastname = lastname })));
        return peer;
    }

    /// <summary>Registers an account for a kelvo profile (its device id given) without signing it in anywhere else.</summary>
    public static Task<ChatPeer> RegisterForDeviceAsync(KelvoServicesHost host, string username, string firstname, string device) =>
        RegisterAsync(host, username, firstname, "", device);

    /// <summary>Finds the accounts of these numbers through the address-book lookup, as a client does before it may talk to them.</summary>
    public async Task<ZRListContact> FindAsync(params (string Username, string Name)[] book) =>
        await PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = string.Concat(book.Select(b => b.Username + "," + b.Name + ",;")) });

    /// <summary>The one-to-one conversation with <paramref name="other"/> (found first), as its id.</summary>
    public async Task<long> PairAsync(int otherId, string otherUsername, string otherName)
    {
        await FindAsync((otherUsername, otherName));
        var answer = await PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1,
            ListAccount = $"{Id},{Username};{otherId},{otherUsername}",
            AccountID = Id,
            Title = "TestTitle",
            ChanelID = 1,
            ChanelName = "Test",
            DeviceUniqueIdentifier = Device,
        });
        Assert.True(answer.Response > 0, $"CreatedGroup answered {answer.Response}");
        return answer.Response;
    }

    public async Task ConnectHubAsync()
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(_host.ChatHubUrl, options => options.Headers["Authorization"] = "Bearer " + Token)
            .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions))
            .Build();
        connection.On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, lines =>
        {
            foreach (var line in lines)
                Received.Enqueue(line);
        });
        connection.On<int, string>(ChatHubNames.USER_READ_MESSAGE, (reader, ids) => ReadReports.Enqueue((reader, ids)));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await connection.StartAsync(timeout.Token);
        // The connection joins its conversations before the server reads its first invocation.
        await connection.InvokeAsync<ClientMessage<object>>(ChatHubNames.REGISTER, new ChatRequest { DeviceID = Device }, timeout.Token);
        _hub = connection;
    }

    /// <summary>The hub's answer about <paramref name="accountId"/>: 0 looking at the application, 1 in the background, below 0 offline.</summary>
    public async Task<int> CheckOnlineAsync(int accountId, long groupId)
    {
        var answer = await Hub.InvokeAsync<ClientMessage<JsonElement>>(ChatHubNames.CHECK_ONLINE,
            new ChatRequest { AccountID = accountId, GroupID = groupId, DeviceID = Device });
        return answer.Code;
    }

    /// <summary>Sends a line; its log id.</summary>
    public async Task<long> SendAsync(long groupId, string text)
    {
        var answer = await Hub.InvokeAsync<ClientMessage<JsonElement>>(ChatHubNames.SEND_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(groupId), GroupID = groupId, Message = text, DeviceID = Device });
        Assert.True(answer.Code >= 0, $"sendMessage answered {answer.Code}");
        return answer.Data.GetInt64();
    }

    public async Task ReadAsync(long groupId, params long[] logIds)
    {
        var answer = await Hub.InvokeAsync<ClientMessage<JsonElement>>(ChatHubNames.READ_MESSAGE,
            new ChatRequest { ChannelID = ChatHubNames.ChannelId(groupId), GroupID = groupId, LogIDs = string.Concat(logIds.Select(i => i + ",")), DeviceID = Device });
        Assert.True(answer.Code >= 0, $"ReadMessage answered {answer.Code}");
    }

    public async Task<T> PostAsync<T>(string endpoint, object body) where T : class =>
        RestJson.Deserialize<T>((await PostAsync(endpoint, body)).GetRawText());

    public Task<JsonElement> PostAsync(string endpoint, object body) => PostAsync(_host, endpoint, body, Token);

    public async ValueTask DisposeAsync()
    {
        if (_hub is not null)
            await _hub.DisposeAsync();
    }

    private HubConnection Hub => _hub ?? throw new InvalidOperationException("ConnectHubAsync first");

    private static long Code(JsonElement answer) => answer.GetProperty("Response").GetInt64();

    private static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);

    /// <summary>Posts as whoever holds <paramref name="token"/> (a signed-in window's own session).</summary>
    public static async Task<T> PostAsAsync<T>(KelvoServicesHost host, string token, string endpoint, object body) where T : class =>
        RestJson.Deserialize<T>((await PostAsync(host, endpoint, body, token)).GetRawText());

    private static async Task<JsonElement> PostAsync(KelvoServicesHost host, string endpoint, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, host.RestRootUrl + endpoint)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), RestJson.Options), Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await s_http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
