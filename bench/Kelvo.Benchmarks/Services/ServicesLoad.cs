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

    private readonly KelvoServicesHost? _host;
    private readonly Kelvo.TestRigs.Engines.ServicesProcess? _process;

    private ServicesLoad(KelvoServicesHost host, string directory)
    {
        _host = host;
        Directory = directory;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        (RestRootUrl, ChatHubUrl, BaseUrl) = (host.RestRootUrl, host.ChatHubUrl, host.BaseUrl);
    }

    private ServicesLoad(Kelvo.TestRigs.Engines.ServicesProcess process, string directory)
    {
        _process = process;
        Directory = directory;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        (RestRootUrl, ChatHubUrl, BaseUrl) = (process.RestRootUrl, process.ChatHubUrl, process.BaseUrl);
    }

    /// <summary>The services in this process; a node in a process of its own has none here.</summary>
    public KelvoServicesHost Host => _host ?? throw new InvalidOperationException("These services run in a process of their own.");

    public string RestRootUrl { get; }

    public string ChatHubUrl { get; }

    public string BaseUrl { get; }

    private string SmsOutboxPath => Path.Combine(Directory, Kelvo.Services.Sms.SmsOutbox.FILE_NAME);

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

    /// <summary>
    /// A node as an operator runs one: a `kelvo services` process of the solution's build on the
    /// shared database and Redis, with the same settings as <see cref="StartAsync"/> (given through
    /// its environment). <paramref name="keysFrom"/> is the data directory of the first node, whose
    /// store key and configuration key every other node must have.
    /// </summary>
    /// <param name="shippedHubLimits">Keeps the hub's per-sender limits the services ship with (a flood under test).</param>
    public static async Task<ServicesLoad> StartProcessAsync(string database, string redis, string? keysFrom = null, bool shippedHubLimits = false)
    {
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-services-bench", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        if (keysFrom is not null)
        {
            foreach (var file in new[] { "store.key", "config-key.json" })
                File.Copy(Path.Combine(keysFrom, file), Path.Combine(directory, file));
        }
        var environment = new Dictionary<string, string>
        {
            ["KELVO_Salt"] = SALT,
            ["KELVO_StartVoiceServer"] = "false",
            // As StartAsync: the code limits and the per-address budgets are not under test.
            ["KELVO_MaxCodesPerHour"] = "1000",
            ["KELVO_MaxCodesPerMinute"] = "100000",
            ["KELVO_MaxCodesPerAddressPerHour"] = "100000",
            ["KELVO_MaxPublicRequestsPerAddressPerMinute"] = "10000000",
            ["KELVO_MaxLookupsPerAddressPerDay"] = "10000000",
            ["KELVO_MaxAccountRefusalsPerAddressPerHour"] = "1000000",
            ["KELVO_MaxAccountRefusalsPerNumberPerHour"] = "1000000",
            // The password-free test database and Redis are given as the environment, as a deployment gives its secrets.
            ["KELVO_Database"] = database,
            ["KELVO_Redis"] = redis,
            // The collector `kelvo services` starts with; HUB_BENCH_NODE_GC=server runs the nodes as the systemd units do.
            ["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("HUB_BENCH_NODE_GC") == "server" ? "1" : "0",
        };
        if (!shippedHubLimits)
        {
            environment["KELVO_HubLinesPerSecond"] = "100000";
            environment["KELVO_HubLineBurst"] = "100000";
            environment["KELVO_HubBytesPerMinute"] = (1 << 30).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var process = await Kelvo.TestRigs.Engines.ServicesProcess.StartAsync(environment, "--data-dir", directory, "--http-port", "0");
        return new ServicesLoad(process, directory);
    }

    public static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);

    public async Task<JsonElement> PostAsync(string endpoint, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RestRootUrl + endpoint)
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
        var code = Kelvo.Services.Sms.DevelopmentSmsGateway.ReadOutbox(SmsOutboxPath).Last(e => e.To == username).Code;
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
            .WithUrl(ChatHubUrl, options => options.Headers["Authorization"] = "Bearer " + token)
            .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions))
            .Build();
        // The client's timings: the hub closes a connection it has heard nothing from for
        // HubTimings.TIMEOUT, and SignalR's default ping (every 15 s) is slower than that, so a
        // member that only listens would be dropped and its lines counted as never delivered.
        connection.KeepAliveInterval = HubTimings.KEEP_ALIVE;
        connection.ServerTimeout = HubTimings.TIMEOUT;
        await connection.StartAsync();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (_host is not null)
            await _host.DisposeAsync();
        if (_process is not null)
        {
            _process.Terminate();
            _process.Dispose();
        }
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
