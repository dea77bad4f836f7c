using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.App;

/// <summary>
/// A window's hold on the user's services: while it is alive the services count a client and do
/// not stop for idleness. Services that vanished without stopping (killed, crashed: their state
/// file is left behind) are started again on the same ports and data, so the window's clients
/// reconnect to them; services stopped on purpose (`kelvo services --stop`) stay stopped.
/// </summary>
internal sealed class UserServicesLease : IDisposable
{
    private static readonly TimeSpan s_watchInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_restartTimeout = TimeSpan.FromSeconds(60);

    private readonly string _directory;
    private readonly UserServicesLaunch _launch;
    private readonly FileLock _client;
    private readonly Timer _watch;
    private int _watching;
    private int _disposed;

    public UserServicesLease(string directory, UserServicesLaunch launch, FileLock client, UserServicesState state)
    {
        _directory = directory;
        _launch = launch;
        _client = client;
        State = state;
        _watch = new Timer(_ => Watch(), null, s_watchInterval, s_watchInterval);
    }

    /// <summary>The services as this window found them.</summary>
    public UserServicesState State { get; private set; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _watch.Dispose();
        _client.Dispose();
    }

    private void Watch()
    {
        if (Interlocked.Exchange(ref _watching, 1) != 0)
            return;
        try
        {
            if (Volatile.Read(ref _disposed) != 0 || !File.Exists(Path.Combine(_directory, UserServicesState.FILE_NAME)))
                return;
            // Looked at under the start lock only: a look at the running lock takes it for a
            // moment, and services starting then would find it taken. A window busy starting
            // them holds the start lock: this round is skipped.
            using var start = FileLock.TryTake(Path.Combine(_directory, UserServices.START_LOCK));
            if (start is null || FileLock.IsHeld(Path.Combine(_directory, UserServices.RUNNING_LOCK)))
                return;
            Log.Warning("Local services ended without stopping; starting them again");
            State = UserServices.FindOrStartLocked(_directory, _launch, s_restartTimeout);
            Log.Info($"Local services running again (pid {State.Pid})");
        }
        catch (Exception e) when (e is UserServicesException or IOException or TimeoutException or UnauthorizedAccessException)
        {
            Log.Error($"Local services could not be started again: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref _watching, 0);
        }
    }
}
