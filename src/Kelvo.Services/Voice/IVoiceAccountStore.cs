using Kelvo.Services.Common;
namespace Kelvo.Services.Voice;

/// <summary>An account as the voice server sees it: who holds an access token.</summary>
public sealed record VoiceAccount(long AccountId, string UserName)
{
    /// <summary>When the token stops being valid; null when it does not expire by itself.</summary>
    public DateTimeOffset? ExpiresAt { get; init; }

    /// <summary>
    /// What names the token in the store's notices of ended sessions (the token's digest, never the
    /// token); empty when the store sends no such notices.
    /// </summary>
    public string TokenKey { get; init; } = "";
}


/// <summary>
/// What the voice server asks of the account database: who holds the access token a client logs
/// in with (at log-in and again while the session lasts), whom an account may know and which
/// group channels it may enter, and whether a conversation still names a voice channel. The
/// local REST service implements it over its database; a standalone voice server uses a fixed
/// token list, which sets no bounds between its users. Calls may block on a database: the server
/// never makes them while it holds its state lock.
/// </summary>
public interface IVoiceAccountStore
{
    /// <summary>The account holding <paramref name="accessToken"/>, or null when no account does (unknown, revoked, expired).</summary>
    VoiceAccount? FindByAccessToken(string accessToken);

    /// <summary>
    /// Whether a conversation refers to the voice channel <paramref name="channelId"/> as its own
    /// (a group conversation records the id of the channel made for it). Such a channel is kept
    /// however long it stays unused.
    /// </summary>
    bool IsChannelReferenced(uint channelId);

    /// <summary>
    /// Whether the store keeps users apart: true, each user sees only the users of
    /// <see cref="KnownAccounts"/> and of its channel and enters only the permanent channels of
    /// its groups; false (a fixed token list), every user sees every other and every channel.
    /// </summary>
    bool KeepsStrangersApart => false;

    /// <summary>The accounts <paramref name="accountId"/> may know: contacts it or they found by number, members of its conversations.</summary>
    IReadOnlyCollection<long> KnownAccounts(long accountId) => [];

    /// <summary>Every group's hold on a voice channel (read once at start).</summary>
    IReadOnlyList<VoiceChannelGrant> ChannelGrants() => [];

    /// <summary>The holds on one channel, as <see cref="ChannelGrants"/> has them.</summary>
    IReadOnlyList<VoiceChannelGrant> ChannelGrants(uint channelId) => [];

    /// <summary>Raised, on any thread, when something the voice server must act on at once changed.</summary>
    event EventHandler<VoiceAccountChange>? Changed
    {
        add { }
        remove { }
    }
}
