namespace Kelvo.Client.View;

/// <summary>Pointer, wheel and keyboard input, in layout units, dispatched to the element under the pointer or the focused field.</summary>
public sealed partial class ViewRoot
{
    // A press that moves further than this becomes a scroll of the enclosing scroll view.
    private const float DRAG_THRESHOLD = 12;
    private const float WHEEL_STEP = 90;

    private ViewElement? _pressed;
    private ScrollViewElement? _dragScroll;
    private float _pressX, _pressY;

    /// <summary>The topmost shown element under the point that stops pointers, or null.</summary>
    public ViewElement? HitTest(float x, float y) => HitTest(x, y, null);

    /// <summary>
    /// As <see cref="HitTest(float, float)"/>, with <paramref name="alsoStops"/> counted as an
    /// element that stops the pointer even when it does not (a label a caller wants to reach).
    /// </summary>
    public ViewElement? HitTest(float x, float y, ViewElement? alsoStops)
    {
        LayoutIfNeeded();
        return HitTest(this, x, y, Bounds, alsoStops);
    }

    public void PointerDown(float x, float y)
    {
        CancelPress();
        var target = HandlerAt(x, y);
        _pressed = target;
        _pressX = x;
        _pressY = y;
        if (target is not InputFieldElement && FocusedField is not null)
            Focus(null);
        target?.OnPointerDown(x, y);
    }

    public void PointerMove(float x, float y)
    {
        if (_dragScroll is { } scroll)
        {
            scroll.DragTo(y);
            return;
        }
        if (_pressed is not { } pressed)
            return;
        if (!pressed.KeepsDrag && MathF.Abs(y - _pressY) + MathF.Abs(x - _pressX) > DRAG_THRESHOLD &&
            EnclosingScroll(pressed) is { } enclosing)
        {
            if (!ReferenceEquals(enclosing, pressed))
                pressed.OnPointerCancel();
            _pressed = null;
            _dragScroll = enclosing;
            enclosing.BeginDrag(_pressY);
            enclosing.DragTo(y);
            return;
        }
        pressed.OnPointerMove(x, y);
    }

    public void PointerUp(float x, float y)
    {
        if (_dragScroll is not null)
        {
            _dragScroll = null;
            return;
        }
        if (_pressed is not { } pressed)
            return;
        _pressed = null;
        var inside = pressed.ActiveInHierarchy && pressed.Bounds.Contains(x, y) && IsSelfOrAncestor(pressed, HitTest(x, y) ?? this);
        pressed.OnPointerUp(x, y, inside);
    }

    /// <summary>Wheel notches (positive: away from the user, which scrolls up).</summary>
    public void Wheel(float x, float y, float notches)
    {
        if (HitTest(x, y) is { } hit && EnclosingScroll(hit) is { } scroll)
            scroll.ScrollBy(-notches * WHEEL_STEP);
    }

    /// <summary>Committed text from the keyboard or an input method.</summary>
    public void TextInput(string text) => FocusedField?.InsertText(text);

    /// <summary>An input method's pending composition.</summary>
    public void TextEditing(string text) => FocusedField?.SetComposition(text);

    /// <summary>
    /// Takes the keys that go down while no field has the focus (the application's own
    /// shortcuts); returns true when it used the key. Escape it leaves alone is the Back key.
    /// </summary>
    public Func<ViewKey, bool>? UnfocusedKeyHandler { get; set; }

    /// <summary>
    /// Sees every key before the focused field does: the application's shortcuts (Ctrl+N, …)
    /// and a view that takes the keyboard (a ringing call answers Enter whatever field had the
    /// focus). Returns true when it used the key.
    /// </summary>
    public Func<ViewKey, ViewKeyModifiers, bool>? KeyPreview { get; set; }

    /// <summary>
    /// A key went down. Returns true when the tree used it. Escape with a focused field leaves
    /// the field and still goes on to the host as the Back key, so one press closes what is on
    /// top even while its field has the focus.
    /// </summary>
    public bool KeyDown(ViewKey key, ViewKeyModifiers modifiers = ViewKeyModifiers.None)
    {
        if (KeyPreview?.Invoke(key, modifiers) == true)
            return true;
        if (FocusedField is not { } field)
            return UnfocusedKeyHandler?.Invoke(key) ?? false;
        if (key == ViewKey.Escape)
        {
            Focus(null);
            return false;
        }
        if (key == ViewKey.Tab)
        {
            FocusNextField(field, backwards: modifiers.HasFlag(ViewKeyModifiers.Shift));
            return true;
        }
        return field.HandleKey(key, modifiers);
    }

    /// <summary>Tab: the next shown, editable field in tree order (Shift+Tab the one before), wrapping around.</summary>
    private void FocusNextField(InputFieldElement current, bool backwards)
    {
        var fields = Descendants().OfType<InputFieldElement>().Where(f => f.Interactable && f.ActiveInHierarchy).ToList();
        var at = fields.IndexOf(current);
        if (fields.Count < 2 || at < 0)
            return;
        var next = fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        Focus(next);
    }

    /// <summary>Press and release at the centre of the element at <paramref name="path"/>, as a user's click would; false when it is not shown.</summary>
    public bool ClickAt(string path)
    {
        LayoutIfNeeded();
        if (Find(path) is not { } e || !e.ActiveInHierarchy)
            return false;
        PointerDown(e.Bounds.CenterX, e.Bounds.CenterY);
        PointerUp(e.Bounds.CenterX, e.Bounds.CenterY);
        return true;
    }

    private ViewElement? HandlerAt(float x, float y)
    {
        for (var e = HitTest(x, y); e is not null; e = e.Parent)
        {
            if (e.HandlesPointer)
                return e;
        }
        return null;
    }

    private static ScrollViewElement? EnclosingScroll(ViewElement element)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            if (e is ScrollViewElement s)
                return s;
        }
        return null;
    }

    private void CancelPress()
    {
        _pressed?.OnPointerCancel();
        _pressed = null;
        _dragScroll = null;
    }

    private static ViewElement? HitTest(ViewElement element, float x, float y, ViewRect clip, ViewElement? alsoStops)
    {
        if (!element.ActiveSelf)
            return null;
        var inBounds = element.Bounds.Contains(x, y);
        if (element.ClipChildren)
        {
            if (!inBounds)
                return null;
            clip = clip.Intersect(element.Bounds);
        }
        var children = element.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (HitTest(children[i], x, y, clip, alsoStops) is { } hit)
                return hit;
        }
        var stops = element.RaycastTarget || ReferenceEquals(element, alsoStops);
        return inBounds && clip.Contains(x, y) && stops && element is not ViewRoot ? element : null;
    }
}
