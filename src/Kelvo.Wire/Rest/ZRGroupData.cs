namespace Kelvo.Wire.Rest;

/// <summary>
/// One conversation: a one-to-one conversation (GroupType 1) or a multi-member group (2). Also the
/// record the client builds locally for system and customer-care conversations. Ids are 64-bit.
/// </summary>
public sealed class ZRGroupData
{
    public long GroupID { get; set; }

    public int GroupType { get; set; }

    public string? Title { get; set; }

    /// <summary>Kind of the last message.</summary>
    public int Type { get; set; }

    /// <summary>Members: "accountId,username" entries separated by ";".</summary>
    public string? ListAccount { get; set; }

    public int TotalUser { get; set; }

    public int TotalUnreadMessages { get; set; }

    /// <summary>Text of the last message.</summary>
    public string? Messages { get; set; }

    public int ChanelID { get; set; }

    public long AccountId { get; set; }

    public string? ChanelName { get; set; }

    public string? CreatedUsername { get; set; }

    public DateTime? CreatedTime { get; set; }

    /// <summary>User name of the other party.</summary>
    public string? Username { get; set; }

    public string? DisplayName { get; set; }
}

/// <summary>The answer of "GetGroups".</summary>
public sealed class ZRListGroupResponse
{
    public List<ZRGroupData>? ListGroups { get; set; }
}
