using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Kelvo.Client.Text;

/// <summary>
/// Stateless text helpers shared by the REST client and the screens: the MD5 digest of the account
/// digests, name cleaning before names are sent, the Vietnamese-aware search key, call durations,
/// colour conversion for highlighted list items, and a debug-only log. Safe on any thread.
/// </summary>
internal static partial class Utils
{
    /// <summary>A person's name as shown: first name, one space, last name, either left out when empty.</summary>
    public static string DisplayName(string? firstName, string? lastName)
    {
        var first = (firstName ?? "").Trim();
        var last = (lastName ?? "").Trim();
        return last.Length == 0 ? first : first.Length == 0 ? last : first + " " + last;
    }

    // The folding tables are kept exactly as two "|"-separated texts so they can be compared with
    // the list translators and testers work from: entry i of the source becomes entry i of the target.
    internal const string VIETNAMESE_SOURCE =
        "a|á|à|ả|ã|ạ|ă|ắ|ằ|ẳ|ẵ|ặ|â|ấ|ầ|ẩ|ẫ|ậ|đ|e|é|è|ẻ|ẽ|ẹ|ê|ế|ề|ể|ễ|ệ|i|í|ì|ỉ|ĩ|ị|o|ó|ò|ỏ|õ|ọ|ô|ố|ồ|ổ|ỗ|ộ|ơ|ớ|ờ|ở|ỡ|ợ|u|ú|ù|ủ|ũ|ụ|ư|ứ|ừ|ử|ữ|ự|y|ý|ỳ|ỷ|ỹ|ỵ";

    internal const string VIETNAMESE_TARGET =
        "a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|d|e|e|e|e|e|e|e|e|e|e|e|e|i|i|i|i|i|i|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|u|u|u|u|u|u|u|u|u|u|u|u|y|y|y|y|y|y";

    // Replaced by "-" after spaces, in this order.
    private const string SEARCH_SEPARATORS = "/?&:#*\"@%$!~";

    private const string SEARCH_KEY_CHARACTERS = "-0123456789abcdefghijklmnopqrstuvwxyz";

    // Every source entry is one precomposed letter and every target a plain ASCII letter that is
    // never itself folded to something else, so applying the pairs one replace-all at a time in
    // table order gives the same text as one pass through this map.
    private static readonly Dictionary<char, char> s_vietnameseFold = BuildFoldMap();

    /// <summary>MD5 (RFC 1321) of the UTF-8 bytes of <paramref name="strToEncrypt"/>, as 32 lower-case hex digits.</summary>
    public static string MD5(string strToEncrypt)
    {
        return Kelvo.Wire.Rest.AccountDigest.Md5(strToEncrypt);
    }

    /// <summary>
    /// Collapses runs of two or more spaces (U+0020 only) into one, then trims white space at the end
    /// and at the start. Tabs and other white space inside the name stay where they are.
    /// </summary>
    public static string ReplaceName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return RepeatedSpaces().Replace(name, " ").TrimEnd().TrimStart();
    }

    /// <summary>
    /// The search key of a name or title: trimmed, lower case, Vietnamese letters folded to their base
    /// letter, spaces and the separators in <see cref="SEARCH_SEPARATORS"/> turned into "-", and every
    /// character outside "-", digits and a–z dropped. Screens match keys by substring.
    /// </summary>
    public static string UCS2Convert(string sContent)
    {
        ArgumentNullException.ThrowIfNull(sContent);
        // Invariant lower case: under a Turkish culture "I" would become a dotless "ı" and be dropped.
        var text = sContent.Trim().ToLowerInvariant();
        var key = new StringBuilder(text.Length);
        foreach (var original in text)
        {
            var c = s_vietnameseFold.TryGetValue(original, out var folded) ? folded : original;
            if (c == ' ' || SEARCH_SEPARATORS.Contains(c))
                c = '-';
            if (SEARCH_KEY_CHARACTERS.Contains(c))
                key.Append(c);
        }
        return key.ToString();
    }

    /// <summary>
    /// A call duration: "1d " when a day or more, "hh:" only when the hour count is not zero, then
    /// "mm:ss". 59 gives "00:59", 3600 gives "01:00:00", 86400 gives "1d 00:00".
    /// </summary>
    public static string SecondToDateTime(long sec)
    {
        // A call whose end lies before its begin (clock skew between devices) shows as no time at all
        // rather than as "00:-05".
        if (sec < 0)
            sec = 0;

        var text = new StringBuilder();
        var days = sec / 86400;
        var rest = sec % 86400;
        if (days >= 1)
            text.Append(days.ToString(CultureInfo.InvariantCulture)).Append("d ");
        var hours = rest / 3600;
        rest %= 3600;
        if (hours >= 1)
            text.Append(hours.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        var minutes = rest / 60;
        text.Append(minutes.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        text.Append((rest % 60).ToString("00", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>Red, green and blue as six upper-case hex digits, no "#"; alpha is ignored.</summary>
    public static string ColorToHex(Color32 color) => $"{color.R:X2}{color.G:X2}{color.B:X2}";

    /// <inheritdoc cref="ColorToHex(Color32)"/>
    public static string ColorToHex(ColorF color) => ColorToHex(color.ToColor32());

    /// <summary>
    /// Parses the first six hex digits (after removing every "#") as red, green and blue and returns
    /// that colour fully opaque. Fewer than six digits, or a non-hex character among them, is a
    /// <see cref="FormatException"/>.
    /// </summary>
    public static ColorF HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.Replace("#", "", StringComparison.Ordinal);
        if (digits.Length < 6)
            throw new FormatException($"A colour needs six hexadecimal digits, got \"{hex}\".");
        var color = new Color32(ParseHexByte(digits, 0, hex), ParseHexByte(digits, 2, hex), ParseHexByte(digits, 4, hex), 255);
        return color.ToColorF();
    }

    /// <summary>Writes <paramref name="x"/> to the debug log in debug builds only. Never pass secrets.</summary>
    public static void Log(object? x)
    {
#if DEBUG
        Kelvo.Diagnostics.Log.Info(x?.ToString() ?? "null");
#endif
    }

    private static byte ParseHexByte(string digits, int start, string original)
    {
        if (!byte.TryParse(digits.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"\"{original}\" is not a hexadecimal colour.");
        return value;
    }

    private static Dictionary<char, char> BuildFoldMap()
    {
        var sources = VIETNAMESE_SOURCE.Split('|');
        var targets = VIETNAMESE_TARGET.Split('|');
        if (sources.Length != targets.Length)
            throw new InvalidOperationException("The Vietnamese folding tables differ in length.");
        var map = new Dictionary<char, char>();
        for (var i = 0; i < sources.Length; i++)
        {
            if (sources[i].Length != 1 || targets[i].Length != 1)
                throw new InvalidOperationException($"Folding entry {i} is not a single letter.");
            // First pair wins, as with replace-all in table order.
            map.TryAdd(sources[i][0], targets[i][0]);
        }
        return map;
    }

    [GeneratedRegex(" {2,}")]
    private static partial Regex RepeatedSpaces();
}
