/*
 * Checks that a scrolled list makes row elements just for the items near the view while its height
 * still covers all of them. Build puts a list fed by the Items source into a scroll view 1,000
 * units high and lays it out once. The tests then scroll, or change the source's heights and
 * notify the list, and lay out or paint again. The source counts the heights asked for and the
 * rows made, which shows how much work each change caused, and the indexes and bounds show whether
 * the rows stand in the right place.
 */
using System.Globalization;
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class VirtualListTests
{
    /// <summary>Items of given heights; rows are pooled text elements naming their item.</summary>
    private sealed class Items(List<float> heights) : IVirtualListSource
    {
        private readonly Stack<TextElement> _pool = new();

        public List<float> Heights { get; } = heights;

        /// <summary>
        /// Asked goes up with each height question, Made just when the pool was empty and a new
        /// element had to be created, so a reused row leaves Made as it was.
        /// </summary>
        public int Asked;
        public int Made;

        public int Count => Heights.Count;

        public float RowHeight(int index, float width, ITextMeasurer measurer)
        {
            Asked++;
            return Heights[index];
        }

        public ViewElement AcquireRow(int index)
        {
            // A pooled row still bears the name and text of its last item, so both are set below
            // for new and reused rows alike.
            if (!_pool.TryPop(out var row))
            {
                row = new TextElement("Row");
                Made++;
            }
            row.Name = "Row" + index;
            row.Text = "item " + index;
            return row;
        }

        public void ReleaseRow(int index, ViewElement row) => _pool.Push((TextElement)row);
    }

    private static (ViewRoot Root, ScrollViewElement Scroll, VirtualListElement List, Items Items) Build(int count, float height = 100)
    {
        var root = new ViewRoot(new FixedWidthMeasurer());
        var scroll = new ScrollViewElement("Scroll");
        scroll.SetAnchors(0, 0, 1, 0);
        scroll.SetSize(0, 1000);
        scroll.PivotY = 0;
        // With rows 100 high these figures put the top of item i at 20 + i × 110, the formula
        // behind the positions expected in the tests.
        var list = new VirtualListElement("List") { Layout = new StackLayout { Spacing = 10, PaddingTop = 20, PaddingBottom = 20 } };
        list.SetAnchors(0, 0, 1, 0);
        list.PivotY = 0;
        var items = new Items(Enumerable.Repeat(height, count).ToList());
        list.Source = items;
        scroll.AddChild(list);
        root.AddChild(scroll);
        // The first layout asks for the heights and makes the first rows, so a test's counters
        // already include that work when it starts.
        root.LayoutIfNeeded();
        return (root, scroll, list, items);
    }

    [Fact]
    public void Only_the_rows_in_view_and_half_a_view_around_it_exist_while_the_list_is_as_tall_as_all_items()
    {
        var (root, scroll, list, items) = Build(2000);

        Assert.Equal(20 + 2000 * 100 + 1999 * 10 + 20, list.Bounds.Height);
        // 1,000 units of view plus 500 below it, 110 units an item.
        Assert.Equal(Enumerable.Range(0, 14), list.RealizedIndexes.Order());
        // Item 13 starts at 20 + 13 × 110 = 1,450, inside the 1,500 units covered; item 14 would
        // start at 1,560.
        Assert.Equal(14, list.Children.Count);
        Assert.Equal(new ViewRect(0, 20 + 3 * 110, 720, 100), list.RowOf(3)!.Bounds);

        // Setting the offset just marks the root as needing layout; the rows are exchanged when
        // the layout runs.
        scroll.ScrollY = 50_000;
        Assert.True(root.NeedsLayout);
        root.LayoutIfNeeded();
        var shown = list.RealizedIndexes.Order().ToList();
        // The rows cover 49,500 to 51,500, half a view either side. Item 449 ends at 49,510 and is
        // in, while 448 ends at 49,400. Item 467 starts at 51,390, while 468 would start exactly
        // on the edge at 51,500 and is left out.
        Assert.Equal(449, shown[0]);
        Assert.Equal(467, shown[^1]);
        // Scrolled rows are placed in view: item 455 starts 20 + 455 × 110 − 50,000 below the top.
        Assert.Equal(20 + 455 * 110 - 50_000, list.RowOf(455)!.Bounds.Y);
        // Rows that left the view were reused for the ones that came into it.
        Assert.True(items.Made <= 20, $"{items.Made} rows made");
        // One question per item, all from the first layout: scrolling works from the heights
        // already known.
        Assert.Equal(2000, items.Asked);

        var canvas = new RecordingCanvas();
        root.Paint(canvas);
        // The number follows the five characters of "item ". A pooled row painted with its old
        // text would give a number below 449.
        Assert.All(canvas.Texts, t => Assert.InRange(int.Parse(t[5..], CultureInfo.InvariantCulture), 449, 467));
        Assert.Contains("item 455", canvas.Texts);
    }

    [Fact]
    public void Changes_ask_again_only_for_the_items_they_touch_and_make_their_rows_afresh()
    {
        var (root, _, list, items) = Build(5);
        // Build has already asked for all five heights; from here the counter shows the cost of
        // the change alone.
        items.Asked = 0;

        items.Heights[3] = 300;
        list.NotifyChanged(3);
        root.LayoutIfNeeded();

        // The change at index 3 asks again for items 3 and 4. Items 0 to 2 keep their known
        // heights.
        Assert.Equal(2, items.Asked);
        Assert.Equal(20 + 3 * 110 + 310, list.RowOf(4)!.Bounds.Y);
        Assert.Equal(300, list.RowOf(3)!.Bounds.Height);
        Assert.Equal("item 4", ((TextElement)list.RowOf(4)!).Text);
        // The rows made afresh came out of the pool, so no sixth element was created.
        Assert.Equal(5, items.Made);

        items.Heights.RemoveAt(0);
        // Removing the first item shifts all the others, so the notice names index 0. The heights
        // left are 100, 100, 300 and 100, which with three gaps and the padding make 670.
        list.NotifyChanged(0);
        root.LayoutIfNeeded();
        Assert.Equal(4, list.Children.Count);
        Assert.Equal("item 0", ((TextElement)list.RowOf(0)!).Text);
        Assert.Equal(20 + 3 * 100 + 300 + 3 * 10 + 20, list.Bounds.Height);
    }

    [Fact]
    public void Scrolling_to_the_bottom_makes_the_last_rows_and_a_list_that_stays_put_asks_for_no_more_layouts()
    {
        var (root, scroll, list, items) = Build(2000);
        // Brings the root to rest first, so that the final check speaks for the change and the
        // scroll below.
        root.Paint(new RecordingCanvas());

        items.Heights.Add(100);
        // 2000 is the index of the item just added. The list's new height is not laid out yet when
        // the scroll to the bottom is asked for, and the paint has to settle both.
        list.NotifyChanged(2000);
        scroll.ScrollToBottom();
        root.Paint(new RecordingCanvas());

        Assert.Contains(2000, list.RealizedIndexes);
        // The list is now 220,030 + 110 = 220,140 high, so the offset must be 219,140. An offset
        // taken from the old height would stop 110 short.
        Assert.Equal(list.Bounds.Height - 1000, scroll.ScrollY);
        Assert.Equal(scroll.Bounds.Bottom - 20 - 100, list.RowOf(2000)!.Bounds.Y);
        Assert.True(scroll.IsAtBottom);
        // Making rows during the layout is part of it: the next frame has nothing to do.
        Assert.False(root.NeedsPaint);
    }

    [Fact]
    public void A_copy_of_a_list_keeps_figures_and_rows_of_its_own()
    {
        var (root, scroll, list, _) = Build(0);
        // Copied while the list is still empty. The two then take turns as the scroll view's
        // content with sources of their own, so any figures or rows they shared would show up in
        // the last three checks.
        var copy = list.Clone<VirtualListElement>(scroll);
        var many = new Items(Enumerable.Repeat(50f, 30).ToList());
        copy.Source = many;
        scroll.Content = copy;
        root.LayoutIfNeeded();
        var few = new Items([10f]);
        list.Source = few;
        scroll.Content = list;
        root.LayoutIfNeeded();

        Assert.Equal(20 + 10 + 20, list.Bounds.Height);
        Assert.Equal([0], list.RealizedIndexes);
        // The copy is no longer the content, yet still answers for its 30 items: 20 + 1,500 + 290
        // + 20 = 1,830.
        Assert.Equal(20 + 30 * 50 + 29 * 10 + 20, copy.GetPreferredHeight(720, root.Measurer));
    }
}
