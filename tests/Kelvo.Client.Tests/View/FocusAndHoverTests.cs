/*
 * Exercises keyboard focus, hover and scrolling on two small hand-built screens. Screen gives a
 * column of mixed controls at known places, and List gives a scroll view with more rows than fit
 * its window. Tests send keys and pointer events to the root, then read its focus and hover state,
 * or paint into PaintRecord to see which state colours were drawn. Scrolling by key is animated,
 * so Glide has to run the frames before a scroll position is compared.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

/// <summary>The toolkit's keyboard focus, Tab order, hover and pressed looks, list keys and scroll keys.</summary>
public class FocusAndHoverTests
{
    /// <summary>
    /// The three colours all differ, so a recorded fill or stroke shows which state was painted.
    /// </summary>
    private static readonly ViewStates s_states = new(new ViewColor(1, 2, 3, 20), new ViewColor(4, 5, 6, 40), new ViewColor(7, 8, 9));

    /// <summary>A screen: a header with two buttons, a form (field, switch, disabled button) and a hidden button.</summary>
    private static ViewRoot Screen()
    {
        var root = new ViewRoot(new FixedWidthMeasurer()) { States = s_states };
        // Controls are 100 high and 120 apart: BtnBack covers 0 to 100, BtnMore 120 to 220, IfName
        // 240 to 340, TgSync 360 to 460 and BtnOff 480 to 580. The pointer positions in the tests
        // rely on these numbers and on the width of 400.
        var y = 0f;
        foreach (var e in new ViewElement[]
        {
            new ButtonElement("BtnBack"), new ButtonElement("BtnMore"), new InputFieldElement("IfName"),
            new ToggleElement("TgSync"), new ButtonElement("BtnOff") { Interactable = false }, new ButtonElement("BtnHidden"),
        })
        {
            Place(e, y);
            y += 120;
            root.AddChild(e);
        }
        root.Get("BtnHidden").SetActive(false);
        // The label gives the hover test something to hit inside the button.
        root.Get<ButtonElement>("BtnBack").AddChild(new TextElement("Txt") { Text = "Back" });
        return root;
    }

    /// <summary>
    /// With anchors and pivots at zero, the position is the control's top left corner in its
    /// parent.
    /// </summary>
    private static void Place(ViewElement e, float y)
    {
        e.SetAnchors(0, 0, 0, 0);
        e.PivotX = 0;
        e.PivotY = 0;
        e.SetSize(400, 100);
        e.SetPosition(0, y);
    }

    private static string? Focused(ViewRoot root) => root.KeyboardFocus?.Name;

    /// <summary>
    /// Four controls can take the focus, so the fifth Tab shows the wrap to the first. The disabled
    /// and the hidden button never appear.
    /// </summary>
    [Fact]
    public void Tab_and_Shift_Tab_go_through_every_shown_interactable_control_and_wrap()
    {
        var root = Screen();
        var forward = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            Assert.True(root.KeyDown(ViewKey.Tab));
            forward.Add(Focused(root));
        }
        Assert.Equal(["BtnBack", "BtnMore", "IfName", "TgSync", "BtnBack"], forward);
        // FocusedField is set only while the focus is on an input field; on BtnBack it is null
        // although KeyboardFocus is not.
        Assert.Null(root.FocusedField);
        // Going back from the first stop wraps to the last one, TgSync.
        root.KeyDown(ViewKey.Tab, ViewKeyModifiers.Shift);
        Assert.Equal("TgSync", Focused(root));
        root.KeyDown(ViewKey.Tab, ViewKeyModifiers.Shift);
        Assert.Equal("IfName", Focused(root));
        Assert.Same(root.Get("IfName"), root.FocusedField);
    }

    /// <summary>
    /// The sheet is added last and so lies on top. The controls under it are still shown and
    /// interactable, but Tab must not reach them; with the backdrop left out, BtnDelete is the only
    /// stop and a second Tab stays on it.
    /// </summary>
    [Fact]
    public void A_sheet_on_top_keeps_Tab_within_it_and_a_backdrop_is_no_stop()
    {
        var root = Screen();
        var sheet = new ViewElement("PanelMore");
        root.AddChild(sheet);
        sheet.AddChild(new ButtonElement("BtnClose") { IsBackdrop = true });
        var action = new ButtonElement("BtnDelete");
        Place(action, 1000);
        sheet.AddChild(action);

        root.KeyDown(ViewKey.Tab);
        Assert.Equal("BtnDelete", Focused(root));
        root.KeyDown(ViewKey.Tab);
        Assert.Equal("BtnDelete", Focused(root));
        Assert.Equal([action], root.TabOrder());
    }

    /// <summary>
    /// The ring is checked twice, by the root's flag and by its colour among the painted strokes,
    /// so a flag that no longer matches the painting fails the test.
    /// </summary>
    [Fact]
    public void Enter_or_Space_acts_on_the_focused_control_and_the_ring_shows_only_after_the_keyboard()
    {
        var root = Screen();
        var clicks = 0;
        root.Get<ButtonElement>("BtnBack").OnClick.AddListener(() => clicks++);
        var sync = root.Get<ToggleElement>("TgSync");

        root.KeyDown(ViewKey.Tab);
        Assert.True(root.FocusRingShown);
        Assert.Contains(Paint(root).Strokes, s => s == s_states.FocusRing);
        // Both keys report that they were handled, and each gives exactly one click.
        Assert.True(root.KeyDown(ViewKey.Enter));
        Assert.True(root.KeyDown(ViewKey.Space));
        Assert.Equal(2, clicks);

        root.FocusByKeyboard(sync);
        root.KeyDown(ViewKey.Space);
        Assert.True(sync.IsOn);

        // A click elsewhere takes the focus, and the ring with it; Escape leaves the focus and is the Back key.
        root.PointerDown(600, 1200);
        root.PointerUp(600, 1200);
        Assert.False(root.FocusRingShown);
        Assert.DoesNotContain(Paint(root).Strokes, s => s == s_states.FocusRing);
        root.KeyDown(ViewKey.Tab);
        // Escape drops the focus yet returns false, which leaves the key free for the caller to
        // treat as Back.
        Assert.False(root.KeyDown(ViewKey.Escape));
        Assert.Null(root.KeyboardFocus);
    }

    [Fact]
    public void The_pointer_hovers_a_button_through_its_label_and_pressing_shows_the_stronger_veil()
    {
        var root = Screen();
        var back = root.Get<ButtonElement>("BtnBack");

        // The point (200, 50) is the middle of BtnBack.
        root.PointerMove(200, 50);
        Assert.Same(back, root.Hovered);
        Assert.Contains(s_states.Hover, Paint(root).Fills);
        root.PointerDown(200, 50);
        // The pointer is still over the button while it is held down, so the pressed colour has to
        // replace the hover colour and not be painted along with it.
        var pressed = Paint(root).Fills;
        Assert.Contains(s_states.Pressed, pressed);
        Assert.DoesNotContain(s_states.Hover, pressed);
        root.PointerUp(200, 50);

        // Off the button, over a disabled one, and out of the window: no veil.
        root.PointerMove(200, 530);
        Assert.Null(root.Hovered);
        root.PointerMove(200, 170);
        Assert.Equal("BtnMore", root.Hovered?.Name);
        root.PointerLeave();
        Assert.Null(root.Hovered);
        Assert.DoesNotContain(s_states.Hover, Paint(root).Fills);

        // A hovered button that goes away is no longer hovered.
        root.PointerMove(200, 50);
        // No pointer event follows, so the hover has to end through the hiding alone.
        back.SetActive(false);
        Assert.Null(root.Hovered);
    }

    /// <summary>A scroll view of 30 rows 100 high, each with an inner button, in a 720 × 1280 window.</summary>
    private static (ViewRoot Root, ScrollViewElement Scroll, List<ButtonElement> Rows, List<int> Opened) List()
    {
        var root = new ViewRoot(new FixedWidthMeasurer()) { States = s_states };
        var scroll = new ScrollViewElement("Mask");
        root.AddChild(scroll);
        // The content is as wide as the scroll view and takes its height from its rows: 30 of 100
        // make 3000.
        var content = new ViewElement("Content") { Layout = new StackLayout { Fit = true } };
        content.SetAnchors(0, 0, 1, 0);
        content.PivotY = 0;
        scroll.AddChild(content);
        var rows = new List<ButtonElement>();
        var opened = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            var row = new ButtonElement($"Entry{i}") { Height = 100 };
            // The loop variable is shared by all the listeners, so without this copy each of them
            // would add 30, its value after the loop.
            var n = i;
            row.OnClick.AddListener(() => opened.Add(n));
            // A button nested in each row, which the arrow keys must pass over.
            var avatar = new ButtonElement("BtnAvatar");
            avatar.SetAnchors(0, 0, 0, 1);
            avatar.Width = 80;
            row.AddChild(avatar);
            rows.Add(row);
            content.AddChild(row);
        }
        root.LayoutIfNeeded();
        return (root, scroll, rows, opened);
    }

    /// <summary>
    /// Plays 30 frames at 24 a second, up to about 1.2 seconds, so that a glide has come to rest
    /// before its position is read.
    /// </summary>
    private static void Glide(ViewRoot root)
    {
        for (var frame = 0; frame < 30; frame++)
            root.Update(frame / 24.0);
    }

    [Fact]
    public void Arrows_move_through_the_rows_of_a_list_scrolling_them_into_view_and_Enter_opens()
    {
        var (root, scroll, rows, opened) = List();
        // Row 10 spans 1000 to 1100 and fits the 1280 high window as it is. Row 16 ends at 1700,
        // so reaching it below proves that the list scrolled.
        root.FocusByKeyboard(rows[10]);
        Assert.True(rows[10].Bounds.Bottom <= scroll.Bounds.Bottom);

        // Down goes to the next row, not into the row's own avatar button.
        root.KeyDown(ViewKey.Down);
        Assert.Same(rows[11], root.KeyboardFocus);
        for (var i = 0; i < 5; i++)
            root.KeyDown(ViewKey.Down);
        Assert.Same(rows[16], root.KeyboardFocus);
        Assert.True(rows[16].Bounds.Bottom <= scroll.Bounds.Bottom && rows[16].Bounds.Y >= scroll.Bounds.Y);
        root.KeyDown(ViewKey.Enter);
        Assert.Equal([16], opened);

        // The first row is the limit: Up neither wraps nor leaves the list, and the list is back
        // at its top.
        root.FocusByKeyboard(rows[0]);
        root.KeyDown(ViewKey.Up);
        Assert.Same(rows[0], root.KeyboardFocus);
        Assert.Equal(0, scroll.ScrollY);
    }

    [Theory]
    // key, where the list ends up (fractions of its whole scroll range are worked out below)
    [InlineData(ViewKey.PageDown, "page")]
    [InlineData(ViewKey.End, "end")]
    [InlineData(ViewKey.Down, "line")]
    public void The_scroll_keys_glide_the_list_under_the_pointer(ViewKey key, string expected)
    {
        var (root, scroll, _, _) = List();
        // Nothing has the keyboard focus here, so the pointer's place picks the list, and Down
        // scrolls by a line instead of moving between rows.
        root.PointerMove(300, 300);

        Assert.True(root.KeyDown(key));
        Glide(root);

        // In a window 1280 high, a page is 0.9 of that, 1152, and the end is 3000 - 1280 = 1720.
        var want = expected switch
        {
            "page" => scroll.Bounds.Height * 0.9f,
            "end" => scroll.MaxScroll,
            _ => root.ScrollLine,
        };
        Assert.Equal(want, scroll.ScrollY, 1);
        root.KeyDown(ViewKey.Home);
        Glide(root);
        Assert.Equal(0, scroll.ScrollY);
    }

    /// <summary>
    /// Marks the root as needing a repaint, without a new layout, and paints it into a fresh
    /// record, so the colours are only those of the current state.
    /// </summary>
    private static PaintRecord Paint(ViewRoot root)
    {
        var canvas = new PaintRecord();
        root.MarkDirty(layout: false);
        root.Paint(canvas);
        return canvas;
    }

    /// <summary>The colours filled and stroked by one paint.</summary>
    private sealed class PaintRecord : IViewCanvas
    {
        public List<ViewColor> Fills { get; } = [];

        public List<ViewColor> Strokes { get; } = [];

        public void FillRect(ViewRect rect, ViewColor color, float cornerRadius = 0) => Fills.Add(color);

        public void StrokeRect(ViewRect rect, ViewColor color, float strokeWidth, float cornerRadius = 0) => Strokes.Add(color);

        public void FillCircle(float centerX, float centerY, float radius, ViewColor color)
        {
        }

        public void DrawText(string text, TextFont font, float x, float baselineY, ViewColor color, bool underline = false)
        {
        }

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
}
