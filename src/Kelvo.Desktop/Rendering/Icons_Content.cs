namespace Kelvo.Desktop.Rendering;

/// <summary>Icons for what a screen holds and what can be done to it: messages, edits, time, places.</summary>
internal static partial class Icons
{
    private static void Send(IconPen pen)
    {
        var path = pen.Path;
        path.MoveTo(pen.P(0.15f, 0.2f));
        path.LineTo(pen.P(0.88f, 0.5f));
        path.LineTo(pen.P(0.15f, 0.8f));
        path.LineTo(pen.P(0.28f, 0.5f));
        path.Close();
        pen.FillPath();
    }

    private static void Chat(IconPen pen)
    {
        pen.StrokeRoundRect(0.14f, 0.18f, 0.86f, 0.68f, 0.1f);
        pen.Polyline(0.3f, 0.68f, 0.26f, 0.86f, 0.48f, 0.68f);
    }

    private static void Edit(IconPen pen)
    {
        // A pencil drawn upright, then laid at 45 degrees with its tip to the bottom left; the
        // nudge centres the tilted outline, whose tip is shorter than its body.
        var canvas = pen.Canvas;
        canvas.Save();
        canvas.Translate(-pen.Len(0.035f), pen.Len(0.035f));
        canvas.RotateDegrees(45, pen.Square.MidX, pen.Square.MidY);
        var path = pen.Path;
        path.MoveTo(pen.P(0.39f, 0.1f));
        path.LineTo(pen.P(0.61f, 0.1f));
        path.LineTo(pen.P(0.61f, 0.7f));
        path.LineTo(pen.P(0.5f, 0.9f));
        path.LineTo(pen.P(0.39f, 0.7f));
        path.Close();
        pen.StrokePath();
        pen.Line(0.39f, 0.28f, 0.61f, 0.28f);
        canvas.Restore();
    }

    private static void Trash(IconPen pen)
    {
        pen.Line(0.18f, 0.27f, 0.82f, 0.27f);
        pen.Polyline(0.39f, 0.27f, 0.41f, 0.15f, 0.59f, 0.15f, 0.61f, 0.27f);
        pen.Polyline(0.25f, 0.27f, 0.29f, 0.85f, 0.71f, 0.85f, 0.75f, 0.27f);
        pen.Line(0.42f, 0.43f, 0.42f, 0.69f);
        pen.Line(0.58f, 0.43f, 0.58f, 0.69f);
    }

    private static void Copy(IconPen pen)
    {
        // Two sheets, the front one lower right, the back one showing only its top and left edges.
        pen.StrokeRoundRect(0.36f, 0.36f, 0.84f, 0.84f, 0.06f);
        pen.Polyline(0.26f, 0.64f, 0.16f, 0.64f, 0.16f, 0.16f, 0.64f, 0.16f, 0.64f, 0.26f);
    }

    private static void Link(IconPen pen)
    {
        // Two chain links laid at 45 degrees, overlapping in the middle.
        var canvas = pen.Canvas;
        canvas.Save();
        canvas.RotateDegrees(-45, pen.Square.MidX, pen.Square.MidY);
        pen.StrokeRoundRect(0.1f, 0.38f, 0.56f, 0.62f, 0.12f);
        pen.StrokeRoundRect(0.44f, 0.38f, 0.9f, 0.62f, 0.12f);
        canvas.Restore();
    }

    private static void History(IconPen pen)
    {
        // A clock face whose rim turns back on itself: the arrow at nine o'clock runs
        // counter-clockwise, the way time is wound back.
        pen.ArcArrow(0.54f, 0.5f, 0.32f, 110, -290, 0.13f);
        pen.Polyline(0.54f, 0.32f, 0.54f, 0.5f, 0.66f, 0.6f);
    }

    private static void Sync(IconPen pen)
    {
        pen.ArcArrow(0.5f, 0.5f, 0.32f, 200, 125, 0.13f);
        pen.ArcArrow(0.5f, 0.5f, 0.32f, 20, 125, 0.13f);
    }

    private static void Globe(IconPen pen)
    {
        pen.StrokeCircle(0.5f, 0.5f, 0.35f);
        pen.StrokeOval(0.36f, 0.15f, 0.64f, 0.85f);
        pen.Line(0.15f, 0.5f, 0.85f, 0.5f);
    }

    private static void Bell(IconPen pen)
    {
        var path = pen.Path;
        path.MoveTo(pen.P(0.18f, 0.72f));
        path.LineTo(pen.P(0.82f, 0.72f));
        path.CubicTo(pen.P(0.74f, 0.64f), pen.P(0.72f, 0.58f), pen.P(0.72f, 0.46f));
        path.CubicTo(pen.P(0.72f, 0.3f), pen.P(0.62f, 0.2f), pen.P(0.5f, 0.2f));
        path.CubicTo(pen.P(0.38f, 0.2f), pen.P(0.28f, 0.3f), pen.P(0.28f, 0.46f));
        path.CubicTo(pen.P(0.28f, 0.58f), pen.P(0.26f, 0.64f), pen.P(0.18f, 0.72f));
        path.Close();
        pen.StrokePath();
        pen.Line(0.5f, 0.12f, 0.5f, 0.2f);
        pen.Arc(0.5f, 0.79f, 0.08f, 20, 140);
    }
}
