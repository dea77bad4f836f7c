using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvo.Services;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvo.Benchmarks.Services;

/// <summary>
/// Shared set-up of the services benchmarks: the local services on loopback over a temporary
/// data directory, and accounts registered, activated and logged in through the REST service as
/// the client does it.
/// </summary>
internal sealed class ServicesLoad : IAsyncDisposable
{
    private const string SALT = "7";

    private ServicesLoad(KelvoServicesHost host, string directory)
    {
        Host = host;
        Directory = directory;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
    }

    public KelvoServicesHost Host { get; }

    public string Directory { get; }

    public HttpClient Http { get; }

    /// <param name="directory">Data directory; a fresh one in the temporary directory when null.</param>
    /// <param name="database">A PostgreSQL database (connection string); null for SQLite.</param>
    /// <param name="redis">Redis for the hub across nodes; null for one node.</param>
    /// <param name="storeKeyFrom">Data directory of the first node, whose store key a second node takes.</param>
    /// <param name="configure">Changes the settings last (a benchmark that puts a limit under test sets it back).</param>
    public static async Task<ServicesLoad> StartAsync(string? directory = null, string? database = null, string? redis = null,
        string? storeKeyFrom = null, Action<KelvoServicesOptions>? configure = null)
    {
        directory ??= Path.Combine(Path.GetTempPath(), "kelvo-services-bench", Guid.NewGuid().ToString("N"));
        if (storeKeyFrom is not null)
        {
            System.IO.Directory.CreateDirectory(directory);
            File.Copy(Path.Combine(storeKeyFrom, "store.key"), Path.Combine(directory, "store.key"));
        }
        var options = new KelvoServicesOptions
        {
            DataDirectory = directory,
            Salt = SALT,
            StartVoiceServer = false,
            Database = database,
            Redis = redis,
            // Benchmarks register many accounts from one machine; the code limits and the other
            // per-address and per-sender budgets are not under test.
            MaxCodesPerHour = 1000,
            MaxCodesPerMinute = 100_000,
            MaxCodesPerAddressPerHour = 100_000,
            MaxPublicRequestsPerAddressPerMinute = 10_000_000,
            MaxLookupsPerAddressPerDay = 10_000_000,
            MaxAccountRefusalsPerAddressPerHour = 1_000_000,
            MaxAccountRefusalsPerNumberPerHour = 1_000_000,
            HubLinesPerSecond = 100_000,
            HubLineBurst = 100_000,
            HubBytesPerMinute = 1 << 30,
        };
        configure?.Invoke(options);
        var host = await KelvoServicesHost.StartAsync(options);
        return new ServicesLoad(host, directory);
    }

    public static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);

    public async Task<JsonElement> PostAsync(string endpoint, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Host.RestRootUrl + endpoint)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), RestJson.Options), Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var answer = document.RootElement.Clone();
        if (answer.GetProperty("Response").GetInt64() < 0)
            throw new InvalidOperationException($"{endpoint} answered {answer}");
        return answer;
    }

    public LoginRequest LoginBody(string username) => new()
    {
        Username = username,
        DeviceUniqueIdentifier = "bench-" + username,
        Password = Md5(username + "bench-" + username + SALT),
        Salt = SALT,
        SourceID = 3,
        UserAgent = "",
    };

    /// <summary>Registers, activates and logs in one account; returns its id and token.</summary>
    public async Task<(int Id, string Username, string Token)> RegisterAsync(string username)
    {
        var device = "bench-" + username;
        await PostAsync(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = username, PhoneCode = "84", DeviceUniqueIdentifier = device, DynPassword = Md5(SALT + "|" + Md5(username) + "|" + device), DynSalt = SALT,
        });
        var code = Kelvo.Services.Sms.DevelopmentSmsGateway.ReadOutbox(Host.SmsOutboxPath).Last(e => e.To == username).Code;
        await PostAsync(RestEndpoints.ACTIVE_ACCOUNT, new ActiveAccountRequest
        {
            Username = username, DynPassword = Md5(SALT + "," + Md5(code) + "," + device), DynSalt = SALT, DeviceUniqueIdentifier = device,
        });
        var login = await PostAsync(RestEndpoints.AUTHEN, LoginBody(username));
        var account = login.GetProperty("Accounts");
        return (account.GetProperty("AccountID").GetInt32(), username, account.GetProperty("AccessToken").GetString()!);
    }

    public async Task<HubConnection> ConnectAsync(string token)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(Host.ChatHubUrl, options => options.Headers["Authorization"] = "Bearer " + token)
            .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions))
            .Build();
        await connection.StartAsync();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
