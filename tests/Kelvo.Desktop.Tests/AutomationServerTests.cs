/*
 * Tests the socket server of the automation channel without an application: EchoHandler answers
 * requests in its place. AutomationClient is used where the answers matter, and Peer where the
 * test must see each line and the end of the stream. Tests about limits first bring the
 * connections into a known state, by waiting on the handler's semaphore or on ClientCount, and
 * then do the one thing that is checked. xUnit makes a new instance for each test, so the
 * directory, the handler and its counters start fresh.
 */
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using Kelvo.Desktop.Automation;
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests;

/// <summary>The automation channel's socket layer on its own: the socket file, the bounds on lines and clients, and the time-out.</summary>
[SupportedOSPlatform("linux")]
public sealed class AutomationServerTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvo-automation-").FullName;
    private readonly EchoHandler _handler = new();

    private string SocketPath => Path.Combine(_directory, "a.sock");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// What lies at the socket path before the server is made. Prepare builds each case, and the
    /// first two are the ones the server may take over.
    /// </summary>
    public enum AtPath
    {
        Nothing,
        StaleSocket,
        LiveSocket,
        RegularFile,
        SymlinkToStaleSocket,
        Directory,
    }

    [Theory]
    [InlineData(AtPath.Nothing, null)]
    [InlineData(AtPath.StaleSocket, null)]
    [InlineData(AtPath.LiveSocket, "Another process listens")]
    [InlineData(AtPath.RegularFile, "exists and is not a socket")]
    [InlineData(AtPath.SymlinkToStaleSocket, "exists and is not a socket")]
    [InlineData(AtPath.Directory, "exists and is not a socket")]
    public void The_socket_replaces_only_a_stale_socket_and_is_owner_only(AtPath before, string? refusal)
    {
        // Kept until the test ends, so that in the LiveSocket case somebody still listens while
        // the server looks at the path. It is null in the other cases, which using accepts.
        using var live = Prepare(before);

        if (refusal is not null)
        {
            // The constructor itself refuses, before Start, so a refused path has no server to
            // dispose.
            var e = Assert.Throws<AutomationPathException>(() => new AutomationServer(SocketPath, _handler));
            Assert.Contains(refusal, e.Message);
            // A refusal must not have harmed what was there. For the plain file this is checked by
            // its content.
            if (before == AtPath.RegularFile)
                Assert.Equal("keep me", File.ReadAllText(SocketPath));
            return;
        }
        using (var server = new AutomationServer(SocketPath, _handler))
        {
            server.Start();
            // Read and write for the owner and nothing for the group or others, mode 600. It is
            // checked while the server runs, before a client connects.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));
            using var client = AutomationClient.Connect(SocketPath);
            Assert.True(client.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
        }
        Assert.False(File.Exists(SocketPath), "closing removes the socket file");
    }

    [Theory]
    [InlineData(AutomationServer.MAX_LINE_BYTES, true)]
    [InlineData(AutomationServer.MAX_LINE_BYTES + 1, false)]
    public void A_request_line_longer_than_the_limit_is_refused_and_ends_the_conversation(int length, bool answered)
    {
        using var server = Started();
        using var client = AutomationClient.Connect(SocketPath);
        var head = "{\"cmd\":\"echo\",\"pad\":\"";
        // Pads the request so that the whole line has the wanted length. The head has 21
        // characters and the end 2, so a length of 100 would take 77 of padding. All of it is
        // ASCII, so characters equal bytes, and the line break is not counted.
        var line = head + new string('x', length - head.Length - 2) + "\"}";
        Assert.Equal(length, Encoding.UTF8.GetByteCount(line));

        var answer = client.Request(line);

        Assert.Equal(answered, answer.GetProperty("ok").GetBoolean());
        if (answered)
        {
            // A line of just the allowed length leaves the connection in use. One byte more gets
            // an error, and the request after it fails because the server has closed the
            // connection.
            Assert.True(client.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
            return;
        }
        Assert.Contains("longer than", answer.GetProperty("error").GetString());
        Assert.Throws<IOException>(() => client.Request("{\"cmd\":\"echo\"}"));
    }

    [Fact]
    public void When_every_client_is_in_the_middle_of_a_request_a_newcomer_is_turned_away()
    {
        using var server = Started();
        var clients = Enumerable.Range(0, AutomationServer.MAX_CLIENTS).Select(_ => Peer.Connect(SocketPath)).ToList();
        try
        {
            foreach (var c in clients)
                c.Send(new { cmd = "hang" });
            // Takes one release of the semaphore for each client. Until all requests have arrived,
            // some connections would still be idle, and the server would close one of those to let
            // the newcomer in instead of turning it away.
            for (var i = 0; i < clients.Count; i++)
                Assert.True(_handler.Hanging.Wait(TimeSpan.FromSeconds(10)), "every request reached the handler");

            // Turned away with one error line, then the end of the stream.
            using var extra = Peer.Connect(SocketPath);
            var refusal = extra.Next()!.Value;
            Assert.False(refusal.GetProperty("ok").GetBoolean());
            Assert.Contains("too many automation clients", refusal.GetProperty("error").GetString());
            // A null is the end of the stream, so the newcomer was really closed and not just
            // told.
            Assert.Null(extra.Next());
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public void When_every_slot_is_taken_the_client_idle_longest_makes_room()
    {
        using var server = Started();
        var clients = Enumerable.Range(0, AutomationServer.MAX_CLIENTS).Select(_ => Peer.Connect(SocketPath)).ToList();
        try
        {
            // Asking in turn sets the order of idleness: client 0 has then waited longest,
            // followed by client 1.
            foreach (var c in clients)
                Assert.True(c.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
            // The first asks again: the second has now waited longest.
            Assert.True(clients[0].Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());

            using var newcomer = Peer.Connect(SocketPath);
            // The newcomer takes a place at once, with no need to try again.
            Assert.True(newcomer.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());

            // The second client asked for nothing new, so the line it reads is the server's
            // notice, and the end of the stream follows.
            var evicted = clients[1].Next()!.Value;
            Assert.Equal("closed: another client took this idle connection's place", evicted.GetProperty("error").GetString());
            Assert.Null(clients[1].Next());
            // One place was needed, so one connection closes. The others, client 0 among them,
            // must still be served.
            foreach (var c in clients.Where((_, i) => i != 1))
                Assert.True(c.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public void A_client_that_asks_nothing_for_the_idle_time_is_closed()
    {
        using var server = new AutomationServer(SocketPath, _handler, idleTimeout: TimeSpan.FromMilliseconds(300));
        server.Start();
        using var quiet = Peer.Connect(SocketPath);
        using var talking = Peer.Connect(SocketPath);
        // One request does not keep a connection open for good. This client is idle again after
        // its answer and goes the same way as the quiet one, which the last check waits for.
        Assert.True(talking.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());

        Assert.Equal("closed: no request for 0.3 s", quiet.Next()!.Value.GetProperty("error").GetString());
        Assert.Null(quiet.Next());
        Assert.True(SpinWait.SpinUntil(() => server.ClientCount == 0, TimeSpan.FromSeconds(10)), "both idle clients are gone");
    }

    [Fact]
    public void The_tests_client_whose_quiet_connection_was_closed_connects_again_and_its_request_runs_once()
    {
        using var server = new AutomationServer(SocketPath, _handler, idleTimeout: TimeSpan.FromMilliseconds(300));
        server.Start();
        using var client = AutomationClient.Connect(SocketPath);
        Assert.True(client.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
        // The client has to find its connection closed already. Waiting for the count to reach
        // zero makes sure of that without a fixed sleep.
        Assert.True(SpinWait.SpinUntil(() => server.ClientCount == 0, TimeSpan.FromSeconds(10)), "the quiet connection closed");

        // Taken after the first echo, so the difference is the work of the one call below. If the
        // client sent its request twice while reconnecting, the count would rise by two.
        var before = _handler.Echoes;
        Assert.True(client.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
        Assert.Equal(before + 1, _handler.Echoes);
    }

    [Fact]
    public void A_request_without_an_answer_in_time_is_answered_with_an_error_and_given_up()
    {
        using var server = new AutomationServer(SocketPath, _handler, requestTimeout: TimeSpan.FromMilliseconds(200));
        server.Start();
        using var client = AutomationClient.Connect(SocketPath);

        var answer = client.Request(JsonSerializer.Serialize(new { cmd = "hang" }));

        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Equal("hang: no answer from the application within 0.2 s", answer.GetProperty("error").GetString());
        // Answering the caller is not enough: the handler's token must be cancelled too, or the
        // work would go on with nobody waiting for it.
        Assert.True(_handler.GaveUp.Wait(TimeSpan.FromSeconds(10)), "the handler was told to give up");
        // A time-out ends one request and not the service: the next one is answered.
        Assert.True(client.Call(new { cmd = "echo" }).GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// A running server with the default limits. The caller owns it and has to dispose it.
    /// </summary>
    private AutomationServer Started()
    {
        var server = new AutomationServer(SocketPath, _handler);
        server.Start();
        return server;
    }

    /// <summary>
    /// Puts the wanted thing at the socket path. What it returns must stay open for the case to
    /// hold; files, links and directories need no owner and give null.
    /// </summary>
    private IDisposable? Prepare(AtPath what)
    {
        switch (what)
        {
            case AtPath.StaleSocket:
                UnixSockets.LeaveStale(SocketPath);
                return null;
            case AtPath.LiveSocket:
                var live = Bind(SocketPath);
                // Binding creates the file, but a connection is accepted only once the socket
                // listens. This is what sets a live socket apart from a stale one.
                live.Listen(1);
                return live;
            case AtPath.RegularFile:
                File.WriteAllText(SocketPath, "keep me");
                return null;
            case AtPath.SymlinkToStaleSocket:
                var target = Path.Combine(_directory, "target.sock");
                // The target is a stale socket, which would be replaced if it lay at the path
                // itself. The link has to be judged as a link, or the server would replace or
                // delete something it was not pointed at.
                UnixSockets.LeaveStale(target);
                File.CreateSymbolicLink(SocketPath, target);
                return null;
            case AtPath.Directory:
                Directory.CreateDirectory(SocketPath);
                return null;
            default:
                return null;
        }
    }

    private static Socket Bind(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>A client on a raw socket, which sees every line the channel sends and its end.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Socket _socket;
        private readonly StreamReader _reader;

        private Peer(Socket socket)
        {
            _socket = socket;
            // A NetworkStream made this way does not own its socket, so Dispose has to close the
            // reader and the socket separately.
            _reader = new StreamReader(new NetworkStream(socket));
        }

        public static Peer Connect(string path)
        {
            // A line that does not come within ten seconds makes the read throw, so a silent
            // server fails the test instead of hanging it.
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 10_000 };
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return new Peer(socket);
        }

        /// <summary>
        /// The line break ends a request. The serializer escapes line breaks inside strings, so one
        /// request stays one line.
        /// </summary>
        public void Send(object request) => _socket.Send(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(request) + "\n"));

        /// <summary>The next line the channel sends; null at the end of the stream.</summary>
        public JsonElement? Next() => _reader.ReadLine() is { } line ? JsonDocument.Parse(line).RootElement.Clone() : null;

        /// <summary>
        /// Sends one request and takes the next line as its answer, so no earlier line may still be
        /// unread. The end of the stream becomes an IOException.
        /// </summary>
        public JsonElement Call(object request)
        {
            Send(request);
            return Next() ?? throw new IOException("The automation channel closed instead of answering");
        }

        public void Dispose()
        {
            _reader.Dispose();
            _socket.Dispose();
        }
    }

    /// <summary>Answers "echo" at once and never answers "hang" (until told to give up).</summary>
    private sealed class EchoHandler : IAutomationRequestHandler
    {
        /// <summary>
        /// Set once and not reset, which suffices because each test has a handler of its own.
        /// </summary>
        public ManualResetEventSlim GaveUp { get; } = new();

        /// <summary>Released once for every "hang" request that reaches the handler.</summary>
        public SemaphoreSlim Hanging { get; } = new(0);

        /// <summary>
        /// Requests of several clients can be handled at the same time, so this is raised with
        /// Interlocked and read with Volatile.
        /// </summary>
        private int _echoes;

        /// <summary>Requests other than "hang" handled so far.</summary>
        public int Echoes => Volatile.Read(ref _echoes);

        public async Task<string> HandleAsync(AutomationRequest request, CancellationToken cancellationToken)
        {
            if (request.Command != "hang")
            {
                Interlocked.Increment(ref _echoes);
                return AutomationReply.Ok();
            }
            // Released before the wait starts, so a test that got past the semaphore knows that
            // the request is inside the handler.
            Hanging.Release();
            using var registration = cancellationToken.Register(GaveUp.Set);
            // This delay has no end of its own. It finishes when the server cancels the token, and
            // then by throwing, so a hanging request gives no normal reply.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return AutomationReply.Ok();
        }
    }
}
