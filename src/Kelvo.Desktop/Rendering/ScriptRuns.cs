using System.Buffers;
using System.Globalization;
using System.Text;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// Splits a line into runs per face. The line is read by grapheme clusters (a letter with its
/// marks, an emoji sequence with its joiners, skin tone and variation selector, a flag's two
/// regional indicators), so what the eye sees as one character is always shaped by one face:
/// emoji by the colour emoji face, Khmer by the Khmer face, the rest by the shipped text face
/// when it has every character of the cluster, else by the system face that has its first.
/// Spaces, punctuation and joiners stay in a text or Khmer run they follow; after an emoji or a
/// system face they go back to the text face (an emoji face's space is an emoji's width, and a
/// right-to-left run would carry the space to its other end).
/// </summary>
internal static class ScriptRuns
{
    private const int ZERO_WIDTH_JOINER = 0x200D;
    private const int EMOJI_PRESENTATION = 0xFE0F;
    private const int KEYCAP = 0x20E3;

    public static void Split(string text, bool bold, FontSet fonts, List<(int Start, int Length, FontFace Face)> runs)
    {
        runs.Clear();
        if (text.Length == 0)
            return;
        FontFace? current = null;
        var runStart = 0;
        var clusters = StringInfo.GetTextElementEnumerator(text);
        while (clusters.MoveNext())
        {
            var at = clusters.ElementIndex;
            var cluster = text.AsSpan(at, clusters.GetTextElement().Length);
            var face = current is not null && fonts.IsShipped(current) && IsNeutral(cluster) && CoversAll(current, cluster) ? current : Choose(cluster, bold, fonts);
            if (current is null)
                current = face;
            else if (!ReferenceEquals(face, current))
            {
                runs.Add((runStart, at - runStart, current));
                runStart = at;
                current = face;
            }
        }
        runs.Add((runStart, text.Length - runStart, current ?? fonts.Text(bold)));
    }

    private static FontFace Choose(ReadOnlySpan<char> cluster, bool bold, FontSet fonts)
    {
        var first = FirstRune(cluster);
        if (IsEmoji(cluster, first) && fonts.Emoji is { } emoji && emoji.Covers(first.Value))
            return emoji;
        if (IsKhmer(first.Value))
            return fonts.Khmer(bold);
        var text = fonts.Text(bold);
        if (CoversAll(text, cluster))
            return text;
        // A half of a surrogate pair, or a character no face has: the text face draws its
        // missing-glyph box, as visible as anything else would be.
        return first == Rune.ReplacementChar ? text : fonts.Fallback(first.Value, bold) ?? text;
    }

    /// <summary>
    /// An emoji: a pictograph from the emoji planes, a flag, a keycap, or any character asked for
    /// in emoji presentation (U+FE0F) or joined into a sequence.
    /// </summary>
    internal static bool IsEmoji(ReadOnlySpan<char> cluster, Rune first)
    {
        var v = first.Value;
        if (v is >= 0x1F000 and <= 0x1FAFF)
            return true;
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (rune.Value is EMOJI_PRESENTATION or KEYCAP or ZERO_WIDTH_JOINER)
                return true;
        }
        return false;
    }

    private static bool IsKhmer(int v) => v is >= 0x1780 and <= 0x17FF or >= 0x19E0 and <= 0x19FF;

    /// <summary>Spaces, punctuation, marks and format characters: they follow their neighbour.</summary>
    private static bool IsNeutral(ReadOnlySpan<char> cluster)
    {
        var rune = FirstRune(cluster);
        if (rune.Value is 0x200B or 0x200C or ZERO_WIDTH_JOINER or 0x25CC)
            return true;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.InitialQuotePunctuation
                or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.Format => true,
            _ => false,
        };
    }

    private static bool CoversAll(FontFace face, ReadOnlySpan<char> cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
        {
            // Joiners and selectors shape to nothing of their own: no face need have them.
            if (rune.Value is ZERO_WIDTH_JOINER or 0x200C or EMOJI_PRESENTATION or 0xFE0E)
                continue;
            if (rune == Rune.ReplacementChar || !face.Covers(rune.Value))
                return false;
        }
        return true;
    }

    private static Rune FirstRune(ReadOnlySpan<char> cluster) =>
        Rune.DecodeFromUtf16(cluster, out var rune, out _) == OperationStatus.Done ? rune : Rune.ReplacementChar;
}
