/*
 * Checks the arithmetic of layout, text wrapping, scrolling and repainting. Most tests build a
 * tree under a ViewRoot with a canvas of 720 × 1280 units, run layout or paint, and compare exact
 * rectangles or drawn strings; the wrapping helpers are also called directly. The
 * FixedWidthMeasurer makes this exact: a grapheme is half the font size wide and a line is 1.25
 * times the font size high. Layout must be current before bounds are read, and a paint clears the
 * pending changes that NeedsPaint and DamagedRegion report.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class LayoutTests
{
    private static ViewRoot NewRoot() => new(new FixedWidthMeasurer());

    /// <summary>
    /// On each axis the size is the parent's span between the anchors, less the margins, plus the
    /// element's own size; y grows downwards. Stretched: 720 - 10 - 30 = 680 by 1280 - 20 - 40 =
    /// 1220. Centred: the anchor point is (360, 640), less half the size gives (310, 615).
    /// Bottom-left: the pivot lands at (20, 1280 - 10), and as it is the element's lower edge, the
    /// top is 1270 - 50 = 1220.
    /// </summary>
    [Theory]
    // anchors (minX, minY, maxX, maxY), margins (l, t, r, b), size, pos, pivot → expected rect
    [InlineData(0, 0, 1, 1, 10, 20, 30, 40, 0, 0, 0, 0, 0.5f, 0.5f, 10, 20, 680, 1220)] // stretched, inset by margins
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50, 0, 0, 0.5f, 0.5f, 310, 615, 100, 50)] // centred fixed size
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, 100, 50, 20, -10, 0, 1, 20, 1220, 100, 50)] // bottom-left, pivot at its own bottom-left
    [InlineData(0, 0, 1, 0, 16, 0, 16, 0, 0, 120, 0, 0, 0.5f, 0, 16, 0, 688, 120)] // header: stretched across, fixed height at the top
    public void Anchors_margins_size_and_pivot_place_an_element(
        float minX, float minY, float maxX, float maxY, float l, float t, float r, float b,
        float w, float h, float px, float py, float pivotX, float pivotY,
        float ex, float ey, float ew, float eh)
    {
        var root = NewRoot();
        var e = new ViewElement("E");
        e.SetAnchors(minX, minY, maxX, maxY);
        e.SetMargins(l, t, r, b);
        e.SetSize(w, h);
        e.SetPosition(px, py);
        e.PivotX = pivotX;
        e.PivotY = pivotY;
        root.AddChild(e);
        root.LayoutIfNeeded();
        Assert.Equal(new ViewRect(ex, ey, ew, eh), e.Bounds);
    }

    /// <summary>
    /// The scale is the smaller of width / 720 and height / 1280, and the canvas is the window
    /// divided by it. For 900 × 1000 the ratios are 1.25 and 0.78125; the smaller wins, and 900 /
    /// 0.78125 = 1152 units of width.
    /// </summary>
    [Theory]
    // window pixels → scale, canvas size in layout units
    [InlineData(450, 800, 0.625f, 720, 1280)] // phone-shaped: the reference canvas exactly
    [InlineData(900, 1000, 0.78125f, 1152, 1280)] // wider: the canvas grows sideways
    [InlineData(360, 1280, 0.5f, 720, 2560)] // taller: the canvas grows downwards
    public void The_reference_canvas_is_scaled_to_fit_the_window_and_fills_it(int pw, int ph, float scale, float w, float h)
    {
        var root = NewRoot();
        var full = new ViewElement("Full");
        root.AddChild(full);
        // The scales are exact binary fractions, so comparing floats without a tolerance works
        // here.
        Assert.Equal(scale, root.FitToWindow(pw, ph));
        root.LayoutIfNeeded();
        Assert.Equal(new ViewRect(0, 0, w, h), full.Bounds);
    }

    [Fact]
    public void A_vertical_stack_places_fixed_fitted_and_flexible_children_and_skips_hidden_ones()
    {
        var root = NewRoot();
        var panel = new ViewElement("Panel") { Layout = new StackLayout { Spacing = 10, PaddingLeft = 20, PaddingTop = 30, PaddingRight = 20, PaddingBottom = 30 } };
        root.AddChild(panel);
        var header = new ViewElement("Header") { Height = 100 };
        var text = new TextElement("Txt") { Text = "abcdefghij", Font = new TextFont(20), Fit = SizeFit.Height }; // 100 units per line at width 680: one line
        // At 500 high, a hidden child that was counted by mistake would show at once: with its gap
        // it would shrink Rest from 1075 to 565.
        var hidden = new ViewElement("Hidden") { Height = 500 };
        hidden.SetActive(false);
        // Flex takes the height left over once the fixed and fitted children and the gaps are
        // placed.
        var rest = new ViewElement("Rest") { Flex = 1 };
        panel.AddChild(header);
        panel.AddChild(text);
        panel.AddChild(hidden);
        panel.AddChild(rest);
        root.LayoutIfNeeded();

        Assert.Equal(new ViewRect(20, 30, 680, 100), header.Bounds);
        // The top is 30 + 100 + 10 = 140, and one line at size 20 is 25 high.
        Assert.Equal(new ViewRect(20, 140, 680, 25), text.Bounds);
        // What is left: 1280 - 30 - 30 - 100 - 25 - 2 × 10.
        Assert.Equal(new ViewRect(20, 175, 680, 1075), rest.Bounds);
    }

    [Fact]
    public void A_wrapped_text_grows_with_its_lines_and_breaks_between_words()
    {
        var root = NewRoot();
        var list = new ViewElement("List") { Layout = new StackLayout() };
        root.AddChild(list);
        // 20 units per grapheme at size 40; 720 / 20 = 36 graphemes a line.
        var text = new TextElement("Txt") { Font = new TextFont(40), Fit = SizeFit.Height, Text = string.Join(' ', Enumerable.Repeat("Người", 10)) };
        list.AddChild(text);
        root.LayoutIfNeeded();

        // Six words and five spaces make 35 graphemes, which fit in 36; a seventh word would need
        // 41. The other four words go to the second line.
        Assert.Equal(2, text.Lines.Count);
        Assert.All(text.Lines, line => Assert.DoesNotContain("  ", line));
        // The space at the break belongs to neither line, so the first line has no trailing space.
        Assert.Equal("Người Người Người Người Người Người", text.Lines[0]);
        Assert.Equal(2 * 50, text.Bounds.Height);
    }

    [Fact]
    public void A_long_Khmer_run_breaks_between_clusters_never_after_a_subscript_sign()
    {
        var m = new FixedWidthMeasurer();
        // 20 units per grapheme; two fit a line. "ក" "ក្" "ស" "ក": a break after "ក្" would part it from its subscript.
        var lines = TextWrapper.Wrap("កក្សក", new TextFont(40), 40, true, m);
        // By width alone "ក" and "ក្" would share the first line. The break moves back to before
        // "ក្", which keeps it with "ស" on a full second line.
        Assert.Equal(["ក", "ក្ស", "ក"], lines);
        // Joining the lines gives the input back, so a break inside a run neither drops nor adds a
        // character.
        Assert.Equal("កក្សក", string.Concat(lines));
    }

    /// <summary>
    /// Width 120 holds six graphemes: five letters and the ellipsis. Width 10 is too narrow even
    /// for the ellipsis, which is shown all the same instead of an empty string.
    /// </summary>
    [Theory]
    // 20 units per grapheme, the ellipsis one of them.
    [InlineData("Short", 200, "Short")]
    [InlineData("Welcome to Kelvo", 120, "Welco…")]
    [InlineData("Nguyễn Văn An", 80, "Ngu…")]
    [InlineData("Hello there", 10, "…")]
    public void A_text_that_may_not_wrap_ends_in_an_ellipsis_where_its_box_ends(string text, float width, string shown)
    {
        Assert.Equal(shown, TextWrapper.Ellipsize(text, new TextFont(40), width, new FixedWidthMeasurer()));
    }

    [Fact]
    public void Scroll_content_fits_its_rows_and_scrolling_is_clamped_to_the_content()
    {
        var root = NewRoot();
        var scroll = new ScrollViewElement("Scroll");
        scroll.SetAnchors(0, 0, 1, 0);
        scroll.SetSize(0, 400);
        scroll.PivotY = 0;
        root.AddChild(scroll);
        var content = new ViewElement("Content") { Layout = new StackLayout { Fit = true } };
        content.SetAnchors(0, 0, 1, 0);
        content.PivotY = 0;
        scroll.AddChild(content);
        for (var i = 0; i < 10; i++)
            content.AddChild(new ViewElement($"Row{i}") { Height = 100 });
        root.LayoutIfNeeded();

        Assert.Equal(1000, content.Bounds.Height);
        // The content is 1000 high in a view of 400, so 600 can be scrolled.
        Assert.Equal(600, scroll.MaxScroll);
        // The value is clamped when it is set, not at the next layout, so it can be read back at
        // once.
        scroll.ScrollY = 10_000;
        Assert.Equal(600, scroll.ScrollY);
        // Row3 starts at 300 in the content, and bounds include the scroll offset, so it now lies
        // above the view.
        Assert.Equal(-600 + 300, content.Get("Row3").Bounds.Y);
        scroll.ScrollY = -5;
        Assert.Equal(0, scroll.ScrollY);
        scroll.ScrollToBottom();
        root.LayoutIfNeeded();
        Assert.Equal(600, scroll.ScrollY);
    }

    [Fact]
    public void Painting_skips_rows_scrolled_out_of_view()
    {
        var root = NewRoot();
        var scroll = new ScrollViewElement("Scroll");
        root.AddChild(scroll);
        var content = new ViewElement("Content") { Layout = new StackLayout { Fit = true } };
        content.SetAnchors(0, 0, 1, 0);
        content.PivotY = 0;
        scroll.AddChild(content);
        for (var i = 0; i < 100; i++)
            content.AddChild(new TextElement($"Row{i}") { Height = 100, Text = $"row {i}" });
        var canvas = new RecordingCanvas();
        root.Paint(canvas);

        // The view shows 12.8 rows of 100. Row 12 is cut by the lower edge but still has to be
        // painted, which makes 13 rows, 0 to 12.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => $"row {i}"), canvas.Texts);
    }

    [Fact]
    public void A_change_that_needs_no_layout_repaints_only_the_element_it_touched()
    {
        var root = NewRoot();
        var slider = new SliderElement("Slider") { MaxValue = 10 };
        slider.SetAnchors(0, 0, 1, 0);
        slider.SetSize(0, 60);
        slider.SetPosition(0, 100);
        slider.PivotY = 0;
        root.AddChild(slider);
        var hidden = new ToggleElement("Hidden");
        root.AddChild(hidden);
        // Adding elements asks for a full paint; this one clears it so that the next change is
        // seen alone.
        root.Paint(new RecordingCanvas());
        Assert.Null(root.DamagedRegion);

        slider.Value = 4;
        // The region reaches 4 units above and below the slider's own 100 to 160, and sideways it
        // stays within the canvas.
        Assert.Equal(new ViewRect(0, 96, 720, 68), root.DamagedRegion);
        root.Paint(new RecordingCanvas(), root.DamagedRegion);
        // Hiding the toggle itself needs a repaint, so that is painted away before the change
        // under test.
        hidden.SetActive(false);
        root.Paint(new RecordingCanvas());
        hidden.IsOn = true;
        // A change to a hidden element must leave no region waiting to be repainted.
        Assert.False(root.NeedsPaint && root.DamagedRegion is not null);

        // A layout change repaints everything.
        slider.Value = 5;
        slider.Height = 80;
        // A null region has two meanings: nothing to paint, or paint everything. NeedsPaint tells
        // them apart, so both are checked. The region left by the value change must not survive
        // the height change.
        Assert.Null(root.DamagedRegion);
        Assert.True(root.NeedsPaint);
    }

    [Fact]
    public void Only_changes_ask_for_a_new_paint()
    {
        var root = NewRoot();
        var text = new TextElement("Txt") { Text = "a" };
        root.AddChild(text);
        root.Paint(new RecordingCanvas());
        Assert.False(root.NeedsPaint);

        // Setting a property to the value it already has must not cost a frame.
        text.Text = "a";
        text.SetActive(true);
        Assert.False(root.NeedsPaint);

        text.Color = ViewColor.Black;
        Assert.True(root.NeedsPaint);
        // A colour cannot move anything, so it asks for a paint without a layout, while new text
        // may change size and needs both.
        Assert.False(root.NeedsLayout);
        root.Paint(new RecordingCanvas());

        text.Text = "b";
        Assert.True(root.NeedsLayout);
    }
}
