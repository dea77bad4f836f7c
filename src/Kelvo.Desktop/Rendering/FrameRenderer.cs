using Kelvo.Client.View;
using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// Paints the view tree into a CPU bitmap the size of the window in pixels. The bitmap is
/// premultiplied BGRA, which is what an SDL ARGB8888 texture holds on a little-endian machine,
/// so uploading it is one copy. Nothing is painted when nothing in the tree changed.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly SkiaViewCanvas _canvas;
    private SKBitmap? _bitmap;
    private SKCanvas? _skCanvas;

    public FrameRenderer(SkiaTextEngine text)
    {
        Text = text;
        _canvas = new SkiaViewCanvas(text);
    }

    public SkiaTextEngine Text { get; }

    public int PixelWidth => _bitmap?.Width ?? 0;

    public int PixelHeight => _bitmap?.Height ?? 0;

    public float Scale { get; private set; } = 1;

    public nint Pixels => _bitmap?.GetPixels() ?? 0;

    public int RowBytes => _bitmap?.RowBytes ?? 0;

    public SKBitmap Bitmap => _bitmap ?? throw new InvalidOperationException("Nothing has been rendered yet");

    /// <summary>Matches the bitmap and the tree's canvas to the window's pixel size; true when the size changed.</summary>
    public bool Resize(ViewRoot root, int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        Scale = root.FitToWindow(pixelWidth, pixelHeight);
        if (_bitmap is { } b && b.Width == pixelWidth && b.Height == pixelHeight)
            return false;
        _skCanvas?.Dispose();
        _bitmap?.Dispose();
        _bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
        _skCanvas = new SKCanvas(_bitmap);
        root.MarkDirty(layout: true);
        return true;
    }

    /// <summary>Pixels the last render changed (all of them after a layout or a resize).</summary>
    public SKRectI LastRegion { get; private set; }

    /// <summary>
    /// Lays out and paints the tree when it changed (or when forced); true when the bitmap changed.
    /// A change that needs no layout repaints only the pixels it touched.
    /// </summary>
    public bool Render(ViewRoot root, bool force = false)
    {
        if (_skCanvas is null)
            throw new InvalidOperationException("Resize must run before the first render");
        if (!force && !root.NeedsPaint)
            return false;
        var region = force ? null : root.DamagedRegion;
        var full = new SKRectI(0, 0, PixelWidth, PixelHeight);
        ViewRect? layoutRegion = null;
        if (region is { } r)
        {
            // Whole pixels, so that every pixel in the region is painted afresh.
            var pixels = SKRectI.Intersect(full, new SKRectI(
                (int)MathF.Floor(r.X * Scale), (int)MathF.Floor(r.Y * Scale),
                (int)MathF.Ceiling(r.Right * Scale), (int)MathF.Ceiling(r.Bottom * Scale)));
            if (pixels.IsEmpty)
            {
                root.Paint(NullCanvas.Instance, new ViewRect(0, 0, 0, 0));
                LastRegion = SKRectI.Empty;
                return false;
            }
            LastRegion = pixels;
            layoutRegion = new ViewRect(pixels.Left / Scale, pixels.Top / Scale, pixels.Width / Scale, pixels.Height / Scale);
        }
        else
        {
            LastRegion = full;
        }
        _skCanvas.Save();
        _skCanvas.ClipRect(SKRect.Create(LastRegion.Left, LastRegion.Top, LastRegion.Width, LastRegion.Height));
        _skCanvas.Clear(SKColors.Black);
        _canvas.Begin(_skCanvas, Scale);
        try
        {
            root.Paint(_canvas, layoutRegion);
        }
        finally
        {
            _canvas.End();
            _skCanvas.Restore();
        }
        _skCanvas.Flush();
        return true;
    }

    /// <summary>Writes the last rendered frame as a PNG file.</summary>
    public void SavePng(string path)
    {
        using var image = SKImage.FromBitmap(Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("Skia could not encode the frame as PNG");
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var file = File.Create(full);
        data.SaveTo(file);
    }

    /// <summary>Clears the tree's change flags when the change painted nothing on screen.</summary>
    private sealed class NullCanvas : IViewCanvas
    {
        public static readonly NullCanvas Instance = new();

        public void FillRect(ViewRect rect, ViewColor color, float cornerRadius = 0)
        {
        }

        public void StrokeRect(ViewRect rect, ViewColor color, float strokeWidth, float cornerRadius = 0)
        {
        }

        public void FillCircle(float centerX, float centerY, float radius, ViewColor color)
        {
        }

        public void DrawText(string text, TextFont font, float x, float baselineY, ViewColor color, bool underline = false)
        {
        }

        public void DrawIcon(string icon, ViewRect rect, ViewColor color)
        {
        }

        public void DrawLine(float x0, float y0, float x1, float y1, ViewColor color, float strokeWidth)
        {
        }

        public void DrawPolyline(ReadOnlySpan<float> points, ViewColor color, float strokeWidth)
        {
        }

        public void PushClip(ViewRect rect)
        {
        }

        public void PopClip()
        {
        }
    }

    public void Dispose()
    {
        _skCanvas?.Dispose();
        _bitmap?.Dispose();
        _canvas.Dispose();
    }
}
