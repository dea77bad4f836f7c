using System.Globalization;
using Kelvo.Diagnostics;
using StackExchange.Redis;

namespace Kelvo.Services.Hub;

/// <summary>
/// The hub's presence where every node sees it, in Redis: per account a hash of its live
/// connections (connection id → node and foreground flag), and per node a key that lives while
/// the node does (refreshed three times within its lifetime, gone a lifetime after the node
/// stops refreshing it), so the connections of a node that died are not taken for
/// live ones. Ends of sessions (logout, a new login) travel on a channel to every node, which
/// closes its own connections of the account.
/// </summary>
internal sealed class SharedPresence : IAsyncDisposable
{
    private readonly string _prefix;
    private readonly RedisChannel _sessions;
    private readonly IConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly Timer _refresh;
    private readonly TimeSpan _nodeLifetime;

    /// <param name="prefix">Begins every key and channel name: the deployment's own, so that several can share one Redis.</param>
    public SharedPresence(IConnectionMultiplexer redis, string prefix, TimeSpan nodeLifetime, HubPresence local)
    {
        _nodeLifetime = nodeLifetime;
        _prefix = prefix + ":";
        _sessions = RedisChannel.Literal(_prefix + "sessions");
        _redis = redis;
        _db = redis.GetDatabase();
        NodeId = Guid.NewGuid().ToString("N");
        KeepAlive();
        _refresh = new Timer(_ => KeepAlive(), null, nodeLifetime / 3, nodeLifetime / 3);
        _redis.GetSubscriber().Subscribe(_sessions, (_, message) => EndLocally(local, message));
    }

    /// <summary>This node's name in the shared presence.</summary>
    public string NodeId { get; }

    public Task AddAsync(int accountId, string connectionId, bool active) =>
        _db.HashSetAsync(AccountKey(accountId), connectionId, NodeId + "|" + (active ? "1" : "0"));

    public Task RemoveAsync(int accountId, string connectionId) => _db.HashDeleteAsync(AccountKey(accountId), connectionId);

    public Task SetActiveAsync(int accountId, string connectionId, bool active) =>
        // Only an entry that is still there: a late flag must not bring back a closed connection.
        _db.ScriptEvaluateAsync(
            "if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1 then redis.call('HSET', KEYS[1], ARGV[1], ARGV[2]) end return 0",
            [AccountKey(accountId)], [connectionId, NodeId + "|" + (active ? "1" : "0")]);

    /// <summary>The account's live connections on every node: connection id and foreground flag.</summary>
    public async Task<List<(string ConnectionId, bool Active)>> ConnectionsAsync(int accountId)
    {
        var key = AccountKey(accountId);
        var entries = await _db.HashGetAllAsync(key);
        var live = new List<(string, bool)>(entries.Length);
        var nodes = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var value = entry.Value.ToString();
            var bar = value.IndexOf('|', StringComparison.Ordinal);
            if (bar <= 0)
                continue;
            var node = value[..bar];
            if (!nodes.TryGetValue(node, out var alive))
                nodes[node] = alive = await _db.KeyExistsAsync(NodeKey(node));
            if (alive)
                live.Add((entry.Name.ToString(), value[(bar + 1)..] == "1"));
            else
                await _db.HashDeleteAsync(key, entry.Name);
        }
        return live;
    }

    /// <summary>Asks every node (this one too) to close the account's connections, all or all but those of one token.</summary>
    public Task EndSessionsAsync(int accountId, string? keepTokenHash) =>
        _redis.GetSubscriber().PublishAsync(_sessions, accountId.ToString(CultureInfo.InvariantCulture) + "|" + keepTokenHash);

    public async ValueTask DisposeAsync()
    {
        await _refresh.DisposeAsync();
        try
        {
            await _redis.GetSubscriber().UnsubscribeAsync(_sessions);
            await _db.KeyDeleteAsync(NodeKey(NodeId));
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException)
        {
            Log.Warning($"Shared presence: Redis did not take the node's leave ({e.GetType().Name}); its entries lapse by themselves");
        }
    }

    private static void EndLocally(HubPresence local, RedisValue message)
    {
        var text = message.ToString();
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar <= 0 || !int.TryParse(text.AsSpan(0, bar), NumberStyles.None, CultureInfo.InvariantCulture, out var accountId))
            return;
        var keep = text[(bar + 1)..];
        if (keep.Length == 0)
            local.AbortAll(accountId);
        else
            local.AbortOthers(accountId, keep);
    }

    private void KeepAlive()
    {
        try
        {
            _db.StringSet(NodeKey(NodeId), "1", _nodeLifetime);
        }
        catch (Exception e) when (e is RedisException or ObjectDisposedException)
        {
            // The next refresh tries again; other nodes take this one for gone only after its lifetime.
            Log.Warning($"Shared presence: the node's refresh failed ({e.GetType().Name}: {e.Message})");
        }
    }

    private RedisKey AccountKey(int accountId) => _prefix + "presence:" + accountId.ToString(CultureInfo.InvariantCulture);

    private RedisKey NodeKey(string node) => _prefix + "node:" + node;
}
