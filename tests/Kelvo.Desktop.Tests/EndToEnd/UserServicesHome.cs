using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvo.Desktop.App;
using Kelvo.Services.Sms;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// One user's home whose windows use the user's own local services process, as a default build
/// does: on two free ports of their own and with a short idle time, so they never meet the
/// machine's usual ports. The services' process is found by its data directory, which lies in
/// this home; dispose stops it (by `kelvo services --stop`, then by its PID) and removes the home.
/// </summary>
internal sealed class UserServicesHome : IDisposable
{
    private static readonly TimeSpan s_commandTimeout = TimeSpan.FromSeconds(60);

    public UserServicesHome(TimeSpan idleStop)
    {
        Home = new KelvoHome();
        (HttpPort, VoicePort) = (FreePort(), FreePort());
        IdleStop = idleStop;
    }

    public KelvoHome Home { get; }

    public int HttpPort { get; }

    public int VoicePort { get; }

    public TimeSpan IdleStop { get; }

    public string DataDirectory => Path.Combine(Home.DataHome, "kelvo", "services");

    public string StateDirectory => Path.Combine(Home.StateHome, "kelvo");

    /// <summary>The environment that gives a window these services' ports and idle time.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        [EmbeddedServices.HTTP_PORT_VARIABLE] = HttpPort.ToString(CultureInfo.InvariantCulture),
        [EmbeddedServices.VOICE_PORT_VARIABLE] = VoicePort.ToString(CultureInfo.InvariantCulture),
        [EmbeddedServices.IDLE_STOP_VARIABLE] = ((int)IdleStop.TotalSeconds).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>How a window of <paramref name="profile"/> in this home starts.</summary>
    public KelvoStartInfo Window(string profile, IReadOnlyList<string>? arguments = null) =>
        new()
        {
            Profile = profile, Home = Home, UserServices = true, Environment = Environment, Arguments = arguments ?? [],
            SocketPath = Path.Combine(Home.RuntimeDirectory, $"automation-{profile}.sock"),
        };

    /// <summary>Where the running services said they are, or null.</summary>
    public UserServicesState? State() => UserServicesState.Read(Path.Combine(StateDirectory, UserServicesState.FILE_NAME));

    /// <summary>The processes running `kelvo services` on this home's data.</summary>
    public IReadOnlyList<int> ServicesProcesses()
    {
        var found = new List<int>();
        foreach (var entry in System.IO.Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                continue;
            try
            {
                var arguments = File.ReadAllText(Path.Combine(entry, "cmdline")).Split('\0');
                var dataAt = Array.IndexOf(arguments, "--data-dir");
                if (arguments.Contains("services") && dataAt >= 0 && dataAt + 1 < arguments.Length && arguments[dataAt + 1] == DataDirectory)
                    found.Add(pid);
            }
            catch (IOException)
            {
                // Ended while looked at.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return found;
    }

    /// <summary>The one-time code the services' SMS outbox sent to <paramref name="username"/> last.</summary>
    public string? LastCode(string username) => SmsOutbox.LatestCode(Path.Combine(DataDirectory, SmsOutbox.FILE_NAME), username);

    /// <summary>Runs `kelvo ARGS` as this home's user and returns its exit code and output.</summary>
    public (int Code, string Output) Kelvo(params string[] arguments)
    {
        var start = new ProcessStartInfo(KelvoProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(KelvoProcess.KelvoDll());
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        Home.Apply(start.Environment);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_commandTimeout))
        {
            process.Kill();
            throw new TimeoutException($"kelvo {string.Join(' ', arguments)} did not end within {s_commandTimeout.TotalSeconds:0} s");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Starts the services the way windows do, in a session of their own, and waits until they serve.</summary>
    public UserServicesState StartServices()
    {
        var launch = new UserServicesLaunch(DataDirectory, HttpPort, VoicePort, IdleStop, Path.Combine(StateDirectory, "services.log"));
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec setsid \"$@\" </dev/null >/dev/null 2>&1");
        start.ArgumentList.Add("kelvo-services");
        start.ArgumentList.Add(KelvoProcess.DotnetHost());
        start.ArgumentList.Add(KelvoProcess.KelvoDll());
        foreach (var argument in launch.Arguments().SkipWhile(a => a != "services"))
            start.ArgumentList.Add(argument);
        Home.Apply(start.Environment);
        using var process = Process.Start(start)!;
        bool Serving()
        {
            if (State() is { } state && state.Pid == process.Id)
                return true;
            if (process.HasExited)
                throw new InvalidOperationException($"kelvo services ended ({process.ExitCode}) before serving:\n{Log()}");
            return false;
        }
        Eventually.Until(Serving, "kelvo services to serve", s_commandTimeout, () => "\n" + Log(), () => Thread.Sleep(50));
        return State()!;
    }

    /// <summary>Waits until no services process of this home is left; fails when one still runs after <paramref name="timeout"/>.</summary>
    public void WaitUntilNoServices(TimeSpan timeout, string what) =>
        Eventually.Until(() => ServicesProcesses().Count == 0, what, timeout, () => $"{ServicesProcesses().Count} services running\n{Log()}", () => Thread.Sleep(50));

    /// <summary>The services' log file, for failure messages.</summary>
    public string Log()
    {
        var file = Path.Combine(StateDirectory, "services.log");
        return File.Exists(file) ? string.Join("\n", File.ReadLines(file).TakeLast(60)) : "(no services log)";
    }

    public void Dispose()
    {
        try
        {
            if (ServicesProcesses().Count > 0)
                Kelvo("services", "--stop");
        }
        finally
        {
            // Ours, found by the data directory in this home: what --stop left is ended by its PID.
            foreach (var pid in ServicesProcesses())
            {
                try
                {
                    using var process = Process.GetProcessById(pid);
                    process.Kill();
                    process.WaitForExit(5000);
                }
                catch (ArgumentException)
                {
                }
            }
            Home.Dispose();
        }
    }

    private static int FreePort()
    {
        // The voice server takes the port for TCP and UDP alike: one that is free for both.
        while (true)
        {
            using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            tcp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var port = ((IPEndPoint)tcp.LocalEndPoint!).Port;
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }
}
