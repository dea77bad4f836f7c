using System.Globalization;
using System.Text;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// Splits a line into runs per font: Khmer letters go to the Khmer face, everything else to the
/// Latin one. Combining marks, joiners, spaces and punctuation stay in the run they follow, so a
/// base letter and its marks are always shaped together.
/// </summary>
internal static class ScriptRuns
{
    public static void Split(string text, List<(int Start, int Length, bool Khmer)> runs)
    {
        runs.Clear();
        if (text.Length == 0)
            return;
        var runStart = 0;
        bool? runKhmer = null;
        var i = 0;
        while (i < text.Length)
        {
            // Half of a surrogate pair (a text cut in the middle of an emoji) is a character of
            // its own that follows its neighbour; the shaper draws it as a missing glyph.
            var rune = Rune.TryGetRuneAt(text, i, out var r) ? r : Rune.ReplacementChar;
            var cls = rune == Rune.ReplacementChar ? null : Classify(rune);
            if (cls is { } khmer)
            {
                if (runKhmer is { } current && current != khmer)
                {
                    runs.Add((runStart, i - runStart, current));
                    runStart = i;
                }
                runKhmer = khmer;
            }
            i += rune == Rune.ReplacementChar ? 1 : rune.Utf16SequenceLength;
        }
        runs.Add((runStart, text.Length - runStart, runKhmer ?? false));
    }

    /// <summary>True for Khmer, false for other letters, null for what follows its neighbour.</summary>
    private static bool? Classify(Rune rune)
    {
        var v = rune.Value;
        if (v is >= 0x1780 and <= 0x17FF or >= 0x19E0 and <= 0x19FF)
            return true;
        if (v is 0x200B or 0x200C or 0x200D or 0x25CC)
            return null;
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.SpacingCombiningMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.OtherPunctuation:
            case UnicodeCategory.OpenPunctuation:
            case UnicodeCategory.ClosePunctuation:
            case UnicodeCategory.DashPunctuation:
            case UnicodeCategory.InitialQuotePunctuation:
            case UnicodeCategory.FinalQuotePunctuation:
            case UnicodeCategory.Format:
                return null;
            default:
                return false;
        }
    }
}
