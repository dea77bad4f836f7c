namespace Kelvo.Client.View;

/// <summary>Which of an element's sizes follow its content (the text it shows, the children it stacks).</summary>
[Flags]
internal enum SizeFit
{
    None = 0,
    Width = 1,
    Height = 2,
    Both = Width | Height,
}

/// <summary>
/// One node of the retained view tree: a named rectangle that may paint a background and holds
/// children. Screens find elements by path below their own root ("Header/BtnBack"), show and hide
/// them, reorder siblings and clone templates. Every change marks the tree's root so that the
/// frame loop lays out and repaints only when something changed.
/// <para>
/// Placement follows anchors in the parent's rectangle (0…1 on each axis): on an axis whose two
/// anchors differ the element stretches between them, inset by its margins; on an axis whose
/// anchors coincide it has its fixed size, placed by its pivot at the anchor plus its position.
/// A parent with a <see cref="StackLayout"/> places its children itself.
/// </para>
/// </summary>
public class ViewElement
{
    private List<ViewElement> _children = [];
    private string _name;
    private bool _active = true;
    private float _anchorMinX, _anchorMinY, _anchorMaxX = 1, _anchorMaxY = 1;
    private float _marginLeft, _marginTop, _marginRight, _marginBottom;
    private float _width = 100, _height = 100;
    private float _positionX, _positionY;
    private float _pivotX = 0.5f, _pivotY = 0.5f;
    private SizeFit _fit;
    private float _flex;
    private bool _ignoreLayout;
    private StackLayout? _layout;
    private ViewColor _background = ViewColor.Transparent;
    private float _cornerRadius;
    private ViewColor _borderColor = ViewColor.Transparent;
    private float _borderWidth;
    private bool _clipChildren;
    private bool? _raycastTarget;

    public ViewElement(string name) => _name = CheckName(name);

    /// <summary>Raised when <see cref="SetActive"/> changes this element's own shown state.</summary>
    public event Action<bool>? ActiveSelfChanged;

    public string Name
    {
        get => _name;
        set => _name = CheckName(value);
    }

    public ViewElement? Parent { get; private set; }

    public IReadOnlyList<ViewElement> Children => _children;

    /// <summary>The root this element is attached under, or null while it is detached.</summary>
    public ViewRoot? Root
    {
        get
        {
            var e = this;
            while (e.Parent is not null)
                e = e.Parent;
            return e as ViewRoot;
        }
    }

    /// <summary>Absolute rectangle from the last layout, in reference-canvas units.</summary>
    public ViewRect Bounds { get; internal set; }

    public bool ActiveSelf => _active;

    /// <summary>Shown itself and every ancestor shown.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
            {
                if (!e._active)
                    return false;
            }
            return true;
        }
    }

    public string Path => Parent is null || Parent is ViewRoot ? Name : $"{Parent.Path}/{Name}";

    // ---- placement ----

    public float AnchorMinX { get => _anchorMinX; set => Set(ref _anchorMinX, value); }

    public float AnchorMinY { get => _anchorMinY; set => Set(ref _anchorMinY, value); }

    public float AnchorMaxX { get => _anchorMaxX; set => Set(ref _anchorMaxX, value); }

    public float AnchorMaxY { get => _anchorMaxY; set => Set(ref _anchorMaxY, value); }

    public float MarginLeft { get => _marginLeft; set => Set(ref _marginLeft, value); }

    public float MarginTop { get => _marginTop; set => Set(ref _marginTop, value); }

    public float MarginRight { get => _marginRight; set => Set(ref _marginRight, value); }

    public float MarginBottom { get => _marginBottom; set => Set(ref _marginBottom, value); }

    /// <summary>Fixed width, used on an axis that does not stretch (and in stacks that do not stretch across).</summary>
    public float Width { get => _width; set => Set(ref _width, MathF.Max(0, value)); }

    public float Height { get => _height; set => Set(ref _height, MathF.Max(0, value)); }

    public float PositionX { get => _positionX; set => Set(ref _positionX, value); }

    public float PositionY { get => _positionY; set => Set(ref _positionY, value); }

    public float PivotX { get => _pivotX; set => Set(ref _pivotX, value); }

    public float PivotY { get => _pivotY; set => Set(ref _pivotY, value); }

    internal SizeFit Fit { get => _fit; set => Set(ref _fit, value); }

    /// <summary>Share of the space left along a parent's stack (0: keeps its own size).</summary>
    public float Flex { get => _flex; set => Set(ref _flex, MathF.Max(0, value)); }

    /// <summary>Placed by its own anchors even inside a stacking parent.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    internal StackLayout? Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            Changed(layout: true);
        }
    }

    // ---- look ----

    public ViewColor Background { get => _background; set => SetLook(ref _background, value); }

    public float CornerRadius { get => _cornerRadius; set => SetLook(ref _cornerRadius, value); }

    public ViewColor BorderColor { get => _borderColor; set => SetLook(ref _borderColor, value); }

    public float BorderWidth { get => _borderWidth; set => SetLook(ref _borderWidth, value); }

    public bool ClipChildren { get => _clipChildren; set => SetLook(ref _clipChildren, value); }

    /// <summary>
    /// Whether a pointer stops at this element (and then goes to the nearest ancestor that handles
    /// it). By default texts, images, controls and elements with a visible background do, so a
    /// full-screen overlay blocks what lies beneath it.
    /// </summary>
    public bool RaycastTarget
    {
        get => _raycastTarget ?? (Background.IsVisible || IsRaycastTargetByDefault);
        set => _raycastTarget = value;
    }

    protected virtual bool IsRaycastTargetByDefault => false;

    public void SetAnchors(float minX, float minY, float maxX, float maxY)
    {
        _anchorMinX = minX;
        _anchorMinY = minY;
        _anchorMaxX = maxX;
        _anchorMaxY = maxY;
        Changed(layout: true);
    }

    public void SetMargins(float left, float top, float right, float bottom)
    {
        _marginLeft = left;
        _marginTop = top;
        _marginRight = right;
        _marginBottom = bottom;
        Changed(layout: true);
    }

    public void SetSize(float width, float height)
    {
        _width = MathF.Max(0, width);
        _height = MathF.Max(0, height);
        Changed(layout: true);
    }

    public void SetPosition(float x, float y)
    {
        _positionX = x;
        _positionY = y;
        Changed(layout: true);
    }

    // ---- tree ----

    public void SetActive(bool active)
    {
        if (_active == active)
            return;
        _active = active;
        if (!active)
            Root?.OnElementHidden(this);
        Changed(layout: true);
        ActiveSelfChanged?.Invoke(active);
    }

    /// <summary>The element at <paramref name="path"/> ("A/B/C", names separated by '/') below this one, shown or not; null when absent.</summary>
    public ViewElement? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            ViewElement? next = null;
            foreach (var child in current._children)
            {
                if (child._name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public T? Find<T>(string path) where T : ViewElement => Find(path) as T;

    /// <summary>Like <see cref="Find"/> but the element must exist and be of kind <typeparamref name="T"/>: screens look their elements up once and a missing one is a layout error.</summary>
    public T Get<T>(string path) where T : ViewElement
    {
        var found = Find(path) ?? throw new KeyNotFoundException($"No view element '{path}' below '{Path}'");
        return found as T ?? throw new InvalidCastException($"View element '{found.Path}' is a {found.GetType().Name}, not a {typeof(T).Name}");
    }

    public ViewElement Get(string path) => Get<ViewElement>(path);

    /// <summary>Moves <paramref name="child"/> under this element, at <paramref name="index"/> among the children (−1: last).</summary>
    public void AddChild(ViewElement child, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child is ViewRoot)
            throw new ArgumentException("A view root cannot be a child", nameof(child));
        for (var e = this; e is not null; e = e.Parent)
        {
            if (ReferenceEquals(e, child))
                throw new ArgumentException($"'{child.Name}' cannot become a child of its own descendant", nameof(child));
        }
        child.Detach();
        if (index < 0 || index > _children.Count)
            index = _children.Count;
        _children.Insert(index, child);
        child.Parent = this;
        Changed(layout: true);
    }

    /// <summary>
    /// A virtual list's row comes into view during a layout: it is placed by the list right after,
    /// so attaching it asks for no further layout.
    /// </summary>
    internal void AttachRow(ViewElement row)
    {
        row.Detach();
        _children.Add(row);
        row.Parent = this;
    }

    /// <summary>A virtual list's row leaves the view; it can no longer hold the focus or a press.</summary>
    internal void DetachRow(ViewElement row)
    {
        if (!ReferenceEquals(row.Parent, this))
            return;
        Root?.OnElementHidden(row);
        _children.Remove(row);
        row.Parent = null;
    }

    /// <summary>Removes the element (and its subtree) from the tree.</summary>
    public void Destroy() => Detach();

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is not { } parent)
            return;
        var list = parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Changed(layout: true);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A deep copy of this element and its subtree, placed last under <paramref name="parent"/> when
    /// given. The copy has no event listeners: screens attach their own to each clone.
    /// </summary>
    public ViewElement Clone(ViewElement? parent = null)
    {
        var copy = CloneTree();
        parent?.AddChild(copy);
        return copy;
    }

    public T Clone<T>(ViewElement? parent = null) where T : ViewElement => (T)Clone(parent);

    /// <summary>Visits this element and every descendant, depth first.</summary>
    public IEnumerable<ViewElement> Descendants()
    {
        yield return this;
        foreach (var child in _children)
        {
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    // ---- sizing (used by layout) ----

    /// <summary>Width the element wants when it fits its content; its fixed width otherwise.</summary>
    public virtual float GetPreferredWidth(ITextMeasurer measurer)
    {
        if (_layout is { Direction: StackDirection.Horizontal } stack && (stack.Fit || _fit.HasFlag(SizeFit.Width)))
        {
            var sum = stack.PaddingLeft + stack.PaddingRight;
            var n = 0;
            foreach (var child in _children)
            {
                if (!child._active || child._ignoreLayout)
                    continue;
                sum += child.MainWidth(measurer);
                n++;
            }
            return sum + stack.Spacing * Math.Max(0, n - 1);
        }
        return _width;
    }

    /// <summary>Height the element wants at <paramref name="width"/> when it fits its content; its fixed height otherwise.</summary>
    public virtual float GetPreferredHeight(float width, ITextMeasurer measurer)
    {
        if (_layout is { Direction: StackDirection.Vertical } stack && (stack.Fit || _fit.HasFlag(SizeFit.Height)))
        {
            var inner = MathF.Max(0, width - stack.PaddingLeft - stack.PaddingRight);
            var sum = stack.PaddingTop + stack.PaddingBottom;
            var n = 0;
            foreach (var child in _children)
            {
                if (!child._active || child._ignoreLayout)
                    continue;
                var w = stack.Stretch ? inner : child.MainWidth(measurer);
                sum += child.MainHeight(w, measurer);
                n++;
            }
            return sum + stack.Spacing * Math.Max(0, n - 1);
        }
        return _height;
    }

    private bool FitsWidth => _fit.HasFlag(SizeFit.Width) || _layout is { Direction: StackDirection.Horizontal, Fit: true };

    private bool FitsHeight => _fit.HasFlag(SizeFit.Height) || _layout is { Direction: StackDirection.Vertical, Fit: true };

    private float MainWidth(ITextMeasurer m) => FitsWidth ? GetPreferredWidth(m) : _width;

    private float MainHeight(float width, ITextMeasurer m) => FitsHeight ? GetPreferredHeight(width, m) : _height;

    // ---- layout pass ----

    internal void LayoutIn(ViewRect parentRect, ITextMeasurer measurer)
    {
        PlaceAt(ComputeRect(parentRect, measurer), measurer);
    }

    internal void PlaceAt(ViewRect rect, ITextMeasurer measurer)
    {
        Bounds = rect;
        OnBoundsSet(measurer);
        ArrangeChildren(measurer);
    }

    /// <summary>Moves the element and its subtree by <paramref name="dy"/> without a new layout (scrolling).</summary>
    internal void ShiftTree(float dy)
    {
        Bounds = Bounds with { Y = Bounds.Y + dy };
        foreach (var child in _children)
            child.ShiftTree(dy);
    }

    /// <summary>Called once the element's rectangle is known, before its children are placed.</summary>
    protected virtual void OnBoundsSet(ITextMeasurer measurer)
    {
    }

    protected virtual void ArrangeChildren(ITextMeasurer measurer)
    {
        if (_layout is null)
        {
            foreach (var child in _children)
            {
                if (child._active)
                    child.LayoutIn(Bounds, measurer);
            }
            return;
        }
        Stack(_layout, measurer);
        foreach (var child in _children)
        {
            if (child._active && child._ignoreLayout)
                child.LayoutIn(Bounds, measurer);
        }
    }

    private ViewRect ComputeRect(ViewRect parent, ITextMeasurer measurer)
    {
        float x, w;
        if (_anchorMinX != _anchorMaxX)
        {
            var left = parent.X + _anchorMinX * parent.Width + _marginLeft;
            var right = parent.X + _anchorMaxX * parent.Width - _marginRight;
            x = left + _positionX;
            w = MathF.Max(0, right - left);
        }
        else
        {
            w = FitsWidth ? GetPreferredWidth(measurer) : _width;
            x = parent.X + _anchorMinX * parent.Width + _positionX - _pivotX * w;
        }
        float y, h;
        if (_anchorMinY != _anchorMaxY)
        {
            var top = parent.Y + _anchorMinY * parent.Height + _marginTop;
            var bottom = parent.Y + _anchorMaxY * parent.Height - _marginBottom;
            y = top + _positionY;
            h = MathF.Max(0, bottom - top);
            if (FitsHeight)
                h = GetPreferredHeight(w, measurer);
        }
        else
        {
            h = FitsHeight ? GetPreferredHeight(w, measurer) : _height;
            y = parent.Y + _anchorMinY * parent.Height + _positionY - _pivotY * h;
        }
        return new ViewRect(x, y, w, h);
    }

    private void Stack(StackLayout stack, ITextMeasurer m)
    {
        var inner = Bounds.Inset(stack.PaddingLeft, stack.PaddingTop, stack.PaddingRight, stack.PaddingBottom);
        var vertical = stack.Direction == StackDirection.Vertical;
        var count = 0;
        float fixedSum = 0, flexSum = 0;
        foreach (var c in _children)
        {
            if (!c._active || c._ignoreLayout)
                continue;
            count++;
            if (c._flex > 0 && !stack.Fit)
            {
                flexSum += c._flex;
                continue;
            }
            fixedSum += vertical
                ? c.MainHeight(stack.Stretch ? inner.Width : c.MainWidth(m), m)
                : c.MainWidth(m);
        }
        var spacing = stack.Spacing * Math.Max(0, count - 1);
        if (stack.Fit)
        {
            Bounds = vertical
                ? Bounds with { Height = fixedSum + spacing + stack.PaddingTop + stack.PaddingBottom }
                : Bounds with { Width = fixedSum + spacing + stack.PaddingLeft + stack.PaddingRight };
            inner = Bounds.Inset(stack.PaddingLeft, stack.PaddingTop, stack.PaddingRight, stack.PaddingBottom);
        }
        var remaining = MathF.Max(0, (vertical ? inner.Height : inner.Width) - fixedSum - spacing);
        var cursor = vertical ? inner.Y : inner.X;
        foreach (var c in _children)
        {
            if (!c._active || c._ignoreLayout)
                continue;
            ViewRect rect;
            if (vertical)
            {
                var w = stack.Stretch ? inner.Width : c.MainWidth(m);
                var h = c._flex > 0 && !stack.Fit ? remaining * c._flex / flexSum : c.MainHeight(w, m);
                rect = new ViewRect(Align(inner.X, inner.Width, w, stack.Align) + c._positionX, cursor + c._positionY, w, h);
                cursor += h + stack.Spacing;
            }
            else
            {
                var w = c._flex > 0 && !stack.Fit ? remaining * c._flex / flexSum : c.MainWidth(m);
                var h = stack.Stretch ? inner.Height : c.MainHeight(w, m);
                rect = new ViewRect(cursor + c._positionX, Align(inner.Y, inner.Height, h, stack.Align) + c._positionY, w, h);
                cursor += w + stack.Spacing;
            }
            c.PlaceAt(rect, m);
        }
    }

    private static float Align(float start, float space, float size, StackAlign align) => align switch
    {
        StackAlign.Center => start + (space - size) / 2,
        StackAlign.End => start + space - size,
        _ => start,
    };

    // ---- paint pass ----

    internal void PaintTree(IViewCanvas canvas, ViewRect clip, ViewRoot root)
    {
        if (!_active)
            return;
        // Elements are expected to hold their children: one wholly outside the clip (a list row
        // scrolled away) is skipped with its subtree. Empty rectangles are pure containers.
        if (!Bounds.IsEmpty && !Bounds.Intersects(clip))
            return;
        PaintBackground(canvas);
        if (ShowsPointerStates)
            PaintVeil(canvas, root);
        PaintSelf(canvas);
        if (_children.Count > 0)
        {
            if (_clipChildren)
            {
                var inner = clip.Intersect(Bounds);
                canvas.PushClip(inner);
                foreach (var child in _children)
                    child.PaintTree(canvas, inner, root);
                canvas.PopClip();
            }
            else
            {
                foreach (var child in _children)
                    child.PaintTree(canvas, clip, root);
            }
        }
        if (root.FocusRingShown && ReferenceEquals(root.KeyboardFocus, this))
        {
            var w = root.States.FocusRingWidth;
            var ring = new ViewRect(Bounds.X - w / 2, Bounds.Y - w / 2, Bounds.Width + w, Bounds.Height + w);
            canvas.StrokeRect(ring, root.States.FocusRing, w, _cornerRadius > 0 ? _cornerRadius + w / 2 : 0);
        }
    }

    /// <summary>The theme's veil over a pressed or hovered control, above its background and below its content.</summary>
    private void PaintVeil(IViewCanvas canvas, ViewRoot root)
    {
        var veil = IsPressedNow ? root.States.Pressed : ReferenceEquals(root.Hovered, this) ? root.States.Hover : ViewColor.Transparent;
        if (veil.IsVisible)
            canvas.FillRect(Bounds, veil, _cornerRadius);
    }

    protected virtual ViewColor CurrentBackground => _background;

    private void PaintBackground(IViewCanvas canvas)
    {
        var bg = CurrentBackground;
        if (bg.IsVisible)
            canvas.FillRect(Bounds, bg, _cornerRadius);
        if (_borderWidth > 0 && _borderColor.IsVisible)
            canvas.StrokeRect(Bounds, _borderColor, _borderWidth, _cornerRadius);
    }

    /// <summary>Paints what is particular to this kind of element, above its background and below its children.</summary>
    protected virtual void PaintSelf(IViewCanvas canvas)
    {
    }

    // ---- input (called by the root) ----

    /// <summary>A control the keyboard can focus (Tab) and a pointer can hover: shown, interactable buttons, switches and fields.</summary>
    internal virtual bool IsFocusable => false;

    /// <summary>Shows the theme's hover and pressed veils.</summary>
    internal virtual bool ShowsPointerStates => false;

    /// <summary>Held down by the pointer now.</summary>
    internal virtual bool IsPressedNow => false;

    /// <summary>Enter or Space on the focused control: a button clicks, a switch flips. False when the key means nothing to it.</summary>
    internal virtual bool ActivateByKey(ViewKey key) => false;

    /// <summary>Its hover, press or focus changed: what it covers is painted again.</summary>
    internal void StateChanged() => Changed(layout: false);

    /// <summary>This element takes pointer presses itself (buttons, toggles, sliders, fields, scroll views).</summary>
    public virtual bool HandlesPointer => false;

    /// <summary>A drag that starts here stays here instead of scrolling an enclosing scroll view.</summary>
    internal virtual bool KeepsDrag => false;

    /// <summary>
    /// Opens this element's context menu at a point (layout units): the secondary button or the
    /// menu key reach the innermost element under the pointer (or focused) that has one.
    /// </summary>
    internal Action<float, float>? ContextRequested { get; set; }

    /// <summary>The pointer's shape over this element at the point: the default arrow unless the element says otherwise.</summary>
    internal virtual PointerCursor CursorAt(float x, float y) => PointerCursor.Default;

    /// <summary>The pointer moved over this element without a press (a link shows its underline).</summary>
    internal virtual void OnPointerHover(float x, float y)
    {
    }

    /// <summary>The pointer left this element, or a press began elsewhere.</summary>
    internal virtual void OnPointerHoverEnd()
    {
    }

    internal virtual void OnPointerDown(float x, float y)
    {
    }

    internal virtual void OnPointerMove(float x, float y)
    {
    }

    /// <summary>The press ends; <paramref name="inside"/> when it ends over this element (a click).</summary>
    internal virtual void OnPointerUp(float x, float y, bool inside)
    {
    }

    /// <summary>The press was taken over (by a scroll) or the element went away.</summary>
    internal virtual void OnPointerCancel()
    {
    }

    // ---- change tracking ----

    /// <summary>
    /// Tells the root that something changed: a new layout (and a whole repaint), or only a
    /// repaint of what this element covers.
    /// </summary>
    protected void Changed(bool layout)
    {
        if (Root is not { } root)
            return;
        if (layout)
            root.MarkDirty(layout: true);
        else
            root.AddDamage(this);
    }

    /// <summary>Where the element last painted, in layout units: its rectangle unless it draws beyond it.</summary>
    protected internal virtual ViewRect PaintExtent => Bounds;

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed(layout: true);
    }

    protected void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed(layout: false);
    }

    /// <summary>Gives a fresh copy its own mutable state (events, caches); called on the copy.</summary>
    protected virtual void OnCloned()
    {
    }

    private ViewElement CloneTree()
    {
        var copy = (ViewElement)MemberwiseClone();
        copy._children = new List<ViewElement>(_children.Count);
        copy.Parent = null;
        copy.ActiveSelfChanged = null;
        copy.ContextRequested = null;
        copy._layout = _layout?.Clone();
        copy.OnCloned();
        foreach (var child in _children)
        {
            var c = child.CloneTree();
            c.Parent = copy;
            copy._children.Add(c);
        }
        return copy;
    }

    private void Detach()
    {
        if (Parent is not { } parent)
            return;
        var root = parent.Root;
        root?.OnElementHidden(this);
        parent._children.Remove(this);
        Parent = null;
        root?.MarkDirty(layout: true);
    }

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/'))
            throw new ArgumentException($"View element name '{name}' contains '/', which separates path parts", nameof(name));
        return name;
    }
}
