using System.Globalization;
using Kelvo.Benchmarks.Fuzz.Targets;

namespace Kelvo.Benchmarks.Fuzz;

/// <summary>
/// "fuzz": runs every parser (or one) over a number of hostile inputs made from one seed and
/// prints, per parser, the inputs, the crashes by kind, the inputs over the time limit, the
/// slowest input and the peak working set. Exit code 0 when no parser crashed or hung.
/// </summary>
/// <remarks>
/// dotnet run -c Release --project bench/Kelvo.Benchmarks -- fuzz --parser all --count 1000000 --seed 1
/// Options: --parser NAME|all (names: see <see cref="TargetNames"/>), --count N (per parser),
/// --seed N, --time-limit-ms N (per input, default 1000), --findings DIR (crashing and slow
/// inputs are saved there; default fuzz-findings in the work directory), --work-dir DIR
/// (databases of the services parsers; default a fresh directory in /dev/shm, else the temp directory).
/// </remarks>
public static class FuzzCommand
{
    public static IReadOnlyList<string> TargetNames { get; } = ["frames", "messages", "token", "voice", "varints", "cipher", "config", "rest", "hub", "calldata"];

    public static FuzzTarget CreateTarget(string name) => name switch
    {
        "frames" => new ControlFrameTarget(),
        "messages" => new ControlMessageTarget(),
        "token" => new LoginTokenTarget(),
        "voice" => new VoicePacketTarget(),
        "varints" => new VarintTarget(),
        "cipher" => new CipherTarget(),
        "config" => new ConfigDocumentTarget(),
        "rest" => new RestBodyTarget(),
        "hub" => new HubBodyTarget(),
        "calldata" => new CallDataTarget(),
        _ => throw new ArgumentException($"No parser named '{name}'; the parsers are {string.Join(", ", TargetNames)}, or all."),
    };

    public static async Task<int> RunAsync(string[] args)
    {
        string parser = "all";
        long count = 1_000_000;
        int seed = 1;
        var limit = TimeSpan.FromSeconds(1);
        string? findings = null, work = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--parser": parser = Value(); break;
                    case "--count": count = long.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--time-limit-ms": limit = TimeSpan.FromMilliseconds(int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                    case "--findings": findings = Value(); break;
                    case "--work-dir": work = Value(); break;
                    default: throw new ArgumentException($"Unknown option {args[i]}");
                }
            }
            var names = parser == "all" ? TargetNames : [parser];
            foreach (var name in names)
                CreateTarget(name).DisposeAsync().AsTask().Wait();
            if (count < 1)
                throw new ArgumentException("--count must be at least 1");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("fuzz: " + e.Message);
            return 2;
        }

        var ownWork = work is null;
        work ??= Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "kelvo-fuzz-" + Guid.NewGuid().ToString("N"));
        findings ??= Path.Combine(work, "findings");
        Directory.CreateDirectory(work);
        try
        {
            var reports = await RunAsync(parser == "all" ? TargetNames : [parser], count, seed, limit, work, findings, Console.Out);
            Print(reports, seed, limit, Console.Out);
            if (reports.Any(r => !r.Clean))
                Console.WriteLine($"findings saved in {findings}");
            return reports.All(r => r.Clean) ? 0 : 1;
        }
        finally
        {
            // The services' databases go; findings stay.
            foreach (var directory in Directory.GetDirectories(work).Where(d => Path.GetFullPath(d) != Path.GetFullPath(findings)))
                Directory.Delete(directory, recursive: true);
            if (ownWork && !Directory.EnumerateFileSystemEntries(work).Any())
                Directory.Delete(work);
        }
    }

    /// <summary>Runs the named parsers one after another, each over <paramref name="count"/> inputs.</summary>
    public static async Task<List<ParserReport>> RunAsync(IEnumerable<string> parsers, long count, int seed, TimeSpan limit,
        string workDirectory, string? findingsDirectory, TextWriter log)
    {
        var reports = new List<ParserReport>();
        foreach (var name in parsers)
        {
            log.WriteLine($"fuzzing {name}: {count:N0} inputs, seed {seed}");
            log.Flush();
            var target = CreateTarget(name);
            var report = await FuzzRunner.RunAsync(target, count, seed, limit, Path.Combine(workDirectory, name), findingsDirectory, log);
            reports.Add(report);
            log.WriteLine($"  {Line(report)}");
            log.Flush();
        }
        return reports;
    }

    public static void Print(IReadOnlyList<ParserReport> reports, int seed, TimeSpan limit, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine($"seed {seed}, time limit {limit.TotalMilliseconds:F0} ms per input");
        output.WriteLine($"{"parser",-9} {"inputs",11} {"crashes",8} {"hangs",6} {"slowest",9} {"peak WS",9} {"heap after",10} {"time",8} {"inputs/s",9}");
        foreach (var r in reports)
            output.WriteLine(Line(r));
        foreach (var r in reports)
        {
            output.WriteLine($"{r.Parser}: {r.Description}");
            output.WriteLine("    " + string.Join(", ", r.Stats.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {s.Value:N0}")));
            foreach (var (kind, n) in r.CrashKinds)
                output.WriteLine($"    crash: {kind} ({n:N0})");
        }
    }

    private static string Line(ParserReport r) =>
        $"{r.Parser,-9} {r.Inputs,11:N0} {r.Crashes,8:N0} {r.Hangs,6:N0} {r.Slowest.TotalMilliseconds,7:F1}ms {r.PeakWorkingSetBytes / 1048576.0,7:F0}MB "
        + $"{r.HeapAfterBytes / 1048576.0,8:F0}MB {r.Elapsed.TotalSeconds,7:F0}s {r.Inputs / Math.Max(r.Elapsed.TotalSeconds, 0.001),9:N0}";
}
