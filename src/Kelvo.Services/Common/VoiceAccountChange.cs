namespace Kelvo.Services.Common;

/// <summary>One change of the account store, as the voice server hears of it.</summary>
public sealed record VoiceAccountChange(VoiceAccountChangeKind Kind, IReadOnlyList<long> Accounts)
{
    public IReadOnlyList<long> With { get; init; } = [];

    public uint ChannelId { get; init; }

    public string? KeepTokenKey { get; init; }
}
