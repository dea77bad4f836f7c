/*
 * Drives a real chat box with synthetic pointer, touch and key events and checks what it selects,
 * opens or asks a menu for. The constructor builds the screen from its layout, and the tests share
 * that one root, box and scroll view; xUnit makes a new instance for each case, so no lines or
 * selection carry over. A test adds messages, turns a row and letter into a point through At,
 * sends events to the root and reads the result from the box or from a bubble's own text element.
 * At goes through TextOf, which lays the screen out first, so messages must be added before a
 * point is asked for.
 */
using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Client.Tests.View;
using Kelvo.Client.Text;
using Kelvo.Client.Ui;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Tests.Ui;

/// <summary>
/// Selecting in a chat box by pointer, on the chat screen's own layout with letters 14 units
/// wide: a drag within and across bubbles, a double- and a triple-click, all of it; links that
/// open on a click and the context menu of a line.
/// </summary>
public sealed class ChatSelectionTests
{
    private readonly ViewRoot _root = new(new FixedWidthMeasurer());
    private readonly ChatBox _box;
    private readonly ScrollViewElement _scroll;

    /// <summary>
    /// Builds the chat screen once per test case. The list comes out of the loaded layout's scroll
    /// view and is switched on before the box takes it over. The group set as data has the same
    /// number, 7, as the key the box is created with.
    /// </summary>
    public ChatSelectionTests()
    {
        var theme = LayoutLoader.LoadTheme();
        var chat = LayoutLoader.LoadLayout("chat", theme);
        chat.SetActive(true);
        _root.AddChild(chat);
        var templates = new ChatRowTemplates(chat.Get("Templates"), theme, PhraseTable.Instance, _ => ViewColor.White, ViewColor.White);
        var scroll = _scroll = chat.Get<ScrollViewElement>("Mask");
        var view = scroll.Get<VirtualListElement>("ChatBoxContent");
        view.SetActive(true);
        _box = new ChatBox(view, templates, "7");
        _box.SetDataInfo(new ZRGroupData { GroupID = 7 });
        scroll.Content = view;
    }

    /// <summary>
    /// Lays out before looking the row up, because a message just added has no settled bounds until
    /// then. RowOf can return null, so ask only for a row that is on screen; otherwise the test
    /// stops here with a null reference.
    /// </summary>
    private TextElement TextOf(int row)
    {
        _root.LayoutIfNeeded();
        return _box.View.RowOf(row)!.Get<TextElement>("Content/ChatContent");
    }

    /// <summary>The point before letter <paramref name="letter"/> of the text's first line.</summary>
    private (float X, float Y) At(int row, int letter)
    {
        // One unit past the letter's left edge is far closer to the boundary before it than to the
        // next one 14 units on, so letter 6 of "hello world" gives the point just before the "w".
        // The 5 units down keep the point inside the first line.
        var b = TextOf(row).Bounds;
        return (b.X + letter * 14 + 1, b.Y + 5);
    }

    /// <summary>
    /// The second and third cases run the same stretch in opposite directions and expect the same
    /// text, so the copied order follows the rows and not the drag. Bubbles are joined by a single
    /// newline, and those between the two ends are taken whole.
    /// </summary>
    [Theory]
    // from (row, letter) to (row, letter) → what Ctrl+C copies
    [InlineData(0, 0, 0, 5, "hello")]
    [InlineData(0, 6, 1, 6, "world\nsecond")]
    [InlineData(1, 6, 0, 6, "world\nsecond")]
    [InlineData(0, 6, 2, 99, "world\nsecond line\nthird, mine")]
    public void A_drag_selects_from_where_it_began_to_the_pointer_over_as_many_bubbles_as_it_passes(int fromRow, int fromLetter, int toRow, int toLetter, string expected)
    {
        _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "hello world", false, 1, "09:41", ChatLine.STORED);
        _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "second line", false, 2, "09:42", ChatLine.STORED);
        _box.AddNewMessage(EMessageType.NormalUser, "", 1, "third, mine", true, 3, "09:43", ChatLine.STORED);
        var (x0, y0) = At(fromRow, fromLetter);
        // Each of the three texts has 11 letters, so 11 is the boundary after the last one. Letter
        // 99 therefore becomes 11 plus 200 units, a point well to the right of the text, which
        // must still select up to its end.
        var (x1, y1) = At(toRow, Math.Min(toLetter, 11));
        if (toLetter > 11)
            x1 += 200;

        _root.PointerDown(x0, y0);
        // The halfway move makes the drag arrive in steps, as a real pointer does, rather than in
        // one jump.
        _root.PointerMove((x0 + x1) / 2, (y0 + y1) / 2);
        _root.PointerMove(x1, y1);
        _root.PointerUp(x1, y1);

        Assert.Equal(expected, _box.SelectedText);
        // Each bubble shows its own part, however the drag ran.
        Assert.Equal(expected.Split('\n')[0], TextOf(Math.Min(fromRow, toRow)).SelectedText);
    }

    /// <summary>
    /// The click count is passed to PointerDown by the test itself, so no timing is involved.
    /// Letter 5 is the "ặ" in the middle of "gặp" (letters 4 to 6), which shows that the word grows
    /// to both sides of the pointer.
    /// </summary>
    [Fact]
    public void A_double_click_takes_a_word_a_triple_click_the_line_and_a_click_lets_go()
    {
        _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "Hẹn gặp ở quán cũ", false, 1, "09:41", ChatLine.STORED);
        var (x, y) = At(0, 5);

        _root.PointerDown(x, y, 2);
        _root.PointerUp(x, y);
        Assert.Equal("gặp", _box.SelectedText);

        _root.PointerDown(x, y, 3);
        _root.PointerUp(x, y);
        Assert.Equal("Hẹn gặp ở quán cũ", _box.SelectedText);

        // A plain click must clear the selection in both places it can be seen: the box's own
        // state and the part the bubble shows.
        _root.PointerDown(x, y);
        _root.PointerUp(x, y);
        Assert.False(_box.HasSelection);
        Assert.Equal("", TextOf(0).SelectedText);
    }

    /// <summary>
    /// The notice about a new member sits between the two messages but adds neither text nor an
    /// empty line to the copy. Removing one selected line drops the whole selection, although "hai"
    /// is still in the box.
    /// </summary>
    [Fact]
    public void All_of_the_conversation_is_its_text_lines_and_a_deleted_line_ends_the_selection()
    {
        var first = _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "một", false, 1, "", ChatLine.STORED);
        _box.AddNotifyNewMember("Bình", 1);
        _box.AddNewMessage(EMessageType.NormalUser, "", 1, "hai", true, 2, "", ChatLine.STORED);

        _box.SelectAll();
        Assert.Equal("một\nhai", _box.SelectedText);

        _box.Remove(first);
        Assert.Equal("", _box.SelectedText);
    }

    [Fact]
    public void A_click_on_a_link_opens_it_and_the_secondary_button_asks_for_the_line_s_menu()
    {
        var line = _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "xem https://example.org/a nhé", false, 1, "", ChatLine.STORED);
        var opened = new List<string>();
        var menus = new List<ChatLine>();
        _box.LinkClicked += opened.Add;
        _box.ContextRequested += (l, _, _) => menus.Add(l);
        var text = TextOf(0);
        // The link starts at letter 4, after "xem ", and is 21 letters long, so it covers letters
        // 4 to 24.
        Assert.Equal([new TextLink(4, 21, "https://example.org/a")], text.Links);

        // Letter 1 lies in "xem", outside the link. This click must open nothing, which the single
        // entry in opened confirms further down.
        var (px, py) = At(0, 1);
        _root.PointerDown(px, py);
        _root.PointerUp(px, py);
        // Letter 10 is the first slash of the link. The drag below starts here too and runs three
        // letters on, to the boundary before letter 13, which gives "//e".
        var (x, y) = At(0, 10);
        _root.PointerMove(x, y);
        Assert.Equal(PointerCursor.Hand, _root.Cursor);
        Assert.Equal("https://example.org/a", text.HoveredLink?.Target);
        _root.PointerDown(x, y);
        _root.PointerUp(x, y);
        Assert.Equal(["https://example.org/a"], opened);

        // A drag that starts on the link selects instead of opening it.
        _root.PointerDown(x, y);
        _root.PointerMove(x + 14 * 3, y);
        _root.PointerUp(x + 14 * 3, y);
        Assert.Single(opened);
        Assert.Equal("//e", _box.SelectedText);

        // The menu is asked for on plain text, and the handler gets the line itself, the same one
        // AddNewMessage returned.
        Assert.True(_root.ContextClick(px, py));
        Assert.Equal([line], menus);
    }

    /// <summary>
    /// Only a touch that stays in place opens the menu. The move is sent in every case, so in the
    /// first one a move of zero length must not cancel the press.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    // A finger that moves is scrolling or selecting; a mouse held still is the start of a drag.
    [InlineData(true, 40, 0)]
    [InlineData(false, 0, 0)]
    public void A_finger_resting_on_a_line_opens_its_menu_as_the_secondary_button_does(bool touch, float moved, int menus)
    {
        var line = _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "giữ lâu", false, 1, "", ChatLine.STORED);
        var opened = new List<ChatLine>();
        _box.ContextRequested += (l, _, _) => opened.Add(l);
        var (x, y) = At(0, 2);
        // Sets the root's clock to 10 before the press, so that the later updates fall half a long
        // press and just over a whole one after it.
        _root.Update(10);

        _root.PointerDown(x, y, 1, touch);
        _root.PointerMove(x + moved, y);
        // Halfway through the wait nothing may have opened yet, whichever case runs.
        _root.Update(10 + _root.LongPressSeconds / 2);
        Assert.Empty(opened);
        _root.Update(10 + _root.LongPressSeconds + 0.01);
        _root.PointerUp(x + moved, y);

        Assert.Equal(menus, opened.Count);
        // With no menus this passes without checking anything; the count above decides those
        // cases.
        Assert.All(opened, l => Assert.Same(line, l));
    }

    [Fact]
    public void The_menu_key_opens_the_menu_of_the_line_the_keyboard_is_on()
    {
        var line = _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "phím menu", false, 1, "", ChatLine.STORED);
        var opened = new List<ChatLine>();
        _box.ContextRequested += (l, _, _) => opened.Add(l);
        _root.LayoutIfNeeded();

        // Tabs until the focus reaches the bubble, wherever it comes in the screen's order. The
        // limit of 20 turns a bubble that can't be reached into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 20 && _root.KeyboardFocus?.Name != "Content"; i++)
            _root.KeyDown(ViewKey.Tab);
        Assert.Equal("Content", _root.KeyboardFocus?.Name);
        Assert.True(_root.KeyDown(ViewKey.Menu));

        Assert.Equal([line], opened);
    }

    /// <summary>
    /// Starts at the end of the newest line and holds the pointer 100 units above the view, so the
    /// lines to be selected come in only as the list scrolls.
    /// </summary>
    [Fact]
    public void A_drag_past_the_top_of_the_view_scrolls_up_and_the_selection_reaches_the_lines_it_brings_in()
    {
        for (var i = 1; i <= 60; i++)
            _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "dòng " + i, false, i, "", ChatLine.STORED);
        // The messages are laid out before the jump to the bottom, and again after it, so that the
        // last row exists and its bounds are those on screen.
        _root.LayoutIfNeeded();
        _scroll.ScrollToBottom();
        _root.LayoutIfNeeded();
        var last = _box.View.RowOf(59)!.Get<TextElement>("Content/ChatContent").Bounds;
        var top = _scroll.Bounds.Y;
        var before = _scroll.ScrollY;

        _root.PointerDown(last.Right - 1, last.Y + 5);
        // Every move repeats the same point, so the scrolling comes from the pointer being outside
        // the view and not from its travel. Ten moves must scroll by more than 500 units in all.
        for (var i = 0; i < 10; i++)
            _root.PointerMove(last.X, top - 100);
        _root.PointerUp(last.X, top - 100);

        Assert.True(_scroll.ScrollY < before - 500, $"scrolled from {before} to {_scroll.ScrollY}");
        var selected = _box.SelectedText.Split('\n');
        Assert.True(selected.Length > 10, _box.SelectedText);
        // The press was at the right end of row 59, which holds "dòng 60", so that line is
        // selected whole and comes last even though the drag ran upwards.
        Assert.Equal("dòng 60", selected[^1]);
    }
}
