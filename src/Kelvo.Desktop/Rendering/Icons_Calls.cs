/*
 * Draws telephone, microphone and loudspeaker icons as fills and strokes on a unit square whose y
 * grows downwards. One handset outline serves all five phone icons: Hangup turns it, and the
 * call-log icons shrink it through SmallHandset before adding an arrow. Mic and Speaker are
 * likewise shared by the plain and silenced versions. A transform or clip put on the canvas is
 * restored before the next strokes, so those land unscaled and uncut.
 */
namespace Kelvo.Desktop.Rendering;

/// <summary>Icons for calls and sound: handsets, the call log's directions, mic and speaker.</summary>
internal static partial class Icons
{
    private static void Call(IconPen pen) => Handset(pen);

    private static void Hangup(IconPen pen)
    {
        pen.Canvas.Save();
        pen.Canvas.RotateDegrees(135, pen.Square.MidX, pen.Square.MidY);
        Handset(pen);
        pen.Canvas.Restore();
    }

    private static void PhoneIn(IconPen pen)
    {
        SmallHandset(pen);
        pen.Line(0.86f, 0.14f, 0.58f, 0.42f);
        pen.Polyline(0.58f, 0.24f, 0.58f, 0.42f, 0.76f, 0.42f);
    }

    private static void PhoneOut(IconPen pen)
    {
        SmallHandset(pen);
        pen.Line(0.58f, 0.42f, 0.86f, 0.14f);
        pen.Polyline(0.68f, 0.14f, 0.86f, 0.14f, 0.86f, 0.32f);
    }

    private static void PhoneMissed(IconPen pen)
    {
        // The call came in and turned back out unanswered.
        SmallHandset(pen);
        pen.Polyline(0.5f, 0.16f, 0.66f, 0.32f, 0.86f, 0.12f);
        pen.Polyline(0.72f, 0.12f, 0.86f, 0.12f, 0.86f, 0.26f);
    }

    private static void Mic(IconPen pen)
    {
        pen.FillRoundRect(0.38f, 0.12f, 0.62f, 0.58f, 0.12f);
        // Angles run clockwise from three o'clock, so 0 to 180 is the lower half: a cradle whose
        // lowest point is 0.5 + 0.24 = 0.74. The stem starts at 0.7 to overlap it.
        pen.Arc(0.5f, 0.5f, 0.24f, 0, 180);
        pen.Line(0.5f, 0.7f, 0.5f, 0.86f);
    }

    private static void MicOff(IconPen pen)
    {
        // The band is cut out before the mic is drawn, which leaves a gap on both sides of the
        // slash. The Restore below has no Save in this method, so it relies on ClipOutBand having
        // made one.
        pen.ClipOutBand(0.2f, 0.2f, 0.8f, 0.8f, pen.StrokeFraction);
        Mic(pen);
        pen.Canvas.Restore();
        pen.Line(0.2f, 0.2f, 0.8f, 0.8f);
    }

    private static void Volume(IconPen pen)
    {
        Speaker(pen);
        pen.Arc(0.6f, 0.5f, 0.2f, -60, 120);
    }

    private static void VolumeOff(IconPen pen)
    {
        Speaker(pen);
        pen.Line(0.63f, 0.39f, 0.85f, 0.61f);
        pen.Line(0.85f, 0.39f, 0.63f, 0.61f);
    }

    private static void Speaker(IconPen pen)
    {
        pen.Path.MoveTo(pen.P(0.14f, 0.38f));
        pen.Path.LineTo(pen.P(0.3f, 0.38f));
        pen.Path.LineTo(pen.P(0.5f, 0.2f));
        pen.Path.LineTo(pen.P(0.5f, 0.8f));
        pen.Path.LineTo(pen.P(0.3f, 0.62f));
        pen.Path.LineTo(pen.P(0.14f, 0.62f));
        pen.Path.Close();
        pen.FillPath();
    }

    /// <summary>The handset of "call", shrunk towards the bottom left to leave the top right for an arrow.</summary>
    private static void SmallHandset(IconPen pen)
    {
        // Scaling about this point keeps the lower left in place: the handset's top at y 0.14
        // moves to 0.9 - 0.78 * 0.76, about 0.31.
        var pivot = pen.P(0.12f, 0.9f);
        pen.Canvas.Save();
        pen.Canvas.Scale(0.78f, 0.78f, pivot.X, pivot.Y);
        Handset(pen);
        pen.Canvas.Restore();
    }

    private static void Handset(IconPen pen)
    {
        var path = pen.Path;
        path.MoveTo(pen.P(0.28f, 0.14f));
        path.CubicTo(pen.P(0.1f, 0.2f), pen.P(0.14f, 0.55f), pen.P(0.42f, 0.75f));
        path.CubicTo(pen.P(0.6f, 0.9f), pen.P(0.82f, 0.92f), pen.P(0.86f, 0.74f));
        path.LineTo(pen.P(0.7f, 0.6f));
        path.LineTo(pen.P(0.58f, 0.68f));
        path.CubicTo(pen.P(0.46f, 0.6f), pen.P(0.38f, 0.52f), pen.P(0.32f, 0.42f));
        path.LineTo(pen.P(0.4f, 0.3f));
        path.Close();
        pen.FillPath();
    }
}
