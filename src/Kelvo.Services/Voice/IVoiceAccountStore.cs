namespace Kelvo.Services.Voice;

/// <summary>An account as the voice server sees it: who holds an access token.</summary>
public sealed record VoiceAccount(long AccountId, string UserName);

/// <summary>
/// Where the voice server checks the access token a client logs in with. The local REST service
/// implements it over its account database; a standalone voice server uses a fixed token list.
/// </summary>
public interface IVoiceAccountStore
{
    /// <summary>The account holding <paramref name="accessToken"/>, or null when no account does.</summary>
    VoiceAccount? FindByAccessToken(string accessToken);
}
