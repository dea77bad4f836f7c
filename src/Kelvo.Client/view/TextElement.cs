namespace Kelvo.Client.View;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text: one or more lines in one font and colour, wrapped to the element's width when
/// <see cref="Wrap"/> is set. With <see cref="SizeFit"/> its preferred size is what the shaped
/// text measures.
/// </summary>
public class TextElement : ViewElement
{
    private string _text = "";
    private FontSpec _font = FontSpec.Default;
    private ViewColor _color = ViewColor.White;
    private TextAlign _align;
    private TextVerticalAlign _verticalAlign = TextVerticalAlign.Middle;
    private bool _wrap = true;
    private List<string>? _lines;
    private float _linesWidth = -1;

    public TextElement(string name) : base(name)
    {
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            _lines = null;
            Changed(layout: true);
        }
    }

    public FontSpec Font
    {
        get => _font;
        set
        {
            if (_font == value)
                return;
            _font = value;
            _lines = null;
            Changed(layout: true);
        }
    }

    public ViewColor Color { get => _color; set => SetLook(ref _color, value); }

    public TextAlign Align { get => _align; set => SetLook(ref _align, value); }

    public TextVerticalAlign VerticalAlign { get => _verticalAlign; set => SetLook(ref _verticalAlign, value); }

    public bool Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap == value)
                return;
            _wrap = value;
            _lines = null;
            Changed(layout: true);
        }
    }

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<string> Lines => _lines ?? [];

    protected override bool IsRaycastTargetByDefault => false;

    public override float GetPreferredWidth(ITextMeasurer measurer)
    {
        float widest = 0;
        foreach (var line in TextWrapper.Wrap(_text, _font, 0, false, measurer))
            widest = MathF.Max(widest, measurer.MeasureWidth(line, _font));
        return MathF.Ceiling(widest);
    }

    public override float GetPreferredHeight(float width, ITextMeasurer measurer) =>
        LinesFor(width, measurer).Count * measurer.LineHeight(_font);

    protected override void OnBoundsSet(ITextMeasurer measurer) => LinesFor(Bounds.Width, measurer);

    protected override void PaintSelf(IViewCanvas canvas)
    {
        if (_lines is null || _text.Length == 0)
            return;
        var measurer = Root?.Measurer;
        if (measurer is null)
            return;
        var lineHeight = measurer.LineHeight(_font);
        var total = lineHeight * _lines.Count;
        var top = _verticalAlign switch
        {
            TextVerticalAlign.Top => Bounds.Y,
            TextVerticalAlign.Bottom => Bounds.Bottom - total,
            _ => Bounds.Y + (Bounds.Height - total) / 2,
        };
        var ascent = measurer.Ascent(_font);
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0)
                continue;
            var x = _align switch
            {
                TextAlign.Left => Bounds.X,
                _ => AlignedX(measurer.MeasureWidth(line, _font)),
            };
            canvas.DrawText(line, _font, x, top + i * lineHeight + ascent, _color);
        }
    }

    protected override void OnCloned()
    {
        _lines = null;
        _linesWidth = -1;
    }

    private float AlignedX(float lineWidth) => _align == TextAlign.Center
        ? Bounds.X + (Bounds.Width - lineWidth) / 2
        : Bounds.Right - lineWidth;

    private List<string> LinesFor(float width, ITextMeasurer measurer)
    {
        if (_lines is null || _linesWidth != width)
        {
            _lines = TextWrapper.Wrap(_text, _font, width, _wrap, measurer);
            _linesWidth = width;
        }
        return _lines;
    }
}
