using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvo.Services;
using Kelvo.Services.Sms;
using Kelvo.Services.Tests.Engines;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvo.Services.Tests;

/// <summary>An activated, logged-in account of the test services.</summary>
internal sealed record TestUser(int Id, string Username, string Device, string Token);

/// <summary>A clock the tests move by hand (code expiry, rate limits).</summary>
internal sealed class TestClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// The local services on loopback port 0 over a fresh temporary data directory, with an HTTP
/// client that speaks to them as the Kelvo client does. The digests are computed here from their
/// definition, independently of the service's own code.
/// </summary>
internal sealed class ServicesFixture : IAsyncDisposable
{
    public const string SALT = "7";

    /// <summary>Every test registers its accounts from loopback: the per-address code limit is raised unless a test is about it.</summary>
    public const int TESTS_CODES_PER_ADDRESS = 1000;

    /// <summary>The same for the rate of requests to the endpoints without a token.</summary>
    public const int TESTS_REQUESTS_PER_ADDRESS = 100_000;

    private readonly List<HubConnection> _hubs = [];

    private readonly bool _ownsDatabase;

    private ServicesFixture(KelvoServicesHost? host, string directory, TestClock clock, string? database, bool ownsDatabase = true)
    {
        _ownsDatabase = ownsDatabase;
        _host = host;
        Directory = directory;
        Clock = clock;
        Database = database;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>The services in this process; a node in a process of its own (<see cref="StartSecondNodeProcessAsync"/>) has none here.</summary>
    public KelvoServicesHost Host
    {
        get => _host ?? throw new InvalidOperationException("This node runs in a process of its own.");
        private set => _host = value;
    }

    private KelvoServicesHost? _host;
    private int _processEnded;

    /// <summary>The `kelvo services` process of this node, when it runs in one.</summary>
    public ServicesProcess? Process { get; private set; }

    /// <summary>What a node in a process of its own was started with (its `KELVO_` settings), to start it again.</summary>
    private IReadOnlyDictionary<string, string>? _processSettings;

    /// <summary>The Redis of the hub across nodes and this deployment's prefix in it; null without one.</summary>
    private (string Configuration, string Prefix)? Redis =>
        _host is { Options.Redis: { } redis } ? (redis, _host.Options.RedisPrefix)
        : _processSettings is { } settings && settings.TryGetValue("KELVO_Redis", out var shared) ? (shared, settings["KELVO_RedisPrefix"]) : null;

    private string RestRootUrl => Process?.RestRootUrl ?? Host.RestRootUrl;

    private string ChatHubUrl => Process?.ChatHubUrl ?? Host.ChatHubUrl;

    private string SmsOutboxPath => Process is null ? Host.SmsOutboxPath : Path.Combine(Directory, SmsOutbox.FILE_NAME);

    public string Directory { get; }

    public TestClock Clock { get; }

    /// <summary>The PostgreSQL database of this fixture (dropped at its end); null on SQLite.</summary>
    public string? Database { get; }

    public HttpClient Http { get; }

    public static async Task<ServicesFixture> StartAsync(Action<KelvoServicesOptions>? configure = null, string? directory = null,
        TestEngine engine = TestEngine.Sqlite)
    {
        directory ??= Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        var clock = new TestClock();
        var database = engine != TestEngine.Sqlite ? PostgresCluster.Shared.CreateDatabase() : null;
        var options = new KelvoServicesOptions
        {
            DataDirectory = directory, StartVoiceServer = false, TimeProvider = clock, Salt = SALT, Database = database,
            MaxCodesPerAddressPerHour = TESTS_CODES_PER_ADDRESS, MaxPublicRequestsPerAddressPerMinute = TESTS_REQUESTS_PER_ADDRESS,
        };
        if (engine == TestEngine.PostgresWithRedis)
        {
            options.Redis = RedisServer.Shared.Configuration;
            // Tests share the server; each keeps to its own keys and channels.
            options.RedisPrefix = "kelvo-test-" + Guid.NewGuid().ToString("N");
        }
        configure?.Invoke(options);
        return new ServicesFixture(await KelvoServicesHost.StartAsync(options), directory, clock, database);
    }

    public static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);

    public static string LoginDigest(string username, string device, string salt = SALT) => Md5(username + device + salt);

    public static string RegistrationDigest(string username, string device, string salt = SALT) => Md5(salt + "|" + Md5(username) + "|" + device);

    public static string ActivationDigest(string code, string device, string salt = SALT) => Md5(salt + "," + Md5(code) + "," + device);

    /// <summary>Posts a body (an object serialised as the client does, raw text, or null for "null") and returns the answer's JSON.</summary>
    /// <param name="forwardedFor">An X-Forwarded-For header, as a proxy (or someone posing as one) writes it.</param>
    public async Task<JsonElement> PostAsync(string endpoint, object? body, string? token = null, string? forwardedFor = null)
    {
        var text = body switch
        {
            null => "null",
            string raw => raw,
            _ => JsonSerializer.Serialize(body, body.GetType(), RestJson.Options),
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, RestRootUrl + endpoint)
        {
            Content = new StringContent(text, Encoding.UTF8, "application/json"),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (forwardedFor is not null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Http.SendAsync(request);
        var answer = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode < 500, $"{endpoint} answered {(int)response.StatusCode}: {answer}");
        return JsonDocument.Parse(answer).RootElement.Clone();
    }

    public async Task<T> PostAsync<T>(string endpoint, object? body, string? token = null) where T : class =>
        RestJson.Deserialize<T>((await PostAsync(endpoint, body, token)).GetRawText());

    public static long Code(JsonElement answer) => answer.GetProperty("Response").GetInt64();

    /// <summary>The last code the development SMS gateway sent to the number.</summary>
    public string LastCode(string username) =>
        DevelopmentSmsGateway.ReadOutbox(SmsOutboxPath).Last(e => e.To == username).Code;

    public Task<JsonElement> CreateAccountAsync(string username, string phoneCode, string device) =>
        PostAsync(RestEndpoints.CREATE_ACCOUNT, new CreateAccountRequest
        {
            Username = username,
            PhoneCode = phoneCode,
            DeviceUniqueIdentifier = device,
            DynPassword = RegistrationDigest(username, device),
            DynSalt = SALT,
        });

    public Task<JsonElement> ActivateAsync(string username, string code, string device) =>
        PostAsync(RestEndpoints.ACTIVE_ACCOUNT, new ActiveAccountRequest
        {
            Username = username,
            DynPassword = ActivationDigest(code, device),
            DynSalt = SALT,
            DeviceUniqueIdentifier = device,
        });

    public Task<JsonElement> LoginAsync(string username, string device, string? digest = null, string salt = SALT) =>
        PostAsync(RestEndpoints.AUTHEN, new LoginRequest
        {
            Username = username,
            DeviceUniqueIdentifier = device,
            Password = digest ?? LoginDigest(username, device, salt),
            Salt = salt,
            SourceID = 3,
            UserAgent = "",
        });

    /// <summary>Registration, activation with the SMS code and login, each checked to succeed.</summary>
    public async Task<TestUser> RegisterAsync(string username, string phoneCode = "84", string? device = null, string? firstname = null)
    {
        device ??= "device-" + username;
        Assert.Equal(0, Code(await CreateAccountAsync(username, phoneCode, device)));
        Assert.Equal(0, Code(await ActivateAsync(username, LastCode(username), device)));
        var login = RestJson.Deserialize<ZRResponse>((await LoginAsync(username, device)).GetRawText());
        Assert.Equal(0, login.Response);
        var user = new TestUser(login.Accounts!.AccountID, username, device, login.Accounts.AccessToken!);
        if (firstname is not null)
            Assert.Equal(0, Code(await PostAsync(RestEndpoints.UPDATE_ACCOUNT_INFO,
                new UpdateAccountRequest { Nickname = "", Firstname = firstname, Lastname = "" }, user.Token)));
        return user;
    }

    /// <summary>The address-book lookup a client makes: <paramref name="owner"/>'s book holds the numbers of <paramref name="found"/>.</summary>
    public async Task LookUpAsync(TestUser owner, params TestUser[] found)
    {
        var book = string.Concat(found.Select(f => f.Username + ",Contact " + f.Username + ",;"));
        var contacts = await PostAsync<ZRListContact>(RestEndpoints.GET_CONTACTS, new GetContactsRequest { ListUsername = book }, owner.Token);
        Assert.All(found, f => Assert.Contains(contacts.ListContact!, c => c.AccountID == f.Id));
    }

    /// <summary>The one-to-one conversation of two users, created by the first after finding the second in his address book.</summary>
    public async Task<long> PairAsync(TestUser a, TestUser b)
    {
        await LookUpAsync(a, b);
        var answer = await PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 1,
            ListAccount = $"{a.Id},{a.Username};{b.Id},{b.Username}",
            AccountID = a.Id,
            Title = "TestTitle",
            ChanelID = 1,
            ChanelName = "Test",
            DeviceUniqueIdentifier = a.Device,
        }, a.Token);
        Assert.True(answer.Response > 0, $"CreatedGroup answered {answer.Response}");
        return answer.Response;
    }

    /// <summary>A hub connection as the client makes it (bearer header, the hub's JSON settings), started.</summary>
    public async Task<HubConnection> ConnectHubAsync(string? token, bool start = true)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(ChatHubUrl, options =>
            {
                if (token is not null)
                    options.Headers["Authorization"] = "Bearer " + token;
            })
            .AddJsonProtocol(json => HubJson.Configure(json.PayloadSerializerOptions))
            .Build();
        _hubs.Add(connection);
        if (start)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await connection.StartAsync(timeout.Token);
            // The server answers the handshake before it runs OnConnectedAsync, so presence and
            // the conversation channels may not be set up yet when StartAsync returns. It reads
            // this connection's first invocation only after OnConnectedAsync has finished: once
            // the answer is here, the connection is known to the server.
            await connection.InvokeAsync<ClientMessage<object>>(ChatHubNames.REGISTER, new ChatRequest { DeviceID = "fixture" }, timeout.Token);
        }
        return connection;
    }

    /// <summary>
    /// A first node as an operator runs one: a `kelvo services` process on a new database of the
    /// test cluster and the test Redis (under a prefix of its own), its settings given through the
    /// environment as a deployment gives them (<paramref name="settings"/> adds to them by setting
    /// name, e.g. "MaxGroupMembers"). It makes the keys its other nodes copy.
    /// </summary>
    public static async Task<ServicesFixture> StartProcessAsync(IReadOnlyDictionary<string, string>? settings = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        var database = PostgresCluster.Shared.CreateDatabase();
        var environment = NodeSettings(database, (RedisServer.Shared.Configuration, "kelvo-test-" + Guid.NewGuid().ToString("N")), settings);
        try
        {
            var process = await ServicesProcess.StartAsync(environment, "--data-dir", directory, "--http-port", "0");
            return new ServicesFixture(null, directory, new TestClock(), database) { Process = process, _processSettings = environment };
        }
        catch (ServicesDidNotStartException)
        {
            PostgresCluster.Shared.DropDatabase(database);
            throw;
        }
    }

    /// <summary>
    /// A second node as an operator runs one: a `kelvo services` process on this node's database
    /// and Redis (prefix included), with copies of its keys (unless <paramref name="copyKeys"/> is
    /// false, as an operator may forget), its settings given through the environment as a
    /// deployment gives them (<paramref name="settings"/> adds to them, e.g.
    /// "PresenceNodeLifetime"). Its clock is the system's: this node must run on it too, or the
    /// tokens one node issues are out of date at the other.
    /// </summary>
    public async Task<ServicesFixture> StartSecondNodeProcessAsync(IReadOnlyDictionary<string, string>? settings = null, bool copyKeys = true)
    {
        var database = Database ?? throw new InvalidOperationException("A second node needs a shared (PostgreSQL) database.");
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        if (copyKeys)
        {
            foreach (var file in new[] { "store.key", "config-key.json" })
                File.Copy(Path.Combine(Directory, file), Path.Combine(directory, file));
        }
        var environment = NodeSettings(database, Redis ?? throw new InvalidOperationException("A second node needs a shared Redis."), settings);
        try
        {
            var process = await ServicesProcess.StartAsync(environment, "--data-dir", directory, "--http-port", "0");
            return new ServicesFixture(null, directory, Clock, database, ownsDatabase: false) { Process = process, _processSettings = environment };
        }
        catch (ServicesDidNotStartException)
        {
            System.IO.Directory.Delete(directory, recursive: true);
            throw;
        }
    }

    /// <summary>The environment of a node process: the fixture's settings as `KELVO_` variables, then <paramref name="settings"/>.</summary>
    private static Dictionary<string, string> NodeSettings(string database, (string Configuration, string Prefix) redis, IReadOnlyDictionary<string, string>? settings)
    {
        var environment = new Dictionary<string, string>
        {
            ["KELVO_Salt"] = SALT,
            ["KELVO_StartVoiceServer"] = "false",
            ["KELVO_Database"] = database,
            ["KELVO_Redis"] = redis.Configuration,
            ["KELVO_RedisPrefix"] = redis.Prefix,
            ["KELVO_MaxCodesPerAddressPerHour"] = TESTS_CODES_PER_ADDRESS.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["KELVO_MaxPublicRequestsPerAddressPerMinute"] = TESTS_REQUESTS_PER_ADDRESS.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
            environment["KELVO_" + name] = value;
        return environment;
    }

    /// <summary>Runs one statement on this fixture's PostgreSQL database (with <paramref name="id"/> as "@id") and returns its first value as a number, 0 when it gives none.</summary>
    public async Task<long> ScalarAsync(string sql, long? id = null)
    {
        await using var connection = new Npgsql.NpgsqlConnection(Database ?? throw new InvalidOperationException("This node runs on SQLite."));
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        if (id is { } value)
            command.Parameters.AddWithValue("id", value);
        return await command.ExecuteScalarAsync() is { } result and not DBNull ? Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>Stops this node's process (SIGTERM, as an operator does) and starts it again over the same data directory and settings.</summary>
    public async Task RestartProcessAsync()
    {
        var settings = _processSettings ?? throw new InvalidOperationException("This node runs in the test's process.");
        StopProcess();
        Process = await ServicesProcess.StartAsync(settings, "--data-dir", Directory, "--http-port", "0");
        _processEnded = 0;
    }

    /// <summary>Stops this node's process as systemd or an operator stops a node (it takes its connections out first).</summary>
    public void StopProcess()
    {
        if (Process is not null && Interlocked.Exchange(ref _processEnded, 1) == 0)
        {
            Process.Terminate();
            Process.Dispose();
        }
    }

    /// <summary>Stops and starts the host over the same data directory.</summary>
    public async Task RestartAsync(Action<KelvoServicesOptions>? configure = null)
    {
        await Host.DisposeAsync();
        var options = new KelvoServicesOptions
        {
            DataDirectory = Directory, StartVoiceServer = false, TimeProvider = Clock, Salt = SALT, Database = Database,
            Redis = Host.Options.Redis, RedisPrefix = Host.Options.RedisPrefix, MaxCodesPerAddressPerHour = TESTS_CODES_PER_ADDRESS, MaxPublicRequestsPerAddressPerMinute = TESTS_REQUESTS_PER_ADDRESS,
        };
        configure?.Invoke(options);
        Host = await KelvoServicesHost.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var hub in _hubs)
            await hub.DisposeAsync();
        Http.Dispose();
        if (_host is not null)
            await _host.DisposeAsync();
        StopProcess();
        if (Database is not null && _ownsDatabase)
            PostgresCluster.Shared.DropDatabase(Database);
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Waits for values a hub handler receives.</summary>
internal sealed class Inbox<T>
{
    private readonly System.Threading.Channels.Channel<T> _channel = System.Threading.Channels.Channel.CreateUnbounded<T>();

    public void Add(T value) => _channel.Writer.TryWrite(value);

    public async Task<T> NextAsync(int milliseconds = 5000)
    {
        using var timeout = new CancellationTokenSource(milliseconds);
        return await _channel.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>True when nothing arrives within the time.</summary>
    public async Task<bool> StaysEmptyAsync(int milliseconds = 300)
    {
        await Task.Delay(milliseconds);
        return !_channel.Reader.TryPeek(out _);
    }
}
