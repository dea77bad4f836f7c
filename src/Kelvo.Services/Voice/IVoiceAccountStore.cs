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
/// One row of a group's hold on a voice channel: <see cref="AccountId"/> is a member of a group
/// conversation made by <see cref="CreatedBy"/> that names <see cref="ChannelId"/> as its voice channel.
/// </summary>
public readonly record struct VoiceChannelGrant(uint ChannelId, long CreatedBy, long AccountId);

/// <summary>What changed in the account store that the voice server must act on at once.</summary>
public enum VoiceAccountChangeKind
{
    /// <summary>The account's sessions ended (log-out, lock), or all but the one of <see cref="VoiceAccountChange.KeepTokenKey"/> (a new log-in).</summary>
    SessionsEnded,

    /// <summary>Each of <see cref="VoiceAccountChange.Accounts"/> may now know each of <see cref="VoiceAccountChange.With"/> (a contact found, a conversation of two).</summary>
    Linked,

    /// <summary>
    /// Whom the <see cref="VoiceAccountChange.Accounts"/> may know changed either way, and the
    /// members of the conversation that holds <see cref="VoiceAccountChange.ChannelId"/> (0: none)
    /// changed: the voice server asks the store again.
    /// </summary>
    MembersChanged,
}

public sealed record VoiceAccountChange(VoiceAccountChangeKind Kind, IReadOnlyList<long> Accounts)
{
    public IReadOnlyList<long> With { get; init; } = [];

    public uint ChannelId { get; init; }

    public string? KeepTokenKey { get; init; }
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
