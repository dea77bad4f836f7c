using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// Kelvo's application icon: a speech bubble on a blue rounded square. One drawing on a 64-unit
/// grid serves the window icon, the PNG sizes of the icon theme and the scalable SVG, so all of
/// them show the same picture.
/// </summary>
internal static class AppIcon
{
    private const float GRID = 64;
    private const string BACKGROUND = "#2F80ED";
    private const string BACKGROUND_DARK = "#1F5FB8";
    private const string BUBBLE = "M18 17h28a7 7 0 0 1 7 7v15a7 7 0 0 1-7 7H33l-10 8v-8h-5a7 7 0 0 1-7-7V24a7 7 0 0 1 7-7z";
    private static readonly (float X, float Y)[] s_dots = [(23, 31.5f), (32, 31.5f), (41, 31.5f)];
    private const float DOT_RADIUS = 3.2f;

    /// <summary>The sizes the icon theme gets as PNG files.</summary>
    public static readonly int[] THEME_SIZES = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon at <paramref name="size"/> pixels square, unpremultiplied BGRA (SDL's ARGB8888).</summary>
    public static SKBitmap Render(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / GRID);
        using var background = new SKPaint { IsAntialias = true };
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 60),
                   [SKColor.Parse(BACKGROUND), SKColor.Parse(BACKGROUND_DARK)], SKShaderTileMode.Clamp))
        {
            background.Shader = shader;
            canvas.DrawRoundRect(new SKRect(4, 4, 60, 60), 14, 14, background);
        }
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using (var bubble = SKPath.ParseSvgPathData(BUBBLE))
            canvas.DrawPath(bubble, white);
        using var dot = new SKPaint { IsAntialias = true, Color = SKColor.Parse(BACKGROUND) };
        foreach (var (x, y) in s_dots)
            canvas.DrawCircle(x, y, DOT_RADIUS, dot);
        return bitmap;
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size)
    {
        using var bitmap = Render(size);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The same drawing as a scalable SVG document.</summary>
    public static string Svg()
    {
        var svg = new StringBuilder();
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"64\" viewBox=\"0 0 64 64\">\n");
        svg.Append("  <defs><linearGradient id=\"bg\" x1=\"0\" y1=\"4\" x2=\"0\" y2=\"60\" gradientUnits=\"userSpaceOnUse\">");
        svg.Append($"<stop offset=\"0\" stop-color=\"{BACKGROUND}\"/><stop offset=\"1\" stop-color=\"{BACKGROUND_DARK}\"/></linearGradient></defs>\n");
        svg.Append("  <rect x=\"4\" y=\"4\" width=\"56\" height=\"56\" rx=\"14\" fill=\"url(#bg)\"/>\n");
        svg.Append($"  <path d=\"{BUBBLE}\" fill=\"#FFFFFF\"/>\n");
        foreach (var (x, y) in s_dots)
            svg.Append(CultureInfo.InvariantCulture, $"  <circle cx=\"{x}\" cy=\"{y}\" r=\"{DOT_RADIUS}\" fill=\"{BACKGROUND}\"/>\n");
        svg.Append("</svg>\n");
        return svg.ToString();
    }
}
