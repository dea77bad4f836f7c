namespace Kelvo.Client.View;

/// <summary>
/// The keyboard focus beyond text fields and the pointer's hover: Tab and Shift+Tab go through
/// every control of what is on screen, arrows through the rows of a list, Enter or Space acts on
/// the focused control, and the control under the pointer shows the theme's hover veil. The
/// focus ring shows only when the keyboard moved the focus: a click moves it without one.
/// </summary>
public sealed partial class ViewRoot
{
    // What a row moved to by the keyboard keeps clear of its scroll view's edge.
    private const float SCROLL_INTO_VIEW_MARGIN = 12;

    private ViewElement? _focusedControl;
    private ViewElement? _hovered;
    private bool _focusRingShown;
    private ViewStates _states = ViewStates.Default;

    // The element that takes presses under the pointer, told when the pointer moves over it and leaves.
    private ViewElement? _pointerOver;

    /// <summary>The hover, pressed and focus looks, from the theme.</summary>
    internal ViewStates States
    {
        get => _states;
        set
        {
            _states = value ?? ViewStates.Default;
            MarkDirty(layout: false);
        }
    }

    /// <summary>The control that has the keyboard: the focused field, or a button or switch the keyboard moved to.</summary>
    public ViewElement? KeyboardFocus => (ViewElement?)FocusedField ?? _focusedControl;

    /// <summary>The control under the pointer that shows the hover veil; null when there is none.</summary>
    public ViewElement? Hovered => _hovered;

    /// <summary>The keyboard moved the focus last, so its ring shows.</summary>
    public bool FocusRingShown => _focusRingShown && KeyboardFocus is not null;

    /// <summary>The theme's looks, and a wheel notch of three lines of its body text.</summary>
    public void ApplyTheme(ViewTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        States = theme.States;
        if (theme.Fonts.TryGetValue("body", out var body))
            ScrollLine = Measurer.LineHeight(body);
    }

    /// <summary>Moves the keyboard focus to <paramref name="control"/> as Tab would: with its ring, scrolled into view.</summary>
    public void FocusByKeyboard(ViewElement control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (control is InputFieldElement field)
        {
            Focus(field);
        }
        else
        {
            Focus(null);
            SetFocusedControl(control);
        }
        _focusRingShown = true;
        control.StateChanged();
        ScrollIntoView(control);
    }

    /// <summary>
    /// The controls Tab visits, in tree order: shown, interactable, and reachable at their centre
    /// (not covered by a popup or sheet above them, not scrolled or clipped away).
    /// </summary>
    public List<ViewElement> TabOrder()
    {
        LayoutIfNeeded();
        var order = new List<ViewElement>();
        foreach (var e in Descendants())
        {
            if (e.IsFocusable && e.ActiveInHierarchy && e.Bounds.Width > 0 && e.Bounds.Height > 0 && IsReachable(e))
                order.Add(e);
        }
        return order;
    }

    private bool IsReachable(ViewElement e)
    {
        var hit = HitTest(e.Bounds.CenterX, e.Bounds.CenterY, alsoStops: e);
        return hit is not null && IsSelfOrAncestor(e, hit);
    }

    /// <summary>Tab: the next control (Shift+Tab the one before), wrapping round; the first (or last) when none has the focus.</summary>
    private void MoveFocus(bool backwards)
    {
        var order = TabOrder();
        if (order.Count == 0)
            return;
        var at = KeyboardFocus is { } current ? order.IndexOf(current) : -1;
        var next = at < 0
            ? order[backwards ? order.Count - 1 : 0]
            : order[(at + (backwards ? order.Count - 1 : 1)) % order.Count];
        FocusByKeyboard(next);
    }

    /// <summary>
    /// Up or Down on a focused row: the row above or below in the same scroll view (rows are the
    /// outermost controls in it, a row's own inner buttons are not stops). False when the control
    /// is not in a scroll view.
    /// </summary>
    private bool MoveInList(ViewElement control, int delta)
    {
        if (EnclosingScroll(control) is not { } scroll)
            return false;
        LayoutIfNeeded();
        var rows = new List<ViewElement>();
        CollectRows(scroll, scroll, rows);
        // A virtual list attaches its rows in the order they came into view: place them by position.
        rows.Sort((a, b) => a.Bounds.Y != b.Bounds.Y ? a.Bounds.Y.CompareTo(b.Bounds.Y) : a.Bounds.X.CompareTo(b.Bounds.X));
        var at = rows.IndexOf(RowOf(control, scroll));
        if (at < 0)
            return false;
        var next = at + delta;
        if (next >= 0 && next < rows.Count)
            FocusByKeyboard(rows[next]);
        return true;
    }

    private static void CollectRows(ViewElement element, ScrollViewElement scroll, List<ViewElement> rows)
    {
        foreach (var child in element.Children)
        {
            if (!child.ActiveSelf)
                continue;
            if (child.IsFocusable && child is not InputFieldElement)
                rows.Add(child);
            else if (child is not ScrollViewElement)
                CollectRows(child, scroll, rows);
        }
    }

    /// <summary>The outermost control between <paramref name="control"/> and its scroll view: the row it belongs to.</summary>
    private static ViewElement RowOf(ViewElement control, ScrollViewElement scroll)
    {
        var row = control;
        for (var e = control.Parent; e is not null && !ReferenceEquals(e, scroll); e = e.Parent)
        {
            if (e.IsFocusable)
                row = e;
        }
        return row;
    }

    /// <summary>Scrolls the view that holds <paramref name="element"/> just far enough to show it whole.</summary>
    public void ScrollIntoView(ViewElement element)
    {
        if (element.Parent is not { } parent || EnclosingScroll(parent) is not { } scroll)
            return;
        LayoutIfNeeded();
        var view = scroll.Bounds;
        var b = element.Bounds;
        if (b.Y < view.Y)
            scroll.ScrollBy(b.Y - view.Y - SCROLL_INTO_VIEW_MARGIN);
        else if (b.Bottom > view.Bottom)
            scroll.ScrollBy(MathF.Min(b.Bottom - view.Bottom + SCROLL_INTO_VIEW_MARGIN, b.Y - view.Y));
        LayoutIfNeeded();
    }

    private void SetFocusedControl(ViewElement? control)
    {
        if (ReferenceEquals(_focusedControl, control))
            return;
        var old = _focusedControl;
        _focusedControl = control;
        old?.StateChanged();
        control?.StateChanged();
    }

    /// <summary>The pointer is over (<paramref name="x"/>, <paramref name="y"/>): the control there shows the hover veil.</summary>
    private void UpdateHover(float x, float y)
    {
        var target = HandlerAt(x, y);
        SetHovered(target is { ShowsPointerStates: true } ? target : null);
        if (!ReferenceEquals(_pointerOver, target))
        {
            _pointerOver?.OnPointerHoverEnd();
            _pointerOver = target;
        }
        target?.OnPointerHover(x, y);
    }

    private void SetHovered(ViewElement? element)
    {
        if (ReferenceEquals(_hovered, element))
            return;
        var old = _hovered;
        _hovered = element;
        old?.StateChanged();
        element?.StateChanged();
    }

    /// <summary>The pointer left the window: nothing is hovered.</summary>
    public void PointerLeave()
    {
        _hasPointer = false;
        SetHovered(null);
        _pointerOver?.OnPointerHoverEnd();
        _pointerOver = null;
    }

    /// <summary>A hidden element can no longer be hovered or hold the keyboard.</summary>
    private void ForgetStatesWithin(ViewElement element)
    {
        if (_hovered is { } h && IsSelfOrAncestor(element, h))
            _hovered = null;
        if (_pointerOver is { } o && IsSelfOrAncestor(element, o))
        {
            o.OnPointerHoverEnd();
            _pointerOver = null;
        }
        if (_focusedControl is { } c && IsSelfOrAncestor(element, c))
            _focusedControl = null;
    }
}
