using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>
/// The small set of line icons the layouts name, drawn as paths into a square. An unknown name
/// draws an outlined square, so a misspelt icon shows up on screen instead of vanishing.
/// </summary>
internal static class Icons
{
    private static void DrawPath(SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }

    public static void Draw(SKCanvas canvas, string name, SKRect r, SKPaint stroke, SKPaint fill, SKPathBuilder path)
    {
        var (x, y, w, h) = (r.Left, r.Top, r.Width, r.Height);
        SKPoint P(float fx, float fy) => new(x + fx * w, y + fy * h);
        path.Reset();
        switch (name)
        {
            case "back":
                path.MoveTo(P(0.62f, 0.18f));
                path.LineTo(P(0.3f, 0.5f));
                path.LineTo(P(0.62f, 0.82f));
                DrawPath(canvas, path, stroke);
                break;
            case "close":
                canvas.DrawLine(P(0.25f, 0.25f), P(0.75f, 0.75f), stroke);
                canvas.DrawLine(P(0.75f, 0.25f), P(0.25f, 0.75f), stroke);
                break;
            case "plus":
                canvas.DrawLine(P(0.5f, 0.2f), P(0.5f, 0.8f), stroke);
                canvas.DrawLine(P(0.2f, 0.5f), P(0.8f, 0.5f), stroke);
                break;
            case "check":
                path.MoveTo(P(0.2f, 0.52f));
                path.LineTo(P(0.42f, 0.74f));
                path.LineTo(P(0.8f, 0.3f));
                DrawPath(canvas, path, stroke);
                break;
            case "search":
                canvas.DrawCircle(P(0.43f, 0.43f), w * 0.24f, stroke);
                canvas.DrawLine(P(0.61f, 0.61f), P(0.82f, 0.82f), stroke);
                break;
            case "send":
                path.MoveTo(P(0.15f, 0.2f));
                path.LineTo(P(0.88f, 0.5f));
                path.LineTo(P(0.15f, 0.8f));
                path.LineTo(P(0.28f, 0.5f));
                path.Close();
                DrawPath(canvas, path, fill);
                break;
            case "call" or "hangup":
                canvas.Save();
                if (name == "hangup")
                    canvas.RotateDegrees(135, r.MidX, r.MidY);
                path.MoveTo(P(0.28f, 0.14f));
                path.CubicTo(P(0.1f, 0.2f), P(0.14f, 0.55f), P(0.42f, 0.75f));
                path.CubicTo(P(0.6f, 0.9f), P(0.82f, 0.92f), P(0.86f, 0.74f));
                path.LineTo(P(0.7f, 0.6f));
                path.LineTo(P(0.58f, 0.68f));
                path.CubicTo(P(0.46f, 0.6f), P(0.38f, 0.52f), P(0.32f, 0.42f));
                path.LineTo(P(0.4f, 0.3f));
                path.Close();
                DrawPath(canvas, path, fill);
                canvas.Restore();
                break;
            case "mic":
                canvas.DrawRoundRect(new SKRect(x + 0.38f * w, y + 0.12f * h, x + 0.62f * w, y + 0.58f * h), w * 0.12f, w * 0.12f, fill);
                path.AddArc(new SKRect(x + 0.26f * w, y + 0.3f * h, x + 0.74f * w, y + 0.7f * h), 0, 180);
                DrawPath(canvas, path, stroke);
                canvas.DrawLine(P(0.5f, 0.7f), P(0.5f, 0.86f), stroke);
                break;
            case "user":
                canvas.DrawCircle(P(0.5f, 0.36f), w * 0.17f, fill);
                path.AddArc(new SKRect(x + 0.2f * w, y + 0.58f * h, x + 0.8f * w, y + 1.1f * h), 180, 180);
                path.Close();
                DrawPath(canvas, path, fill);
                break;
            case "chat":
                canvas.DrawRoundRect(new SKRect(x + 0.14f * w, y + 0.18f * h, x + 0.86f * w, y + 0.68f * h), w * 0.1f, w * 0.1f, stroke);
                path.MoveTo(P(0.3f, 0.68f));
                path.LineTo(P(0.26f, 0.86f));
                path.LineTo(P(0.48f, 0.68f));
                DrawPath(canvas, path, stroke);
                break;
            case "settings":
                canvas.DrawCircle(P(0.5f, 0.5f), w * 0.14f, stroke);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var (c, s) = (MathF.Cos(a), MathF.Sin(a));
                    canvas.DrawLine(P(0.5f + 0.26f * c, 0.5f + 0.26f * s), P(0.5f + 0.36f * c, 0.5f + 0.36f * s), stroke);
                }
                break;
            case "volume":
                path.MoveTo(P(0.14f, 0.38f));
                path.LineTo(P(0.3f, 0.38f));
                path.LineTo(P(0.5f, 0.2f));
                path.LineTo(P(0.5f, 0.8f));
                path.LineTo(P(0.3f, 0.62f));
                path.LineTo(P(0.14f, 0.62f));
                path.Close();
                DrawPath(canvas, path, fill);
                path.Reset();
                path.AddArc(new SKRect(x + 0.4f * w, y + 0.3f * h, x + 0.8f * w, y + 0.7f * h), -60, 120);
                DrawPath(canvas, path, stroke);
                break;
            default:
                canvas.DrawRect(new SKRect(x + 0.2f * w, y + 0.2f * h, x + 0.8f * w, y + 0.8f * h), stroke);
                break;
        }
    }
}
