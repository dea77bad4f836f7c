namespace Kelvo.Client.View;

/// <summary>
/// What a <see cref="VirtualListElement"/> shows: a count of items, the height of each at a
/// width, and a row element for an item when it comes into view. Main thread only.
/// </summary>
internal interface IVirtualListSource
{
    int Count { get; }

    /// <summary>Height of item <paramref name="index"/> at <paramref name="width"/>; called once per item and width (the list keeps the figures).</summary>
    float RowHeight(int index, float width, ITextMeasurer measurer);

    /// <summary>
    /// A detached row that shows item <paramref name="index"/>. The list attaches and places it; a
    /// row it has been given back may be handed out again for any item, so the source writes
    /// everything the row shows.
    /// </summary>
    ViewElement AcquireRow(int index);

    /// <summary>The row of <paramref name="index"/> left the view and has been detached.</summary>
    void ReleaseRow(int index, ViewElement row);
}

/// <summary>
/// A vertical list that makes rows only for the items in view. Inside a scroll view (as its
/// content) it is as tall as all its items together, but only the rows within the visible part,
/// and half a view above and below it, exist as elements; the rest are numbers. So a list of
/// thousands of items lays out and paints as fast as one screenful. Heights are asked once per
/// item and width; the source says what changed with <see cref="NotifyChanged"/>.
/// <para>
/// Padding and spacing come from <see cref="ViewElement.Layout"/> (its direction is ignored);
/// the rows stretch across the inner width.
/// </para>
/// </summary>
internal sealed class VirtualListElement : ViewElement
{
    private Dictionary<int, ViewElement> _rows = [];
    private List<float> _heights = [];
    private List<float> _tops = [];
    private List<int> _leaving = [];
    private IVirtualListSource? _source;
    private float _measuredWidth = -1;
    private int _validCount;

    public VirtualListElement(string name) : base(name)
    {
        Fit = SizeFit.Height;
    }

    public IVirtualListSource? Source
    {
        get => _source;
        set
        {
            if (ReferenceEquals(_source, value))
                return;
            ReleaseAll();
            _source = value;
            _validCount = 0;
            Changed(layout: true);
        }
    }

    /// <summary>Items whose rows exist now (for tests and diagnostics).</summary>
    public IReadOnlyCollection<int> RealizedIndexes => _rows.Keys;

    /// <summary>The row showing item <paramref name="index"/>, when it exists.</summary>
    public ViewElement? RowOf(int index) => _rows.GetValueOrDefault(index);

    /// <summary>
    /// Items from <paramref name="fromIndex"/> on may have changed, moved, come or gone: their
    /// heights are asked again and their rows made again at the next layout.
    /// </summary>
    public void NotifyChanged(int fromIndex = 0)
    {
        fromIndex = Math.Max(0, fromIndex);
        _validCount = Math.Min(_validCount, fromIndex);
        _leaving.Clear();
        foreach (var index in _rows.Keys)
        {
            if (index >= fromIndex)
                _leaving.Add(index);
        }
        foreach (var index in _leaving)
            Release(index);
        Changed(layout: true);
    }

    public override float GetPreferredHeight(float width, ITextMeasurer measurer)
    {
        var stack = Layout;
        var inner = MathF.Max(0, width - (stack?.PaddingLeft ?? 0) - (stack?.PaddingRight ?? 0));
        Measure(inner, measurer);
        var count = _heights.Count;
        var content = count == 0 ? 0 : _tops[count - 1] + _heights[count - 1];
        return content + (stack?.PaddingTop ?? 0) + (stack?.PaddingBottom ?? 0);
    }

    protected override void ArrangeChildren(ITextMeasurer measurer)
    {
        var stack = Layout;
        var inner = Bounds.Inset(stack?.PaddingLeft ?? 0, stack?.PaddingTop ?? 0, stack?.PaddingRight ?? 0, stack?.PaddingBottom ?? 0);
        Measure(inner.Width, measurer);
        var count = _heights.Count;

        // The part of the list in view, in the list's own coordinates: a scroll view that holds
        // it says where it is scrolled to; anywhere else the whole list is in view.
        float viewTop = 0, viewBottom = Bounds.Height;
        if (Parent is ScrollViewElement scroll && ReferenceEquals(scroll.Content, this))
        {
            var offset = scroll.ResolveScrollFor(Bounds.Height);
            var margin = scroll.Bounds.Height / 2;
            viewTop = offset - margin;
            viewBottom = offset + scroll.Bounds.Height + margin;
        }
        var padTop = stack?.PaddingTop ?? 0;
        var first = FirstBelow(viewTop - padTop);
        var last = first;
        while (last < count && _tops[last] + padTop < viewBottom)
            last++;

        _leaving.Clear();
        foreach (var index in _rows.Keys)
        {
            if (index < first || index >= last)
                _leaving.Add(index);
        }
        foreach (var index in _leaving)
            Release(index);

        for (var i = first; i < last; i++)
        {
            if (!_rows.TryGetValue(i, out var row))
            {
                row = _source!.AcquireRow(i);
                _rows[i] = row;
                AttachRow(row);
            }
            if (row.ActiveSelf)
                row.PlaceAt(new ViewRect(inner.X, inner.Y + _tops[i], inner.Width, _heights[i]), measurer);
        }
        foreach (var child in Children)
        {
            if (child.ActiveSelf && !_rows.ContainsValue(child))
                child.LayoutIn(Bounds, measurer);
        }
    }

    /// <summary>A copy (a chat box made from the template) starts empty: no source, no rows, no figures of its own yet.</summary>
    protected override void OnCloned()
    {
        _rows = [];
        _heights = [];
        _tops = [];
        _leaving = [];
        _source = null;
        _measuredWidth = -1;
        _validCount = 0;
    }

    private void Measure(float width, ITextMeasurer measurer)
    {
        var count = _source?.Count ?? 0;
        if (width != _measuredWidth)
        {
            _measuredWidth = width;
            _validCount = 0;
        }
        _validCount = Math.Min(_validCount, count);
        if (_heights.Count > count)
        {
            _heights.RemoveRange(count, _heights.Count - count);
            _tops.RemoveRange(count, _tops.Count - count);
        }
        var spacing = Layout?.Spacing ?? 0;
        for (var i = _validCount; i < count; i++)
        {
            var height = MathF.Max(0, _source!.RowHeight(i, width, measurer));
            var top = i == 0 ? 0 : _tops[i - 1] + _heights[i - 1] + spacing;
            if (i < _heights.Count)
            {
                _heights[i] = height;
                _tops[i] = top;
            }
            else
            {
                _heights.Add(height);
                _tops.Add(top);
            }
        }
        _validCount = count;
    }

    /// <summary>The first item whose bottom lies below <paramref name="y"/> (binary search over the tops).</summary>
    private int FirstBelow(float y)
    {
        int lo = 0, hi = _heights.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_tops[mid] + _heights[mid] <= y)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private void Release(int index)
    {
        if (!_rows.Remove(index, out var row))
            return;
        DetachRow(row);
        _source?.ReleaseRow(index, row);
    }

    private void ReleaseAll()
    {
        _leaving.Clear();
        _leaving.AddRange(_rows.Keys);
        foreach (var index in _leaving)
            Release(index);
    }
}
