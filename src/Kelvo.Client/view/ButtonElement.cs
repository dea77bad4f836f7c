namespace Kelvo.Client.View;

/// <summary>
/// A button: its background (and whatever children it holds: a label, an icon) with a click
/// event. A click is a press and release over the button; a press that turns into a scroll is
/// no click.
/// </summary>
public class ButtonElement : ViewElement
{
    private bool _pressed;
    private bool _interactable = true;

    public ButtonElement(string name) : base(name)
    {
    }

    public ViewEvent OnClick { get; private set; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            _pressed = false;
            Changed(layout: false);
        }
    }

    public bool IsPressed => _pressed;

    protected override bool IsRaycastTargetByDefault => true;

    /// <summary>The dimmed area round a menu or sheet that closes it when clicked: no hover veil, no place in the Tab order.</summary>
    public bool IsBackdrop { get; set; }

    protected override ViewColor CurrentBackground =>
        !_interactable ? Background.WithAlpha((byte)(Background.A / 2)) : Background;

    internal override bool IsFocusable => _interactable && !IsBackdrop;

    internal override bool ShowsPointerStates => _interactable && !IsBackdrop;

    internal override bool IsPressedNow => _pressed;

    internal override bool ActivateByKey(ViewKey key)
    {
        if (key is not (ViewKey.Enter or ViewKey.Space))
            return false;
        Click();
        return true;
    }

    /// <summary>Runs the click listeners as a user's click would (when interactable and shown).</summary>
    public void Click()
    {
        if (_interactable && ActiveInHierarchy)
            OnClick.Invoke();
    }

    public override bool HandlesPointer => true;

    internal override void OnPointerDown(float x, float y)
    {
        if (!_interactable)
            return;
        _pressed = true;
        Changed(layout: false);
    }

    internal override void OnPointerUp(float x, float y, bool inside)
    {
        var wasPressed = _pressed;
        OnPointerCancel();
        if (wasPressed && inside)
            Click();
    }

    internal override void OnPointerCancel()
    {
        if (!_pressed)
            return;
        _pressed = false;
        Changed(layout: false);
    }

    protected override void OnCloned()
    {
        OnClick = new ViewEvent();
        _pressed = false;
    }
}
