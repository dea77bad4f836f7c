using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Kelvo.Services.Voice;

namespace Kelvo.Services.Rest;

/// <summary>The voice server's view of the account database: the holder of a live access token, and the channels groups use.</summary>
internal sealed class StoreVoiceAccounts(KelvoStore store) : IVoiceAccountStore
{
    public VoiceAccount? FindByAccessToken(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 512)
            return null;
        return store.FindAccountByTokenHash(Digests.TokenHash(accessToken)) is { } account
            ? new VoiceAccount(account.Id, account.Username)
            : null;
    }

    public bool IsChannelReferenced(uint channelId) => store.IsVoiceChannelOfAGroup(channelId);
}
