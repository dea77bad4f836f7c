namespace Kelvo.Wire.Rest;

/// <summary>One entry of the call history.</summary>
public sealed class ZRAccountCall
{
    public long GroupID { get; set; }

    /// <summary>1 one-to-one, 2 group.</summary>
    public int GroupType { get; set; }

    /// <summary>1 outgoing, 2 incoming.</summary>
    public int InOut { get; set; }

    public string? Title { get; set; }

    public string? ListAccount { get; set; }

    /// <summary>Call result code as decimal text, as the call log writer stored it.</summary>
    public string? Messages { get; set; }

    public int Duration { get; set; }

    public DateTime? BeginDate { get; set; }

    public DateTime? EndDate { get; set; }
}

/// <summary>The answer of "GetCalls".</summary>
public sealed class ZRListCallResponse
{
    public List<ZRAccountCall>? ListCalls { get; set; }
}
