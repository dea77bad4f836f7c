/*
 * Types into input fields through the root and checks text, caret, selection and events.
 * FocusedField builds a root with one field and focuses it by a click, because typed text and keys
 * go to whichever field has the focus. Most tests then send text or keys and compare the field's
 * state; two also paint, to see what is shown rather than what is stored. The Tab test builds its
 * own form, as it needs several fields.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class InputFieldTests
{
    /// <summary>
    /// Gives each root its own clipboard, so copies can't leak between fields or tests. The default
    /// limit of 0 means no limit. The assertion stops a test early if the click did not focus the
    /// field.
    /// </summary>
    private static (ViewRoot Root, InputFieldElement Field) FocusedField(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var root = new ViewRoot(new FixedWidthMeasurer()) { Clipboard = new MemoryClipboard() };
        var field = new InputFieldElement("IfMessage") { ContentType = type, CharacterLimit = limit };
        // Anchored to both sides with a width of 0, the field is as wide as its parent; its height
        // is 88.
        field.SetAnchors(0, 0, 1, 0);
        field.SetSize(0, 88);
        field.PivotY = 0;
        root.AddChild(field);
        root.ClickAt("IfMessage");
        Assert.True(field.IsFocused);
        return (root, field);
    }

    /// <summary>
    /// Carets and lengths count UTF-16 units, while Backspace removes graphemes. "a👍🏽" is 5 units
    /// long, and a single Backspace leaves 1.
    /// </summary>
    [Theory]
    // typed text, backspaces, expected text
    [InlineData("Tiếng Việt", 2, "Tiếng Vi")] // a precomposed ệ goes at once
    [InlineData("Vie\u0302\u0323t", 2, "Vi")] // decomposed ệ: its base and both marks go together
    [InlineData("ខ្ញុំ", 1, "ខ្")] // the last Khmer grapheme (a consonant with its vowel marks) goes at once
    [InlineData("a👍🏽", 1, "a")] // an emoji with its skin-tone modifier is one grapheme
    public void Typed_text_lands_in_the_focused_field_and_backspace_removes_whole_graphemes(string typed, int backspaces, string expected)
    {
        var (root, field) = FocusedField();
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);

        root.TextInput(typed);
        Assert.Equal(typed, field.Text);
        for (var i = 0; i < backspaces; i++)
            root.KeyDown(ViewKey.Backspace);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected.Length, field.CaretPosition);
        // A whole TextInput call raises one change event however long the text is, and each
        // Backspace raises one more.
        Assert.Equal(1 + backspaces, values.Count);
    }

    [Fact]
    public void Caret_moves_insert_in_the_middle_and_selection_is_replaced()
    {
        var (root, field) = FocusedField();
        root.TextInput("Xin chào");
        // Home and one Right put the caret after the "X", so the hyphen goes in there and the rest
        // moves along.
        root.KeyDown(ViewKey.Home);
        root.KeyDown(ViewKey.Right);
        root.TextInput("-");
        Assert.Equal("X-in chào", field.Text);
        root.KeyDown(ViewKey.End);
        // Two steps left with Shift select "ào", and typing "o" replaces both letters: "X-in chào"
        // becomes "X-in cho".
        root.KeyDown(ViewKey.Left, ViewKeyModifiers.Shift);
        root.KeyDown(ViewKey.Left, ViewKeyModifiers.Shift);
        root.TextInput("o");
        Assert.Equal("X-in cho", field.Text);
        root.KeyDown(ViewKey.A, ViewKeyModifiers.Control);
        root.KeyDown(ViewKey.Delete);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Clipboard_copy_and_paste_and_passwords_never_reach_the_clipboard()
    {
        var (root, field) = FocusedField();
        var clipboard = (MemoryClipboard)root.Clipboard!;
        root.TextInput("xin chào");
        // Nothing is selected, so the copy takes the whole text. The caret stays at the end, where
        // the paste below goes in.
        root.KeyDown(ViewKey.C, ViewKeyModifiers.Control);
        Assert.Equal("xin chào", clipboard.Text);
        // The field has a single line, so the newline in the pasted text arrives as a space.
        clipboard.Text = " bạn\nthân";
        root.KeyDown(ViewKey.V, ViewKeyModifiers.Control);
        Assert.Equal("xin chào bạn thân", field.Text);

        var (proot, password) = FocusedField(InputContentType.Password);
        var pclip = (MemoryClipboard)proot.Clipboard!;
        proot.TextInput("secret");
        // Everything is selected first, so copy and cut have something to take. The clipboard
        // still stays null, and the refused cut must not delete the text either.
        proot.KeyDown(ViewKey.A, ViewKeyModifiers.Control);
        proot.KeyDown(ViewKey.C, ViewKeyModifiers.Control);
        proot.KeyDown(ViewKey.X, ViewKeyModifiers.Control);
        Assert.Null(pclip.Text);
        Assert.Equal("secret", password.Text);
        // The painted texts are checked as well, since a field could hold its password correctly
        // and still draw it readable.
        var canvas = new RecordingCanvas();
        proot.Paint(canvas);
        Assert.DoesNotContain(canvas.Texts, t => t.Contains("secret"));
    }

    /// <summary>
    /// The plus and the digits are kept; the space, hyphen and letter are skipped and do not count
    /// towards the limit. "+84 12-34x5678" thus fills its six places with "+84123", and a further
    /// digit is dropped without an error.
    /// </summary>
    [Fact]
    public void Digits_fields_and_limits_filter_what_is_typed()
    {
        var (root, field) = FocusedField(InputContentType.Digits, limit: 6);
        root.TextInput("+84 12-34x5678");
        Assert.Equal("+84123", field.Text);
        root.TextInput("9");
        Assert.Equal("+84123", field.Text);
    }

    [Fact]
    public void Enter_is_keyboard_done_and_losing_focus_ends_the_edit()
    {
        var (root, field) = FocusedField();
        var done = new List<string>();
        var ended = new List<string>();
        field.OnKeyboardDone.AddListener(done.Add);
        field.OnEndEdit.AddListener(ended.Add);
        root.TextInput("chào");
        // Enter reports the text but keeps the focus, so the edit has not ended yet. Only Escape
        // below raises OnEndEdit, and just once.
        root.KeyDown(ViewKey.Enter);
        Assert.Equal(["chào"], done);
        Assert.True(field.IsFocused);

        // Escape leaves the field and still goes on as the Back key: one press closes what the
        // field sits on.
        Assert.False(root.KeyDown(ViewKey.Escape));
        Assert.False(field.IsFocused);
        Assert.Equal(["chào"], ended);
        Assert.False(root.KeyDown(ViewKey.Escape));
        // With no field focused, typed text goes nowhere.
        root.TextInput("ignored");
        Assert.Equal("chào", field.Text);
    }

    /// <summary>
    /// Text being composed is kept apart from Text, so nothing that reads the value sees it early.
    /// The paint must draw it as a piece of text of its own, and the final TextInput replaces it
    /// instead of adding to it.
    /// </summary>
    [Fact]
    public void Composition_shows_at_the_caret_until_committed()
    {
        var (root, field) = FocusedField();
        root.TextInput("a");
        root.TextEditing("ê");
        Assert.Equal("a", field.Text);
        Assert.Equal("ê", field.Composition);
        var canvas = new RecordingCanvas();
        root.Paint(canvas);
        Assert.Contains("ê", canvas.Texts);
        root.TextInput("ế");
        Assert.Equal("aế", field.Text);
        Assert.Equal("", field.Composition);
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_shown_fields_and_ends_the_edit()
    {
        var root = new ViewRoot(new FixedWidthMeasurer());
        var names = new[] { "IfPhone", "IfHidden", "IfCode", "IfName" };
        // One below the other, as a form has them: Tab visits what is not covered.
        var top = 0f;
        foreach (var name in names)
        {
            var f = new InputFieldElement(name);
            f.SetAnchors(0, 0, 1, 0);
            f.PivotY = 0;
            f.SetSize(0, 88);
            f.PositionY = top;
            top += 100;
            root.AddChild(f);
        }
        root.Get("IfHidden").SetActive(false);
        var phone = root.Get<InputFieldElement>("IfPhone");
        var ended = new List<string>();
        phone.OnEndEdit.AddListener(ended.Add);
        // Focuses the first field directly, without a pointer event.
        phone.ActivateInputField();

        // The stops are IfPhone, IfCode and IfName, with the hidden field passed over. Two more
        // Tabs wrap from IfCode through IfName to IfPhone, and Shift+Tab wraps back to IfName.
        root.KeyDown(ViewKey.Tab);
        Assert.Equal("IfCode", root.FocusedField!.Name);
        Assert.Single(ended);
        root.KeyDown(ViewKey.Tab);
        root.KeyDown(ViewKey.Tab);
        Assert.Equal("IfPhone", root.FocusedField!.Name);
        root.KeyDown(ViewKey.Tab, ViewKeyModifiers.Shift);
        Assert.Equal("IfName", root.FocusedField!.Name);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_grapheme_boundary()
    {
        var (root, field) = FocusedField();
        root.TextInput("Việt Nam");
        // 14 units per grapheme at size 28, text starts 14 units in: x = 14 + 2.4 × 14 is nearest stop 2.
        root.PointerDown(14 + 2.4f * 14, 40);
        root.PointerUp(14 + 2.4f * 14, 40);
        Assert.Equal(2, field.CaretPosition);
        // Points beyond either end of the text take the nearest end.
        root.PointerDown(700, 40);
        Assert.Equal(field.Text.Length, field.CaretPosition);
        root.PointerDown(1, 40);
        Assert.Equal(0, field.CaretPosition);

        // Dragging over the text selects it; typing replaces the selection.
        root.PointerMove(14 + 4 * 14, 40);
        root.PointerUp(14 + 4 * 14, 40);
        Assert.Equal((0, 4), field.Selection);
        root.TextInput("Hà");
        Assert.Equal("Hà Nam", field.Text);
    }

    /// <summary>
    /// No key or click is needed: hiding the field is enough, so later typing can't go into a
    /// control nobody sees.
    /// </summary>
    [Fact]
    public void Hiding_a_focused_field_takes_its_focus_away()
    {
        var (root, field) = FocusedField();
        field.SetActive(false);
        Assert.Null(root.FocusedField);
    }
}
