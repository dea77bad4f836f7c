using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.App;

/// <summary>
/// The services' side of <see cref="UserServices"/>: they hold the running lock for their whole
/// life, publish where they are once they serve, watch for windows, and when they stop they first
/// withdraw their state under the start lock, so no window joins services that are going.
/// </summary>
internal sealed class UserServicesRegistration : IDisposable
{
    // How long stopping waits for a window that is busy starting or joining.
    private static readonly TimeSpan s_startLockWait = TimeSpan.FromSeconds(10);

    private readonly string _directory;
    private readonly FileLock _running;
    private FileLock? _start;
    private bool _published;

    private UserServicesRegistration(string directory, FileLock running)
    {
        _directory = directory;
        _running = running;
    }

    private string StatePath => Path.Combine(_directory, UserServicesState.FILE_NAME);

    /// <summary>Takes the running lock; null when the user's services already run.</summary>
    public static UserServicesRegistration? TryRegister(string directory) =>
        FileLock.TryTake(Path.Combine(directory, UserServices.RUNNING_LOCK)) is { } running ? new UserServicesRegistration(directory, running) : null;

    /// <summary>The running services' pid, for telling the user who holds the lock.</summary>
    public static int? RunningPid(string directory) => UserServicesState.Read(Path.Combine(directory, UserServicesState.FILE_NAME))?.Pid;

    /// <summary>Says where the services are: windows waiting for them go on from here.</summary>
    public void Publish(UserServicesState state)
    {
        state.Write(StatePath);
        _published = true;
    }

    /// <summary>
    /// Completes once no window has held the clients lock for <paramref name="idle"/>, looked at
    /// every <paramref name="poll"/>. It then holds the start lock, so a window starting now
    /// waits for these services to go and starts new ones.
    /// </summary>
    public async Task WaitUntilIdleAsync(TimeSpan idle, TimeSpan poll, CancellationToken cancellationToken)
    {
        DateTime? idleSince = null;
        while (true)
        {
            await Task.Delay(poll, cancellationToken).ConfigureAwait(false);
            if (UserServices.HasClients(_directory))
            {
                idleSince = null;
                continue;
            }
            idleSince ??= DateTime.UtcNow;
            if (DateTime.UtcNow - idleSince < idle)
                continue;
            var start = FileLock.TryTake(Path.Combine(_directory, UserServices.START_LOCK));
            if (start is null || UserServices.HasClients(_directory))
            {
                // A window is joining right now.
                start?.Dispose();
                idleSince = null;
                continue;
            }
            _start = start;
            Log.Info($"Local services: no window for {idle.TotalSeconds:0} s; stopping");
            return;
        }
    }

    /// <summary>Withdraws the state before the services close their ports.</summary>
    public void BeginStop()
    {
        try
        {
            _start ??= FileLock.Take(Path.Combine(_directory, UserServices.START_LOCK), s_startLockWait);
        }
        catch (TimeoutException)
        {
            Log.Warning("Local services stopping while a window is still starting or joining");
        }
        Withdraw();
    }

    public void Dispose()
    {
        Withdraw();
        _running.Dispose();
        _start?.Dispose();
    }

    private void Withdraw()
    {
        if (!_published)
            return;
        _published = false;
        try
        {
            if (UserServicesState.Read(StatePath)?.Pid == Environment.ProcessId)
                File.Delete(StatePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Local services could not remove {StatePath}: {e.Message}");
        }
    }
}
