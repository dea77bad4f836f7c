using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// A dialog laid out for the phone: its parts anchored to a share of the window's width (8 % to
/// 92 %). In the wide window that share would be a line of text 1,100 px long; there the same
/// parts sit in a column of readable width in the middle instead, each where it was within the
/// span, and go back to the phone's anchors when the window is narrow again. Only horizontal
/// placement changes; paths and heights stay.
/// </summary>
internal sealed class CentredColumn
{
    private readonly List<(ViewElement Element, Placement Phone)> _parts = [];
    private readonly float _spanFrom;
    private readonly float _spanTo;

    /// <summary>The parts are <paramref name="parts"/>, laid out for the span <paramref name="spanFrom"/>..<paramref name="spanTo"/> of their parent's width.</summary>
    public CentredColumn(IEnumerable<ViewElement> parts, float spanFrom = 0.08f, float spanTo = 0.92f)
    {
        _spanFrom = spanFrom;
        _spanTo = spanTo;
        foreach (var part in parts)
            _parts.Add((part, Placement.Of(part)));
    }

    /// <summary>In a centred column <paramref name="width"/> units wide, or, with null, as the phone lays them out.</summary>
    public void Arrange(float? width)
    {
        foreach (var (element, phone) in _parts)
        {
            if (width is not { } w)
            {
                phone.ApplyTo(element);
                continue;
            }
            var span = _spanTo - _spanFrom;
            float left, right;
            if (phone.AnchorMinX == phone.AnchorMaxX)
            {
                var at = -w / 2 + (phone.AnchorMinX - _spanFrom) / span * w + phone.PositionX;
                left = at - phone.PivotX * phone.Width;
                right = left + phone.Width;
            }
            else
            {
                left = -w / 2 + (phone.AnchorMinX - _spanFrom) / span * w + phone.MarginLeft;
                right = -w / 2 + (phone.AnchorMaxX - _spanFrom) / span * w - phone.MarginRight;
            }
            element.SetAnchors(0.5f, phone.AnchorMinY, 0.5f, phone.AnchorMaxY);
            element.MarginLeft = 0;
            element.MarginRight = 0;
            element.PivotX = 0.5f;
            element.PositionX = (left + right) / 2;
            element.SetSize(MathF.Max(0, right - left), phone.Height);
        }
    }

    private sealed record Placement(float AnchorMinX, float AnchorMinY, float AnchorMaxX, float AnchorMaxY, float MarginLeft, float MarginRight, float PivotX, float PositionX, float Width, float Height)
    {
        public static Placement Of(ViewElement e) =>
            new(e.AnchorMinX, e.AnchorMinY, e.AnchorMaxX, e.AnchorMaxY, e.MarginLeft, e.MarginRight, e.PivotX, e.PositionX, e.Width, e.Height);

        public void ApplyTo(ViewElement e)
        {
            e.SetAnchors(AnchorMinX, AnchorMinY, AnchorMaxX, AnchorMaxY);
            e.MarginLeft = MarginLeft;
            e.MarginRight = MarginRight;
            e.PivotX = PivotX;
            e.PositionX = PositionX;
            e.SetSize(Width, Height);
        }
    }
}
