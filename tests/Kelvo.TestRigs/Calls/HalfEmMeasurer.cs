namespace Kelvo.TestRigs.Calls;

/// <summary>Every character is half the font size wide: the rig lays screens out without fonts.</summary>
internal sealed class HalfEmMeasurer : Kelvo.Client.View.ITextMeasurer
{
    public float MeasureWidth(string text, Kelvo.Client.View.TextFont font) => text.Length * font.Size / 2;

    public float LineHeight(Kelvo.Client.View.TextFont font) => font.Size * 1.25f;

    public float Ascent(Kelvo.Client.View.TextFont font) => font.Size;
}
