using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// The faces text is drawn with, in the order they are asked: the four we ship (Noto Sans and Noto
/// Sans Khmer, regular and bold, loaded from the assembly's resources, so the interface looks the
/// same everywhere), the colour emoji face where the system has one, and for any other character
/// the system font that fontconfig names for it (Chinese, Arabic, symbols…). System faces are
/// loaded when a text first needs them and kept.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Where Debian's fonts-noto-color-emoji puts its face, asked for first.</summary>
    internal const string EMOJI_FILE = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";

    // Characters looked up in fontconfig, with their answer (null: no system face has it). A
    // text of random characters cannot make this grow without end.
    private const int MAX_LOOKUPS = 8192;

    private readonly Dictionary<(int Codepoint, bool Bold), FontFace?> _fallbacks = new();
    private readonly Dictionary<(string Path, int Index), FontFace?> _systemFaces = new();
    private readonly bool _useSystem;
    private FontFace? _emoji;
    private bool _emojiLooked;

    private FontSet(SKTypeface latin, SKTypeface latinBold, SKTypeface khmer, SKTypeface khmerBold, bool useSystem)
    {
        LatinFace = new FontFace(latin);
        LatinBoldFace = new FontFace(latinBold);
        KhmerFace = new FontFace(khmer);
        KhmerBoldFace = new FontFace(khmerBold);
        _useSystem = useSystem;
    }

    public FontFace LatinFace { get; }

    public FontFace LatinBoldFace { get; }

    public FontFace KhmerFace { get; }

    public FontFace KhmerBoldFace { get; }

    public SKTypeface Latin => LatinFace.Typeface;

    public SKTypeface LatinBold => LatinBoldFace.Typeface;

    /// <summary>The shipped faces, with the system's for what they lack (<paramref name="useSystem"/> false: the shipped ones alone).</summary>
    public static FontSet LoadShipped(bool useSystem = true) => new(
        Load("NotoSans-Regular.ttf"),
        Load("NotoSans-Bold.ttf"),
        Load("NotoSansKhmer-Regular.ttf"),
        Load("NotoSansKhmer-Bold.ttf"),
        useSystem);

    public FontFace Text(bool bold) => bold ? LatinBoldFace : LatinFace;

    /// <summary>One of the four faces we ship.</summary>
    public bool IsShipped(FontFace face) =>
        ReferenceEquals(face, LatinFace) || ReferenceEquals(face, LatinBoldFace) || ReferenceEquals(face, KhmerFace) || ReferenceEquals(face, KhmerBoldFace);

    public FontFace Khmer(bool bold) => bold ? KhmerBoldFace : KhmerFace;

    /// <summary>The colour emoji face; null where the system has none.</summary>
    public FontFace? Emoji
    {
        get
        {
            if (_emojiLooked)
                return _emoji;
            _emojiLooked = true;
            if (!_useSystem)
                return null;
            if (File.Exists(EMOJI_FILE))
                _emoji = LoadSystem(EMOJI_FILE, 0);
            if (_emoji is null && SystemFonts.Find(0x1F600, bold: false, color: true) is { } found)
                _emoji = SystemFace(found.Path, found.Index);
            return _emoji;
        }
    }

    /// <summary>A system face that has <paramref name="codepoint"/>; null when none has.</summary>
    public FontFace? Fallback(int codepoint, bool bold)
    {
        if (!_useSystem)
            return null;
        if (_fallbacks.TryGetValue((codepoint, bold), out var known))
            return known;
        if (_fallbacks.Count >= MAX_LOOKUPS)
            _fallbacks.Clear();
        var face = SystemFonts.Find(codepoint, bold, color: false) is { } found ? SystemFace(found.Path, found.Index) : null;
        if (face is not null && !face.Covers(codepoint))
            face = null;
        _fallbacks[(codepoint, bold)] = face;
        return face;
    }

    public void Dispose()
    {
        LatinFace.Dispose();
        LatinBoldFace.Dispose();
        KhmerFace.Dispose();
        KhmerBoldFace.Dispose();
        foreach (var face in _systemFaces.Values)
            face?.Dispose();
        if (_emoji is not null && !_systemFaces.ContainsValue(_emoji))
            _emoji.Dispose();
    }

    private FontFace? SystemFace(string path, int index)
    {
        if (!_systemFaces.TryGetValue((path, index), out var face))
            _systemFaces[(path, index)] = face = LoadSystem(path, index);
        return face;
    }

    private static FontFace? LoadSystem(string path, int index) =>
        SKTypeface.FromFile(path, index) is { } typeface ? new FontFace(typeface) : null;

    private static SKTypeface Load(string file)
    {
        // The name must match the embedded resource exactly, including case; a missing one yields
        // null and stops loading here.
        using var stream = typeof(FontSet).Assembly.GetManifestResourceStream($"fonts/{file}")
            ?? throw new InvalidOperationException($"Font resource '{file}' is missing from the build");
        return SKTypeface.FromStream(stream)
            ?? throw new InvalidOperationException($"Font resource '{file}' is not a font Skia can read");
    }
}
