/*
 * Immutable rectangle arithmetic for layout, clipping, hit testing and repaint regions, built on
 * half-open edges and sizes clamped at zero.
 */
namespace Kelvo.Client.View;

/// <summary>A rectangle in layout units of the reference canvas, y growing downwards.</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public float CenterX => X + Width / 2;

    public float CenterY => Y + Height / 2;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>
    /// Right and bottom edges are excluded, so adjacent rectangles never both claim a point on
    /// their shared edge.
    /// </summary>
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    public bool Intersects(ViewRect other) =>
        other.X < Right && X < other.Right && other.Y < Bottom && Y < other.Bottom;

    public ViewRect Intersect(ViewRect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var r = MathF.Min(Right, other.Right);
        var b = MathF.Min(Bottom, other.Bottom);
        // Disjoint spans 0–10 and 20–30 give 10 - 20, clamped to width 0, so the result contains
        // no point.
        return new ViewRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    /// <summary>
    /// Oversized insets collapse the size to zero, but X and Y still shift fully.
    /// </summary>
    public ViewRect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, MathF.Max(0, Width - left - right), MathF.Max(0, Height - top - bottom));
}
