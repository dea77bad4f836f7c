using Kelvo.Client.View;
using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// Shapes, measures and draws text with HarfBuzz through SKShaper: each line is split into runs
/// per face (the shipped text and Khmer faces, colour emoji, the system's fallbacks), each run
/// shaped with its own face, and the glyphs kept as one text blob. Shaped lines are cached by text and font, so a repaint of unchanged text only draws.
/// Main thread only.
/// </summary>
internal sealed class SkiaTextEngine : ITextMeasurer, IDisposable
{
    // A screen has a few hundred distinct texts; beyond either bound the cache starts over, so
    // a huge pasted text cannot make it grow without end.
    private const int MAX_CACHED_LINES = 4096;
    private const int MAX_CACHED_GLYPHS = 1 << 20;

    private readonly FontSet _fonts;
    private readonly Dictionary<(string Text, float Size, bool Bold), ShapedLine> _cache = new();
    private readonly Dictionary<(float Size, bool Bold), SKFontMetrics> _metrics = new();
    private readonly List<(int Start, int Length, FontFace Face)> _runs = [];
    private int _cachedGlyphs;

    public SkiaTextEngine(FontSet fonts) => _fonts = fonts;

    public static SkiaTextEngine CreateShipped() => new(FontSet.LoadShipped());

    public float MeasureWidth(string text, TextFont font) => Shape(text, font).Width;

    public float LineHeight(TextFont font)
    {
        var m = Metrics(font);
        return MathF.Ceiling(-m.Ascent + m.Descent + m.Leading);
    }

    public float Ascent(TextFont font) => -Metrics(font).Ascent;

    /// <summary>The glyphs a line shapes to, in order (0 is a missing glyph).</summary>
    internal IReadOnlyList<ushort> GlyphIds(string text, TextFont font) => Shape(text, font).Glyphs;

    public void Draw(SKCanvas canvas, string text, TextFont font, float x, float baselineY, SKPaint paint)
    {
        var line = Shape(text, font);
        if (line.Blob is not null)
            canvas.DrawText(line.Blob, x, baselineY, paint);
    }

    public void Dispose()
    {
        ClearCache();
        _fonts.Dispose();
    }

    private ShapedLine Shape(string text, TextFont font)
    {
        var key = (text, font.Size, font.Bold);
        if (_cache.TryGetValue(key, out var cached))
            return cached;
        if (_cache.Count >= MAX_CACHED_LINES || _cachedGlyphs >= MAX_CACHED_GLYPHS)
            ClearCache();
        var line = ShapeUncached(text.Replace('\n', ' '), font);
        _cache[key] = line;
        _cachedGlyphs += line.Glyphs.Length;
        return line;
    }

    private ShapedLine ShapeUncached(string text, TextFont font)
    {
        if (text.Length == 0)
            return new ShapedLine(0, null, []);
        ScriptRuns.Split(text, font.Bold, _fonts, _runs);
        using var builder = new SKTextBlobBuilder();
        float x = 0;
        var allGlyphs = new List<ushort>();
        foreach (var (start, length, face) in _runs)
        {
            using var skFont = NewFont(face.Typeface, font.Size);
            var result = face.Shaper.Shape(text.Substring(start, length), 0, 0, skFont);
            var count = result.Codepoints.Length;
            if (count > 0)
            {
                var glyphs = new ushort[count];
                var points = new SKPoint[count];
                for (var g = 0; g < count; g++)
                {
                    glyphs[g] = (ushort)result.Codepoints[g];
                    points[g] = new SKPoint(result.Points[g].X + x, result.Points[g].Y);
                }
                builder.AddPositionedRun(glyphs, skFont, points);
                allGlyphs.AddRange(glyphs);
            }
            x += result.Width;
        }
        return new ShapedLine(x, builder.Build(), allGlyphs.ToArray());
    }

    private SKFontMetrics Metrics(TextFont font)
    {
        var key = (font.Size, font.Bold);
        if (_metrics.TryGetValue(key, out var m))
            return m;
        using var skFont = NewFont(font.Bold ? _fonts.LatinBold : _fonts.Latin, font.Size);
        skFont.GetFontMetrics(out m);
        _metrics[key] = m;
        return m;
    }

    private static SKFont NewFont(SKTypeface face, float size) => new(face, size)
    {
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.None,
    };

    private void ClearCache()
    {
        foreach (var line in _cache.Values)
            line.Blob?.Dispose();
        _cache.Clear();
        _cachedGlyphs = 0;
    }

    private sealed record ShapedLine(float Width, SKTextBlob? Blob, ushort[] Glyphs);
}
