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
    private bool _gliding;
    private float _glideTarget;

    // Share of the way left that a glide covers each frame: at 24 frames a second a notch
    // arrives in about a seventh of a second, soft at the end, never overshooting.
    private const float GLIDE_SHARE = 0.55f;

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
            _gliding = false;
            SetScroll(value);
        }
    }

    private void SetScroll(float value)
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

    public float MaxScroll => Content is { } c ? MathF.Max(0, c.Bounds.Height - Bounds.Height) : 0;

    public void ScrollBy(float dy) => ScrollY = _scrollY + dy;

    /// <summary>Where a glide under way ends, or the position when none is.</summary>
    public float TargetScrollY => _gliding ? _glideTarget : _scrollY;

    /// <summary>Scrolls by <paramref name="dy"/> over the next frames (the wheel, the scroll keys); a glide under way goes on from its end.</summary>
    public void SmoothScrollBy(float dy) => SmoothScrollTo(TargetScrollY + dy);

    public void SmoothScrollTo(float y)
    {
        _glideTarget = Math.Clamp(y, 0, MaxScroll);
        if (_glideTarget == _scrollY)
        {
            _gliding = false;
            return;
        }
        _gliding = true;
        if (Root is { } root)
            root.StartGlide(this);
        else
            ScrollY = _glideTarget;
    }

    /// <summary>One frame of a glide; false once it has arrived (or was taken over by a drag or a jump).</summary>
    internal bool StepGlide()
    {
        if (!_gliding || !ActiveInHierarchy)
        {
            _gliding = false;
            return false;
        }
        var left = _glideTarget - _scrollY;
        if (MathF.Abs(left) < 1)
        {
            _gliding = false;
            SetScroll(_glideTarget);
            return false;
        }
        SetScroll(_scrollY + left * GLIDE_SHARE);
        return true;
    }

    /// <summary>Scrolls to the end at the next layout, after new rows have been measured (chat).</summary>
    public void ScrollToBottom()
    {
        _gliding = false;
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

    public override bool HandlesPointer => true;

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
