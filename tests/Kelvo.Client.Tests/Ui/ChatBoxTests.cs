/*
 * Drives a ChatBox and its Conversation through messages, pending lines, history and read marks,
 * then checks both the line list and the rows on screen. The constructor builds a view tree from
 * the real chat layout, with the box's virtual list as the content of a scroll view. Tests change
 * the box or the scroll offset, call LayoutIfNeeded on the root, and only then read rows, because
 * the list binds its rows to lines during layout.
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
/// A chat box on the chat screen's own layout, laid out with a measurer of fixed-width letters
/// (half the font size each; the body font is 28, so 14 units a letter and 35 a line).
/// </summary>
public sealed class ChatBoxTests
{
    private readonly ViewRoot _root = new(new FixedWidthMeasurer());
    /// <summary>
    /// The viewport around the box's list; tests move through the lines with its ScrollY, or swap
    /// its Content to show another box's list.
    /// </summary>
    private readonly ScrollViewElement _scroll;
    private readonly ChatBox _box;
    private readonly ChatRowTemplates _templates;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with an empty box and its
    /// own view tree.
    /// </summary>
    public ChatBoxTests()
    {
        var theme = LayoutLoader.LoadTheme();
        var chat = LayoutLoader.LoadLayout("chat", theme);
        chat.SetActive(true);
        _root.AddChild(chat);
        var templates = _templates = new ChatRowTemplates(chat.Get("Templates"), theme, PhraseTable.Instance, _ => ViewColor.White, ViewColor.White);
        _scroll = chat.Get<ScrollViewElement>("Mask");
        var view = _scroll.Get<VirtualListElement>("ChatBoxContent");
        view.SetActive(true);
        _box = new ChatBox(view, templates, "7");
        _box.SetDataInfo(new ZRGroupData { GroupID = 7 });
        _scroll.Content = view;
    }

    /// <summary>
    /// At 14 units a letter, "ok" is 28 wide and "lines", the longer of its two lines, 70; both
    /// stay at the smallest bubble width of 130. Height is 35 a line plus 60, and empty text still
    /// counts as one line. At 520 wide, 37 letters fit (518 units), so 100 letters take three
    /// lines: 3 * 35 + 60 = 165.
    /// </summary>
    [Theory]
    // text, own line → bubble width and height, text width
    [InlineData("ok", false, 130, 35 + 60, 28)]
    [InlineData("ok", true, 130, 35 + 60, 28)]
    [InlineData("two\nlines", false, 130, 70 + 60, 70)]
    [InlineData("", false, 130, 35 + 60, 0)]
    // 100 letters are 1,400 units: the bubble is 600 and the text wraps at 520 (37 letters a line).
    [InlineData("Hôm nay trời đẹp quá nên mình muốn rủ cả nhóm đi dạo quanh hồ Hoàn Kiếm rồi ăn kem Tràng Tiền nhé!!", false, 600, 3 * 35 + 60, 520)]
    public void A_bubble_fits_its_text_up_to_600_wide_and_then_the_text_wraps_at_520(string text, bool mine, float width, float height, float textWidth)
    {
        var line = _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, text, mine, 1, "09:41", ChatLine.STORED);
        _root.LayoutIfNeeded();

        Assert.Equal(width, line.BubbleWidth);
        Assert.Equal(height, line.BubbleHeight);
        Assert.Equal(textWidth, line.TextWidth);
        var row = _box.View.RowOf(0)!;
        // The position is zeroed on purpose, so that only the size of the bubble is compared.
        Assert.Equal(new ViewRect(0, 0, width, height), row.Get("Content").Bounds with { X = 0, Y = 0 });
        Assert.Equal(text, row.Get<TextElement>("Content/ChatContent").ShownText);
    }

    [Fact]
    public void Lines_keep_log_order_with_sending_lines_last_and_no_log_id_shows_twice()
    {
        // Ids arrive as 5, 3, 9 with a pending line in between, so the expected order can only
        // come from sorting by id, not from arrival.
        var five = _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "five", false, 5, "", ChatLine.STORED);
        var pending = new ChatLine { Kind = ChatLineKind.Mine, Text = "mine", ReadStatus = ChatLine.SENDING };
        _box.AddPending(pending);
        _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "three", false, 3, "", ChatLine.STORED);
        _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "nine", false, 9, "", ChatLine.STORED);
        Assert.Equal(["three", "five", "nine", "mine"], _box.Lines.Select(l => l.Text));

        // The hub stores the own line as 6: it takes its place by its id and shows as sent.
        _box.AssignLogId(pending, 6);
        // Id 6 moves the line from the end to between 5 and 9.
        Assert.Equal(["three", "five", "mine", "nine"], _box.Lines.Select(l => l.Text));
        Assert.Equal(ChatLine.STORED, pending.ReadStatus);

        // The same ids again, live, as an echo or in loaded history, add nothing.
        Assert.Same(five, _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "five", false, 5, "", ChatLine.STORED));
        // Id 3 is already present and is skipped; id 1 is new and older than the rest, so it goes
        // to the front.
        _box.MergeHistory([new ChatLine { Kind = ChatLineKind.Other, LogId = 3, Text = "three" }, new ChatLine { Kind = ChatLineKind.Other, LogId = 1, Text = "one" }]);
        Assert.Equal(["one", "three", "five", "mine", "nine"], _box.Lines.Select(l => l.Text));

        // An echo shown before the hub's answer (another device's copy) stands; the waiting line goes.
        var late = new ChatLine { Kind = ChatLineKind.Mine, Text = "again", ReadStatus = ChatLine.SENDING };
        _box.AddPending(late);
        var echo = _box.AddNewMessage(EMessageType.NormalUser, "", -1, "again", true, 12, "", ChatLine.STORED);
        // Id 12 already belongs to the echo, so the pending line is removed instead of taking the
        // id, and the echo object stays the one found by it.
        _box.AssignLogId(late, 12);
        Assert.Single(_box.Lines, l => l.Text == "again");
        Assert.Same(echo, _box.FindByLogId(12));
    }

    [Fact]
    public void Two_views_of_one_conversation_show_the_same_lines_as_it_changes()
    {
        var conversation = new Conversation("9");
        // Each box gets its own clone of the list, and so its own rows, while both share one
        // Conversation.
        var first = new ChatBox(_box.View.Clone<VirtualListElement>(_scroll), _templates, conversation);
        var second = new ChatBox(_box.View.Clone<VirtualListElement>(_scroll), _templates, conversation);
        // There is one scroll view, so the boxes take turns as its content and are laid out before
        // their rows are read. The indexes are sorted so that the text follows line order, and
        // ToList makes each layout happen during the call.
        var shown = () => new[] { first, second }.Select(box =>
        {
            _scroll.Content = box.View;
            _root.LayoutIfNeeded();
            return string.Join("|", box.View.RealizedIndexes.Order().Select(i => box.View.RowOf(i)!.Get<TextElement>("Content/ChatContent").ShownText));
        }).ToList();

        var line = first.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "xin chào", false, 4, "09:41", ChatLine.STORED);
        // Added through the second box with a lower id, so it must appear above the first line in
        // both views.
        second.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "hai", false, 2, "09:40", ChatLine.STORED);
        Assert.Equal(["hai|xin chào", "hai|xin chào"], shown());

        conversation.Remove(line);
        Assert.Equal(["hai", "hai"], shown());

        // A view taken off the screen no longer follows the conversation.
        first.Destroy();
        conversation.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "ba", false, 3, "09:42", ChatLine.STORED);
        _scroll.Content = second.View;
        _root.LayoutIfNeeded();
        // The second view still follows the conversation: "hai" and the new "ba" make two rows.
        Assert.Equal(2, second.View.RealizedIndexes.Count);
    }

    [Fact]
    public void A_reused_row_shows_only_the_line_it_is_bound_to_now()
    {
        // Own lines, read on every third, among others' lines; one still sending, one failed.
        for (var id = 1; id <= 300; id++)
        {
            var mine = id % 2 == 0;
            // Even ids are own lines, and of those the multiples of 3 are read: 6, 12, 18 and so
            // on. The other own lines stay stored.
            _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "line " + id, mine, id, "", mine && id % 3 == 0 ? ChatLine.READ : ChatLine.STORED);
        }
        _box.AddPending(new ChatLine { Kind = ChatLineKind.Mine, Text = "sending", ReadStatus = ChatLine.SENDING });
        _box.AddPending(new ChatLine { Kind = ChatLineKind.Mine, Text = "failed", ReadStatus = ChatLine.SENDING, Failed = true });
        var selected = _box.FindByLogId(150)!;
        selected.Selected = true;

        var seen = new HashSet<long>();
        // Jumps forwards, backwards and past the end, so that rows are bound again to distant
        // lines of another kind or state. The last offset has to end up at the bottom, where the
        // two pending lines are.
        foreach (var offset in new[] { 0f, 15_600, 3_000, 26_000, 0, float.MaxValue })
        {
            _scroll.ScrollY = offset;
            _root.LayoutIfNeeded();
            foreach (var index in _box.View.RealizedIndexes)
            {
                var line = _box.Lines[index];
                var row = _box.View.RowOf(index)!;
                seen.Add(line.LogId);
                Assert.Equal(ChatElement.RowName(line), row.Name);
                Assert.Equal(line.Text, row.Get<TextElement>("Content/ChatContent").Text);
                // Compared for every row, selected or not, so a highlight left over from an
                // earlier line fails as well.
                Assert.Equal(line.Selected, row.Get("Content").Background == ViewColor.Parse("#646663"));
                if (line.Kind != ChatLineKind.Mine)
                    continue;
                Assert.Equal(line.ReadStatus == ChatLine.READ, row.Get("Content/ImgRead").ActiveSelf);
                Assert.Equal(line.ReadStatus == ChatLine.STORED, row.Get("Content/ImgSuccess").ActiveSelf);
                // The failed line still has the status SENDING; the Failed flag alone swaps its
                // loading mark for the retry button.
                Assert.Equal(line.ReadStatus == ChatLine.SENDING && !line.Failed, row.Get("Content/ImgLoading").ActiveSelf);
                Assert.Equal(line.Failed, row.Get("BtnRetry").ActiveSelf);
            }
        }
        // Proves that the loop reached the cases that matter: 150 is the selected line, and 0 is
        // the log id of pending lines, which have none assigned yet.
        Assert.Contains(150, seen);
        Assert.Contains(0, seen);
        // A read mark arriving later changes the line it names, on whatever row shows it.
        var last = _box.FindByLogId(298)!;
        last.ReadStatus = ChatLine.READ;
        _box.LineChanged(last);
        _root.LayoutIfNeeded();
        // RowOf takes a position in the list, not a log id, so the line's index is looked up
        // first.
        Assert.True(_box.View.RowOf(_box.Lines.ToList().IndexOf(last))!.Get("Content/ImgRead").ActiveSelf);
        // The box holds 302 lines, so a row count under 60 shows that rows are reused rather than
        // made for each line.
        Assert.True(_box.View.Children.Count < 60, $"{_box.View.Children.Count} rows for {_box.Count} lines");
    }

    [Fact]
    public void Names_and_texts_with_markup_show_as_typed()
    {
        // Set before the layout, as the sender's name is read from the row's title below.
        _box.IsGroup = true;
        const string TEXT = "<color=red>red</color> and <b>bold</b>";
        _box.AddNewMessage(EMessageType.NormalUser, "<b>Bình</b>", 2, TEXT, false, 1, "", ChatLine.STORED);
        _box.AddNotifyNewMember("<color=#FF0000>Chi</color>", 1);
        _root.LayoutIfNeeded();

        var row = _box.View.RowOf(0)!;
        Assert.Equal(TEXT, row.Get<TextElement>("Content/ChatContent").ShownText);
        Assert.Equal("<b>Bình</b>", row.Get<TextElement>("Content/TxtTitle").ShownText);
        // Only the start is compared, because the notice's own phrase follows the name.
        Assert.StartsWith("<color=#FF0000>Chi</color>", _box.View.RowOf(1)!.Get<TextElement>("Content/Txt").ShownText);
    }

    [Fact]
    public void A_box_keeps_its_newest_lines_only()
    {
        // Ten lines over the limit, so ids 1 to 10 are dropped and 11 is the oldest one kept.
        for (var id = 1; id <= ChatBox.MAX_LINES + 10; id++)
            _box.AddNewMessage(EMessageType.NormalUser, "Bình", 2, "x", false, id, "", ChatLine.STORED);

        Assert.Equal(ChatBox.MAX_LINES, _box.Count);
        Assert.Null(_box.FindByLogId(10));
        Assert.NotNull(_box.FindByLogId(11));
        // A trimmed line that comes again in loaded history goes again.
        _box.MergeHistory([new ChatLine { Kind = ChatLineKind.Other, LogId = 5, Text = "x" }]);
        Assert.Equal(ChatBox.MAX_LINES, _box.Count);
        Assert.Null(_box.FindByLogId(5));
    }
}
