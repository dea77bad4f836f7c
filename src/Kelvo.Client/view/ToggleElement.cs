/*
 * Draws a sliding switch and flips it from a click or from Enter or Space. Both inputs go through
 * the IsOn setter, which stores the state, asks for a repaint and then notifies listeners.
 * Interactable gates only user input, focus and the hover veil; code can still set IsOn while it
 * is false.
 */
namespace Kelvo.Client.View;

/// <summary>An on/off switch. Changing <see cref="IsOn"/> (by a click or in code) raises <see cref="OnValueChanged"/>.</summary>
public class ToggleElement : ViewElement
{
    private bool _isOn;
    private ViewColor _onColor = new(46, 160, 90);
    private ViewColor _offColor = new(120, 120, 128);
    private bool _interactable = true;

    public ToggleElement(string name) : base(name)
    {
    }

    public ViewEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Stops a listener that writes the same value back from raising the event again.
            if (_isOn == value)
                return;
            _isOn = value;
            Changed(layout: false);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Repaints like IsOn but raises no event, for showing a state without listeners reacting.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => SetLook(ref _isOn, value);

    public bool Interactable { get => _interactable; set => SetLook(ref _interactable, value); }

    public ViewColor OnColor { get => _onColor; set => SetLook(ref _onColor, value); }

    public ViewColor OffColor { get => _offColor; set => SetLook(ref _offColor, value); }

    protected override bool IsRaycastTargetByDefault => true;

    public override bool HandlesPointer => true;

    internal override bool IsFocusable => _interactable;

    internal override bool ShowsPointerStates => _interactable;

    internal override bool ActivateByKey(ViewKey key)
    {
        if (key is not (ViewKey.Enter or ViewKey.Space) || !_interactable)
            return false;
        IsOn = !IsOn;
        return true;
    }

    internal override void OnPointerUp(float x, float y, bool inside)
    {
        if (inside && _interactable)
            IsOn = !IsOn;
    }

    protected override void PaintSelf(IViewCanvas canvas)
    {
        // A pill-shaped track at the right of the element, its knob left (off) or right (on).
        var h = MathF.Min(Bounds.Height, 56);
        // At a height of 80, h is capped at 56, w is 100.8 and the knob's radius is 24.
        var w = h * 1.8f;
        var track = new ViewRect(Bounds.Right - w, Bounds.CenterY - h / 2, w, h);
        canvas.FillRect(track, _isOn ? _onColor : _offColor, h / 2);
        var r = h / 2 - 4;
        var cx = _isOn ? track.Right - h / 2 : track.X + h / 2;
        canvas.FillCircle(cx, track.CenterY, r, ViewColor.White);
    }

    /// <summary>
    /// The memberwise copy shares the source's event object until this replaces it.
    /// </summary>
    protected override void OnCloned() => OnValueChanged = new ViewEvent<bool>();
}
