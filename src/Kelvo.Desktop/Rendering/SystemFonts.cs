/*
 * Asks fontconfig which font file can draw one character, and returns its path and face index.
 * Find first calls Initialize, which loads the configuration once and keeps either the handle or
 * the failure in static fields without a lock. It then builds a pattern from the character, weight
 * and colour wish, lets fontconfig complete and match it, and accepts the match only if its
 * character set holds the character. Patterns and character sets are native objects, so Find
 * destroys those it creates or receives on each way out.
 */
using System.Runtime.InteropServices;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// The system's fonts, found through fontconfig (libfontconfig.so.1, the C interface): which font
/// file draws a given character, as the desktop's own applications choose it. Where fontconfig is
/// missing, nothing is found and the shipped faces draw what they can. Main thread.
/// </summary>
internal static partial class SystemFonts
{
    private const string LIBRARY = "libfontconfig.so.1";
    private const int FC_TRUE = 1;
    private const int FC_RESULT_MATCH = 0;
    private const int FC_MATCH_PATTERN = 0;
    /// <summary>
    /// Weights are on fontconfig's own scale, not the 400 and 700 of CSS and OpenType.
    /// </summary>
    private const int FC_WEIGHT_REGULAR = 80;
    private const int FC_WEIGHT_BOLD = 200;

    private static nint s_config;
    /// <summary>
    /// Set once loading has failed, so later lookups return at once instead of trying the library
    /// and logging again.
    /// </summary>
    private static bool s_unavailable;

    /// <summary>The font file (and its face index) that draws <paramref name="codepoint"/>; null when the system has none.</summary>
    public static (string Path, int Index)? Find(int codepoint, bool bold, bool color)
    {
        if (!Initialize())
            return null;
        // Both handles belong to this method. The pattern keeps its own hold on the character set,
        // so each is destroyed separately in the outer finally.
        var pattern = FcPatternCreate();
        var wanted = FcCharSetCreate();
        try
        {
            // Each call answers false only when fontconfig is out of memory: then nothing is found.
            if (FcCharSetAddChar(wanted, (uint)codepoint) == 0
                || FcPatternAddCharSet(pattern, "charset", wanted) == 0
                || FcPatternAddInteger(pattern, "weight", bold ? FC_WEIGHT_BOLD : FC_WEIGHT_REGULAR) == 0
                || (color && FcPatternAddBool(pattern, "color", FC_TRUE) == 0)
                || FcConfigSubstitute(s_config, pattern, FC_MATCH_PATTERN) == 0)
            {
                return null;
            }
            // Fills in what the pattern still leaves open. Fontconfig expects this after the
            // configuration's substitutions and before the match.
            FcDefaultSubstitute(pattern);
            var match = FcFontMatch(s_config, pattern, out var result);
            // Without a match there is no second pattern to destroy, so this returns before the
            // inner try.
            if (match == 0)
                return null;
            try
            {
                // fontconfig answers its best font even when none has the character: check.
                if (result != FC_RESULT_MATCH
                    || FcPatternGetCharSet(match, "charset", 0, out var has) != FC_RESULT_MATCH
                    || FcCharSetHasChar(has, (uint)codepoint) != FC_TRUE
                    || FcPatternGetString(match, "file", 0, out var file) != FC_RESULT_MATCH)
                {
                    return null;
                }
                // A file without an index property counts as face 0; in a collection file, index 2
                // would be its third face.
                var index = FcPatternGetInteger(match, "index", 0, out var i) == FC_RESULT_MATCH ? i : 0;
                // The native string belongs to the match, so it is copied into a managed one
                // before the finally destroys that pattern. An empty path counts as no font.
                return Marshal.PtrToStringUTF8(file) is { Length: > 0 } path ? (path, index) : null;
            }
            finally
            {
                FcPatternDestroy(match);
            }
        }
        finally
        {
            FcCharSetDestroy(wanted);
            FcPatternDestroy(pattern);
        }
    }

    private static bool Initialize()
    {
        if (s_config != 0)
            return true;
        if (s_unavailable)
            return false;
        try
        {
            s_config = FcInitLoadConfigAndFonts();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No fontconfig: only the shipped fonts draw text (" + e.Message + ")");
        }
        // A thrown load leaves the handle at zero just as a null return does, so this one test
        // records both failures.
        s_unavailable = s_config == 0;
        return !s_unavailable;
    }

    [LibraryImport(LIBRARY)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(LIBRARY)]
    private static partial nint FcPatternCreate();

    [LibraryImport(LIBRARY)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(LIBRARY)]
    private static partial nint FcCharSetCreate();

    [LibraryImport(LIBRARY)]
    private static partial void FcCharSetDestroy(nint charset);

    [LibraryImport(LIBRARY)]
    private static partial int FcCharSetAddChar(nint charset, uint ucs4);

    [LibraryImport(LIBRARY)]
    private static partial int FcCharSetHasChar(nint charset, uint ucs4);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternAddCharSet(nint pattern, string name, nint charset);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternAddInteger(nint pattern, string name, int value);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternAddBool(nint pattern, string name, int value);

    [LibraryImport(LIBRARY)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(LIBRARY)]
    private static partial void FcDefaultSubstitute(nint pattern);

    /// <summary>
    /// The returned pattern is the caller's to destroy.
    /// </summary>
    [LibraryImport(LIBRARY)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    /// <summary>
    /// The value points into the pattern and must not be freed or used after the pattern is
    /// destroyed.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string name, int n, out nint value);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetInteger(nint pattern, string name, int n, out int value);

    /// <summary>
    /// The character set is borrowed from the pattern, so Find does not destroy it.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetCharSet(nint pattern, string name, int n, out nint value);
}
