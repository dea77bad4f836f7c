namespace Kelvo.Client.View;

/// <summary>Pointer, wheel and keyboard input, in layout units, dispatched to the element under the pointer or the focused field.</summary>
public sealed partial class ViewRoot
{
    // A press that moves further than this becomes a scroll of the enclosing scroll view.
    private const float DRAG_THRESHOLD = 12;

    // A wheel notch scrolls this many lines, as desktop applications do.
    private const float WHEEL_LINES = 3;

    // Page Up and Page Down keep this share of the view in sight across the jump.
    private const float PAGE_SHARE = 0.9f;

    private ViewElement? _pressed;
    private ScrollViewElement? _dragScroll;
    private float _pressX, _pressY;
    private float _pointerX, _pointerY;
    private bool _hasPointer;

    /// <summary>One line of text, in layout units: what an arrow key scrolls, and a third of a wheel notch.</summary>
    public float ScrollLine { get; set; } = 35;

    /// <summary>What one wheel notch scrolls.</summary>
    public float WheelStep => WHEEL_LINES * ScrollLine;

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

    /// <summary>
    /// The number of quick presses in a row the press now held belongs to: 2 for the second
    /// press of a double-click, 3 for a triple-click. What a press does may depend on it.
    /// </summary>
    internal int PressClicks { get; private set; } = 1;

    /// <summary>The shape the pointer should take over what is under it now.</summary>
    public PointerCursor Cursor
    {
        get
        {
            if (_pressed is { } pressed)
                return pressed.CursorAt(_pointerX, _pointerY);
            if (!_hasPointer || HandlerAt(_pointerX, _pointerY) is not { } under)
                return PointerCursor.Default;
            return under.CursorAt(_pointerX, _pointerY);
        }
    }

    /// <summary>How long a finger rests on a touch screen before the press opens the context menu there, as the secondary button does.</summary>
    internal double LongPressSeconds { get; set; } = 0.6;

    private double _longPressFrom = -1;

    public void PointerDown(float x, float y) => PointerDown(x, y, 1);

    /// <summary>
    /// The primary button went down; <paramref name="clicks"/> counts the quick presses in a row
    /// (the host's double-click count). A press by a finger (<paramref name="touch"/>) that rests
    /// without moving for <see cref="LongPressSeconds"/> becomes the context menu's press.
    /// </summary>
    public void PointerDown(float x, float y, int clicks, bool touch = false)
    {
        CancelPress();
        PressClicks = Math.Clamp(clicks, 1, 3);
        _longPressFrom = touch ? _now : -1;
        NotePointer(x, y);
        // A click moves the focus without a ring; the ring is the keyboard's.
        _focusRingShown = false;
        SetFocusedControl(null);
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
        NotePointer(x, y);
        if (_dragScroll is null && _pressed is null)
        {
            UpdateHover(x, y);
            return;
        }
        if (_dragScroll is { } scroll)
        {
            scroll.DragTo(y);
            return;
        }
        if (_pressed is not { } pressed)
            return;
        if (MathF.Abs(y - _pressY) + MathF.Abs(x - _pressX) > DRAG_THRESHOLD)
            _longPressFrom = -1;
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
        NotePointer(x, y);
        if (_dragScroll is not null)
        {
            _dragScroll = null;
            UpdateHover(x, y);
            return;
        }
        _longPressFrom = -1;
        if (_pressed is not { } pressed)
            return;
        _pressed = null;
        var inside = pressed.ActiveInHierarchy && pressed.Bounds.Contains(x, y) && IsSelfOrAncestor(pressed, HitTest(x, y) ?? this);
        pressed.OnPointerUp(x, y, inside);
        UpdateHover(x, y);
    }

    /// <summary>
    /// The secondary button (or a long press on a touch screen): the innermost element at the
    /// point that offers a context menu opens it there. A press held with the primary button is
    /// let go first. Returns false when nothing there has a menu.
    /// </summary>
    public bool ContextClick(float x, float y)
    {
        CancelPress();
        NotePointer(x, y);
        for (var e = HitTest(x, y); e is not null; e = e.Parent)
        {
            if (e.ContextRequested is { } open)
            {
                if (FocusedField is { } field && !IsSelfOrAncestor(e, field))
                    Focus(null);
                open(x, y);
                return true;
            }
        }
        return false;
    }

    /// <summary>The menu key: the context menu of the control the keyboard is on, at its centre.</summary>
    private bool ContextByKey()
    {
        for (var e = _focusedControl ?? (ViewElement?)FocusedField; e is not null; e = e.Parent)
        {
            if (e.ContextRequested is { } open)
            {
                open(e.Bounds.CenterX, e.Bounds.CenterY);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Wheel notches (positive: away from the user, which scrolls up): three lines a notch,
    /// glided over the next frames; a touchpad's fractions of a notch scroll their share.
    /// </summary>
    public void Wheel(float x, float y, float notches)
    {
        NotePointer(x, y);
        if (HitTest(x, y) is { } hit && EnclosingScroll(hit) is { } scroll)
            scroll.SmoothScrollBy(-notches * WheelStep);
    }

    private void NotePointer(float x, float y)
    {
        _pointerX = x;
        _pointerY = y;
        _hasPointer = true;
    }

    /// <summary>Committed text from the keyboard or an input method.</summary>
    public void TextInput(string text) => FocusedField?.InsertText(text);

    /// <summary>An input method's pending composition.</summary>
    public void TextEditing(string text) => FocusedField?.SetComposition(text);

    /// <summary>
    /// Sees every key before the focused field does: the application's shortcuts (Ctrl+N, …)
    /// and a view that takes the keyboard (a ringing call answers Enter whatever field had the
    /// focus). Returns true when it used the key.
    /// </summary>
    public Func<ViewKey, ViewKeyModifiers, bool>? KeyPreview { get; set; }

    /// <summary>
    /// A key went down. Returns true when the tree used it. Escape with a focused control leaves
    /// it and still goes on to the host as the Back key, so one press closes what is on top even
    /// while its field has the focus. Tab moves through the controls; Enter or Space acts on a
    /// focused button or switch; arrows move through the rows of a list; what nothing takes
    /// scrolls (arrows a line, Page Up and Down a page, Home and End to either end).
    /// </summary>
    public bool KeyDown(ViewKey key, ViewKeyModifiers modifiers = ViewKeyModifiers.None)
    {
        if (KeyPreview?.Invoke(key, modifiers) == true)
            return true;
        if (key == ViewKey.Menu && modifiers == ViewKeyModifiers.None)
            return ContextByKey();
        if (key == ViewKey.Tab && (modifiers & ~ViewKeyModifiers.Shift) == 0)
        {
            MoveFocus(backwards: modifiers.HasFlag(ViewKeyModifiers.Shift));
            return true;
        }
        if (key == ViewKey.Escape)
        {
            Focus(null);
            SetFocusedControl(null);
            return false;
        }
        if (FocusedField is { } field)
            return field.HandleKey(key, modifiers) || ScrollByKey(key, modifiers);
        if (_focusedControl is { } control && modifiers == ViewKeyModifiers.None)
        {
            if (control.ActivateByKey(key))
                return true;
            if (key is ViewKey.Up or ViewKey.Down && MoveInList(control, key == ViewKey.Up ? -1 : 1))
                return true;
        }
        return ScrollByKey(key, modifiers);
    }

    /// <summary>
    /// The scroll keys: the view that holds the focused control, else the one under the pointer,
    /// else the one under the middle of the window.
    /// </summary>
    private bool ScrollByKey(ViewKey key, ViewKeyModifiers modifiers)
    {
        if (modifiers != ViewKeyModifiers.None || key is not (ViewKey.Up or ViewKey.Down or ViewKey.PageUp or ViewKey.PageDown or ViewKey.Home or ViewKey.End))
            return false;
        var scroll = (KeyboardFocus is { } focus ? EnclosingScroll(focus) : null)
            ?? (_hasPointer && HitTest(_pointerX, _pointerY) is { } under ? EnclosingScroll(under) : null)
            ?? (HitTest(Bounds.CenterX, Bounds.CenterY) is { } middle ? EnclosingScroll(middle) : null);
        if (scroll is null)
            return false;
        var page = scroll.Bounds.Height * PAGE_SHARE;
        switch (key)
        {
            case ViewKey.Up:
                scroll.SmoothScrollBy(-ScrollLine);
                break;
            case ViewKey.Down:
                scroll.SmoothScrollBy(ScrollLine);
                break;
            case ViewKey.PageUp:
                scroll.SmoothScrollBy(-page);
                break;
            case ViewKey.PageDown:
                scroll.SmoothScrollBy(page);
                break;
            case ViewKey.Home:
                scroll.SmoothScrollTo(0);
                break;
            default:
                scroll.SmoothScrollTo(scroll.MaxScroll);
                break;
        }
        return true;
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

    /// <summary>A finger resting long enough on one spot: the press is let go and the context menu opens there.</summary>
    private void StepLongPress()
    {
        if (_longPressFrom < 0 || _pressed is null || _now - _longPressFrom < LongPressSeconds)
            return;
        _longPressFrom = -1;
        ContextClick(_pressX, _pressY);
    }

    private void CancelPress()
    {
        _longPressFrom = -1;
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
