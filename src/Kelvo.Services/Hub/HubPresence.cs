using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Services.Hub;

/// <summary>
/// Which accounts have live hub connections, and whether each connection last said its
/// application was in the foreground. Answers "CheckOnline" and lets a logout end its connections.
/// </summary>
internal sealed class HubPresence
{
    private readonly ConcurrentDictionary<int, ConcurrentDictionary<string, Connection>> _byAccount = new();

    public void Add(int accountId, HubCallerContext context)
    {
        var connections = _byAccount.GetOrAdd(accountId, _ => new ConcurrentDictionary<string, Connection>(StringComparer.Ordinal));
        connections[context.ConnectionId] = new Connection(context);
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

    /// <summary>Ends every connection of the account (its session has ended).</summary>
    public void AbortAll(int accountId)
    {
        if (!_byAccount.TryGetValue(accountId, out var connections))
            return;
        foreach (var connection in connections.Values)
            connection.Context.Abort();
    }

    private sealed class Connection(HubCallerContext context)
    {
        public HubCallerContext Context { get; } = context;

        // Connected counts as active until the application says otherwise.
        public volatile bool Active = true;
    }
}
