namespace Kelvo.Client.View;

/// <summary>
/// Where the view tree paints itself, in layout units of the reference canvas. The desktop maps
/// it onto a Skia canvas scaled to the window; all text goes through the same shaping as
/// <see cref="ITextMeasurer"/>.
/// </summary>
public interface IViewCanvas
{
    void FillRect(ViewRect rect, ViewColor color, float cornerRadius = 0);

    void StrokeRect(ViewRect rect, ViewColor color, float strokeWidth, float cornerRadius = 0);

    void FillCircle(float centerX, float centerY, float radius, ViewColor color);

    /// <summary>One line of text with its baseline at <paramref name="baselineY"/>.</summary>
    void DrawText(string text, TextFont font, float x, float baselineY, ViewColor color, bool underline = false);

    /// <summary>A named vector icon ("back", "call", "close", ...) fitted into <paramref name="rect"/>.</summary>
    void DrawIcon(string icon, ViewRect rect, ViewColor color);

    void DrawLine(float x0, float y0, float x1, float y1, ViewColor color, float strokeWidth);

    /// <summary>A polyline through the points (x0, y0, x1, y1, ...).</summary>
    void DrawPolyline(ReadOnlySpan<float> points, ViewColor color, float strokeWidth);

    /// <summary>Clips everything until the matching <see cref="PopClip"/> to <paramref name="rect"/> (intersected with the current clip).</summary>
    void PushClip(ViewRect rect);

    void PopClip();
}

/// <summary>The system clipboard, as input fields use it.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
