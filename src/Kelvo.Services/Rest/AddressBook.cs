using Kelvo.Services.Common;

namespace Kelvo.Services.Rest;

/// <summary>One number of an address book, as digits, with the name the book gives it.</summary>
internal readonly record struct BookEntry(string Number, string Name);

/// <summary>
/// The address-book text the client sends to "GetContacts": entries of the phone number, ",",
/// the contact's name and ",;". Numbers come as people store them: international without "+",
/// with an international "00" prefix, or national with the trunk "0".
/// </summary>
internal static class AddressBook
{
    /// <summary>The book's distinct numbers (as digits) in the order it lists them, each with the name its first entry gives it.</summary>
    public static List<BookEntry> Parse(string text, int maxEntries)
    {
        var entries = new List<BookEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var count = 0;
        foreach (var item in text.Split(';'))
        {
            if (string.IsNullOrWhiteSpace(item))
                continue;
            if (++count > maxEntries)
                break;
            var comma = item.IndexOf(',');
            var number = RestText.PhoneDigits(comma < 0 ? item : item[..comma]);
            var name = comma < 0 ? "" : item[(comma + 1)..].TrimEnd().TrimEnd(',').Trim();
            if (name.Length > RestText.MAX_NAME)
                name = name[..RestText.MAX_NAME];
            if (number.Length is < 4 or > 20 || !seen.Add(number))
                continue;
            entries.Add(new BookEntry(number, name));
        }
        return entries;
    }

    /// <summary>
    /// Candidate user names (international digits) of the entries, with the name the book gives
    /// them, first entry winning. A national number is read in the owner's own country.
    /// </summary>
    public static Dictionary<string, string> Candidates(IEnumerable<BookEntry> entries, string ownerPhoneCode)
    {
        var candidates = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            foreach (var username in UserNames(entry.Number, ownerPhoneCode))
                candidates.TryAdd(username, entry.Name);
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
