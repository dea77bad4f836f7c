namespace Kelvo.Wire.Rest;

/// <summary>An account of the REST service: a phone number bound to one device.</summary>
public sealed class ZRAccount
{
    public int AccountID { get; set; }

    /// <summary>The international phone number as digits, without "+".</summary>
    public string? Username { get; set; }

    public string? Nickname { get; set; }

    public string? Lastname { get; set; }

    /// <summary>Empty while the profile has not been completed.</summary>
    public string? Firstname { get; set; }

    /// <summary>Bearer token for later calls. A secret: never logged or shown.</summary>
    public string? AccessToken { get; set; }

    public byte Status { get; set; }

    public DateTime? ActivatedTime { get; set; }

    public DateTime? CreatedTime { get; set; }
}
