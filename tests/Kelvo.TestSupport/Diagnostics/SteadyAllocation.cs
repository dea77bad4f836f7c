namespace Kelvo.Diagnostics;

/// <summary>
/// Checks that a steady-state step allocates nothing, by the runtime's per-thread allocation
/// counter. The counter is not exact: while other threads of the process allocate hard (the rest
/// of a test run, on a busy machine), it now and then counts part of an allocation quantum (8 KB)
/// for a stretch in which the thread allocated nothing; 1.2 to 6.7 KB were seen, each time in one
/// batch only. So a batch that allocated is measured again, five batches at most: an allocation
/// in the step itself shows in every batch.
/// </summary>
public static class SteadyAllocation
{
    private const int MAX_BATCHES = 5;

    /// <summary>Runs <paramref name="batch"/> until one run allocates nothing on this thread; fails, with every batch's bytes, when none of five does.</summary>
    /// <returns>How many batches ran.</returns>
    public static int AssertNone(Action batch)
    {
        var bytes = new List<long>();
        do
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            batch();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        while (bytes[^1] != 0 && bytes.Count < MAX_BATCHES);
        if (bytes[^1] != 0)
            throw new InvalidOperationException($"Every batch allocated; bytes per batch: {string.Join(", ", bytes)}");
        return bytes.Count;
    }
}
