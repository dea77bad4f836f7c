using SkiaSharp;

namespace Kelvo.Desktop.Rendering;

/// <summary>Icons that move between screens or open and close things: arrows, menus, marks.</summary>
internal static partial class Icons
{
    private static void Back(IconPen pen) => pen.Polyline(0.62f, 0.18f, 0.3f, 0.5f, 0.62f, 0.82f);

    // The mirror of "back", so a row's chevron and the bar's back arrow have the same weight.
    private static void Chevron(IconPen pen) => pen.Polyline(0.38f, 0.18f, 0.7f, 0.5f, 0.38f, 0.82f);

    private static void Close(IconPen pen)
    {
        pen.Line(0.25f, 0.25f, 0.75f, 0.75f);
        pen.Line(0.75f, 0.25f, 0.25f, 0.75f);
    }

    private static void Plus(IconPen pen)
    {
        pen.Line(0.5f, 0.2f, 0.5f, 0.8f);
        pen.Line(0.2f, 0.5f, 0.8f, 0.5f);
    }

    private static void Check(IconPen pen) => pen.Polyline(0.2f, 0.52f, 0.42f, 0.74f, 0.8f, 0.3f);

    private static void Search(IconPen pen)
    {
        pen.StrokeCircle(0.43f, 0.43f, 0.24f);
        pen.Line(0.61f, 0.61f, 0.82f, 0.82f);
    }

    private static void Menu(IconPen pen)
    {
        pen.Line(0.2f, 0.28f, 0.8f, 0.28f);
        pen.Line(0.2f, 0.5f, 0.8f, 0.5f);
        pen.Line(0.2f, 0.72f, 0.8f, 0.72f);
    }

    private static void More(IconPen pen)
    {
        pen.FillCircle(0.5f, 0.22f, 0.075f);
        pen.FillCircle(0.5f, 0.5f, 0.075f);
        pen.FillCircle(0.5f, 0.78f, 0.075f);
    }

    private static void Settings(IconPen pen)
    {
        // A cog: eight flat-topped teeth round a hub. (Spokes alone read as a sun.)
        const float root = 0.27f, tip = 0.37f;
        var path = pen.Path;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            SKPoint At(float radius, float offset) => pen.P(0.5f + radius * MathF.Cos(a + offset), 0.5f + radius * MathF.Sin(a + offset));
            if (i == 0)
                path.MoveTo(At(root, -0.3f));
            else
                path.LineTo(At(root, -0.3f));
            path.LineTo(At(tip, -0.16f));
            path.LineTo(At(tip, 0.16f));
            path.LineTo(At(root, 0.3f));
        }
        path.Close();
        pen.StrokePath();
        pen.StrokeCircle(0.5f, 0.5f, 0.1f);
    }

    private static void Logout(IconPen pen)
    {
        // A door frame open to the right, and an arrow leaving through the opening.
        pen.Polyline(0.46f, 0.18f, 0.2f, 0.18f, 0.2f, 0.82f, 0.46f, 0.82f);
        pen.Line(0.42f, 0.5f, 0.84f, 0.5f);
        pen.Polyline(0.68f, 0.34f, 0.84f, 0.5f, 0.68f, 0.66f);
    }
}
