namespace Kelvo.Client.View;

/// <summary>
/// A vertically scrolling area: its content element (the first child unless set) is laid out at
/// the view's width and its own height, then moved up by <see cref="ScrollY"/>; what lies outside
/// the view is clipped and not painted. Wheel and drag scroll it.
/// </summary>
public class ScrollViewElement : ViewElement
{
    private ViewElement? _content;
    private float _scrollY;
    private bool _pinToEnd;
    private float _dragLastY;

    public ScrollViewElement(string name) : base(name)
    {
        ClipChildren = true;
    }

    /// <summary>The element that scrolls; one of the children (the first when not set).</summary>
    public ViewElement? Content
    {
        get => _content is not null && _content.Parent == this ? _content : Children.Count > 0 ? Children[0] : null;
        set
        {
            if (value is not null && value.Parent != this)
                throw new ArgumentException($"'{value.Name}' is not a child of scroll view '{Name}'", nameof(value));
            _content = value;
            Changed(layout: true);
        }
    }

    public float ScrollY
    {
        get => _scrollY;
        set
        {
            _pinToEnd = false;
            var v = Math.Clamp(value, 0, MaxScroll);
            if (v == _scrollY)
                return;
            var delta = _scrollY - v;
            _scrollY = v;
            if (Content is VirtualListElement)
            {
                // Other rows come into view: the list makes them at the next layout.
                Changed(layout: true);
                return;
            }
            Content?.ShiftTree(delta);
            Changed(layout: false);
        }
    }

    public float MaxScroll => Content is { } c ? MathF.Max(0, c.Bounds.Height - Bounds.Height) : 0;

    public void ScrollBy(float dy) => ScrollY = _scrollY + dy;

    public void ScrollToTop() => ScrollY = 0;

    /// <summary>Scrolls to the end at the next layout, after new rows have been measured (chat).</summary>
    public void ScrollToBottom()
    {
        _pinToEnd = true;
        Changed(layout: true);
    }

    /// <summary>True when the view shows the end of its content (within a few units), as of the last layout.</summary>
    public bool IsAtBottom => _pinToEnd || _scrollY >= MaxScroll - 4;

    /// <summary>
    /// The scroll position that the coming layout applies to content <paramref name="contentHeight"/>
    /// high: the end when asked to scroll there, else the current position kept within range. A
    /// virtual list asks while it is laid out, to make only the rows in view.
    /// </summary>
    internal float ResolveScrollFor(float contentHeight)
    {
        var max = MathF.Max(0, contentHeight - Bounds.Height);
        _scrollY = _pinToEnd ? max : Math.Clamp(_scrollY, 0, max);
        _pinToEnd = false;
        return _scrollY;
    }

    protected override bool IsRaycastTargetByDefault => true;

    internal override bool HandlesPointer => true;

    internal override void OnPointerDown(float x, float y) => _dragLastY = y;

    internal override void OnPointerMove(float x, float y) => DragTo(y);

    internal void BeginDrag(float y) => _dragLastY = y;

    internal void DragTo(float y)
    {
        ScrollBy(_dragLastY - y);
        _dragLastY = y;
    }

    protected override void ArrangeChildren(ITextMeasurer measurer)
    {
        var content = Content;
        foreach (var child in Children)
        {
            if (!child.ActiveSelf || child == content)
                continue;
            child.LayoutIn(Bounds, measurer);
        }
        if (content is null || !content.ActiveSelf)
            return;
        content.LayoutIn(Bounds, measurer);
        ResolveScrollFor(content.Bounds.Height);
        if (_scrollY != 0)
            content.ShiftTree(-_scrollY);
    }
}
