using System.Diagnostics;
using System.Globalization;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.App;

/// <summary>
/// The user's one local services process, shared by every window and profile, and the three
/// locks (flock, in the state folder) that keep it to one whatever starts at once:
/// <list type="bullet">
/// <item>"services.lock": held exclusively by the running services for their whole life, so a
/// crashed process never looks alive;</item>
/// <item>"services-start.lock": held by a window while it looks for running services and, when
/// there are none, starts them and waits until they serve, so two windows never start two; and by
/// the services while they decide to stop, so no window joins services that are going;</item>
/// <item>"services-clients.lock": held shared by every window for its life; the services count
/// as idle while they can take it exclusively.</item>
/// </list>
/// A window takes the clients lock before it looks, so services it finds or starts count it at once.
/// </summary>
internal static class UserServices
{
    public const string RUNNING_LOCK = "services.lock";
    public const string START_LOCK = "services-start.lock";
    public const string CLIENTS_LOCK = "services-clients.lock";

    /// <summary>The folder of the locks and the state file.</summary>
    public static string Directory() => StateDirectory.Root();

    /// <summary>The running services' state, or null when none run (or they have not said where they are yet).</summary>
    public static UserServicesState? Running(string directory) =>
        FileLock.IsHeld(Path.Combine(directory, RUNNING_LOCK)) ? UserServicesState.Read(Path.Combine(directory, UserServicesState.FILE_NAME)) : null;

    /// <summary>Whether some window holds the clients lock.</summary>
    public static bool HasClients(string directory)
    {
        using var probe = FileLock.TryTake(Path.Combine(directory, CLIENTS_LOCK));
        return probe is null;
    }

    /// <summary>
    /// Joins the user's services, starting them with <paramref name="launch"/> when none run; the
    /// lease counts this process as a client until disposed. Throws <see cref="UserServicesException"/>
    /// when they cannot be had within <paramref name="timeout"/>.
    /// </summary>
    public static UserServicesLease Join(string directory, UserServicesLaunch launch, TimeSpan timeout)
    {
        var client = FileLock.Take(Path.Combine(directory, CLIENTS_LOCK), timeout, shared: true);
        try
        {
            var state = FindOrStart(directory, launch, timeout);
            return new UserServicesLease(directory, launch, client, state);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>Under the start lock: the running services, or new ones started and ready.</summary>
    internal static UserServicesState FindOrStart(string directory, UserServicesLaunch launch, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        using var start = FileLock.Take(Path.Combine(directory, START_LOCK), timeout);
        return FindOrStartLocked(directory, launch, timeout - waited.Elapsed);
    }

    /// <summary><see cref="FindOrStart"/> for a caller that holds the start lock.</summary>
    internal static UserServicesState FindOrStartLocked(string directory, UserServicesLaunch launch, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        var statePath = Path.Combine(directory, UserServicesState.FILE_NAME);
        var runningLock = Path.Combine(directory, RUNNING_LOCK);
        if (FileLock.IsHeld(runningLock))
        {
            // Running, perhaps started by hand a moment ago and not yet serving: wait for its word.
            while (true)
            {
                if (UserServicesState.Read(statePath) is { } running && IsAlive(running.Pid))
                    return running;
                if (!FileLock.IsHeld(runningLock))
                    break;
                if (waited.Elapsed > timeout)
                    throw new UserServicesException($"The local services (lock {runningLock}) did not say where they are within {timeout.TotalSeconds:0} s");
                Thread.Sleep(50);
            }
        }

        using var process = launch.Start();
        Log.Info($"Local services starting (pid {process.Id})");
        while (true)
        {
            if (UserServicesState.Read(statePath) is { } state && state.Pid == process.Id)
                return state;
            if (process.HasExited)
                throw new UserServicesException($"The local services ended (exit code {process.ExitCode}) before they served; {launch.LogHint}");
            if (waited.Elapsed > timeout)
                throw new UserServicesException($"The local services (pid {process.Id}) did not serve within {timeout.TotalSeconds:0} s; {launch.LogHint}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Stops the running services (SIGTERM, so they close their database) and waits until they
    /// have let go of their lock; false when none were running.
    /// </summary>
    public static bool Stop(string directory, TimeSpan wait)
    {
        var runningLock = Path.Combine(directory, RUNNING_LOCK);
        if (Running(directory) is not { } state)
            return false;
        if (!IsOurServices(state.Pid))
            throw new UserServicesException($"Process {state.Pid} named in {UserServicesState.FILE_NAME} is not Kelvo's services; not stopping it");
        using (var process = Process.GetProcessById(state.Pid))
        {
            Posix.Terminate(state.Pid);
            var waited = Stopwatch.StartNew();
            while (FileLock.IsHeld(runningLock))
            {
                if (waited.Elapsed > wait)
                    throw new UserServicesException($"The local services (pid {state.Pid}) did not stop within {wait.TotalSeconds:0} s");
                Thread.Sleep(50);
            }
        }
        return true;
    }

    public static bool IsAlive(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    // The pid comes from a file: signal it only when it is a kelvo running the services command.
    private static bool IsOurServices(int pid)
    {
        try
        {
            var arguments = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/cmdline").Split('\0');
            return arguments.Contains("services") && arguments.Any(a => Path.GetFileName(a) is "kelvo" or "kelvo.dll");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>The user's services could not be had: the text says why and where their log is.</summary>
internal sealed class UserServicesException(string message) : Exception(message);
