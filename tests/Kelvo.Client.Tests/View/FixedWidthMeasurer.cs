/*
 * Test doubles for the view layer: a text measurer with simple arithmetic, a canvas that keeps
 * what is drawn, and a clipboard in memory. Each stands behind an interface of the client, so
 * layout, painting and copying can be checked without a device.
 */
using System.Globalization;
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

/// <summary>Every grapheme is half the font size wide; lines are 1.25 × the size. Predictable layout for tests.</summary>
internal sealed class FixedWidthMeasurer : ITextMeasurer
{
    /// <summary>
    /// Line breaks are removed and not treated as line ends: "two\nlines" at size 28 measures 8 ×
    /// 14 = 112, so a caller wanting the widest line must split first.
    /// </summary>
    public float MeasureWidth(string text, TextFont font) =>
        new StringInfo(text.Replace("\n", "")).LengthInTextElements * font.Size / 2;

    public float LineHeight(TextFont font) => font.Size * 1.25f;

    public float Ascent(TextFont font) => font.Size;
}

/// <summary>A canvas that records the texts drawn, for tests that check what a paint shows.</summary>
internal sealed class RecordingCanvas : IViewCanvas
{
    public List<string> Texts { get; } = [];

    /// <summary>
    /// Filled and stroked rectangles go into the same count.
    /// </summary>
    public int Rects { get; private set; }

    public void FillRect(ViewRect rect, ViewColor color, float cornerRadius = 0) => Rects++;

    public void StrokeRect(ViewRect rect, ViewColor color, float strokeWidth, float cornerRadius = 0) => Rects++;

    public void FillCircle(float centerX, float centerY, float radius, ViewColor color)
    {
    }

    public void DrawText(string text, TextFont font, float x, float baselineY, ViewColor color, bool underline = false) => Texts.Add(text);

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

internal sealed class MemoryClipboard : IClipboard
{
    /// <summary>
    /// Null until a text is set, which stands for an empty clipboard.
    /// </summary>
    public string? Text { get; set; }

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;
}
