using Kelvo.Diagnostics;
using Tmds.DBus.Protocol;

namespace Kelvo.Desktop.Platform.Notifications;

/// <summary>
/// The desktop's notification service, org.freedesktop.Notifications on the session bus. Calls
/// go out from pool threads and their answers and the service's signals come back on pool
/// threads: the caller hands them to the main thread. A desktop without a session bus, or a bus
/// without the service, shows nothing and fails nothing: every call then answers 0 or false.
/// </summary>
internal sealed class NotificationBus : IDisposable
{
    private const string SERVICE = "org.freedesktop.Notifications";
    private const string PATH = "/org/freedesktop/Notifications";
    private const string INTERFACE = "org.freedesktop.Notifications";

    /// <summary>A call the service does not answer within this is given up (the window never waits for it).</summary>
    private static readonly TimeSpan s_callTimeout = TimeSpan.FromSeconds(5);

    private readonly DBusConnection? _connection;
    private readonly Task<bool> _ready;
    private readonly string _appName;
    private bool _failureLogged;

    private NotificationBus(DBusConnection? connection, string appName)
    {
        _connection = connection;
        _appName = appName;
        _ready = connection is null ? Task.FromResult(false) : ConnectAsync(connection);
    }

    /// <summary>The service pressed an action of a notice (its id and the action's key). Pool thread.</summary>
    public event Action<uint, string>? ActionInvoked;

    /// <summary>The service closed a notice (expired, dismissed or closed by us). Pool thread.</summary>
    public event Action<uint>? Closed;

    /// <summary>
    /// Opens the session bus named by <c>DBUS_SESSION_BUS_ADDRESS</c> (none when it is unset:
    /// nothing is started on the user's behalf).
    /// </summary>
    public static NotificationBus Open(string appName, string? address = null)
    {
        address ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Info("No session bus: desktop notifications are off");
            return new NotificationBus(null, appName);
        }
        return new NotificationBus(new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false }), appName);
    }

    /// <summary>True once connected to the bus (false for good when that failed).</summary>
    public Task<bool> Ready => _ready;

    /// <summary>
    /// Shows a notice, or replaces notice <paramref name="replaces"/> (0: a new one). Actions are
    /// key and label pairs; "default" is what a click on the notice does. The notice's id, or 0
    /// when nothing was shown.
    /// </summary>
    public async Task<uint> NotifyAsync(uint replaces, string summary, string body, IReadOnlyList<(string Key, string Label)> actions, bool urgent)
    {
        if (!await _ready.ConfigureAwait(false))
            return 0;
        try
        {
            var message = NotifyMessage(replaces, summary, body, actions, urgent);
            return await _connection!.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(s_callTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            LogFailureOnce("Desktop notification not shown: " + e.Message);
            return 0;
        }
    }

    /// <summary>Takes notice <paramref name="id"/> away; nothing when it is gone already.</summary>
    public async Task CloseAsync(uint id)
    {
        if (id == 0 || !await _ready.ConfigureAwait(false))
            return;
        try
        {
            await _connection!.CallMethodAsync(CloseMessage(id)).WaitAsync(s_callTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            LogFailureOnce("Desktop notification not closed: " + e.Message);
        }
    }

    public void Dispose() => _connection?.Dispose();

    private MessageBuffer NotifyMessage(uint replaces, string summary, string body, IReadOnlyList<(string Key, string Label)> actions, bool urgent)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, PATH, INTERFACE, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(_appName);
        writer.WriteUInt32(replaces);
        writer.WriteString("kelvo");
        writer.WriteString(summary);
        writer.WriteString(body);
        var pairs = new string[actions.Count * 2];
        for (var i = 0; i < actions.Count; i++)
        {
            pairs[2 * i] = actions[i].Key;
            pairs[2 * i + 1] = actions[i].Label;
        }
        writer.WriteArray(pairs);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            // Urgency: 1 normal, 2 critical (a ringing call stays until answered).
            ["urgency"] = VariantValue.Byte(urgent ? (byte)2 : (byte)1),
            ["desktop-entry"] = VariantValue.String("kelvo"),
            ["category"] = VariantValue.String(urgent ? "call.incoming" : "im.received"),
        });
        // -1: the service decides how long the notice stays.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private MessageBuffer CloseMessage(uint id)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(SERVICE, PATH, INTERFACE, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private async Task<bool> ConnectAsync(DBusConnection connection)
    {
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            await connection.WatchSignalAsync(null, PATH, INTERFACE, "ActionInvoked",
                static (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Id: reader.ReadUInt32(), Key: reader.ReadString());
                },
                notice =>
                {
                    if (notice.HasValue)
                        ActionInvoked?.Invoke(notice.Value.Id, notice.Value.Key);
                }, ObserverFlags.None, false, null).ConfigureAwait(false);
            await connection.WatchSignalAsync(null, PATH, INTERFACE, "NotificationClosed",
                static (m, _) => m.GetBodyReader().ReadUInt32(),
                notice =>
                {
                    if (notice.HasValue)
                        Closed?.Invoke(notice.Value);
                }, ObserverFlags.None, false, null).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Log.Info("No session bus: desktop notifications are off (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>The bus, the service or the connection to them failed: the notice is given up, never the window.</summary>
    private static bool IsBusFailure(Exception e) =>
        e.GetType().Namespace == typeof(DBusConnection).Namespace
        || e is IOException or System.Net.Sockets.SocketException or TimeoutException or ObjectDisposedException
            or InvalidOperationException or ArgumentException or UnauthorizedAccessException;

    private void LogFailureOnce(string line)
    {
        if (_failureLogged)
            return;
        _failureLogged = true;
        Log.Info(line);
    }
}
