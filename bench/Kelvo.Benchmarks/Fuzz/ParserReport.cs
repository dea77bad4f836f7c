/*
 * Carries the totals of one parser's fuzzing; its verdict rests on crashes and hangs alone, so
 * slow or memory-hungry runs still pass.
 */
namespace Kelvo.Benchmarks.Fuzz;

/// <summary>What one parser did with its inputs.</summary>
public sealed record ParserReport(
    string Parser,
    string Description,
    long Inputs,
    long Crashes,
    IReadOnlyDictionary<string, long> CrashKinds,
    long Hangs,
    TimeSpan Slowest,
    long PeakWorkingSetBytes,
    long HeapAfterBytes,
    TimeSpan Elapsed,
    IReadOnlyDictionary<string, long> Stats)
{
    public bool Clean => Crashes == 0 && Hangs == 0;
}
