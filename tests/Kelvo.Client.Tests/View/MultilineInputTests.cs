/*
 * Drives a text field the way the chat does: keys, typed text, pastes and pointer presses go in
 * through the view root, and the tests read back the field's text, caret, selection, line count
 * and bounds, or the strings painted on a recording canvas. Box builds the multiline field, hangs
 * it in a root and focuses it, while the one-line case builds a plain field of its own. Expected
 * positions are worked out from the fixed measurer's figures. Bounds and line counts follow from
 * layout, so the tests lay out or paint after a change and before reading them.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

/// <summary>The chat's message box: Enter sends, Shift+Enter breaks the line, the box grows with its lines.</summary>
public class MultilineInputTests
{
    // FixedWidthMeasurer at the default size 28: 14 units a grapheme, lines 35 high. The field
    // spans the 720-unit canvas, 14 units of inset each side: 692 units, 49 graphemes a line.
    private const float LINE = 35;

    private static (ViewRoot Root, InputFieldElement Field) Box(int maxLines = 4)
    {
        var root = new ViewRoot(new FixedWidthMeasurer()) { Clipboard = new MemoryClipboard() };
        var field = new InputFieldElement("IfMessage") { Multiline = true, MaxVisibleLines = maxLines };
        // Anchors 0 to 1 across with a width of 0 take the full canvas width. Anchor and pivot at
        // 1 in y pin the bottom edge, so added height can only move the top edge.
        field.SetAnchors(0, 1, 1, 1);
        field.SetSize(0, 88);
        field.PivotY = 1;
        root.AddChild(field);
        // Root input names no target element: text and keys reach this field because it holds the
        // focus, so it must be activated before a test types.
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        return (root, field);
    }

    [Fact]
    public void Shift_Enter_breaks_the_line_and_Enter_alone_is_done_with_the_breaks_kept()
    {
        var (root, field) = Box();
        var done = new List<string>();
        field.OnKeyboardDone.AddListener(done.Add);

        root.TextInput("Chào bạn");
        Assert.True(root.KeyDown(ViewKey.Enter, ViewKeyModifiers.Shift));
        root.TextInput("hẹn mai");
        root.KeyDown(ViewKey.Enter, ViewKeyModifiers.Shift);
        root.KeyDown(ViewKey.Enter, ViewKeyModifiers.Shift);
        root.TextInput("nhé");
        Assert.Empty(done);
        root.KeyDown(ViewKey.Enter);

        Assert.Equal(["Chào bạn\nhẹn mai\n\nnhé"], done);
        var canvas = new RecordingCanvas();
        root.Paint(canvas);
        // The text has four lines, but the empty third one paints no string, and no painted string
        // holds a break.
        Assert.Equal(["Chào bạn", "hẹn mai", "nhé"], canvas.Texts);
    }

    [Fact]
    public void A_one_line_field_keeps_Shift_Enter_as_done_and_never_holds_a_break()
    {
        // The pasted pair \r\n has to end up as a single space in a one-line field, hence "a b"
        // below and not two spaces.
        var root = new ViewRoot(new FixedWidthMeasurer()) { Clipboard = new MemoryClipboard { Text = "a\r\nb" } };
        var field = new InputFieldElement("IfPhone");
        root.AddChild(field);
        field.ActivateInputField();
        var done = 0;
        field.OnKeyboardDone.AddListener(_ => done++);

        root.KeyDown(ViewKey.V, ViewKeyModifiers.Control);
        root.KeyDown(ViewKey.Enter, ViewKeyModifiers.Shift);

        Assert.Equal("a b", field.Text);
        // A count of exactly 1 also shows that the pasted break was not taken for an Enter.
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The first row turns the pair \r\n into one \n. The second turns a lone \r into \n and keeps
    /// the break at the very end.
    /// </summary>
    [Theory]
    // pasted, expected
    [InlineData("one\r\ntwo", "one\ntwo")]
    [InlineData("one\rtwo\n", "one\ntwo\n")]
    public void A_paste_keeps_its_line_breaks_in_one_form(string pasted, string expected)
    {
        var (root, field) = Box();
        ((MemoryClipboard)root.Clipboard!).Text = pasted;
        root.KeyDown(ViewKey.V, ViewKeyModifiers.Control);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void The_box_grows_upwards_with_its_lines_up_to_its_limit_and_shrinks_when_emptied()
    {
        var (root, field) = Box(maxLines: 3);
        root.LayoutIfNeeded();
        // Kept from before any text is typed, so that growth and shrinking can both be checked
        // against the same bottom edge.
        var bottom = field.Bounds.Bottom;
        Assert.Equal(88, field.Bounds.Height);

        root.TextInput("a");
        root.KeyDown(ViewKey.Enter, ViewKeyModifiers.Shift);
        root.TextInput("b");
        root.LayoutIfNeeded();
        // The room left above and below one line in the empty box: (88 − 35) / 2 = 26.5. Two lines
        // then give 70 + 53 = 123 units, three give 105 + 53 = 158.
        var pad = (88 - LINE) / 2;
        Assert.Equal(2 * LINE + 2 * pad, field.Bounds.Height, 2);
        Assert.Equal(bottom, field.Bounds.Bottom, 2);

        // A word longer than a line wraps too; beyond three lines the box scrolls instead.
        root.TextInput(new string('x', 120));
        root.LayoutIfNeeded();
        Assert.Equal(4, field.LineCount); // "a", then 121 graphemes as 49 + 49 + 23
        // There are four lines, yet the height stays at 158, that of the three lines the box was
        // built to show.
        Assert.Equal(3 * LINE + 2 * pad, field.Bounds.Height, 2);

        field.Text = "";
        root.LayoutIfNeeded();
        Assert.Equal(88, field.Bounds.Height);
        Assert.Equal(bottom, field.Bounds.Bottom, 2);
    }

    [Fact]
    public void Long_text_wraps_between_words_and_Up_and_Down_move_between_lines()
    {
        var (root, field) = Box();
        // 40 + 1 + 20 graphemes: the second word does not fit after the first on a 49-wide line.
        var first = new string('a', 40);
        var second = new string('b', 20);
        root.TextInput(first + " " + second);
        root.LayoutIfNeeded();
        Assert.Equal(2, field.LineCount);
        var canvas = new RecordingCanvas();
        root.Paint(canvas);
        // The space at the wrap stays at the end of the first line, so that line holds 41
        // graphemes and the second starts at index 41.
        Assert.Equal([first + " ", second], canvas.Texts);

        // The caret stands after 20 b's; Up takes it to the 20th column of the first line.
        root.KeyDown(ViewKey.Up);
        Assert.Equal(20, field.CaretPosition);
        // Down returns to column 20 of the second line, index 41 + 20 = 61. The selection runs
        // from 20 to there, so the 41 in the pair is its length.
        root.KeyDown(ViewKey.Down, ViewKeyModifiers.Shift);
        Assert.Equal((20, 41), field.Selection);
        // Home goes to the start of the wrapped line, 41, and not to the start of the text. Up
        // from column 0 then lands on index 0.
        root.KeyDown(ViewKey.Home);
        Assert.Equal(41, field.CaretPosition);
        root.KeyDown(ViewKey.Up);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void A_click_on_the_second_line_puts_the_caret_there()
    {
        var (root, field) = Box();
        root.TextInput("Xin chào");
        root.KeyDown(ViewKey.Enter, ViewKeyModifiers.Shift);
        root.TextInput("Việt Nam");
        root.LayoutIfNeeded();
        var pad = (88 - LINE) / 2;
        // Half a line below the top of the second line, which is its middle: 26.5 + 52.5 = 79
        // units under the top of the field.
        var secondLine = field.Bounds.Y + pad + LINE * 1.5f;

        // The inset of 14 plus four graphemes of 14 is x = 70, the edge after the fourth grapheme.
        // With the nine characters of the first line and its break, the caret lands on 13.
        root.PointerDown(14 + 4 * 14, secondLine);
        root.PointerUp(14 + 4 * 14, secondLine);

        Assert.Equal("Xin chào\n".Length + 4, field.CaretPosition);
    }
}
