namespace Kelvo.Client.View;

/// <summary>
/// The top of a view tree: the reference canvas (720 units wide for a phone-shaped window, its
/// height following the window's shape), the text measurer, the keyboard focus and the change
/// flags that let the frame loop skip layout and painting when nothing changed.
/// </summary>
public sealed partial class ViewRoot : ViewElement
{
    public const float REFERENCE_WIDTH = 720;
    public const float REFERENCE_HEIGHT = 1280;

    // Caret blink half-period, in seconds.
    private const double CARET_BLINK_SECONDS = 0.53;

    private bool _layoutDirty = true;
    private bool _paintDirty = true;
    private double _lastBlink;

    public ViewRoot(ITextMeasurer measurer, float width = REFERENCE_WIDTH, float height = REFERENCE_HEIGHT) : base("Root")
    {
        Measurer = measurer;
        Bounds = new ViewRect(0, 0, width, height);
    }

    public ITextMeasurer Measurer { get; }

    public IClipboard? Clipboard { get; set; }

    public InputFieldElement? FocusedField { get; private set; }

    /// <summary>Raised when the focused field changes (the host starts or moves the input method).</summary>
    public event Action<InputFieldElement?>? FocusChanged;

    public bool NeedsLayout => _layoutDirty;

    /// <summary>Something changed since the last paint.</summary>
    public bool NeedsPaint => _paintDirty || _layoutDirty;

    /// <summary>Counts paints, for tests and benchmarks.</summary>
    public long PaintCount { get; private set; }

    /// <summary>
    /// The reference canvas for a window of <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>:
    /// the largest 720 × 1280 box that fits sets the scale, and the canvas grows along the other axis
    /// to fill the window. Returns the scale (pixels per layout unit).
    /// </summary>
    public float FitToWindow(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
            return 1;
        var scale = MathF.Min(pixelWidth / REFERENCE_WIDTH, pixelHeight / REFERENCE_HEIGHT);
        SetCanvasSize(pixelWidth / scale, pixelHeight / scale);
        return scale;
    }

    public void SetCanvasSize(float width, float height)
    {
        var rect = new ViewRect(0, 0, width, height);
        if (rect == Bounds)
            return;
        Bounds = rect;
        MarkDirty(layout: true);
    }

    public void MarkDirty(bool layout)
    {
        _paintDirty = true;
        if (layout)
            _layoutDirty = true;
    }

    public void LayoutIfNeeded()
    {
        if (!_layoutDirty)
            return;
        _layoutDirty = false;
        ArrangeChildren(Measurer);
    }

    /// <summary>Lays out when needed and paints the whole tree.</summary>
    public void Paint(IViewCanvas canvas)
    {
        LayoutIfNeeded();
        _paintDirty = false;
        PaintCount++;
        PaintTree(canvas, Bounds);
    }

    /// <summary>Per frame: caret blink and anything else that changes with time.</summary>
    public void Update(double nowSeconds)
    {
        if (FocusedField is not { } field)
            return;
        if (nowSeconds - _lastBlink < CARET_BLINK_SECONDS)
            return;
        _lastBlink = nowSeconds;
        field.BlinkCaret(((long)(nowSeconds / CARET_BLINK_SECONDS) & 1) == 0);
    }

    public void Focus(InputFieldElement? field)
    {
        if (FocusedField == field)
            return;
        var old = FocusedField;
        FocusedField = field;
        old?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
        MarkDirty(layout: false);
        FocusChanged?.Invoke(field);
    }

    /// <summary>An element left the shown tree: it can no longer hold the focus or a press.</summary>
    internal void OnElementHidden(ViewElement element)
    {
        if (FocusedField is { } f && IsSelfOrAncestor(element, f))
            Focus(null);
        if (_pressed is { } p && IsSelfOrAncestor(element, p))
        {
            p.OnPointerCancel();
            _pressed = null;
            _dragScroll = null;
        }
    }

    private static bool IsSelfOrAncestor(ViewElement candidate, ViewElement of)
    {
        for (var e = of; e is not null; e = e.Parent)
        {
            if (ReferenceEquals(e, candidate))
                return true;
        }
        return false;
    }
}
