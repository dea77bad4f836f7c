namespace Kelvo.Wire.Rest;

/// <summary>
/// The result envelope of the REST service. "Response" 0 or above is success; a negative value is
/// an error code that the screens turn into a phrase. In a one-to-one or customer-care answer the
/// code also carries the conversation's group id.
/// </summary>
public sealed class ZRResponse
{
    public long Response { get; set; }

    public int AccountID { get; set; }

    public bool IsSMSActive { get; set; }

    public bool IsActive { get; set; }

    /// <summary>The account, in login answers.</summary>
    public ZRAccount? Accounts { get; set; }

    /// <summary>The conversation, in group-creation answers.</summary>
    public ZRGroupData? Groups { get; set; }
}
