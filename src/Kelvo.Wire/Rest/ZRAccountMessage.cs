namespace Kelvo.Wire.Rest;

/// <summary>One system notice, or one notice source in the summary list.</summary>
public sealed class ZRAccountMessage
{
    /// <summary>Log entry id, used to mark or delete the notice.</summary>
    public int LogID { get; set; }

    /// <summary>Name of the notice source; the system conversation is keyed by it.</summary>
    public string? Title { get; set; }

    public int SourceID { get; set; }

    public int TotalUnreadMessages { get; set; }

    public int AccountID { get; set; }

    public string? MessageOut { get; set; }

    public DateTime? CreatedTime { get; set; }
}

/// <summary>The answer of "GetSysMessages" and "GetSysDetailMessages".</summary>
public sealed class ZRAccountMessageList
{
    public List<ZRAccountMessage>? ListMessages { get; set; }
}
