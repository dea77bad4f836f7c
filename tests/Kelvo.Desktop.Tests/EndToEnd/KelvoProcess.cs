using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using Kelvo.Client.Server;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// A real kelvo child process (the built kelvo.dll under dotnet) in a home of its own, with
/// offscreen video and dummy audio, driven through its automation channel. Its standard output
/// and error are captured and shown in every failure this class reports. At most
/// <see cref="MAX_RUNNING"/> run at once in a test process; dispose ends the child by its PID
/// (SIGTERM, then SIGKILL after a grace period).
/// <code>
/// await using var services = await LocalServices.StartAsync();
/// using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Services = services });
/// kelvo.Click("Start/Start/BtnStart");
/// kelvo.WaitUntil(() => kelvo.Get("Start/Register/IfPhone").Visible, "the registration page shows");
/// </code>
/// </summary>
public sealed partial class KelvoProcess : IDisposable
{
    public const int MAX_RUNNING = 3;

    private const int SIGTERM = 15;
    private const int OUTPUT_LINES_KEPT = 4000;
    private const int OUTPUT_LINES_SHOWN = 80;

    private static readonly Slots s_running = new(MAX_RUNNING);

    // Children the running test (its flow of execution) has started and not yet ended.
    private static readonly AsyncLocal<int> s_childrenHere = new();
    private static readonly TimeSpan s_slotTimeout = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan s_termGrace = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan s_defaultWait = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly KelvoHome _home;
    private readonly bool _ownsHome;
    private readonly object _outputLock = new();
    private readonly Queue<string> _output = new();
    private AutomationClient? _automation;
    private int _disposed;

    private KelvoProcess(Process process, KelvoHome home, bool ownsHome, string? socketPath)
    {
        _process = process;
        _home = home;
        _ownsHome = ownsHome;
        SocketPath = socketPath;
    }

    public int Pid => _process.Id;

    public KelvoHome Home => _home;

    /// <summary>The automation socket; null when the child runs without the channel.</summary>
    public string? SocketPath { get; }

    /// <summary>The first connection to the automation channel, made at start.</summary>
    public AutomationClient Automation => _automation ?? throw new InvalidOperationException("This kelvo runs without --automation");

    public bool HasExited => _process.HasExited;

    /// <summary>What the child wrote to standard output and error so far (the latest lines).</summary>
    public string Output
    {
        get
        {
            lock (_outputLock)
                return string.Join("\n", _output);
        }
    }

    /// <summary>Starts a child and, with the automation channel, waits until it answers there.</summary>
    public static KelvoProcess Start(KelvoStartInfo info)
    {
        // A test that runs a child already and asks for another goes first: tests waiting in line
        // behind it, each with a child of its own, would otherwise hold each other up for good.
        if (!s_running.Take(1, s_slotTimeout, first: s_childrenHere.Value > 0))
            throw new TimeoutException($"More than {MAX_RUNNING} kelvo children for {s_slotTimeout.TotalMinutes} minutes");
        return StartInSlot(info);
    }

    /// <summary>
    /// Starts two children with both slots taken at once: two tests that took one slot each and
    /// wait for a second never hold each other up.
    /// </summary>
    public static (KelvoProcess First, KelvoProcess Second) StartPair(KelvoStartInfo first, KelvoStartInfo second)
    {
        if (!s_running.Take(2, s_slotTimeout))
            throw new TimeoutException($"No 2 of {MAX_RUNNING} kelvo children's slots free for {s_slotTimeout.TotalMinutes} minutes");
        KelvoProcess a;
        try
        {
            a = StartInSlot(first);
        }
        catch
        {
            s_running.Release();
            throw;
        }
        try
        {
            return (a, StartInSlot(second));
        }
        catch
        {
            a.Dispose();
            throw;
        }
    }

    /// <summary>Starts a child in a slot already taken; the slot is given back when it ends (or fails to start).</summary>
    private static KelvoProcess StartInSlot(KelvoStartInfo info)
    {
        KelvoHome? ownHome = null;
        KelvoProcess? kelvo = null;
        try
        {
            var home = info.Home ?? (ownHome = new KelvoHome());
            var socketPath = info.Automation ? info.SocketPath ?? Path.Combine(home.RuntimeDirectory, "automation.sock") : null;
            var process = new Process { StartInfo = StartInfoFor(info, home, socketPath), EnableRaisingEvents = true };
            kelvo = new KelvoProcess(process, home, ownHome is not null, socketPath);
            process.OutputDataReceived += (_, e) => kelvo.Keep(e.Data);
            process.ErrorDataReceived += (_, e) => kelvo.Keep(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (socketPath is not null)
                kelvo.ConnectAutomation(socketPath, info.StartTimeout);
            s_childrenHere.Value++;
            return kelvo;
        }
        catch
        {
            if (kelvo is not null)
                kelvo.Dispose();
            else
            {
                ownHome?.Dispose();
                s_running.Release();
            }
            throw;
        }
    }

    /// <summary>A further connection to the automation channel (the caller disposes it).</summary>
    public AutomationClient Connect() => AutomationClient.Connect(SocketPath ?? throw new InvalidOperationException("This kelvo runs without --automation"));

    public void Click(string path) => Guard(() => Automation.Click(path));

    public void Type(string path, string text) => Guard(() => Automation.Type(path, text));

    public void Key(string key) => Guard(() => Automation.Key(key));

    public void Key(string key, params string[] mods) => Guard(() => Automation.Key(key, mods));

    public ElementInfo Get(string path) => Guard(() => Automation.Get(path));

    public IReadOnlyList<ChildInfo> Children(string path) => Guard(() => Automation.Children(path));

    public IReadOnlyList<string> Find(string name) => Guard(() => Automation.Find(name));

    public IReadOnlyList<string> FindText(string text, string? under = null) => Guard(() => Automation.FindText(text, under));

    public KelvoState State() => Guard(() => Automation.State());

    public void Screenshot(string file) => Guard(() => Automation.Screenshot(file));

    public long Frames() => Guard(() => Automation.Frames());

    /// <summary>Sends one raw request line; returns the answer, ok or not.</summary>
    public JsonElement Request(string line) => Guard(() => Automation.Request(line));

    /// <summary>
    /// Polls <paramref name="condition"/> until it holds, failing with <paramref name="what"/>, the
    /// last error the condition threw, and the child's output when it does not within the time
    /// (15 s by default). A condition that asks the channel is paced by the child's frames.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        Exception? last = null;
        bool Holds()
        {
            try
            {
                if (condition())
                    return true;
                last = null;
            }
            catch (AutomationFailedException e)
            {
                last = e;
            }
            if (HasExited)
                throw Failure($"kelvo exited (code {_process.ExitCode}) while waiting until {what}", last);
            return false;
        }
        try
        {
            // Pacing for conditions that do not ask the channel (files, the output).
            Eventually.Until(Holds, what, timeout ?? s_defaultWait, step: () => Thread.Sleep(20));
        }
        catch (TimeoutException e)
        {
            throw Failure(e.Message, last);
        }
    }

    /// <summary>Waits for the child to end by itself; returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        var limit = timeout ?? s_defaultWait;
        if (!_process.WaitForExit(limit))
            throw Failure($"kelvo did not exit within {limit.TotalSeconds:0.#} s");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>An exception whose message carries the child's latest output.</summary>
    public Exception Failure(string message, Exception? inner = null) => new InvalidOperationException($"{message}\n{OutputTail()}", inner);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            _automation?.Dispose();
            EndProcess();
            _process.Dispose();
        }
        finally
        {
            if (_ownsHome)
                _home.Dispose();
            s_childrenHere.Value = Math.Max(0, s_childrenHere.Value - 1);
            s_running.Release();
        }
    }

    private static ProcessStartInfo StartInfoFor(KelvoStartInfo info, KelvoHome home, string? socketPath)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            WorkingDirectory = home.Root,
        };
        start.ArgumentList.Add(KelvoDll());
        start.ArgumentList.Add("--profile");
        start.ArgumentList.Add(info.Profile);
        if (info.Screen is { } screen)
        {
            start.ArgumentList.Add("--screen");
            start.ArgumentList.Add(screen);
        }
        if (info.WindowSize is { } size && info.Screen is null)
        {
            start.ArgumentList.Add("--window-size");
            start.ArgumentList.Add(size);
        }
        if (socketPath is not null)
        {
            start.ArgumentList.Add("--automation");
            start.ArgumentList.Add(socketPath);
        }
        foreach (var argument in info.Arguments)
            start.ArgumentList.Add(argument);
        home.Apply(start.Environment);
        if (info.UserServices)
            start.Environment.Remove(DeploymentSettings.ENVIRONMENT_VARIABLE);
        else
            start.Environment[DeploymentSettings.ENVIRONMENT_VARIABLE] = DeploymentFile(info, home);
        foreach (var (name, value) in info.Environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>The services' deployment file, or one naming no servers: a child never falls back to the machine's default ports.</summary>
    private static string DeploymentFile(KelvoStartInfo info, KelvoHome home)
    {
        if (info.Services is { } services)
            return services.DeploymentFile;
        var file = Path.Combine(home.Root, "no-servers.deployment.json");
        LocalServices.WriteNoServersDeployment(file);
        return file;
    }

    internal static string KelvoDll()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "kelvo.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("kelvo.dll is not beside the test assembly; build the solution first", dll);
    }

    // The dotnet that runs the tests runs the child too.
    internal static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private void ConnectAutomation(string socketPath, TimeSpan timeout)
    {
        Exception? last = null;
        bool Answered()
        {
            if (HasExited)
                throw Failure($"kelvo exited (code {_process.ExitCode}) before its automation channel answered");
            if (!File.Exists(socketPath))
                return false;
            try
            {
                var client = AutomationClient.Connect(socketPath);
                // Answered from the main thread: the window is up and its frames run.
                client.Call(new { cmd = "frames" });
                _automation = client;
                return true;
            }
            catch (Exception e) when (e is SocketException or IOException or AutomationFailedException)
            {
                // Not listening yet, or not running frames yet.
                last = e;
                return false;
            }
        }
        try
        {
            Eventually.Until(Answered, "kelvo's automation channel to answer", timeout, step: () => Thread.Sleep(50));
        }
        catch (TimeoutException e)
        {
            throw Failure(e.Message, last);
        }
    }

    private T Guard<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (AutomationFailedException e)
        {
            throw new AutomationFailedException(e.Request, e.Error, OutputTail());
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            throw Failure(e.Message, e);
        }
    }

    private string OutputTail()
    {
        string lines;
        lock (_outputLock)
            lines = string.Join("\n", _output.TakeLast(OUTPUT_LINES_SHOWN));
        var state = _process.HasExited ? $"exited with code {_process.ExitCode}" : "running";
        return $"--- kelvo (pid {Pid}, {state}) output ---\n{lines}\n---";
    }

    private void Guard(Action call) => Guard(() =>
    {
        call();
        return true;
    });

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_outputLock)
        {
            _output.Enqueue(line);
            if (_output.Count > OUTPUT_LINES_KEPT)
                _output.Dequeue();
        }
    }

    private void EndProcess()
    {
        if (_process.HasExited)
            return;
        // Our own child, by its PID: SIGTERM lets it remove its socket file; SIGKILL if it hangs.
        if (Kill(_process.Id, SIGTERM) == 0 && _process.WaitForExit(s_termGrace))
            return;
        try
        {
            _process.Kill();
            _process.WaitForExit(s_termGrace);
        }
        catch (InvalidOperationException)
        {
            // It ended in between.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// The children's slots, handed out first come, first served. A semaphore lets a test that
    /// gives a slot back and asks again at once (one child after another, round after round) take
    /// it before a test that has waited for minutes; a queue keeps every test's wait to the work
    /// ahead of it.
    /// </summary>
    private sealed class Slots(int count)
    {
        private readonly object _lock = new();
        private readonly LinkedList<object> _waiting = new();
        private int _free = count;

        /// <param name="first">Ahead of everyone in line: the caller runs a child already.</param>
        public bool Take(int slots, TimeSpan timeout, bool first = false)
        {
            var waited = Stopwatch.StartNew();
            lock (_lock)
            {
                var ticket = first ? _waiting.AddFirst(new object()) : _waiting.AddLast(new object());
                while (_free < slots || !ReferenceEquals(_waiting.First, ticket))
                {
                    var left = timeout - waited.Elapsed;
                    if (left <= TimeSpan.Zero)
                    {
                        _waiting.Remove(ticket);
                        Monitor.PulseAll(_lock);
                        return false;
                    }
                    Monitor.Wait(_lock, left);
                }
                _waiting.Remove(ticket);
                _free -= slots;
                // The next in line may find a slot free too.
                Monitor.PulseAll(_lock);
                return true;
            }
        }

        public void Release()
        {
            lock (_lock)
            {
                _free++;
                Monitor.PulseAll(_lock);
            }
        }
    }
}
