namespace Kelvo.Client.View;

/// <summary>
/// Measures shaped text, in layout units, for layout and caret placement. The desktop measures
/// with the fonts it paints with, so what is measured is what is drawn.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> as one line (no wrapping, newlines ignored).</summary>
    float MeasureWidth(string text, TextFont font);

    /// <summary>Distance between the baselines of two lines.</summary>
    float LineHeight(TextFont font);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float Ascent(TextFont font);
}
