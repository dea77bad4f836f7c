using System.Diagnostics;

namespace Kelvo.TestSupport;

/// <summary>
/// The one way a test waits for something another thread, process or peer does: the condition
/// is asked again and again until it holds or the time is up. On time-out the failure says what
/// was awaited and what was last seen, so a failure on a busy machine can be told from a fault.
/// </summary>
/// <remarks>
/// The time-outs are margins, not measurements: a wait ends as soon as its condition holds, so a
/// generous time-out costs nothing on a passing run. <c>step</c> is the work the waiting thread
/// does between two looks (a frame, the posted main-thread work) and paces the wait itself;
/// without one the wait sleeps a moment between looks.
/// </remarks>
public static class Eventually
{
    /// <summary>The margin a wait gets when the caller names none.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private const int POLL_MS = 5;

    /// <summary>
    /// Waits until <paramref name="condition"/> holds, running <paramref name="step"/> (or
    /// sleeping a moment) after each look that finds it false; throws <see cref="TimeoutException"/> naming
    /// <paramref name="what"/> and, when given, what <paramref name="seen"/> reports at the end.
    /// </summary>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? seen = null, Action? step = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? Patience;
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > limit)
                throw TimedOut(what, limit, seen);
            if (step is null)
                Thread.Sleep(POLL_MS);
            else
                step();
        }
    }

    /// <summary>
    /// Waits until <paramref name="look"/> gives a value <paramref name="condition"/> accepts and
    /// returns it; on time-out the failure shows the last value looked at.
    /// </summary>
    public static T Until<T>(Func<T> look, Func<T, bool> condition, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(condition);
        var last = default(T);
        Until(() => condition(last = look()), what, timeout, () => Describe(last));
        return last!;
    }

    /// <summary>As <see cref="Until(Func{bool}, string, TimeSpan?, Func{string}?, Action?)"/>, without holding a thread while it waits.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? seen = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? Patience;
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > limit)
                throw TimedOut(what, limit, seen);
            await Task.Delay(POLL_MS).ConfigureAwait(false);
        }
    }

    /// <summary>As <see cref="Until{T}(Func{T}, Func{T, bool}, string, TimeSpan?)"/>, without holding a thread while it waits.</summary>
    public static async Task<T> UntilAsync<T>(Func<T> look, Func<T, bool> condition, string what, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(condition);
        var last = default(T);
        await UntilAsync(() => condition(last = look()), what, timeout, () => Describe(last)).ConfigureAwait(false);
        return last!;
    }

    /// <summary>
    /// Asks <paramref name="look"/> (a request, say) until its answer is one <paramref name="condition"/>
    /// accepts and returns that answer; on time-out the failure shows the last answer, through
    /// <paramref name="describe"/> when given.
    /// </summary>
    public static async Task<T> UntilAsync<T>(Func<Task<T>> look, Func<T, bool> condition, string what, TimeSpan? timeout = null, Func<T, string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? Patience;
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var last = await look().ConfigureAwait(false);
            if (condition(last))
                return last;
            if (waited.Elapsed > limit)
                throw TimedOut(what, limit, () => describe is null ? Describe(last) : describe(last));
            await Task.Delay(POLL_MS).ConfigureAwait(false);
        }
    }

    private static TimeoutException TimedOut(string what, TimeSpan limit, Func<string>? seen)
    {
        var message = FormattableString.Invariant($"Waited {limit.TotalSeconds:0.#} s for {what}");
        if (seen is null)
            return new TimeoutException(message);
        string last;
        try
        {
            last = seen();
        }
#pragma warning disable CA1031 // The report of what was seen must not hide the time-out it explains.
        catch (Exception e)
#pragma warning restore CA1031
        {
            last = "(could not be read: " + e.Message + ")";
        }
        return new TimeoutException(message + "; last seen: " + last);
    }

    private static string Describe<T>(T value) => value switch
    {
        null => "(nothing)",
        string text => '"' + text + '"',
        System.Collections.IEnumerable items => "[" + string.Join(", ", items.Cast<object?>()) + "]",
        _ => value.ToString() ?? "(nothing)",
    };
}
