using System.Text;

namespace Kelvo.Client.Text;

/// <summary>
/// The search key of a name or title, Vietnamese-aware: the list and contact searches compare keys
/// by substring, so "Bình" is found by typing "binh".
/// </summary>
internal static class SearchKey
{
    // The folding tables are kept exactly as two "|"-separated texts so they can be compared with
    // the list translators and testers work from: entry i of the source becomes entry i of the target.
    internal const string VIETNAMESE_SOURCE =
        "a|á|à|ả|ã|ạ|ă|ắ|ằ|ẳ|ẵ|ặ|â|ấ|ầ|ẩ|ẫ|ậ|đ|e|é|è|ẻ|ẽ|ẹ|ê|ế|ề|ể|ễ|ệ|i|í|ì|ỉ|ĩ|ị|o|ó|ò|ỏ|õ|ọ|ô|ố|ồ|ổ|ỗ|ộ|ơ|ớ|ờ|ở|ỡ|ợ|u|ú|ù|ủ|ũ|ụ|ư|ứ|ừ|ử|ữ|ự|y|ý|ỳ|ỷ|ỹ|ỵ";

    internal const string VIETNAMESE_TARGET =
        "a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|a|d|e|e|e|e|e|e|e|e|e|e|e|e|i|i|i|i|i|i|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|o|u|u|u|u|u|u|u|u|u|u|u|u|y|y|y|y|y|y";

    // Replaced by "-" after spaces, in this order.
    private const string SEPARATORS = "/?&:#*\"@%$!~";

    private const string KEY_CHARACTERS = "-0123456789abcdefghijklmnopqrstuvwxyz";

    // Every source entry is one precomposed letter and every target a plain ASCII letter that is
    // never itself folded to something else, so applying the pairs one replace-all at a time in
    // table order gives the same text as one pass through this map.
    private static readonly Dictionary<char, char> s_vietnameseFold = BuildFoldMap();

    /// <summary>
    /// Trimmed, lower case, Vietnamese letters folded to their base letter, spaces and the
    /// separators in <see cref="SEPARATORS"/> turned into "-", and every character outside "-",
    /// digits and a–z dropped.
    /// </summary>
    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Invariant lower case: under a Turkish culture "I" would become a dotless "ı" and be dropped.
        var lower = text.Trim().ToLowerInvariant();
        var key = new StringBuilder(lower.Length);
        foreach (var original in lower)
        {
            var c = s_vietnameseFold.TryGetValue(original, out var folded) ? folded : original;
            if (c == ' ' || SEPARATORS.Contains(c))
                c = '-';
            if (KEY_CHARACTERS.Contains(c))
                key.Append(c);
        }
        return key.ToString();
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
}
