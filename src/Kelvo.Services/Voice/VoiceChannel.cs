using MumbleProto;

namespace Kelvo.Services.Voice;

/// <summary>
/// One channel of the voice server. Changed only under the server's state lock; the member list
/// is replaced whole on every change so that the voice relay reads it without taking the lock.
/// </summary>
internal sealed class VoiceChannel
{
    private VoiceSession[] _members = [];

    public VoiceChannel(uint id, uint parentId, string name)
    {
        Id = id;
        ParentId = parentId;
        Name = name;
    }

    public uint Id { get; }
    public uint ParentId { get; }
    public string Name { get; }
    public string Description { get; init; } = "";
    public bool Temporary { get; init; }
    public int Position { get; init; }

    /// <summary>Most users at once; 0 = no limit.</summary>
    public uint MaxUsers { get; init; }

    /// <summary>
    /// Voice names ('.' as '-') of the only users who may enter; null for an open channel. Set for
    /// a call's private channel, which is named after its two parties.
    /// </summary>
    public string[]? Parties { get; init; }

    public bool IsRoot => Id == 0;

    /// <summary>Account that made the channel; 0 for the root and for channels kept from before creators were recorded.</summary>
    public long CreatorAccountId { get; init; }

    /// <summary>When the channel was made; <see cref="DateTimeOffset.MinValue"/> when not known.</summary>
    public DateTimeOffset CreatedAt { get; init; }

    /// <summary>When a user last entered or left the channel (its creation counts as a use).</summary>
    public DateTimeOffset LastUsed { get; set; }

    /// <summary>Housekeeping asks the account store about this channel again no sooner than this.</summary>
    public DateTimeOffset NextReferenceCheck { get; set; }

    /// <summary>
    /// For a permanent channel where the account store keeps strangers apart: the accounts that
    /// may enter it (the members of the groups of its creator that name it), or null while no
    /// group holds it, when only its creator may. Under the state lock.
    /// </summary>
    public HashSet<long>? Allowed { get; set; }

    /// <summary>Users in the channel now; safe to read from any thread.</summary>
    public VoiceSession[] Members => Volatile.Read(ref _members);

    public bool IsFull => MaxUsers > 0 && Members.Length >= MaxUsers;

    public void Add(VoiceSession session) => Volatile.Write(ref _members, [.. _members, session]);

    public void Remove(VoiceSession session) =>
        Volatile.Write(ref _members, Array.FindAll(_members, s => !ReferenceEquals(s, session)));

    /// <summary>The channel's state as a frame, encoded once: a channel's reported fields never change.</summary>
    public byte[] StateFrame => field ??= Kelvo.Wire.Voice.ControlFrame.Encode(ToState());

    public ChannelState ToState()
    {
        var state = new ChannelState
        {
            ChannelId = Id,
            Name = Name,
            Description = Description,
            Temporary = Temporary,
            Position = Position,
        };
        if (!IsRoot)
            state.Parent = ParentId;
        if (MaxUsers > 0)
            state.MaxUsers = MaxUsers;
        return state;
    }

    public StoredChannel ToStored() => new()
    {
        ChannelId = Id,
        Parent = ParentId,
        Name = Name,
        Description = Description,
        Position = Position,
        MaxUsers = MaxUsers,
        Creator = CreatorAccountId,
        Created = CreatedAt == DateTimeOffset.MinValue ? null : CreatedAt,
        LastUsed = LastUsed,
    };
}
