namespace Kelvo.Wire.Rest;

/// <summary>One message (Type 1) or call (Type 2) entry of a conversation's log.</summary>
public sealed class ZRGroupDetail
{
    public long LogID { get; set; }

    public long GroupID { get; set; }

    public int Type { get; set; }

    public int InOut { get; set; }

    /// <summary>0 while the entry is unread.</summary>
    public int Status { get; set; }

    public int AccountID { get; set; }

    public string? Username { get; set; }

    public string? Firstname { get; set; }

    public string? Lastname { get; set; }

    /// <summary>Message text, or for calls the call status as decimal text.</summary>
    public string? Messages { get; set; }

    public int Duration { get; set; }

    public DateTime? BeginDate { get; set; }

    public DateTime? EndDate { get; set; }
}

/// <summary>The answer of "GetDetailGroups".</summary>
public sealed class ZRListGroupDetailResponse
{
    public List<ZRGroupDetail>? ListDetailGroups { get; set; }
}
