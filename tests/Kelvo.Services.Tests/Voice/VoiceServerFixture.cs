/*
 * Starts a voice server for one test, hands out clients connected to it and tears everything down
 * again. StartAsync builds the options, starts the server and wraps both; LoginAsync and
 * ConnectAsync then remember each client they create, and DisposeAsync closes those clients, stops
 * the server and removes the data directory if the fixture made it.
 */
using Kelvo.Services.Voice;

namespace Kelvo.Services.Tests.Voice;

/// <summary>A real voice server on a loopback port chosen by the OS, with its own data directory and three accounts.</summary>
internal sealed class VoiceServerFixture : IAsyncDisposable
{
    /// <summary>
    /// LoginAsync derives the token as "tok-" plus the user name, so an account added here must
    /// follow that pattern.
    /// </summary>
    public static readonly IVoiceAccountStore Accounts = new FixedTokenAccountStore(
    [
        new("tok-alice", new VoiceAccount(1, "alice")),
        new("tok-bob", new VoiceAccount(2, "bob")),
        new("tok-carol", new VoiceAccount(3, "carol")),
        new("tok-dave", new VoiceAccount(4, "dave")),
    ]);

    private readonly List<TestVoiceClient> _clients = [];
    private readonly bool _ownsDirectory;

    private VoiceServerFixture(VoiceServer server, VoiceServerOptions options, bool ownsDirectory)
    {
        Server = server;
        Options = options;
        _ownsDirectory = ownsDirectory;
    }

    public VoiceServer Server { get; }

    public VoiceServerOptions Options { get; }

    public static async Task<VoiceServerFixture> StartAsync(string? password = null, int maxUsers = 10, string? dataDirectory = null,
        IVoiceAccountStore? accounts = null, Action<VoiceServerOptions>? configure = null)
    {
        var options = new VoiceServerOptions
        {
            Port = 0,
            DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "kelvo-voice-" + Guid.NewGuid().ToString("N")),
            Password = password,
            MaxUsers = maxUsers,
            WelcomeText = "Hello from the test server",
        };
        // Runs after the defaults are set and before the server is built, so a test can override
        // any of them.
        configure?.Invoke(options);
        var server = new VoiceServer(options, accounts ?? Accounts);
        await server.StartAsync(CancellationToken.None);
        // A directory passed in by the caller is left in place on disposal, so a second fixture
        // can be started on the same data.
        return new VoiceServerFixture(server, options, ownsDirectory: dataDirectory is null);
    }

    public async Task<TestVoiceClient> LoginAsync(string accountUserName, string? password = null)
    {
        var client = await TestVoiceClient.LoginAsync(Server, "0|" + accountUserName, "tok-" + accountUserName, password);
        _clients.Add(client);
        return client;
    }

    public async Task<TestVoiceClient> ConnectAsync()
    {
        var client = await TestVoiceClient.ConnectAsync(Server.Port, Server.CertificateFingerprint);
        _clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients a test has already disposed are still in the list and are disposed again here.
        foreach (var client in _clients)
            await client.DisposeAsync();
        await Server.DisposeAsync();
        if (_ownsDirectory)
            DeleteDirectory(Options.DataDirectory);
    }

    public static void DeleteDirectory(string path)
    {
        // A directory that is missing or still in use raises an IOException, which must not fail a
        // test that has otherwise finished.
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
