namespace Kelvo.Services.Voice;

/// <summary>An account as the voice server sees it: who holds an access token.</summary>
public sealed record VoiceAccount(long AccountId, string UserName);

/// <summary>
/// What the voice server asks of the account database: who holds the access token a client logs
/// in with (at log-in and again while the session lasts), and whether a conversation still
/// names a voice channel. The local REST service implements it over its database; a standalone
/// voice server uses a fixed token list. Calls may block on a database: the server never makes
/// them while it holds its state lock.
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
}
