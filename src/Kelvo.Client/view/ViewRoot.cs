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

    // What a paint-only change may reach beyond an element's rectangle: antialiased edges and
    // strokes centred on it.
    private const float DAMAGE_MARGIN = 4;

    private bool _layoutDirty = true;
    private bool _paintDirty = true;
    private bool _fullPaint = true;
    private bool _hasDamage;
    private ViewRect _damage;
    private double _lastBlink;
    private double _now;

    public ViewRoot(ITextMeasurer measurer, float width = REFERENCE_WIDTH, float height = REFERENCE_HEIGHT) : base("Root")
    {
        Measurer = measurer;
        Bounds = new ViewRect(0, 0, width, height);
    }

    public ITextMeasurer Measurer { get; }

    /// <summary>Window pixels per layout unit, as the last <see cref="FitToWindow"/> set it.</summary>
    public float PixelsPerUnit { get; private set; } = 1;

    /// <summary>Window pixels per logical (desktop) pixel: above 1 on a high-density display. The host sets it.</summary>
    public float PixelDensity { get; set; } = 1;

    /// <summary>The canvas's width in logical pixels, what a desktop user's sizes are given in.</summary>
    public float LogicalWidth => Bounds.Width * PixelsPerUnit / MathF.Max(PixelDensity, 0.01f);

    /// <summary>
    /// Raised when the canvas changes size, before the next layout: a screen that arranges itself
    /// by the window's width does it here, so the frame after a resize is laid out only once.
    /// </summary>
    public event Action? CanvasResized;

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
        PixelsPerUnit = scale;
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
        CanvasResized?.Invoke();
    }

    /// <summary>Asks for a repaint of everything (and a new layout when <paramref name="layout"/>).</summary>
    public void MarkDirty(bool layout)
    {
        _paintDirty = true;
        _fullPaint = true;
        if (layout)
            _layoutDirty = true;
    }

    /// <summary>
    /// The part of the canvas the next paint must cover, or null for all of it (after a layout,
    /// a resize or a change that cannot be placed).
    /// </summary>
    public ViewRect? DamagedRegion => !NeedsPaint || _fullPaint || _layoutDirty || !_hasDamage ? null : _damage.Intersect(Bounds);

    /// <summary>A paint-only change of <paramref name="element"/>: what it covered is painted again.</summary>
    internal void AddDamage(ViewElement element)
    {
        _paintDirty = true;
        if (_fullPaint || _layoutDirty || !element.ActiveInHierarchy)
            return;
        var extent = element.PaintExtent;
        if (extent.IsEmpty)
        {
            _fullPaint = true;
            return;
        }
        extent = new ViewRect(extent.X - DAMAGE_MARGIN, extent.Y - DAMAGE_MARGIN, extent.Width + 2 * DAMAGE_MARGIN, extent.Height + 2 * DAMAGE_MARGIN);
        _damage = _hasDamage ? Union(_damage, extent) : extent;
        _hasDamage = true;
    }

    public void LayoutIfNeeded()
    {
        if (!_layoutDirty)
            return;
        _layoutDirty = false;
        ArrangeChildren(Measurer);
    }

    /// <summary>
    /// Lays out when needed and paints the tree, or only the pixels in <paramref name="region"/>:
    /// everything there is painted again, in order, so the result is what a whole paint gives.
    /// </summary>
    public void Paint(IViewCanvas canvas, ViewRect? region = null)
    {
        LayoutIfNeeded();
        _paintDirty = false;
        _fullPaint = false;
        _hasDamage = false;
        PaintCount++;
        if (region is not { } clip)
        {
            PaintTree(canvas, Bounds, this);
            return;
        }
        // The region only clips the canvas: what is painted (and skipped) is decided as for a
        // whole paint, so an element that draws beyond its rectangle into the region still shows.
        canvas.PushClip(clip.Intersect(Bounds));
        PaintTree(canvas, Bounds, this);
        canvas.PopClip();
    }

    private static ViewRect Union(ViewRect a, ViewRect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new ViewRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Per frame: caret blink and anything else that changes with time.</summary>
    public void Update(double nowSeconds)
    {
        _now = nowSeconds;
        StepSmoothScrolls();
        StepLongPress();
        if (FocusedField is not { } field)
            return;
        if (nowSeconds - _lastBlink < CARET_BLINK_SECONDS)
            return;
        _lastBlink = nowSeconds;
        field.BlinkCaret(((long)(nowSeconds / CARET_BLINK_SECONDS) & 1) == 0);
    }

    public void Focus(InputFieldElement? field)
    {
        if (field is not null)
            SetFocusedControl(null);
        _focusRingShown = false;
        if (FocusedField == field)
            return;
        var old = FocusedField;
        FocusedField = field;
        // Each field marks what it covers for repainting.
        old?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
        FocusChanged?.Invoke(field);
    }

    /// <summary>An element left the shown tree: it can no longer hold the focus or a press.</summary>
    internal void OnElementHidden(ViewElement element)
    {
        ForgetStatesWithin(element);
        if (FocusedField is { } f && IsSelfOrAncestor(element, f))
            Focus(null);
        if (_pressed is { } p && IsSelfOrAncestor(element, p))
        {
            p.OnPointerCancel();
            _pressed = null;
            _dragScroll = null;
        }
    }

    private readonly List<ScrollViewElement> _gliding = [];

    /// <summary>A scroll view glides towards where it was asked to scroll: it moves each frame until there.</summary>
    internal void StartGlide(ScrollViewElement scroll)
    {
        if (!_gliding.Contains(scroll))
            _gliding.Add(scroll);
    }

    private void StepSmoothScrolls()
    {
        for (var i = _gliding.Count - 1; i >= 0; i--)
        {
            if (!_gliding[i].StepGlide())
                _gliding.RemoveAt(i);
        }
        if (_hasPointer && _gliding.Count > 0 && _pressed is null && _dragScroll is null)
            UpdateHover(_pointerX, _pointerY);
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
