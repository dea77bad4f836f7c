using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// What an icon is drawn with: the target square, addressed in fractions of its side (0..1 from
/// the top left), and the caller's stroke and fill paints. Icons are written against this so
/// their geometry reads as numbers on one unit square, at whatever size the layout asks for.
/// </summary>
internal readonly struct IconPen(SKCanvas canvas, SKRect square, SKPaint stroke, SKPaint fill, SKPathBuilder path)
{
    public SKCanvas Canvas => canvas;

    /// <summary>The shared path builder; <see cref="StrokePath"/> and <see cref="FillPath"/> draw and empty it.</summary>
    public SKPathBuilder Path => path;

    public SKRect Square => square;

    public SKPoint P(float fx, float fy) => new(square.Left + fx * square.Width, square.Top + fy * square.Height);

    public float Len(float f) => f * square.Width;

    public SKRect Box(float left, float top, float right, float bottom) =>
        new(square.Left + left * square.Width, square.Top + top * square.Height,
            square.Left + right * square.Width, square.Top + bottom * square.Height);

    public void Line(float x0, float y0, float x1, float y1) => canvas.DrawLine(P(x0, y0), P(x1, y1), stroke);

    /// <summary>An open stroked line through the given x, y pairs.</summary>
    public void Polyline(params ReadOnlySpan<float> xy)
    {
        path.MoveTo(P(xy[0], xy[1]));
        for (var i = 2; i + 1 < xy.Length; i += 2)
            path.LineTo(P(xy[i], xy[i + 1]));
        StrokePath();
    }

    public void StrokeCircle(float cx, float cy, float radius) => canvas.DrawCircle(P(cx, cy), Len(radius), stroke);

    public void FillCircle(float cx, float cy, float radius) => canvas.DrawCircle(P(cx, cy), Len(radius), fill);

    public void StrokeOval(float left, float top, float right, float bottom) =>
        canvas.DrawOval(Box(left, top, right, bottom), stroke);

    public void StrokeRoundRect(float left, float top, float right, float bottom, float radius) =>
        canvas.DrawRoundRect(Box(left, top, right, bottom), Len(radius), Len(radius), stroke);

    public void FillRoundRect(float left, float top, float right, float bottom, float radius) =>
        canvas.DrawRoundRect(Box(left, top, right, bottom), Len(radius), Len(radius), fill);

    /// <summary>A stroked arc of a circle; angles in degrees, clockwise from three o'clock.</summary>
    public void Arc(float cx, float cy, float radius, float startDegrees, float sweepDegrees)
    {
        path.AddArc(Box(cx - radius, cy - radius, cx + radius, cy + radius), startDegrees, sweepDegrees);
        StrokePath();
    }

    /// <summary>
    /// A stroked arc with an open arrowhead where it ends, pointing the way the arc runs
    /// (clockwise for a positive sweep).
    /// </summary>
    public void ArcArrow(float cx, float cy, float radius, float startDegrees, float sweepDegrees, float headLength)
    {
        Arc(cx, cy, radius, startDegrees, sweepDegrees);
        var end = (startDegrees + sweepDegrees) * MathF.PI / 180;
        var turn = MathF.Sign(sweepDegrees);
        var tip = (X: cx + radius * MathF.Cos(end), Y: cy + radius * MathF.Sin(end));
        var heading = (X: -MathF.Sin(end) * turn, Y: MathF.Cos(end) * turn);
        ArrowHead(tip.X, tip.Y, heading.X, heading.Y, headLength);
    }

    /// <summary>An open arrowhead (two strokes meeting at the tip) pointing along (dx, dy).</summary>
    public void ArrowHead(float tipX, float tipY, float dx, float dy, float length)
    {
        var n = MathF.Sqrt(dx * dx + dy * dy);
        (dx, dy) = (dx / n, dy / n);
        // Each arm runs back from the tip at 45 degrees either side of the heading.
        const float c = 0.70710678f;
        var (ax, ay) = ((-dx - dy) * c * length, (-dy + dx) * c * length);
        var (bx, by) = ((-dx + dy) * c * length, (-dy - dx) * c * length);
        Polyline(tipX + ax, tipY + ay, tipX, tipY, tipX + bx, tipY + by);
    }

    public void StrokePath() => DrawPath(stroke);

    public void FillPath() => DrawPath(fill);

    /// <summary>
    /// Keeps what is drawn next out of a band along a line, so a slash over a filled shape
    /// reads as a cut with a gap either side rather than melting into it; the band runs
    /// half its width past both ends. Undo with
    /// <see cref="SKCanvas.Restore"/>.
    /// </summary>
    public void ClipOutBand(float x0, float y0, float x1, float y1, float halfWidth)
    {
        var (a, b) = (P(x0, y0), P(x1, y1));
        halfWidth = Len(halfWidth);
        var (dx, dy) = (b.X - a.X, b.Y - a.Y);
        var n = MathF.Sqrt(dx * dx + dy * dy);
        var (ox, oy) = (-dy / n * halfWidth, dx / n * halfWidth);
        var (ex, ey) = (dx / n * halfWidth, dy / n * halfWidth);
        canvas.Save();
        path.MoveTo(a.X - ex + ox, a.Y - ey + oy);
        path.LineTo(b.X + ex + ox, b.Y + ey + oy);
        path.LineTo(b.X + ex - ox, b.Y + ey - oy);
        path.LineTo(a.X - ex - ox, a.Y - ey - oy);
        path.Close();
        using var band = path.Detach();
        canvas.ClipPath(band, SKClipOperation.Difference, antialias: true);
    }

    /// <summary>Stroke width in the square's fractions, for gaps that must clear the line.</summary>
    public float StrokeFraction => stroke.StrokeWidth / square.Width;

    private void DrawPath(SKPaint paint)
    {
        using var built = path.Detach();
        canvas.DrawPath(built, paint);
    }
}
