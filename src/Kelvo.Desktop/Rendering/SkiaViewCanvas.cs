/*
 * Paints view elements given in layout units onto a Skia canvas that is borrowed for one frame at
 * a time. Begin takes the canvas and applies the scale, the drawing methods work on it, and End
 * undoes the scale and lets it go. The two paints and the path builder are shared by the drawing
 * methods, so each method sets the colour, and for strokes the width, before it draws. Text goes
 * through the text engine and icons through Icons, both using these same paints.
 */
using Kelvo.Client.View;
using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// The view tree's canvas on Skia: layout units are scaled to pixels by one transform, so
/// everything (text included) is drawn at the window's real resolution. Paints are reused from
/// frame to frame.
/// </summary>
internal sealed class SkiaViewCanvas : IViewCanvas, IDisposable
{
    private readonly SkiaTextEngine _text;
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
    private readonly SKPathBuilder _path = new();
    private SKCanvas? _canvas;

    public SkiaViewCanvas(SkiaTextEngine text) => _text = text;

    /// <summary>
    /// Drawing outside a Begin/End pair throws here rather than painting on a canvas from an
    /// earlier frame.
    /// </summary>
    public SKCanvas Canvas => _canvas ?? throw new InvalidOperationException("No frame is being painted");

    public void Begin(SKCanvas canvas, float scale)
    {
        _canvas = canvas;
        canvas.Save();
        canvas.Scale(scale);
    }

    /// <summary>
    /// Without a frame open this does nothing. Clips must be popped first, or this Restore would
    /// undo a clip instead of the scale.
    /// </summary>
    public void End()
    {
        _canvas?.Restore();
        _canvas = null;
    }

    public void FillRect(ViewRect rect, ViewColor color, float cornerRadius = 0)
    {
        _fill.Color = ToSk(color);
        if (cornerRadius > 0)
            Canvas.DrawRoundRect(ToSk(rect), cornerRadius, cornerRadius, _fill);
        else
            Canvas.DrawRect(ToSk(rect), _fill);
    }

    public void StrokeRect(ViewRect rect, ViewColor color, float strokeWidth, float cornerRadius = 0)
    {
        _stroke.Color = ToSk(color);
        _stroke.StrokeWidth = strokeWidth;
        var r = ToSk(rect);
        // Skia centres a stroke on its outline, so the rectangle shrinks by half the width to keep
        // the border inside: a width of 4 moves each edge in by 2.
        r.Inflate(-strokeWidth / 2, -strokeWidth / 2);
        if (cornerRadius > 0)
            Canvas.DrawRoundRect(r, cornerRadius, cornerRadius, _stroke);
        else
            Canvas.DrawRect(r, _stroke);
    }

    public void FillCircle(float centerX, float centerY, float radius, ViewColor color)
    {
        _fill.Color = ToSk(color);
        Canvas.DrawCircle(centerX, centerY, radius, _fill);
    }

    public void DrawText(string text, TextFont font, float x, float baselineY, ViewColor color, bool underline = false)
    {
        _fill.Color = ToSk(color);
        _text.Draw(Canvas, text, font, x, baselineY, _fill);
        if (underline)
        {
            // The engine has just cached this line while drawing it, so measuring does not shape
            // it again.
            var w = _text.MeasureWidth(text, font);
            DrawLine(x, baselineY + font.Size * 0.12f, x + w, baselineY + font.Size * 0.12f, color, MathF.Max(1.5f, font.Size / 16));
        }
    }

    public void DrawIcon(string icon, ViewRect rect, ViewColor color)
    {
        _stroke.Color = ToSk(color);
        _fill.Color = ToSk(color);
        // A tenth of the icon's width, but at least 2: a 40-unit icon gets 4, and one of 20 or
        // less gets 2.
        _stroke.StrokeWidth = MathF.Max(2, rect.Width / 10);
        Icons.Draw(Canvas, icon, ToSk(rect), _stroke, _fill, _path);
    }

    public void DrawLine(float x0, float y0, float x1, float y1, ViewColor color, float strokeWidth)
    {
        _stroke.Color = ToSk(color);
        _stroke.StrokeWidth = strokeWidth;
        Canvas.DrawLine(x0, y0, x1, y1, _stroke);
    }

    public void DrawPolyline(ReadOnlySpan<float> points, ViewColor color, float strokeWidth)
    {
        // Four numbers make two points, the least that form a segment. An odd trailing number is
        // ignored by the loop's i + 1 test.
        if (points.Length < 4)
            return;
        _path.Reset();
        _path.MoveTo(points[0], points[1]);
        for (var i = 2; i + 1 < points.Length; i += 2)
            _path.LineTo(points[i], points[i + 1]);
        _stroke.Color = ToSk(color);
        _stroke.StrokeWidth = strokeWidth;
        using var path = _path.Detach();
        Canvas.DrawPath(path, _stroke);
    }

    public void PushClip(ViewRect rect)
    {
        // The save comes before the clip so that PopClip can bring back the previous one; nested
        // clips intersect.
        Canvas.Save();
        Canvas.ClipRect(ToSk(rect));
    }

    public void PopClip() => Canvas.Restore();

    public void Dispose()
    {
        _fill.Dispose();
        _stroke.Dispose();
        _path.Dispose();
    }

    private static SKColor ToSk(ViewColor c) => new(c.R, c.G, c.B, c.A);

    private static SKRect ToSk(ViewRect r) => new(r.X, r.Y, r.Right, r.Bottom);
}
