using System.Collections.Concurrent;
using Kelvo.Services.Voice;

namespace Kelvo.Services.Tests.Voice;

/// <summary>
/// An account store the test changes while the server runs: tokens revoked or handed to another
/// account, channels that conversations refer to.
/// </summary>
internal sealed class TestAccountStore : IVoiceAccountStore
{
    private readonly ConcurrentDictionary<string, VoiceAccount> _tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<uint, bool> _referenced = new();

    public TestAccountStore()
    {
        foreach (var (id, name) in new[] { (1L, "alice"), (2L, "bob"), (3L, "carol"), (4L, "dave") })
            _tokens["tok-" + name] = new VoiceAccount(id, name);
    }

    /// <summary>Channel ids the account store was asked about, in order.</summary>
    public ConcurrentQueue<uint> Asked { get; } = new();

    public VoiceAccount? FindByAccessToken(string accessToken) => _tokens.GetValueOrDefault(accessToken);

    public bool IsChannelReferenced(uint channelId)
    {
        Asked.Enqueue(channelId);
        return _referenced.ContainsKey(channelId);
    }

    public void Revoke(string token) => _tokens.TryRemove(token, out _);

    public void Refer(uint channelId) => _referenced[channelId] = true;
}
