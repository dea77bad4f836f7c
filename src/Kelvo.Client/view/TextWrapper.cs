using System.Globalization;

namespace Kelvo.Client.View;

/// <summary>
/// Breaks text into lines that fit a width: at newlines, then between words, and inside a word
/// (at grapheme boundaries) only when the word alone is wider than the line — Khmer writes
/// without spaces, so long Khmer runs break that way.
/// </summary>
internal static class TextWrapper
{
    private const char KHMER_COENG = '\u17D2';

    public static List<string> Wrap(string text, TextFont font, float maxWidth, bool wrap, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measurer.MeasureWidth(paragraph, font) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            WrapParagraph(paragraph, font, maxWidth, measurer, lines);
        }
        return lines;
    }

    public const string ELLIPSIS = "…";

    /// <summary>
    /// <paramref name="line"/> as it fits <paramref name="maxWidth"/>: unchanged when it does,
    /// otherwise its longest start (whole graphemes) followed by "…".
    /// </summary>
    public static string Ellipsize(string line, TextFont font, float maxWidth, ITextMeasurer measurer)
    {
        if (line.Length == 0 || measurer.MeasureWidth(line, font) <= maxWidth)
            return line;
        var stops = StringInfo.ParseCombiningCharacters(line);
        int lo = 0, hi = stops.Length - 1, best = 0;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (measurer.MeasureWidth(line[..stops[mid]].TrimEnd() + ELLIPSIS, font) <= maxWidth)
            {
                best = stops[mid];
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return line[..best].TrimEnd() + ELLIPSIS;
    }

    private static void WrapParagraph(string paragraph, TextFont font, float maxWidth, ITextMeasurer measurer, List<string> lines)
    {
        var current = "";
        foreach (var token in Tokens(paragraph))
        {
            var candidate = current + token;
            if (measurer.MeasureWidth(candidate.TrimEnd(), font) <= maxWidth)
            {
                current = candidate;
                continue;
            }
            if (current.Length > 0)
                lines.Add(current.TrimEnd());
            current = token;
            // A word wider than a whole line: split it where it must.
            while (current.Length > 0 && measurer.MeasureWidth(current.TrimEnd(), font) > maxWidth)
            {
                var cut = LongestFittingPrefix(current, font, maxWidth, measurer);
                lines.Add(current[..cut]);
                current = current[cut..];
            }
        }
        if (current.Length > 0 || lines.Count == 0)
            lines.Add(current.TrimEnd());
    }

    /// <summary>Words with the spaces after them.</summary>
    private static IEnumerable<string> Tokens(string paragraph)
    {
        var start = 0;
        var i = 0;
        while (i < paragraph.Length)
        {
            while (i < paragraph.Length && paragraph[i] != ' ')
                i++;
            while (i < paragraph.Length && paragraph[i] == ' ')
                i++;
            yield return paragraph[start..i];
            start = i;
        }
    }

    /// <summary>Length (UTF-16) of the longest grapheme-aligned prefix that fits; at least one grapheme.</summary>
    private static int LongestFittingPrefix(string text, TextFont font, float maxWidth, ITextMeasurer measurer)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        int lo = 1, hi = starts.Length; // number of graphemes
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var end = mid < starts.Length ? starts[mid] : text.Length;
            if (measurer.MeasureWidth(text[..end], font) <= maxWidth)
                lo = mid;
            else
                hi = mid - 1;
        }
        // Never end a line on a Khmer COENG: the consonant after it is written below the one
        // before, so the two must stay on one line.
        while (lo > 1 && lo < starts.Length && text[starts[lo] - 1] == KHMER_COENG)
            lo--;
        return lo < starts.Length ? starts[lo] : text.Length;
    }
}
