/*
 * Drives one fuzz target through a stream of generated inputs and turns the outcomes into a
 * report. RunAsync draws the inputs on a single flow, hands them to one slot or to several
 * workers, and tallies each run under a lock. Beside it a watchdog thread reads the slots to spot
 * an input that does not return, and samples memory. The target is set up before the clock and the
 * peak measurement start, and disposed after its statistics are read but before the remaining heap
 * is measured.
 */
using System.Diagnostics;
using System.Reflection;
using System.Threading.Channels;

namespace Kelvo.Benchmarks.Fuzz;

/// <summary>
/// Runs one target over a number of inputs made from one seed, each under a time limit: counts
/// crashes by kind (exception type and the first frame of ours), inputs over the limit, the
/// slowest input, and the peak working set. The first inputs of each crash kind and every slow
/// input are saved. An input that does not finish within ten times the limit cannot be taken
/// back from its thread: the run reports it and ends the process.
/// </summary>
public static class FuzzRunner
{
    private const int SAVED_PER_KIND = 5;

    public static async Task<ParserReport> RunAsync(FuzzTarget target, long count, int seed, TimeSpan limit, string workDirectory,
        string? findingsDirectory, TextWriter log)
    {
        await target.SetupAsync(seed, workDirectory);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Memory.ResetPeak();
        // The name is mixed in so that targets run with the same seed draw different streams;
        // unchecked lets the sum wrap instead of throwing.
        var random = new Random(unchecked(seed * 31 + StableHash(target.Name)));
        var mutator = new Mutator(random);
        var slots = new Slot[target.Parallelism];
        for (var i = 0; i < slots.Length; i++)
            slots[i] = new Slot();
        var crashKinds = new Dictionary<string, long>(StringComparer.Ordinal);
        long crashes = 0, hangs = 0, slowestTicks = 0, done = 0;
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var watchdog = new Thread(() => Watch(target, slots, limit, findingsDirectory, log, stop.Token)) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();

        async Task RunOne(Slot slot, byte[] input)
        {
            slot.Input = input;
            // Input is stored before this volatile write, so a watchdog that sees a nonzero start
            // also sees an input. Zero means the slot is idle.
            Volatile.Write(ref slot.StartedAt, Stopwatch.GetTimestamp());
            Exception? failure = null;
            try
            {
                await target.RunAsync(input).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failure = Unwrap(e);
            }
            var elapsed = Stopwatch.GetElapsedTime(Volatile.Read(ref slot.StartedAt));
            Volatile.Write(ref slot.StartedAt, 0);
            // Workers can finish at the same time, so the lock covers the captured counters and
            // the saving, not only the dictionary. A slow input that also fails counts both as a
            // hang and as a crash.
            lock (crashKinds)
            {
                done++;
                slowestTicks = Math.Max(slowestTicks, elapsed.Ticks);
                if (elapsed > limit)
                {
                    hangs++;
                    Save(findingsDirectory, target.Name, $"slow-{hangs}", input, $"{elapsed.TotalMilliseconds:F0} ms");
                }
                if (failure is not null)
                {
                    crashes++;
                    var kind = Kind(failure);
                    var seen = crashKinds.GetValueOrDefault(kind);
                    crashKinds[kind] = seen + 1;
                    if (seen < SAVED_PER_KIND)
                        Save(findingsDirectory, target.Name, $"crash-{crashKinds.Count}-{seen + 1}", input, failure.ToString());
                    if (seen == 0)
                        log.WriteLine($"  {target.Name}: new crash kind {kind}: {failure.Message}");
                }
            }
        }

        if (slots.Length == 1)
        {
            for (long i = 0; i < count; i++)
                await RunOne(slots[0], target.NextInput(i, mutator)).ConfigureAwait(false);
        }
        else
        {
            // The bound makes the producer wait for the workers instead of queueing the whole run
            // in memory: 8 slots allow at most 32 waiting inputs.
            var inputs = Channel.CreateBounded<byte[]>(slots.Length * 4);
            var workers = slots.Select(slot => Task.Run(async () =>
            {
                await foreach (var input in inputs.Reader.ReadAllAsync().ConfigureAwait(false))
                    await RunOne(slot, input).ConfigureAwait(false);
            })).ToArray();
            // Only this loop passes the mutator on, so its generator is drawn in one order
            // whichever worker finishes first.
            for (long i = 0; i < count; i++)
                await inputs.Writer.WriteAsync(target.NextInput(i, mutator)).ConfigureAwait(false);
            // Ends the workers' ReadAllAsync loops once the channel is empty; without it WhenAll
            // would wait forever.
            inputs.Writer.Complete();
            await Task.WhenAll(workers).ConfigureAwait(false);
        }

        var elapsedAll = clock.Elapsed;
        stop.Cancel();
        // After the join no late watchdog sample can land in the next parser's peak, which uses
        // the same static field.
        watchdog.Join();
        var peak = Memory.PeakWorkingSet();
        var stats = target.Stats;
        await target.DisposeAsync();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return new ParserReport(target.Name, target.Description, done, crashes, crashKinds, hangs, TimeSpan.FromTicks(slowestTicks),
            peak, GC.GetTotalMemory(forceFullCollection: true), elapsedAll, stats);
    }

    /// <summary>
    /// Wakes about every 50 ms until cancelled. A stuck input is saved and logged before
    /// Environment.Exit, because that call ends the process and no report follows.
    /// </summary>
    private static void Watch(FuzzTarget target, Slot[] slots, TimeSpan limit, string? findingsDirectory, TextWriter log, CancellationToken stop)
    {
        // Ten times the limit, but at least 10 s: a limit of 200 ms gives 10 s, one of 3 s gives
        // 30 s.
        var stuck = TimeSpan.FromTicks(Math.Max(limit.Ticks * 10, TimeSpan.FromSeconds(10).Ticks));
        while (!stop.WaitHandle.WaitOne(50))
        {
            Memory.Sample();
            foreach (var slot in slots)
            {
                var started = Volatile.Read(ref slot.StartedAt);
                if (started == 0 || Stopwatch.GetElapsedTime(started) < stuck)
                    continue;
                var input = slot.Input ?? [];
                Save(findingsDirectory, target.Name, "stuck", input, $"still running after {stuck.TotalSeconds:F0} s");
                log.WriteLine($"  {target.Name}: an input has run for {stuck.TotalSeconds:F0} s; it was saved. Ending the run.");
                log.Flush();
                Environment.Exit(3);
            }
        }
    }

    /// <summary>
    /// Strips wrappers level by level so that Kind sees the failure itself. An aggregate holding
    /// several exceptions is kept, as no single one stands for it.
    /// </summary>
    private static Exception Unwrap(Exception e) => e switch
    {
        TargetInvocationException { InnerException: { } inner } => Unwrap(inner),
        AggregateException { InnerExceptions.Count: 1 } aggregate => Unwrap(aggregate.InnerExceptions[0]),
        _ => e,
    };

    /// <summary>The exception type and the first frame in our own code, which tells crashes apart.</summary>
    private static string Kind(Exception e)
    {
        if (e is FuzzInvariantException)
            return "broken property: " + e.Message;
        // Frames run from the throw outwards, so a library exception is charged to the innermost
        // Kelvo method outside the benchmarks that led to it.
        var frame = new StackTrace(e, fNeedFileInfo: false).GetFrames()
            .Select(f => f.GetMethod())
            .FirstOrDefault(m => m?.DeclaringType?.FullName?.StartsWith("Kelvo.", StringComparison.Ordinal) == true
                                 && m.DeclaringType.Namespace?.StartsWith("Kelvo.Benchmarks", StringComparison.Ordinal) != true);
        var where = frame is null ? "?" : frame.DeclaringType!.Name + "." + frame.Name;
        return e.GetType().Name + " at " + where;
    }

    private static void Save(string? directory, string parser, string name, byte[] input, string note)
    {
        if (directory is null)
            return;
        var folder = Path.Combine(directory, parser);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), input);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), note);
    }

    // string.GetHashCode differs from run to run; the input stream of a seed must not.
    private static int StableHash(string text)
    {
        // For "ab": 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
        var hash = 17;
        foreach (var c in text)
            hash = unchecked(hash * 31 + c);
        return hash;
    }

    /// <summary>
    /// What one worker is running now, written by RunOne and read by the watchdog thread.
    /// </summary>
    private sealed class Slot
    {
        public long StartedAt;
        public byte[]? Input;
    }

    /// <summary>Peak resident memory of the process: the kernel's high-water mark, reset per parser where Linux allows it.</summary>
    private static class Memory
    {
        private static long s_sampledPeak;

        public static void ResetPeak()
        {
            try
            {
                // "5" resets the peak resident set size (VmHWM) of the process.
                File.WriteAllText("/proc/self/clear_refs", "5");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            // Starts from the present size, not zero, so the sampled peak is usable where the
            // kernel's mark is not.
            Interlocked.Exchange(ref s_sampledPeak, Environment.WorkingSet);
        }

        public static void Sample()
        {
            var now = Environment.WorkingSet;
            long seen;
            // Retries only while the stored peak is lower: if 80 is stored and now is 100, but
            // another thread writes 120 first, the swap fails, 120 is read back and the loop ends.
            while (now > (seen = Interlocked.Read(ref s_sampledPeak)) && Interlocked.CompareExchange(ref s_sampledPeak, now, seen) != seen)
            {
            }
        }

        public static long PeakWorkingSet()
        {
            Sample();
            try
            {
                // From a line such as "VmHWM: 2048 kB", dropping six characters, trimming and
                // splitting leaves 2048, which becomes 2097152 bytes.
                var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                if (line is not null && long.TryParse(line[6..].Trim().Split(' ')[0], out var kilobytes))
                    return Math.Max(kilobytes * 1024, Interlocked.Read(ref s_sampledPeak));
            }
            catch (IOException)
            {
            }
            return Interlocked.Read(ref s_sampledPeak);
        }
    }
}
