using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kelvo.Benchmarks.Desktop;

/// <summary>
/// `./kelvo` on an up-to-date build, from the command to the first frame shown: the script's
/// up-to-date check, the runtime's start, the window and the start screen (the services start
/// beside the window, so they are left out here: a deployment file names servers that are not
/// there). The window logs when its first frame was shown; the time is read off that line.
/// Target: at most 2 s median.
/// </summary>
[Config(typeof(Config))]
[MedianColumn]
public class FirstFrameBenchmark
{
    private string _home = "";
    private string _deployment = "";
    private string _repository = "";

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
            .WithWarmupCount(1).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
    }

    [GlobalSetup]
    public void Setup()
    {
        _repository = FindRepository();
        _home = Directory.CreateTempSubdirectory("kelvo-bench-first-frame-").FullName;
        _deployment = Path.Combine(_home, "kelvo.deployment.json");
        File.WriteAllText(_deployment, """{ "ConfigType": "Alpha", "ConfigHost": "127.0.0.1:1", "DevApiHost": "127.0.0.1:1", "DevChatHost": "127.0.0.1:1" }""");
        // The first run may build; the measured ones find the build up to date.
        RunToFirstFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_home, recursive: true);

    [Benchmark]
    public void KelvoToFirstFrame() => RunToFirstFrame();

    private void RunToFirstFrame()
    {
        var start = new ProcessStartInfo("bash", [Path.Combine(_repository, "kelvo"), "--profile", "bench"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment["HOME"] = _home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        start.Environment["KELVO_DEPLOYMENT"] = _deployment;
        // A display is named, so the script starts no virtual X server; SDL draws offscreen.
        start.Environment["DISPLAY"] = ":kelvo-bench";
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("kelvo did not start");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(120);
        try
        {
            while (process.StandardError.ReadLine() is { } line)
            {
                if (line.Contains("First frame shown", StringComparison.Ordinal))
                    return;
                if (DateTime.UtcNow > deadline)
                    break;
            }
            throw new InvalidOperationException("kelvo showed no first frame");
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("No Kelvo.slnx above " + AppContext.BaseDirectory);
    }
}
