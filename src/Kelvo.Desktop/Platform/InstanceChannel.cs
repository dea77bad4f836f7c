using System.Net.Sockets;
using System.Text;
using Kelvo.Desktop.Automation;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// One window per profile: the Kelvo that holds a profile listens on an owner-only socket in the
/// profile's folder, and a second start of the same profile (a click on the launcher, another
/// ./kelvo) asks it to raise its window instead of failing. The only request is one line,
/// "raise"; anything else, or a client that says nothing within a second, is dropped.
/// </summary>
internal sealed class InstanceChannel : IDisposable
{
    public const string FILE_NAME = "instance.sock";

    private const string RAISE = "raise";
    private const string ANSWER = "raised";
    private const int MAX_REQUEST = 64;
    private static readonly TimeSpan s_requestDeadline = TimeSpan.FromSeconds(1);

    private readonly Socket _listener;
    private readonly string _path;
    private readonly ulong _inode;
    private readonly Action _raise;
    private readonly CancellationTokenSource _stop = new();

    private InstanceChannel(Socket listener, string path, ulong inode, Action raise)
    {
        _listener = listener;
        _path = path;
        _inode = inode;
        _raise = raise;
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>
    /// Listens for second starts of the profile in <paramref name="profileDirectory"/>;
    /// <paramref name="raise"/> runs on a pool thread (the caller hands it to the main thread).
    /// Null where the socket cannot be made: the window runs, a second start then fails as before.
    /// </summary>
    public static InstanceChannel? Listen(string profileDirectory, Action raise)
    {
        var path = Path.Combine(profileDirectory, FILE_NAME);
        try
        {
            var (listener, inode) = AutomationSocketFile.Listen(path);
            return new InstanceChannel(listener, path, inode, raise);
        }
        catch (AutomationPathException e)
        {
            Log.Warning("A second start of this profile cannot reach this window: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Asks the Kelvo running the profile to raise its window; true once it said it did.
    /// Retried for <paramref name="patience"/>, as that Kelvo may still be starting.
    /// </summary>
    public static bool TryRaise(string profileDirectory, TimeSpan patience)
    {
        var path = Path.Combine(profileDirectory, FILE_NAME);
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.ReceiveTimeout = socket.SendTimeout = (int)s_requestDeadline.TotalMilliseconds * 2;
                socket.Connect(new UnixDomainSocketEndPoint(path));
                socket.Send(Encoding.ASCII.GetBytes(RAISE + "\n"));
                var buffer = new byte[MAX_REQUEST];
                var read = socket.Receive(buffer);
                if (Encoding.ASCII.GetString(buffer, 0, read).Trim() == ANSWER)
                    return true;
            }
            catch (SocketException)
            {
                // Not listening yet, or gone.
            }
            if (DateTime.UtcNow >= until)
                return false;
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        AutomationSocketFile.RemoveIfOwn(_path, _inode);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // One at a time: a second start is a rare, human event, and a client that lingers
            // holds the loop for a second at most.
            using (client)
                await AnswerAsync(client).ConfigureAwait(false);
        }
    }

    private async Task AnswerAsync(Socket client)
    {
        var buffer = new byte[MAX_REQUEST];
        var length = 0;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(s_requestDeadline);
        try
        {
            while (length < buffer.Length && Array.IndexOf(buffer, (byte)'\n', 0, length) < 0)
            {
                var read = await client.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, deadline.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
            }
            if (Encoding.ASCII.GetString(buffer, 0, length).Trim() != RAISE)
                return;
            Log.Info("Another start of this profile: raising the window");
            _raise();
            await client.SendAsync(Encoding.ASCII.GetBytes(ANSWER + "\n"), SocketFlags.None, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }
}
