namespace Kelvo.Services.Store;

/// <summary>One budget a request spends from: whose it is (an account, a source address, a number, as a keyed hash) and its size.</summary>
internal readonly record struct Budget(string Subject, int Limit);

/// <summary>
/// The budgets that must hold across restarts and across the nodes of a shared database: the
/// distinct numbers an account or an address has looked up, and the refusals that tell about a
/// number. They live in the database and are checked and spent in one transaction under the
/// engine's lock, so concurrent requests on several nodes cannot pass a budget together.
/// </summary>
internal sealed partial class KelvoStore
{
    /// <summary>
    /// Spends the numbers of <paramref name="numberMacs"/> that each subject has not looked up
    /// within <paramref name="window"/>: all of them, when every budget has room for its new ones,
    /// else none (and false). A number looked up within the window costs nothing again.
    /// </summary>
    public bool SpendLookups(IReadOnlyList<Budget> budgets, IReadOnlyCollection<string> numberMacs, TimeSpan window)
    {
        if (numberMacs.Count == 0)
            return true;
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Budgets);
            Execute(connection, transaction, "DELETE FROM lookups WHERE time < $t", ("$t", TimeText(now - window)));
            var fresh = new List<(string Subject, List<string> Numbers)>();
            foreach (var budget in budgets)
            {
                var known = Query(connection, transaction, "SELECT number_mac FROM lookups WHERE subject = $s", r => r.GetString(0), ("$s", budget.Subject))
                    .ToHashSet(StringComparer.Ordinal);
                var numbers = numberMacs.Where(n => !known.Contains(n)).ToList();
                if (known.Count + numbers.Count > budget.Limit)
                    return false;
                fresh.Add((budget.Subject, numbers));
            }
            using var insert = Command(connection, transaction,
                "INSERT INTO lookups(subject, number_mac, time) VALUES ($s, $n, $t) ON CONFLICT DO NOTHING", ("$s", ""), ("$n", ""), ("$t", TimeText(now)));
            foreach (var (subject, numbers) in fresh)
            {
                Set(insert, "$s", subject);
                foreach (var number in numbers)
                {
                    Set(insert, "$n", number);
                    insert.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Counts one refusal against every budget, unless one of them has had its share within
    /// <paramref name="window"/>; then nothing is counted and the answer is false.
    /// </summary>
    public bool SpendRefusal(IReadOnlyList<Budget> budgets, TimeSpan window)
    {
        var now = UtcNow;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Budgets);
            Execute(connection, transaction, "DELETE FROM refusals WHERE time < $t", ("$t", TimeText(now - window)));
            foreach (var budget in budgets)
            {
                if (ScalarLong(connection, transaction, "SELECT COUNT(*) FROM refusals WHERE subject = $s", ("$s", budget.Subject)) >= budget.Limit)
                {
                    // The expired rows go anyway: the table stays as small as the window.
                    transaction.Commit();
                    return false;
                }
            }
            foreach (var budget in budgets)
                Execute(connection, transaction, "INSERT INTO refusals(subject, time) VALUES ($s, $t)", ("$s", budget.Subject), ("$t", TimeText(now)));
            transaction.Commit();
            return true;
        }
    }
}
