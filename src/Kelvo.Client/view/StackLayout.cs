namespace Kelvo.Client.View;

internal enum StackDirection
{
    Vertical,
    Horizontal,
}

internal enum StackAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Places an element's shown children one after another. Along the stack each child takes its
/// fixed size, its preferred size (when it fits its content) or a share of the space left (flex);
/// across the stack it fills the inner size when <see cref="Stretch"/> is set, otherwise it keeps its
/// size, aligned by <see cref="Align"/>. With <see cref="Fit"/> the element's own length along the
/// stack becomes that of its content (list content inside a scroll view).
/// </summary>
internal sealed class StackLayout
{
    public StackDirection Direction { get; set; } = StackDirection.Vertical;

    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingBottom { get; set; }

    public bool Stretch { get; set; } = true;

    public StackAlign Align { get; set; } = StackAlign.Start;

    public bool Fit { get; set; }

    public StackLayout Clone() => (StackLayout)MemberwiseClone();
}
