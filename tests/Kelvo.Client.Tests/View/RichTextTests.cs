/*
 * Checks the markup that texts may carry. RichText.Parse splits a string into plain text and spans
 * with a start, length, colour and bold flag, and a TextElement draws its spans one by one if it
 * has opted in. Markup that is not understood stays as visible text.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class RichTextTests
{
    [Fact]
    public void Colour_and_bold_tags_become_spans_and_anything_else_stays_text()
    {
        var (plain, spans) = RichText.Parse("<color=yellow>Lan</color>: xin <b>chào</b> <i>a<b</color>");

        Assert.Equal("Lan: xin chào <i>a<b</color>", plain);
        Assert.Equal(new RichText.Span(0, 3, new ViewColor(255, 235, 4), false), spans[0]);
        // "Lan: xin " is 9 characters, so "chào" starts at 9. A null colour means the span sets
        // none of its own.
        Assert.Contains(new RichText.Span(9, 4, null, true), spans);
        // Unstyled stretches get spans too, so drawing the spans draws the whole text.
        Assert.Equal(plain.Length, spans.Sum(s => s.Length));
    }

    [Fact]
    public void Only_texts_that_opt_in_read_markup()
    {
        var root = new ViewRoot(new FixedWidthMeasurer());
        var rich = new TextElement("Rich") { RichText = true, Text = "<color=#8C8C8C>Lan joined</color>\n<color=#00FFFA>Minh</color>: hi" };
        var plain = new TextElement("Plain") { Text = "<color=red>typed by a user</color>" };
        root.AddChild(rich);
        root.AddChild(plain);
        var canvas = new RecordingCanvas();
        root.Paint(canvas);

        // Each span is drawn as its own string, and the newline ends a line without being drawn.
        // The second element shows its tags literally, so a user cannot style text by typing them.
        Assert.Equal(["Lan joined", "Minh", ": hi", "<color=red>typed by a user</color>"], canvas.Texts);
    }
}
