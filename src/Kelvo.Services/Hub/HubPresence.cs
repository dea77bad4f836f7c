using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Services.Hub;

/// <summary>
/// Which accounts have live hub connections, the token each was opened with (by its hash), and
/// whether each connection last said its application was in the foreground. Answers
/// "CheckOnline" and lets the end of a session (logout, a new login, expiry) end its connections.
/// </summary>
internal sealed class HubPresence
{
    private readonly ConcurrentDictionary<int, ConcurrentDictionary<string, Connection>> _byAccount = new();

    public void Add(int accountId, HubCallerContext context, string tokenHash)
    {
        var connections = _byAccount.GetOrAdd(accountId, _ => new ConcurrentDictionary<string, Connection>(StringComparer.Ordinal));
        connections[context.ConnectionId] = new Connection(context, tokenHash);
    }

    public void Remove(int accountId, string connectionId)
    {
        if (_byAccount.TryGetValue(accountId, out var connections))
            connections.TryRemove(connectionId, out _);
    }

    public void SetActive(int accountId, string connectionId, bool active)
    {
        if (_byAccount.TryGetValue(accountId, out var connections) && connections.TryGetValue(connectionId, out var connection))
            connection.Active = active;
    }

    /// <summary>Null when the account has no live connection; otherwise whether any connection is in the foreground.</summary>
    public bool? IsActive(int accountId)
    {
        if (!_byAccount.TryGetValue(accountId, out var connections) || connections.IsEmpty)
            return null;
        return connections.Values.Any(c => c.Active);
    }

    public List<string> ConnectionIds(int accountId) =>
        _byAccount.TryGetValue(accountId, out var connections) ? connections.Keys.ToList() : [];

    public int Count => _byAccount.Values.Sum(c => c.Count);

    /// <summary>Every live connection: its account and the hash of its token.</summary>
    public List<(int AccountId, string TokenHash)> Sessions() =>
        _byAccount.SelectMany(a => a.Value.Values.Select(c => (a.Key, c.TokenHash))).Distinct().ToList();

    /// <summary>Ends every connection of the account (its session has ended).</summary>
    public int AbortAll(int accountId) => Abort(accountId, _ => true);

    /// <summary>Ends the account's connections opened with a token other than <paramref name="keepTokenHash"/>.</summary>
    public int AbortOthers(int accountId, string keepTokenHash) => Abort(accountId, c => !string.Equals(c.TokenHash, keepTokenHash, StringComparison.Ordinal));

    /// <summary>Ends the account's connections opened with the token of <paramref name="tokenHash"/>.</summary>
    public int AbortSession(int accountId, string tokenHash) => Abort(accountId, c => string.Equals(c.TokenHash, tokenHash, StringComparison.Ordinal));

    private int Abort(int accountId, Func<Connection, bool> which)
    {
        if (!_byAccount.TryGetValue(accountId, out var connections))
            return 0;
        var ended = 0;
        foreach (var connection in connections.Values.Where(which))
        {
            connection.Context.Abort();
            ended++;
        }
        return ended;
    }

    private sealed class Connection(HubCallerContext context, string tokenHash)
    {
        public HubCallerContext Context { get; } = context;

        public string TokenHash { get; } = tokenHash;

        // Connected counts as active until the application says otherwise.
        public volatile bool Active = true;
    }
}
