namespace Kelvo.Client.View;

/// <summary>
/// The border between two panes that a drag moves: a strip wider than the line it paints, so a
/// pointer finds it, that keeps its drag (an enclosing scroll view never takes it over) and reports
/// where the pointer is while it is pressed. The owner moves the panes and the divider with them.
/// </summary>
internal sealed class PaneDividerElement : ViewElement
{
    private ViewColor _lineColor = new(128, 128, 128);
    private float _lineWidth = 2;
    private bool _dragging;

    public PaneDividerElement(string name) : base(name)
    {
    }

    /// <summary>The pointer's x (layout units) while the divider is dragged.</summary>
    public event Action<float>? Dragged;

    /// <summary>The drag ended (released or taken away): the owner keeps where it was left.</summary>
    public event Action? DragEnded;

    public ViewColor LineColor { get => _lineColor; set => SetLook(ref _lineColor, value); }

    public float LineWidth { get => _lineWidth; set => SetLook(ref _lineWidth, value); }

    public bool IsDragging => _dragging;

    protected override bool IsRaycastTargetByDefault => true;

    public override bool HandlesPointer => true;

    internal override bool KeepsDrag => true;

    internal override PointerCursor CursorAt(float x, float y) => PointerCursor.ResizeHorizontal;

    protected override void PaintSelf(IViewCanvas canvas)
    {
        if (!_lineColor.IsVisible || _lineWidth <= 0)
            return;
        var b = Bounds;
        canvas.FillRect(new ViewRect(b.CenterX - _lineWidth / 2, b.Y, _lineWidth, b.Height), _lineColor);
    }

    internal override void OnPointerDown(float x, float y) => _dragging = true;

    internal override void OnPointerMove(float x, float y)
    {
        if (_dragging)
            Dragged?.Invoke(x);
    }

    internal override void OnPointerUp(float x, float y, bool inside)
    {
        if (!_dragging)
            return;
        Dragged?.Invoke(x);
        EndDrag();
    }

    internal override void OnPointerCancel() => EndDrag();

    private void EndDrag()
    {
        if (!_dragging)
            return;
        _dragging = false;
        DragEnded?.Invoke();
    }
}
