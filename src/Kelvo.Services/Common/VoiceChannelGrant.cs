namespace Kelvo.Services.Common;

/// <summary>
/// One row of a group's hold on a voice channel: <see cref="AccountId"/> is a member of a group
/// conversation made by <see cref="CreatedBy"/> that names <see cref="ChannelId"/> as its voice channel.
/// </summary>
public readonly record struct VoiceChannelGrant(uint ChannelId, long CreatedBy, long AccountId);
