using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kelvo.Desktop.Rendering;

/// <summary>One typeface with the shaper that lays out its runs (HarfBuzz keeps one per face).</summary>
internal sealed class FontFace : IDisposable
{
    public FontFace(SKTypeface typeface)
    {
        Typeface = typeface;
        Shaper = new SKShaper(typeface);
        _probe = new SKFont(typeface);
    }

    private readonly SKFont _probe;

    public SKTypeface Typeface { get; }

    public SKShaper Shaper { get; }

    public bool Covers(int codepoint) => _probe.GetGlyph(codepoint) != 0;

    public void Dispose()
    {
        _probe.Dispose();
        Shaper.Dispose();
        Typeface.Dispose();
    }
}
