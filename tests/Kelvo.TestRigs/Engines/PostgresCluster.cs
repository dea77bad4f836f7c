using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Kelvo.TestRigs.Engines;

/// <summary>
/// A throwaway PostgreSQL cluster for the whole test run: made with initdb in a temporary
/// directory, started with pg_ctl on a free loopback port (as the unprivileged "postgres" user
/// when the tests run as root, which initdb refuses), one database per test, and stopped and
/// removed when the test process ends. A machine where it cannot start fails the tests that need
/// it with the reason, instead of skipping them.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> SHARED = new(() => Start(durable: false), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _directory;
    private readonly string _bin;
    private readonly string? _runAs;
    private string _serverOptions = "";

    private PostgresCluster(string directory, string bin, string? runAs, int port)
    {
        _directory = directory;
        _bin = bin;
        _runAs = runAs;
        Port = port;
    }

    public int Port { get; private set; }

    /// <summary>The cluster of this test run, started on first use.</summary>
    public static PostgresCluster Shared => SHARED.Value;

    /// <summary>A new, empty database; returns its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "kelvo_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A name of our own making (hex digits), not input: identifiers take no parameters.
            command.CommandText = "CREATE DATABASE " + name;
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    /// <summary>Drops a database made by <see cref="CreateDatabase"/> (its connections closed first).</summary>
    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DROP DATABASE IF EXISTS " + name + " WITH (FORCE)";
        command.ExecuteNonQuery();
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=kelvo;Database={database};Timeout=15;Command Timeout=30";

    /// <summary>
    /// Starts a cluster of its own. <paramref name="durable"/> keeps PostgreSQL's default
    /// durability (every commit synced), as a benchmark must; the tests' cluster skips the syncs.
    /// </summary>
    public static PostgresCluster Start(bool durable)
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => d, StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (bin is null)
            throw new InvalidOperationException(
                "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): the store tests need it; './kelvo test' installs the Debian package 'postgresql'.");
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var directory = Path.Combine(Path.GetTempPath(), "kelvo-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        if (runAs is not null)
            Run("chown", [runAs, directory], null);
        var port = FreePort();
        var cluster = new PostgresCluster(directory, bin, runAs, port);
        try
        {
            // Trust on loopback only, for a cluster that lives as long as this test run; C locale
            // and no fsync keep it quick (nothing in it outlives the run).
            cluster.Pg("initdb", ["-D", directory + "/data", "-A", "trust", "-U", "kelvo", "--locale=C", "-E", "UTF8", "--no-sync"]);
            var quick = durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
            // The port was free when probed; anything else on the machine may take it before the
            // server binds it, and then the start is tried on another.
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    cluster._serverOptions = $"-k {directory} -c listen_addresses=127.0.0.1 -c max_connections=400{quick}";
                    cluster.StartServer();
                    break;
                }
                catch (InvalidOperationException) when (attempt < 4 && File.Exists(directory + "/log")
                                                        && File.ReadAllText(directory + "/log").Contains("could not bind", StringComparison.Ordinal))
                {
                    File.Delete(directory + "/log");
                    cluster.Port = FreePort();
                }
            }
        }
        catch (Exception e)
        {
            var log = File.Exists(directory + "/log") ? File.ReadAllText(directory + "/log") : "";
            cluster.Remove();
            throw new InvalidOperationException($"The test PostgreSQL cluster did not start: {e.Message} {log}", e);
        }
        cluster.WatchTestProcess();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    /// <summary>
    /// Starts a watcher in a session of its own that stops the cluster and removes its directory
    /// once this test process is gone, however it ends: the test host may be ended before its exit
    /// handlers are through, or killed.
    /// </summary>
    private void WatchTestProcess()
    {
        var pgCtl = Path.Combine(_bin, "pg_ctl");
        var stop = _runAs is null ? $"'{pgCtl}'" : $"runuser -u {_runAs} -- '{pgCtl}'";
        // Every value below is ours (a number, a generated directory, a tool path found above).
        var script = "exec </dev/null >/dev/null 2>&1; " +
                     $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; " +
                     $"{stop} -D '{_directory}/data' -m immediate -w stop; rm -rf '{_directory}'";
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var watcher = Process.Start(start) ?? throw new InvalidOperationException("The cluster's watcher did not start");
    }

    private void StartServer() =>
        Pg("pg_ctl", ["-D", _directory + "/data", "-w", "-t", "60", "-l", _directory + "/log", "-o", $"-p {Port} {_serverOptions}", "start"]);

    /// <summary>Stops the server and keeps its data, as an outage or a maintenance stop would; <see cref="Resume"/> brings it back on its port.</summary>
    public void Pause() => Pg("pg_ctl", ["-D", _directory + "/data", "-m", "fast", "-w", "stop"]);

    public void Resume() => StartServer();

    public void Stop()
    {
        try
        {
            NpgsqlConnection.ClearAllPools();
            // Immediate: nothing in the cluster needs to be kept, and the test process is on its way out.
            Pg("pg_ctl", ["-D", _directory + "/data", "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
        }
        Remove();
    }

    private void Remove()
    {
        // The server's last children may still be closing files for a moment after pg_ctl returns.
        for (var attempt = 0; attempt < 20 && Directory.Exists(_directory); attempt++)
        {
            try
            {
                Directory.Delete(_directory, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(50);
            }
        }
    }

    private void Pg(string tool, string[] arguments) => Run(Path.Combine(_bin, tool), arguments, _runAs);

    private static void Run(string program, string[] arguments, string? runAs)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The tools must not wait on a terminal or inherit the test's working directory rights.
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs is not null)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(runAs);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 90 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
