using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>Icons for people: one person, a group, and a person being invited.</summary>
internal static partial class Icons
{
    private static void User(IconPen pen) => Person(pen, 0.5f, 0.84f, 1);

    private static void Group(IconPen pen)
    {
        // The one behind is cut back around the one in front, so the two outlines stay
        // apart instead of merging into one shape.
        const float frontX = 0.4f, frontBottom = 0.86f, frontScale = 0.8f;
        pen.Canvas.Save();
        Silhouette(pen, frontX, frontBottom, frontScale, pen.StrokeFraction * 0.8f);
        using (var front = pen.Path.Detach())
            pen.Canvas.ClipPath(front, SKClipOperation.Difference, antialias: true);
        Person(pen, 0.66f, 0.78f, 0.72f);
        pen.Canvas.Restore();
        Person(pen, frontX, frontBottom, frontScale);
    }

    private static void Invite(IconPen pen)
    {
        Person(pen, 0.4f, 0.84f, 0.85f);
        pen.Line(0.76f, 0.23f, 0.76f, 0.45f);
        pen.Line(0.65f, 0.34f, 0.87f, 0.34f);
    }

    /// <summary>A filled head and shoulders standing on <paramref name="bottom"/>, <paramref name="scale"/> of the "user" icon.</summary>
    private static void Person(IconPen pen, float cx, float bottom, float scale)
    {
        pen.FillCircle(cx, bottom - 0.48f * scale, 0.17f * scale);
        Shoulders(pen, cx, bottom, scale, 0);
        pen.FillPath();
    }

    /// <summary>The outline of <see cref="Person"/> grown by <paramref name="grow"/>, left in the pen's path.</summary>
    private static void Silhouette(IconPen pen, float cx, float bottom, float scale, float grow)
    {
        var head = pen.P(cx, bottom - 0.48f * scale);
        pen.Path.AddCircle(head.X, head.Y, pen.Len(0.17f * scale + grow), SKPathDirection.Clockwise);
        Shoulders(pen, cx, bottom, scale, grow);
    }

    private static void Shoulders(IconPen pen, float cx, float bottom, float scale, float grow)
    {
        var half = 0.3f * scale + grow;
        var rise = 0.26f * scale + grow;
        pen.Path.AddArc(pen.Box(cx - half, bottom - rise, cx + half, bottom + rise), 180, 180);
        pen.Path.Close();
    }
}
