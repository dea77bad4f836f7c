namespace Kelvo.Wire.Rest;

/// <summary>A registered account that matched an entry of the user's address book.</summary>
public sealed class ZRContact
{
    public int ContactID { get; set; }

    public int AccountID { get; set; }

    /// <summary>The contact's user name (phone digits).</summary>
    public string? Username { get; set; }

    public string? Firstname { get; set; }

    public string? Lastname { get; set; }

    public DateTime? LastActive { get; set; }

    public DateTime? CreatedTime { get; set; }
}

/// <summary>The answer of "GetContacts".</summary>
public sealed class ZRListContact
{
    public List<ZRContact>? ListContact { get; set; }
}
