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
    /// Spends lookups of the numbers of <paramref name="numberMacs"/>, in their order: a number
    /// every subject has asked about within <paramref name="memory"/> costs nothing; a new one
    /// costs one from each budget it is new to, whose limit counts the numbers first asked within
    /// <paramref name="window"/>. Answers the numbers that may be looked up: all of them, or those
    /// that fit (the rest are not recorded, so they are not spent).
    /// </summary>
    public HashSet<string> SpendLookups(IReadOnlyList<Budget> budgets, IReadOnlyList<string> numberMacs, TimeSpan window, TimeSpan memory)
    {
        var allowed = new HashSet<string>(StringComparer.Ordinal);
        if (numberMacs.Count == 0)
            return allowed;
        var now = UtcNow;
        var windowStart = now - window;
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            _engine.Serialize(connection, transaction, StoreLock.Budgets);
            Execute(connection, transaction, "DELETE FROM lookups WHERE time < $t", ("$t", TimeText(now - memory)));
            var known = new List<HashSet<string>>();
            var room = new List<long>();
            foreach (var budget in budgets)
            {
                var rows = Query(connection, transaction, "SELECT number_mac, time FROM lookups WHERE subject = $s",
                    r => (Number: r.GetString(0), Time: ReadTime(r, 1)), ("$s", budget.Subject));
                known.Add(rows.Select(r => r.Number).ToHashSet(StringComparer.Ordinal));
                room.Add(budget.Limit - rows.Count(r => r.Time is { } time && time.ToUniversalTime() >= windowStart));
            }
            using var insert = Command(connection, transaction,
                "INSERT INTO lookups(subject, number_mac, time) VALUES ($s, $n, $t) ON CONFLICT DO NOTHING", ("$s", ""), ("$n", ""), ("$t", TimeText(now)));
            foreach (var number in numberMacs)
            {
                var fits = true;
                for (var b = 0; b < budgets.Count && fits; b++)
                    fits = known[b].Contains(number) || room[b] > 0;
                if (!fits)
                    continue;
                allowed.Add(number);
                for (var b = 0; b < budgets.Count; b++)
                {
                    if (!known[b].Add(number))
                        continue;
                    room[b]--;
                    Set(insert, "$s", budgets[b].Subject);
                    Set(insert, "$n", number);
                    insert.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            return allowed;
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
