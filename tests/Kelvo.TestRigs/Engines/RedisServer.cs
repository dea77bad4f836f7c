using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvo.TestRigs.Engines;

/// <summary>
/// A redis-server of the test run on a free loopback port, with nothing saved to disk, started on
/// first use and ended when the test process ends (by a watcher of its own, however the process
/// ends). Tests keep apart by a key prefix each. A machine where it cannot start fails the tests
/// that need it with the reason.
/// </summary>
internal sealed class RedisServer
{
    private static readonly Lazy<RedisServer> SHARED = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private RedisServer(int port) => Port = port;

    public int Port { get; }

    /// <summary>What the services' Redis setting takes.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public static RedisServer Shared => SHARED.Value;

    private static RedisServer Start()
    {
        var program = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException(
                "redis-server is not installed: the hub tests on several nodes need it; './kelvo test' installs the Debian package 'redis-server'.");
        // The port was free when probed; anything else on the machine may take it before the
        // server binds it, and then the start is tried on another.
        for (var attempt = 0; ; attempt++)
        {
            int port;
            using (var listener = new TcpListener(IPAddress.Loopback, 0))
            {
                listener.Start();
                port = ((IPEndPoint)listener.LocalEndpoint).Port;
            }
            var said = StartOn(program, port);
            if (said is null)
                return new RedisServer(port);
            if (attempt == 4 || !said.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException($"The test redis-server did not start on port {port}: {said}");
        }
    }

    /// <summary>Null once a server answers on the port; else what it said when it ended or did not answer in 20 s.</summary>
    private static string? StartOn(string program, int port)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--daemonize", "no", "--protected-mode", "yes" })
            start.ArgumentList.Add(argument);
        var server = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        var output = new System.Text.StringBuilder();
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        Watch(server.Id);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !server.HasExited)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                if (!server.HasExited)
                    server.Kill();
                server.WaitForExit();
                lock (output)
                    return output.ToString();
            }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (!server.HasExited)
                server.Kill();
        };
        return null;
    }

    /// <summary>Ends the server once this test process is gone, even when it is killed.</summary>
    private static void Watch(int serverId)
    {
        var script = "exec </dev/null >/dev/null 2>&1; " +
                     $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; kill {serverId}";
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var watcher = Process.Start(start) ?? throw new InvalidOperationException("The Redis watcher did not start");
    }
}
