namespace Kelvo.Services.Rest;

/// <summary>
/// The address-book text the client sends to "GetContacts": entries of the phone number, ",",
/// the contact's name and ",;". Numbers come as people store them: international without "+",
/// with an international "00" prefix, or national with the trunk "0".
/// </summary>
internal static class AddressBook
{
    /// <summary>
    /// Candidate user names (international digits) with the name the book gives them, first entry
    /// winning. A national number is read in the owner's own country.
    /// </summary>
    public static Dictionary<string, string> Parse(string text, string ownerPhoneCode, int maxEntries) =>
        Parse(text, ownerPhoneCode, maxEntries, out _);

    /// <summary>As above; <paramref name="numbers"/> gets the distinct numbers the book asks about, as digits (what the lookup budgets count).</summary>
    public static Dictionary<string, string> Parse(string text, string ownerPhoneCode, int maxEntries, out HashSet<string> numbers)
    {
        var candidates = new Dictionary<string, string>(StringComparer.Ordinal);
        numbers = new HashSet<string>(StringComparer.Ordinal);
        var entries = 0;
        foreach (var item in text.Split(';'))
        {
            if (string.IsNullOrWhiteSpace(item))
                continue;
            if (++entries > maxEntries)
                break;
            var comma = item.IndexOf(',');
            var number = RestText.PhoneDigits(comma < 0 ? item : item[..comma]);
            var name = comma < 0 ? "" : item[(comma + 1)..].TrimEnd().TrimEnd(',').Trim();
            if (name.Length > RestText.MAX_NAME)
                name = name[..RestText.MAX_NAME];
            if (number.Length is < 4 or > 20)
                continue;
            numbers.Add(number);
            foreach (var username in UserNames(number, ownerPhoneCode))
                candidates.TryAdd(username, name);
        }
        return candidates;
    }

    private static IEnumerable<string> UserNames(string digits, string ownerPhoneCode)
    {
        if (digits.StartsWith("00", StringComparison.Ordinal))
        {
            yield return digits[2..];
        }
        else if (digits[0] == '0')
        {
            if (ownerPhoneCode.Length > 0)
                yield return ownerPhoneCode + digits[1..];
        }
        else
        {
            yield return digits;
            // A national number written without its trunk "0".
            if (ownerPhoneCode.Length > 0 && !digits.StartsWith(ownerPhoneCode, StringComparison.Ordinal))
                yield return ownerPhoneCode + digits;
        }
    }
}
