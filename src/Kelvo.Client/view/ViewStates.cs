namespace Kelvo.Client.View;

/// <summary>
/// How every control shows what the pointer and the keyboard do to it, the same on every screen:
/// a veil over a hovered and a stronger one over a pressed button, row or switch, and a ring
/// round the control the keyboard moved the focus to; behind selected text the selection colour,
/// and links in the link colour. The theme names the colours ("hover", "pressed", "focusRing",
/// "selection", "link"); screens never set them.
/// </summary>
internal sealed record ViewStates(ViewColor Hover, ViewColor Pressed, ViewColor FocusRing, float FocusRingWidth = 4)
{
    /// <summary>Behind selected text: translucent, so the text stays readable on any bubble.</summary>
    public ViewColor Selection { get; init; } = new(64, 140, 255, 110);

    /// <summary>The text of a link.</summary>
    public ViewColor Link { get; init; } = new(150, 200, 255);

    /// <summary>Light veils that show on dark and coloured backgrounds alike, and a blue ring.</summary>
    public static ViewStates Default { get; } = new(new ViewColor(255, 255, 255, 20), new ViewColor(255, 255, 255, 46), new ViewColor(120, 170, 255));
}
