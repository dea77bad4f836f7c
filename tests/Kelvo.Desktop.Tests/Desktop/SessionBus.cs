/*
 * Starts a dbus-daemon child and takes the notification service's name on it, so a program given
 * this bus's address sends its notices here instead of to the desktop. StartAsync has to finish
 * before that program starts, since it yields the address and owns the name by then. Calls arrive
 * through the nested handler, which records them in two queues that the test reads as snapshots.
 * Press goes the other way and sends a signal from the same connection.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>One notice as the desktop's notification service was asked to show it.</summary>
internal sealed record ShownNotice(uint Id, uint Replaces, string AppName, string Summary, string Body, IReadOnlyList<string> Actions, byte Urgency);

/// <summary>
/// A private D-Bus session bus (dbus-daemon of its own, ended by its PID) with a notification
/// service on it that records what Kelvo asks it to show and can press a notice's action the way
/// a user clicking it would. Start a kelvo child with <see cref="Address"/> as its
/// DBUS_SESSION_BUS_ADDRESS.
/// </summary>
internal sealed class SessionBus : IAsyncDisposable
{
    private const string PATH = "/org/freedesktop/Notifications";
    private const string INTERFACE = "org.freedesktop.Notifications";

    private readonly Process _daemon;
    private readonly DBusConnection _connection;
    /// <summary>
    /// Filled while the connection handles calls and read from the test's own flow, hence the
    /// concurrent queues.
    /// </summary>
    private readonly ConcurrentQueue<ShownNotice> _shown = new();
    private readonly ConcurrentQueue<uint> _closed = new();
    /// <summary>
    /// Raised before use, so the first id is 1; 0 is left free because Notify uses it for "replaces
    /// nothing".
    /// </summary>
    private int _nextId;

    private SessionBus(Process daemon, string address, DBusConnection connection)
    {
        _daemon = daemon;
        Address = address;
        _connection = connection;
    }

    public string Address { get; }

    /// <summary>
    /// Each read copies the queue, so a list already taken does not grow. A replacement is a
    /// further entry with the same id; the earlier entry stays.
    /// </summary>
    public IReadOnlyList<ShownNotice> Shown => _shown.ToArray();

    /// <summary>Notices Kelvo closed (CloseNotification), in order.</summary>
    public IReadOnlyList<uint> Closed => _closed.ToArray();

    public static async Task<SessionBus> StartAsync()
    {
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Without forking, the started process is the daemon itself, so killing it ends the bus.
        // The address goes to descriptor 1, the standard output read below.
        foreach (var arg in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" })
            start.ArgumentList.Add(arg);
        var daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        try
        {
            // A null line means the daemon closed its output without an address; its error output
            // then goes into the exception. A silent daemon fails the wait after 20 seconds.
            var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20))
                ?? throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync());
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var bus = new SessionBus(daemon, address.Trim(), connection);
            // The handler is in place before the name is requested, so a client that finds the
            // name owned gets its calls answered.
            connection.AddMethodHandler(new Handler(bus));
            await connection.RequestNameAsync(INTERFACE);
            return bus;
        }
        catch
        {
            // No SessionBus reaches the caller on this path, so nobody else could end the daemon.
            daemon.Kill();
            daemon.Dispose();
            throw;
        }
    }

    /// <summary>The user clicks notice <paramref name="id"/>, or one of its actions.</summary>
    public void Press(uint id, string action = "default")
    {
        using var writer = _connection.GetMessageWriter();
        // No destination makes this a broadcast. The signature "us" promises a uint32 and then a
        // string, so the two writes below must keep that order.
        writer.WriteSignalHeader(null, PATH, INTERFACE, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        if (!_connection.TrySendMessage(writer.CreateMessage()))
            throw new InvalidOperationException("The bus connection is closed");
    }

    public async ValueTask DisposeAsync()
    {
        _connection.Dispose();
        try
        {
            _daemon.Kill();
            await _daemon.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (InvalidOperationException)
        {
            // It ended already.
        }
        _daemon.Dispose();
    }

    private uint Show(Message request)
    {
        // The body has to be read in the order of Notify's arguments. The icon, between the
        // replaced id and the summary, is read only to step over it; the timeout after the hints
        // is left unread.
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        var replaces = reader.ReadUInt32();
        reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        // Normal urgency, kept when the hints carry none.
        byte urgency = 1;
        foreach (var (key, value) in reader.ReadDictionaryOfStringToVariantValue())
        {
            if (key == "urgency")
                urgency = value.GetByte();
        }
        // Two new notices get ids 1 and 2; one that replaces 1 keeps id 1 and uses up no number,
        // so the next new one gets 3.
        var id = replaces != 0 ? replaces : (uint)Interlocked.Increment(ref _nextId);
        _shown.Enqueue(new ShownNotice(id, replaces, app, summary, body, actions, urgency));
        return id;
    }

    private sealed class Handler(SessionBus bus) : IPathMethodHandler
    {
        public string Path => PATH;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != INTERFACE)
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            switch (request.MemberAsString)
            {
                case "Notify":
                {
                    var id = bus.Show(request);
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "CloseNotification":
                {
                    // Recorded before the reply goes out, so a caller that has its answer finds
                    // the id in Closed already.
                    bus._closed.Enqueue(request.GetBodyReader().ReadUInt32());
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(new[] { "actions", "body" });
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
