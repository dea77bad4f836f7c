using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Kelvo.Services.Voice;
using StackExchange.Redis;

namespace Kelvo.Services.Rest;

/// <summary>
/// The voice server's view of the account database: the holder of a live access token, whom an
/// account may know, the channels groups hold, and the changes to these as they are committed.
/// With several nodes the changes also travel through Redis, so that every node's voice server
/// acts on a change made through any node's REST service.
/// </summary>
internal sealed class StoreVoiceAccounts : IVoiceAccountStore
{
    private readonly KelvoStore _store;
    private readonly IConnectionMultiplexer? _redis;
    private readonly RedisChannel _channel;
    private readonly string _node = Guid.NewGuid().ToString("N");
    private readonly object _gate = new();
    private EventHandler<VoiceAccountChange>? _changed;
    private readonly Action<RedisChannel, RedisValue> _onRemote;

    /// <param name="redis">Redis shared by the nodes of the deployment; null for one node.</param>
    /// <param name="prefix">The deployment's prefix of Redis keys and channels.</param>
    public StoreVoiceAccounts(KelvoStore store, IConnectionMultiplexer? redis = null, string prefix = "kelvo")
    {
        _store = store;
        _redis = redis;
        _channel = RedisChannel.Literal(prefix + ":voice");
        _onRemote = (_, message) => OnRemoteChange(message);
    }

    public bool KeepsStrangersApart => true;

    public VoiceAccount? FindByAccessToken(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 512)
            return null;
        var hash = Digests.TokenHash(accessToken);
        return _store.FindAccountByTokenHash(hash, out var expires) is { } account
            ? new VoiceAccount(account.Id, account.Username) { ExpiresAt = expires, TokenKey = hash }
            : null;
    }

    public bool IsChannelReferenced(uint channelId) => _store.IsVoiceChannelOfAGroup(channelId);

    public IReadOnlyCollection<long> KnownAccounts(long accountId) =>
        accountId is > 0 and <= int.MaxValue ? _store.KnownAccounts((int)accountId) : [];

    public IReadOnlyList<VoiceChannelGrant> ChannelGrants() => _store.VoiceChannelGrants();

    public IReadOnlyList<VoiceChannelGrant> ChannelGrants(uint channelId) => _store.VoiceChannelGrants(channelId);

    /// <summary>The first handler in listens to the store (and Redis); the last one out stops listening.</summary>
    public event EventHandler<VoiceAccountChange>? Changed
    {
        add
        {
            lock (_gate)
            {
                if (_changed is null)
                {
                    _store.VoiceChange += OnStoreChange;
                    _redis?.GetSubscriber().Subscribe(_channel, _onRemote);
                }
                _changed += value;
            }
        }
        remove
        {
            lock (_gate)
            {
                _changed -= value;
                if (_changed is null)
                {
                    _store.VoiceChange -= OnStoreChange;
                    _redis?.GetSubscriber().Unsubscribe(_channel, _onRemote);
                }
            }
        }
    }

    private void OnStoreChange(VoiceAccountChange change)
    {
        Raise(change);
        if (_redis is null)
            return;
        // Other nodes that miss the word still end sessions at their token check; a missed membership change waits for the next log-in.
        _redis.GetSubscriber().PublishAsync(_channel, Encode(_node, change)).ContinueWith(
            t => Log.Warning($"An account change did not reach the other voice servers: {t.Exception!.InnerException?.GetType().Name}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private void OnRemoteChange(RedisValue message)
    {
        if (Decode(message.ToString()) is { } remote && remote.Node != _node)
            Raise(remote.Change);
    }

    private void Raise(VoiceAccountChange change)
    {
        EventHandler<VoiceAccountChange>? handlers;
        lock (_gate)
            handlers = _changed;
        handlers?.Invoke(this, change);
    }

    /// <summary>"node|kind|channel|keep|accounts|with", the account lists as comma-separated ids.</summary>
    internal static string Encode(string node, VoiceAccountChange change) =>
        string.Join('|', node, ((int)change.Kind).ToString(CultureInfo.InvariantCulture), change.ChannelId.ToString(CultureInfo.InvariantCulture),
            change.KeepTokenKey ?? "", Ids(change.Accounts), Ids(change.With));

    internal static (string Node, VoiceAccountChange Change)? Decode(string text)
    {
        var parts = text.Split('|');
        if (parts.Length != 6
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kind) || !Enum.IsDefined((VoiceAccountChangeKind)kind)
            || !uint.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var channel)
            || ParseIds(parts[4]) is not { } accounts || ParseIds(parts[5]) is not { } with)
            return null;
        return (parts[0], new VoiceAccountChange((VoiceAccountChangeKind)kind, accounts)
        {
            ChannelId = channel,
            KeepTokenKey = parts[3].Length == 0 ? null : parts[3],
            With = with,
        });
    }

    private static string Ids(IReadOnlyList<long> ids) => string.Join(',', ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    private static List<long>? ParseIds(string text)
    {
        var ids = new List<long>();
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!long.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                return null;
            ids.Add(id);
        }
        return ids;
    }
}
