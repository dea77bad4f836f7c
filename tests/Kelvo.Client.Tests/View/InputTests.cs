/*
 * Checks how the root turns pointer events into clicks, list scrolling, slider drags and toggle
 * changes. Clicks are sent either by an element's path through ClickAt or as a raw press and
 * release at a point. Tests count listener calls and compare the totals, so an extra event fails
 * them just as a missing one does.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class InputTests
{
    /// <summary>
    /// The button hangs on the middle of the left edge of a header 120 high, moved 60 to the right,
    /// which puts its anchor point at (60, 60). The tests press there, so changing these sizes
    /// means changing their points too.
    /// </summary>
    private static (ViewRoot Root, ButtonElement Button) RootWithButton()
    {
        var root = new ViewRoot(new FixedWidthMeasurer());
        var header = new ViewElement("Header");
        header.SetAnchors(0, 0, 1, 0);
        header.SetSize(0, 120);
        header.PivotY = 0;
        root.AddChild(header);
        var button = new ButtonElement("BtnBack") { Background = ViewColor.White };
        button.SetAnchors(0, 0.5f, 0, 0.5f);
        button.SetSize(96, 96);
        button.SetPosition(60, 0);
        header.AddChild(button);
        button.AddChild(new TextElement("Txt") { Text = "<" });
        return (root, button);
    }

    [Fact]
    public void Clicking_a_button_by_its_path_runs_its_listeners_once()
    {
        var (root, button) = RootWithButton();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Assert.True(root.ClickAt("Header/BtnBack"));
        Assert.Equal(1, clicks);
        // A press on the button's label reaches the button.
        root.PointerDown(60, 60);
        root.PointerUp(62, 58);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Each obstacle is set up alone and undone before the next, so every attempt is blocked by one
    /// cause. The count is compared once, after all of them.
    /// </summary>
    [Fact]
    public void No_click_when_hidden_not_interactable_released_elsewhere_or_covered_by_an_overlay()
    {
        var (root, button) = RootWithButton();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        root.PointerDown(60, 60);
        root.PointerUp(400, 600);
        button.Interactable = false;
        root.ClickAt("Header/BtnBack");
        // Restored before the overlay goes on, so that only the overlay can stop the next click.
        button.Interactable = true;
        var overlay = new ViewElement("Overlay") { Background = new ViewColor(0, 0, 0, 128) };
        root.AddChild(overlay);
        root.ClickAt("Header/BtnBack");
        overlay.SetActive(false);
        button.Get("Txt").SetActive(false);
        button.SetActive(false);
        Assert.False(root.ClickAt("Header/BtnBack"));

        Assert.Equal(0, clicks);
        // The same click works once the button is shown again, which proves that the zero above
        // came from the obstacles and not from a broken listener.
        button.SetActive(true);
        root.ClickAt("Header/BtnBack");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_a_row_scrolls_its_list_instead_of_clicking_and_a_slider_keeps_its_drag()
    {
        var root = new ViewRoot(new FixedWidthMeasurer());
        var scroll = new ScrollViewElement("Scroll");
        root.AddChild(scroll);
        var content = new ViewElement("Content") { Layout = new StackLayout { Fit = true } };
        content.SetAnchors(0, 0, 1, 0);
        content.PivotY = 0;
        scroll.AddChild(content);
        var clicks = 0;
        for (var i = 0; i < 30; i++)
        {
            var row = new ButtonElement($"Row{i}") { Height = 100 };
            row.OnClick.AddListener(() => clicks++);
            content.AddChild(row);
        }
        var slider = new SliderElement("Slider") { Height = 100, MinValue = 0, MaxValue = 10 };
        content.AddChild(slider);
        root.LayoutIfNeeded();

        // The press lands on a row and travels 300 units up in two moves. The list ends at exactly
        // 300, so the distance covered before the drag was recognised is not lost.
        root.PointerDown(300, 700);
        root.PointerMove(300, 650);
        root.PointerMove(300, 400);
        root.PointerUp(300, 400);
        Assert.Equal(0, clicks);
        Assert.Equal(300, scroll.ScrollY);

        // Two notches of three lines glide there over a few frames.
        root.Wheel(300, 300, -2);
        // Right after the wheel event the list has not arrived yet. Twelve frames at 24 a second
        // bring it to 300 plus six lines.
        Assert.True(scroll.ScrollY < 300 + 2 * root.WheelStep);
        for (var frame = 0; frame < 12; frame++)
            root.Update(frame / 24.0);
        Assert.Equal(300 + 2 * 3 * root.ScrollLine, scroll.ScrollY);

        // The slider is the last child, below the 30 rows, so it has to be scrolled into view and
        // laid out again before its bounds are read.
        scroll.ScrollToBottom();
        root.LayoutIfNeeded();
        var y = slider.Bounds.CenterY;
        root.PointerDown(slider.Bounds.X, y);
        // The drag drifts 40 units down on its way to the right end. The slider must keep it and
        // reach its maximum, 10, instead of handing it to the list.
        root.PointerMove(slider.Bounds.Right, y + 40);
        root.PointerUp(slider.Bounds.Right, y + 40);
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_state()
    {
        var root = new ViewRoot(new FixedWidthMeasurer());
        var toggle = new ToggleElement("TgNotify");
        root.AddChild(toggle);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        root.ClickAt("TgNotify");
        root.ClickAt("TgNotify");
        // Setting the state this way raises no event, so only the two clicks, on and then off, are
        // in the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
    }
}
