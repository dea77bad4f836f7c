using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

namespace Kelvo.Services.Hub;

/// <summary>
/// Which accounts have live hub connections, the token each was opened with (by its hash), and
/// whether each connection last said its application was in the foreground. Answers
/// "CheckOnline" and lets the end of a session (logout, a new login, expiry) end its connections.
/// With several nodes (<see cref="SharedPresence"/>, in Redis) the answers about an account cover
/// its connections on every node, and the end of a session closes them everywhere; the connection
/// objects themselves stay with the node that holds them.
/// </summary>
internal sealed class HubPresence : IAsyncDisposable
{
    private readonly ConcurrentDictionary<int, ConcurrentDictionary<string, Connection>> _byAccount = new();
    private readonly SharedPresence? _shared;
    private long _connections;

    /// <param name="redis">Redis shared by the nodes of the deployment; null for one node.</param>
    /// <param name="prefix">The deployment's prefix of Redis keys and channels.</param>
    /// <param name="nodeLifetime">How long other nodes count this one's connections after it last said it is alive.</param>
    public HubPresence(IConnectionMultiplexer? redis = null, string prefix = "kelvo", TimeSpan nodeLifetime = default)
    {
        if (redis is not null)
            _shared = new SharedPresence(redis, prefix, nodeLifetime > TimeSpan.Zero ? nodeLifetime : TimeSpan.FromSeconds(15), this);
    }

    public async Task AddAsync(int accountId, HubCallerContext context, string tokenHash)
    {
        var connections = _byAccount.GetOrAdd(accountId, _ => new ConcurrentDictionary<string, Connection>(StringComparer.Ordinal));
        connections[context.ConnectionId] = new Connection(context, tokenHash, Interlocked.Increment(ref _connections));
        if (_shared is not null)
            await _shared.AddAsync(accountId, context.ConnectionId, active: true);
    }

    public async Task RemoveAsync(int accountId, string connectionId)
    {
        if (_byAccount.TryGetValue(accountId, out var connections))
            connections.TryRemove(connectionId, out _);
        if (_shared is not null)
            await _shared.RemoveAsync(accountId, connectionId);
    }

    public async Task SetActiveAsync(int accountId, string connectionId, bool active)
    {
        if (_byAccount.TryGetValue(accountId, out var connections) && connections.TryGetValue(connectionId, out var connection))
        {
            connection.Active = active;
            if (_shared is not null)
                await _shared.SetActiveAsync(accountId, connectionId, active);
        }
    }

    /// <summary>Null when the account has no live connection; otherwise whether any connection is in the foreground.</summary>
    public async Task<bool?> IsActiveAsync(int accountId)
    {
        if (_shared is not null)
        {
            var everywhere = await _shared.ConnectionsAsync(accountId);
            return everywhere.Count == 0 ? null : everywhere.Any(c => c.Active);
        }
        if (!_byAccount.TryGetValue(accountId, out var connections) || connections.IsEmpty)
            return null;
        return connections.Values.Any(c => c.Active);
    }

    /// <summary>The account's live connections (on every node, when shared).</summary>
    public async Task<List<string>> ConnectionIdsAsync(int accountId)
    {
        if (_shared is not null)
            return (await _shared.ConnectionsAsync(accountId)).Select(c => c.ConnectionId).ToList();
        return _byAccount.TryGetValue(accountId, out var connections) ? connections.Keys.ToList() : [];
    }

    /// <summary>Ends every connection of the account, on every node (its session has ended).</summary>
    public async Task EndAllAsync(int accountId)
    {
        AbortAll(accountId);
        if (_shared is not null)
            await _shared.EndSessionsAsync(accountId, null);
    }

    /// <summary>Ends the account's connections opened with another token than <paramref name="keepTokenHash"/>, on every node.</summary>
    public async Task EndOthersAsync(int accountId, string keepTokenHash)
    {
        AbortOthers(accountId, keepTokenHash);
        if (_shared is not null)
            await _shared.EndSessionsAsync(accountId, keepTokenHash);
    }

    public ValueTask DisposeAsync() => _shared?.DisposeAsync() ?? ValueTask.CompletedTask;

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

    /// <summary>
    /// Closes the oldest of the account's connections opened with <paramref name="tokenHash"/> on
    /// this node until <paramref name="keep"/> are left; returns how many it closed.
    /// </summary>
    public int CloseOldest(int accountId, string tokenHash, int keep)
    {
        if (!_byAccount.TryGetValue(accountId, out var connections))
            return 0;
        var open = connections.Values.Where(c => !c.Closing && string.Equals(c.TokenHash, tokenHash, StringComparison.Ordinal))
            .OrderBy(c => c.Order).ToList();
        var closed = 0;
        foreach (var connection in open.Take(Math.Max(0, open.Count - keep)))
        {
            // Counted as gone at once: the connection leaves the table only when its close has run.
            connection.Closing = true;
            connection.Context.Abort();
            closed++;
        }
        return closed;
    }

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

    private sealed class Connection(HubCallerContext context, string tokenHash, long order)
    {
        public HubCallerContext Context { get; } = context;

        public string TokenHash { get; } = tokenHash;

        /// <summary>When it connected, as a count of this node's connections.</summary>
        public long Order { get; } = order;

        public volatile bool Closing;

        // Connected counts as active until the application says otherwise.
        public volatile bool Active = true;
    }
}
