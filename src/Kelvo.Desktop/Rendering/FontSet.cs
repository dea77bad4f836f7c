/*
 * Loads four embedded font faces and pairs each with a text shaper. LoadShipped reads the faces
 * through Load, the constructor builds the shapers, and For picks a pair by script and weight. The
 * set owns all eight objects until Dispose, so callers must not dispose what For returns.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// The four faces we ship (Noto Sans and Noto Sans Khmer, regular and bold) with one shaper
/// each. The Skia build we use has no fontconfig, so nothing comes from the system: these are
/// loaded from the assembly's resources.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private FontSet(SKTypeface latin, SKTypeface latinBold, SKTypeface khmer, SKTypeface khmerBold)
    {
        Latin = latin;
        LatinBold = latinBold;
        Khmer = khmer;
        KhmerBold = khmerBold;
        LatinShaper = new SKShaper(latin);
        LatinBoldShaper = new SKShaper(latinBold);
        KhmerShaper = new SKShaper(khmer);
        KhmerBoldShaper = new SKShaper(khmerBold);
    }

    public SKTypeface Latin { get; }

    public SKTypeface LatinBold { get; }

    public SKTypeface Khmer { get; }

    public SKTypeface KhmerBold { get; }

    public SKShaper LatinShaper { get; }

    public SKShaper LatinBoldShaper { get; }

    public SKShaper KhmerShaper { get; }

    public SKShaper KhmerBoldShaper { get; }

    /// <summary>
    /// The order must match the constructor's parameters: all four have the same type, so the
    /// compiler would not notice a swap.
    /// </summary>
    public static FontSet LoadShipped() => new(
        Load("NotoSans-Regular.ttf"),
        Load("NotoSans-Bold.ttf"),
        Load("NotoSansKhmer-Regular.ttf"),
        Load("NotoSansKhmer-Bold.ttf"));

    /// <summary>
    /// For(true, false) gives the regular Khmer pair; the last arm is left with bold Khmer.
    /// </summary>
    public (SKTypeface Face, SKShaper Shaper) For(bool khmer, bool bold) => (khmer, bold) switch
    {
        (false, false) => (Latin, LatinShaper),
        (false, true) => (LatinBold, LatinBoldShaper),
        (true, false) => (Khmer, KhmerShaper),
        _ => (KhmerBold, KhmerBoldShaper),
    };

    public void Dispose()
    {
        // Shapers are released before the faces they were built from.
        LatinShaper.Dispose();
        LatinBoldShaper.Dispose();
        KhmerShaper.Dispose();
        KhmerBoldShaper.Dispose();
        Latin.Dispose();
        LatinBold.Dispose();
        Khmer.Dispose();
        KhmerBold.Dispose();
    }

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
