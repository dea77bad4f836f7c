using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// One connection to a kelvo's automation channel: a request line out, an answer line back.
/// <see cref="Request(string)"/> returns any answer; the named helpers need ok:true and throw
/// <see cref="AutomationFailedException"/> with the channel's error otherwise.
/// </summary>
public sealed class AutomationClient : IDisposable
{
    // The channel answers within its own time-out (10 s) or says why not; this only catches a hang.
    private static readonly TimeSpan s_answerTimeout = TimeSpan.FromSeconds(30);

    private readonly string _socketPath;
    private Socket _socket;
    private NetworkStream _stream;
    private StreamReader _reader;

    private AutomationClient(Socket socket, string socketPath)
    {
        _socketPath = socketPath;
        (_socket, _stream, _reader) = Wrap(socket);
    }

    private static (Socket, NetworkStream, StreamReader) Wrap(Socket socket)
    {
        socket.ReceiveTimeout = (int)s_answerTimeout.TotalMilliseconds;
        socket.SendTimeout = (int)s_answerTimeout.TotalMilliseconds;
        var stream = new NetworkStream(socket, ownsSocket: true);
        return (socket, stream, new StreamReader(stream, new UTF8Encoding(false)));
    }

    /// <summary>Connects to the socket at <paramref name="socketPath"/>; throws <see cref="SocketException"/> when nobody listens.</summary>
    public static AutomationClient Connect(string socketPath)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return new AutomationClient(socket, socketPath);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends one raw line (a newline is added) and returns the answer; throws <see cref="IOException"/> when the channel closes instead.</summary>
    public JsonElement Request(string line)
    {
        // The channel closes a connection that has been quiet for a while (its idle deadline),
        // telling it why: a test that waited that long between two requests (for another kelvo
        // to start, on a busy machine) connects again. The request was not run, so it is sent again.
        JsonElement? answer;
        try
        {
            answer = Send(line);
        }
        catch (IOException) when (PendingCloseNotice())
        {
            // The close notice was read by nobody and the write found the connection gone.
            Reconnect();
            return Send(line) ?? throw new IOException($"The automation channel closed instead of answering {Shorten(line)}");
        }
        if (IsCloseNotice(answer))
        {
            Reconnect();
            answer = Send(line);
        }
        return answer ?? throw new IOException($"The automation channel closed instead of answering {Shorten(line)}");
    }

    /// <summary>The channel's word that it closed this quiet connection ({"ok":false,"error":"closed: …"}).</summary>
    private static bool IsCloseNotice(JsonElement? answer) =>
        answer is { } a && a.TryGetProperty("error", out var error) && error.GetString() is { } why && why.StartsWith("closed: ", StringComparison.Ordinal);

    /// <summary>Reads what the channel sent before it closed: true when that was its close notice.</summary>
    private bool PendingCloseNotice()
    {
        try
        {
            if (!_socket.Poll(0, SelectMode.SelectRead) || _reader.ReadLine() is not { } pending)
                return false;
            using var document = JsonDocument.Parse(pending);
            return IsCloseNotice(document.RootElement);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or JsonException)
        {
            return false;
        }
    }

    private JsonElement? Send(string line)
    {
        _stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
        if (_reader.ReadLine() is not { } answer)
            return null;
        using var document = JsonDocument.Parse(answer);
        return document.RootElement.Clone();
    }

    private void Reconnect()
    {
        _reader.Dispose();
        _stream.Dispose();
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(_socketPath));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        (_socket, _stream, _reader) = Wrap(socket);
    }

    /// <summary>Sends <paramref name="request"/> (an object such as <c>new { cmd = "frames" }</c>) and returns the answer, ok or not.</summary>
    public JsonElement Request(object request) => Request(JsonSerializer.Serialize(request));

    /// <summary>Sends <paramref name="request"/> and returns its answer, which must be ok.</summary>
    public JsonElement Call(object request)
    {
        var line = JsonSerializer.Serialize(request);
        var answer = Request(line);
        if (answer.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True)
            return answer;
        var error = answer.TryGetProperty("error", out var e) ? e.GetString() ?? "" : answer.GetRawText();
        throw new AutomationFailedException(Shorten(line), error);
    }

    public void Click(string path) => Call(new { cmd = "click", path });

    public void Type(string path, string text) => Call(new { cmd = "type", path, text });

    /// <summary>"Return", "Escape", "Tab" or "BackSpace"; answered once the frame that handles it has been painted.</summary>
    public void Key(string key) => Call(new { cmd = "key", key });

    /// <summary>A key with modifiers ("ctrl", "shift", "alt"): any key name the channel knows, "q", "UP", ",".</summary>
    public void Key(string key, params string[] mods) => Call(new { cmd = "key", key, mods });

    public ElementInfo Get(string path)
    {
        var a = Call(new { cmd = "get", path });
        return new ElementInfo(a.GetProperty("path").GetString()!, a.GetProperty("kind").GetString()!, a.GetProperty("visible").GetBoolean(),
            a.GetProperty("text").GetString(), Bool(a, "interactable"), Bool(a, "focused"), Bool(a, "on"),
            a.TryGetProperty("value", out var v) ? v.GetDouble() : null);
    }

    public IReadOnlyList<ChildInfo> Children(string path) =>
        Call(new { cmd = "children", path }).GetProperty("children").EnumerateArray()
            .Select(c => new ChildInfo(c.GetProperty("name").GetString()!, c.GetProperty("path").GetString()!, c.GetProperty("kind").GetString()!,
                c.GetProperty("visible").GetBoolean(), c.GetProperty("texts").EnumerateArray().Select(t => t.GetString()!).ToArray()))
            .ToArray();

    /// <summary>Paths of the elements named <paramref name="name"/>, the shown ones first.</summary>
    public IReadOnlyList<string> Find(string name) => Paths(Call(new { cmd = "find", name }));

    /// <summary>Paths of the shown texts and inputs whose text contains <paramref name="text"/> (below <paramref name="under"/> when given).</summary>
    public IReadOnlyList<string> FindText(string text, string? under = null) =>
        Paths(under is null ? Call(new { cmd = "findtext", text }) : Call(new { cmd = "findtext", text, under }));

    public KelvoState State()
    {
        var a = Call(new { cmd = "state" });
        static string? Optional(System.Text.Json.JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;
        return new KelvoState(a.GetProperty("signedIn").GetBoolean(), a.GetProperty("user").GetString(), a.GetProperty("voice").GetString()!,
            a.GetProperty("hub").GetString()!, a.GetProperty("channel").GetString(), a.GetProperty("call").GetString()!)
        {
            Peer = Optional(a, "peer"),
            Screen = Optional(a, "screen"),
            Language = Optional(a, "language"),
            VoiceReconnects = a.TryGetProperty("voiceReconnects", out var r) && r.ValueKind == System.Text.Json.JsonValueKind.Number ? r.GetInt32() : 0,
            Title = Optional(a, "title"),
            Focus = Optional(a, "focus"),
            WindowFocused = a.TryGetProperty("windowFocused", out var f) && f.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False ? f.GetBoolean() : null,
        };
    }

    /// <summary>Writes a PNG of the next frame to <paramref name="file"/>; returns once it is written.</summary>
    public void Screenshot(string file) => Call(new { cmd = "screenshot", file });

    /// <summary>Frames the application has run.</summary>
    public long Frames() => Call(new { cmd = "frames" }).GetProperty("frames").GetInt64();

    public void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }

    private static bool? Bool(JsonElement answer, string name) => answer.TryGetProperty(name, out var v) ? v.GetBoolean() : null;

    private static string[] Paths(JsonElement answer) => answer.GetProperty("paths").EnumerateArray().Select(p => p.GetString()!).ToArray();

    private static string Shorten(string line) => line.Length <= 200 ? line : line[..200] + "…";
}
