/*
 * Turns a horizontal pointer position into a number within a range and paints that number as a
 * filled track with a round knob. Presses and moves go through SetFromX to the Value setter, which
 * notifies listeners; changes to the range or to whole-number mode re-clamp the stored value
 * silently. Both routes pass through Clamp, and painting reads the result back as a 0…1 share.
 */
namespace Kelvo.Client.View;

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>. Dragging or
/// setting <see cref="Value"/> raises <see cref="OnValueChanged"/> when the value changes.
/// </summary>
public class SliderElement : ViewElement
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;
    private ViewColor _fillColor = new(64, 140, 255);
    private ViewColor _trackColor = new(90, 94, 110);
    private ViewColor _knobColor = ViewColor.White;

    public SliderElement(string name) : base(name)
    {
    }

    public ViewEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            // The range may be inverted for a moment while both ends are being set, as Clamp
            // orders them itself.
            _min = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            SetValueWithoutNotify(_value);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value)
                return;
            // Stored before the event is raised, so a handler reads the new value, and one that
            // sets the same value again stops at the check above.
            _value = v;
            Changed(layout: false);
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value) => SetLook(ref _value, Clamp(value));

    /// <summary>Position of the value between the ends, 0…1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    public ViewColor FillColor { get => _fillColor; set => SetLook(ref _fillColor, value); }

    public ViewColor TrackColor { get => _trackColor; set => SetLook(ref _trackColor, value); }

    public ViewColor KnobColor { get => _knobColor; set => SetLook(ref _knobColor, value); }

    protected override bool IsRaycastTargetByDefault => true;

    public override bool HandlesPointer => true;

    internal override bool KeepsDrag => true;

    internal override void OnPointerDown(float x, float y) => SetFromX(x);

    internal override void OnPointerMove(float x, float y) => SetFromX(x);

    protected override void PaintSelf(IViewCanvas canvas)
    {
        var knob = KnobRadius;
        // The track is inset by the knob's radius so the knob stays within the bounds at both
        // ends; SetFromX uses the same inset, so change them together.
        var left = Bounds.X + knob;
        var width = MathF.Max(0, Bounds.Width - 2 * knob);
        var trackHeight = MathF.Max(4, Bounds.Height * 0.15f);
        var track = new ViewRect(left, Bounds.CenterY - trackHeight / 2, width, trackHeight);
        canvas.FillRect(track, _trackColor, trackHeight / 2);
        var x = left + width * NormalizedValue;
        canvas.FillRect(track with { Width = x - left }, _fillColor, trackHeight / 2);
        canvas.FillCircle(x, Bounds.CenterY, knob, _knobColor);
    }

    /// <summary>
    /// Gives the clone its own event, so its changes don't reach the source's handlers.
    /// </summary>
    protected override void OnCloned() => OnValueChanged = new ViewEvent<float>();

    private float KnobRadius => MathF.Min(Bounds.Height / 2, 22);

    private void SetFromX(float x)
    {
        var knob = KnobRadius;
        var width = Bounds.Width - 2 * knob;
        if (width <= 0)
            return;
        // With bounds 200 wide and 20 high the knob is 10 and the width 180, so a press 55 from
        // the left edge gives 45 / 180 = 0.25.
        var t = Math.Clamp((x - Bounds.X - knob) / width, 0, 1);
        Value = _min + t * (_max - _min);
    }

    private float Clamp(float value)
    {
        // NaN would pass through Math.Clamp and never equal the stored value.
        if (float.IsNaN(value))
            value = _min;
        // Math.Clamp throws when its lower limit exceeds the upper.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(value) : value;
    }
}
