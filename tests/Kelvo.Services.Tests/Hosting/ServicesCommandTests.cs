using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kelvo.Services.Hosting;
using Kelvo.Services.Tests.Engines;

namespace Kelvo.Services.Tests.Hosting;

/// <summary>`kelvo services` as an operator runs it: its settings' layers, its log lines, its word to systemd.</summary>
public sealed class ServicesCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-services-tests", Guid.NewGuid().ToString("N"));

    public ServicesCommandTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public async Task Settings_come_from_the_file_then_the_environment_then_the_flags_with_secrets_masked()
    {
        await File.WriteAllTextAsync(Path.Combine(_folder, ServicesSettings.DEFAULT_FILE), """
            {
              "HttpPort": 6001,
              "VoicePort": 6002,
              "DataDir": "/srv/from-file",
              "Database": "postgres://kelvo:file-secret@db.example:5432/kelvo",
              "MaxCodesPerHour": 3,
              "Logging": { "LogLevel": { "Microsoft.AspNetCore": "Error" } }
            }
            """);
        var (code, output, error) = await RunAsync(
            new() { ["KELVO_VoicePort"] = "6003", ["KELVO_DataDir"] = "/srv/from-env", ["KELVO_Redis"] = "redis.example:6379,password=env-secret" },
            "--print-config", "--data-dir", "/srv/from-flag");

        Assert.True(code == 0, error);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var file = Path.Combine(_folder, ServicesSettings.DEFAULT_FILE);
        Assert.Contains($"HttpPort = 6001 ({file})", lines);
        Assert.Contains("VoicePort = 6003 (environment)", lines);
        Assert.Contains("DataDir = /srv/from-flag (command line)", lines);
        Assert.Contains($"MaxCodesPerHour = 3 ({file})", lines);
        Assert.Contains("MaxCodesPerMinute = 60 (default)", lines);
        Assert.Contains("Bind = 127.0.0.1 (default)", lines);
        Assert.Contains($"Database = postgres://kelvo:***@db.example:5432/kelvo ({file})", lines);
        Assert.Contains("Redis = redis.example:6379,password=*** (environment)", lines);
        Assert.Contains($"Logging:LogLevel:Microsoft.AspNetCore = Error ({file})", lines);
        Assert.DoesNotContain("secret", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_named_file_replaces_the_working_folders_and_a_wrong_one_is_a_clear_error()
    {
        await File.WriteAllTextAsync(Path.Combine(_folder, ServicesSettings.DEFAULT_FILE), """{ "HttpPort": 6001 }""");
        var named = Path.Combine(_folder, "node2.json");
        await File.WriteAllTextAsync(named, """{ "HttpPort": 6101, "VoicePassword": "voice-secret" }""");
        var (code, output, _) = await RunAsync([], "--print-config", "--config", named);
        Assert.Equal(0, code);
        Assert.Contains($"HttpPort = 6101 ({named})", output, StringComparison.Ordinal);
        Assert.Contains($"VoicePassword = *** ({named})", output, StringComparison.Ordinal);

        await File.WriteAllTextAsync(named, """{ "HtpPort": 6101 }""");
        (code, output, var error) = await RunAsync([], "--print-config", "--config", named);
        Assert.Equal((1, ""), (code, output));
        Assert.Contains("unknown setting 'HtpPort'", error, StringComparison.Ordinal);
        (code, _, error) = await RunAsync([], "--config", Path.Combine(_folder, "missing.json"));
        Assert.Equal(1, code);
        Assert.Contains("does not exist", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Json_log_lines_and_the_log_file_carry_the_hosts_error_when_Kestrel_cannot_bind()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var state = Path.Combine(_folder, "state");
        var (code, _, error) = await RunAsync(new Dictionary<string, string> { ["XDG_STATE_HOME"] = state },
            "--data-dir", Path.Combine(_folder, "data"), "--http-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--voice-port", "0", "--log-format", "json");

        Assert.Equal(1, code);
        var entries = error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(entries, e => e.GetProperty("Category").GetString() == LogBridge.CATEGORY
                                      && e.GetProperty("Message").GetString()!.StartsWith("Voice server listening on", StringComparison.Ordinal));
        Assert.Contains(entries, e => e.GetProperty("LogLevel").GetString() == "Error"
                                      && e.GetProperty("Exception").GetString()!.Contains($"127.0.0.1:{port}: address already in use", StringComparison.Ordinal));
        // The log file has the framework's error as well: shared services run without a console.
        var file = await File.ReadAllTextAsync(Path.Combine(state, "kelvo", "services.log"));
        Assert.Contains($"127.0.0.1:{port}: address already in use", file);
        Assert.Single(file.Split('\n'), l => l.Contains("Voice server listening on", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Under_systemd_the_process_says_when_it_is_ready_and_when_it_stops()
    {
        var socketPath = Path.Combine(_folder, "notify");
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        using var node = await ServicesProcess.StartAsync(new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath },
            "--data-dir", Path.Combine(_folder, "data"), "--http-port", "0", "--voice-port", "0");

        Assert.Equal("READY=1", await ReceiveAsync(notify));
        node.Terminate();
        Assert.Equal("STOPPING=1", await ReceiveAsync(notify));
    }

    private static async Task<string> ReceiveAsync(Socket socket)
    {
        var buffer = new byte[256];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var length = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
        return Encoding.UTF8.GetString(buffer, 0, length).Trim();
    }

    /// <summary>Runs `kelvo services` in the test's folder to its end, with the given environment on top of a clean one.</summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(Dictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        start.ArgumentList.Add(ServicesProcess.KelvoDll());
        start.ArgumentList.Add("services");
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith(ServicesSettings.ENVIRONMENT_PREFIX, StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        foreach (var variable in new[] { "HOME", "XDG_DATA_HOME" })
            start.Environment[variable] = _folder;
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await error);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
