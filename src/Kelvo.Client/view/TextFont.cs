namespace Kelvo.Client.View;

/// <summary>
/// The font of a text: size in layout units and weight. <see cref="IsDynamic"/> marks a font
/// rendered from outline fonts at run time (every font we ship); a static font is a fixed
/// bitmap face, which the Khmer line-height adjustment leaves alone.
/// </summary>
public readonly record struct TextFont(float Size, bool Bold = false, bool IsDynamic = true)
{
    public static TextFont Default => new(28);
}
