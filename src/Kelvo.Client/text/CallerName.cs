using System.Text;

namespace Kelvo.Client.Text;

/// <summary>
/// How the ringing view names a caller. The call data's display name is whatever the caller wrote
/// about itself ("Customer Care (official)"), so it is never shown: a contact goes by the name the
/// user gave it, anybody else by the number the voice server vouches for, marked as not a contact.
/// </summary>
internal static class CallerName
{
    /// <summary>"{0}" is the caller's number, formatted.</summary>
    public const string PHRASE_NOT_A_CONTACT = "ui.call.not.contact";

    /// <summary>E.164 country codes of two digits; "1" and "7" have one, all others three.</summary>
    private static readonly HashSet<string> s_twoDigitCodes =
    [
        "20", "27", "30", "31", "32", "33", "34", "36", "39", "40", "41", "43", "44", "45", "46", "47", "48", "49",
        "51", "52", "53", "54", "55", "56", "57", "58", "60", "61", "62", "63", "64", "65", "66",
        "81", "82", "84", "86", "90", "91", "92", "93", "94", "95", "98",
    ];

    /// <param name="contactName">The contact's own name, first and last; empty when it has none.</param>
    /// <param name="isContact">Whether the caller is among the user's contacts.</param>
    /// <param name="username">The caller's account user name: its number with the country code, digits only.</param>
    public static string Shown(bool isContact, string contactName, string username, PhraseTable phrases)
    {
        ArgumentNullException.ThrowIfNull(phrases);
        if (isContact)
            return contactName.Trim().Length > 0 ? contactName.Trim() : FormatNumber(username);
        return phrases.Format(PHRASE_NOT_A_CONTACT, FormatNumber(username));
    }

    /// <summary>"84912345678" as "+84 912 345 678": the country code, then the rest in threes (a last four kept together).</summary>
    public static string FormatNumber(string username)
    {
        var digits = new string((username ?? "").Where(char.IsAsciiDigit).ToArray());
        if (digits.Length == 0)
            return username ?? "";
        var codeLength = digits[0] is '1' or '7' ? 1 : digits.Length >= 2 && s_twoDigitCodes.Contains(digits[..2]) ? 2 : 3;
        codeLength = Math.Min(codeLength, digits.Length);
        var text = new StringBuilder("+").Append(digits, 0, codeLength);
        var rest = digits.AsSpan(codeLength);
        while (rest.Length > 0)
        {
            var take = rest.Length <= 4 ? rest.Length : 3;
            text.Append(' ').Append(rest[..take]);
            rest = rest[take..];
        }
        return text.ToString();
    }
}
