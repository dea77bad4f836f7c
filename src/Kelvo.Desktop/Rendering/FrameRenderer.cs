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

    /// <summary>Lays out and paints the tree when it changed (or when forced); true when the bitmap changed.</summary>
    public bool Render(ViewRoot root, bool force = false)
    {
        if (_skCanvas is null)
            throw new InvalidOperationException("Resize must run before the first render");
        if (!force && !root.NeedsPaint)
            return false;
        _skCanvas.Clear(SKColors.Black);
        _canvas.Begin(_skCanvas, Scale);
        try
        {
            root.Paint(_canvas);
        }
        finally
        {
            _canvas.End();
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

    public void Dispose()
    {
        _skCanvas?.Dispose();
        _bitmap?.Dispose();
        _canvas.Dispose();
    }
}
