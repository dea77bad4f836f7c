namespace Kelvo.Client.View;

/// <summary>
/// An image: a colour fill (square, rounded or a circle, for avatars) with an optional named
/// vector icon on top.
/// </summary>
public class ImageElement : ViewElement
{
    private ViewColor _color = ViewColor.White;
    private string? _icon;
    private ViewColor _iconColor = ViewColor.White;
    private bool _circle;

    public ImageElement(string name) : base(name)
    {
    }

    /// <summary>The fill; transparent for an icon alone.</summary>
    public ViewColor Color { get => _color; set => SetLook(ref _color, value); }

    public string? Icon { get => _icon; set => SetLook(ref _icon, value); }

    public ViewColor IconColor { get => _iconColor; set => SetLook(ref _iconColor, value); }

    public bool Circle { get => _circle; set => SetLook(ref _circle, value); }

    protected override bool IsRaycastTargetByDefault => true;

    protected override void PaintSelf(IViewCanvas canvas)
    {
        if (_color.IsVisible)
        {
            if (_circle)
                canvas.FillCircle(Bounds.CenterX, Bounds.CenterY, MathF.Min(Bounds.Width, Bounds.Height) / 2, _color);
            else
                canvas.FillRect(Bounds, _color, CornerRadius);
        }
        if (!string.IsNullOrEmpty(_icon))
        {
            var side = MathF.Min(Bounds.Width, Bounds.Height);
            var rect = new ViewRect(Bounds.CenterX - side / 2, Bounds.CenterY - side / 2, side, side);
            canvas.DrawIcon(_icon, _circle ? rect.Inset(side * 0.2f, side * 0.2f, side * 0.2f, side * 0.2f) : rect, _iconColor);
        }
    }
}
