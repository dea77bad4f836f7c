namespace Kelvo.Client.View;

internal enum TextAlign
{
    Left,
    Center,
    Right,
}

internal enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,

    /// <summary>
    /// The last line's baseline on the element's bottom edge (descenders hang below it): texts of
    /// different sizes that end at one bottom stand on one baseline, as a name and its status do.
    /// </summary>
    Baseline,
}

/// <summary>
/// A text: one or more lines in one font and colour, wrapped to the element's width when
/// <see cref="Wrap"/> is set. With <see cref="SizeFit"/> its preferred size is what the shaped
/// text measures.
/// </summary>
public partial class TextElement : ViewElement
{
    private string _text = "";
    private TextFont _font = TextFont.Default;
    private ViewColor _color = ViewColor.White;
    private TextAlign _align;
    private TextVerticalAlign _verticalAlign = TextVerticalAlign.Middle;
    private bool _wrap = true;
    private List<string>? _lines;
    private float _linesWidth = -1;
    private bool _richText;
    private ViewRect _drawn;
    private string? _plain;
    private List<RichText.Span>? _spans;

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
            _plain = null;
            _selectionStart = _selectionEnd = 0;
            _links = [];
            _hoveredLink = -1;
            Changed(layout: true);
        }
    }

    /// <summary>
    /// The phrase this text shows, when it comes from the layout rather than from code: the
    /// screens' localizer writes the phrase's text in the current language into <see cref="Text"/>,
    /// and again whenever the language changes.
    /// </summary>
    public string? PhraseKey { get; set; }

    /// <summary>Reads colour and bold tags in <see cref="Text"/> (see <see cref="View.RichText"/>); off by default.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            _lines = null;
            _plain = null;
            Changed(layout: true);
        }
    }

    /// <summary>The text as shown: without its tags when it is rich text.</summary>
    public string ShownText
    {
        get
        {
            if (!_richText)
                return _text;
            if (_plain is null)
                (_plain, _spans) = View.RichText.Parse(_text);
            return _plain;
        }
    }

    public TextFont Font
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

    internal TextAlign Align { get => _align; set => SetLook(ref _align, value); }

    internal TextVerticalAlign VerticalAlign { get => _verticalAlign; set => SetLook(ref _verticalAlign, value); }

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

    public override float GetPreferredWidth(ITextMeasurer measurer)
    {
        float widest = 0;
        foreach (var line in TextWrapper.Wrap(ShownText, _font, 0, false, measurer))
            widest = MathF.Max(widest, measurer.MeasureWidth(line, _font));
        return MathF.Ceiling(widest);
    }

    public override float GetPreferredHeight(float width, ITextMeasurer measurer) =>
        LinesFor(width, measurer).Count * measurer.LineHeight(_font);

    protected override void OnBoundsSet(ITextMeasurer measurer) => LinesFor(Bounds.Width, measurer);

    /// <summary>Lines longer than the box and marks stacked above the letters draw outside it.</summary>
    protected internal override ViewRect PaintExtent
    {
        get
        {
            if (_drawn.IsEmpty)
                return Bounds;
            var x = MathF.Min(Bounds.X, _drawn.X);
            var y = MathF.Min(Bounds.Y, _drawn.Y);
            return new ViewRect(x, y, MathF.Max(Bounds.Right, _drawn.Right) - x, MathF.Max(Bounds.Bottom, _drawn.Bottom) - y);
        }
    }

    protected override void PaintSelf(IViewCanvas canvas)
    {
        if (_lines is null || _text.Length == 0)
            return;
        _ = ShownText;
        var measurer = Root?.Measurer;
        if (measurer is null)
            return;
        var lineHeight = measurer.LineHeight(_font);
        var total = lineHeight * _lines.Count;
        var top = TextTop(lineHeight, measurer);
        var ascent = measurer.Ascent(_font);
        var shown = ShownText;
        var cursor = 0;
        // Room for marks above the line box and descenders below it.
        var overhang = _font.Size * 0.4f;
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0)
                continue;
            var x = LineX(line, measurer);
            var baseline = top + i * lineHeight + ascent;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + measurer.MeasureWidth(line, _font));
            if (!_richText || _spans is null)
            {
                if (!PaintSelectionAndLinks(canvas, measurer, i, x, top + i * lineHeight, baseline))
                    canvas.DrawText(line, _font, x, baseline, _color);
                continue;
            }
            // Lines are pieces of the shown text in order: find this one, then draw the parts of
            // each span that fall on it.
            var start = shown.IndexOf(line, cursor, StringComparison.Ordinal);
            if (start < 0)
            {
                canvas.DrawText(line, _font, x, baseline, _color);
                continue;
            }
            cursor = start + line.Length;
            foreach (var span in _spans)
            {
                var from = Math.Max(span.Start, start);
                var to = Math.Min(span.Start + span.Length, start + line.Length);
                if (from >= to)
                    continue;
                var font = span.Bold ? _font with { Bold = true } : _font;
                var offset = measurer.MeasureWidth(line[..(from - start)], _font);
                canvas.DrawText(line.Substring(from - start, to - from), font, x + offset, baseline, span.Color ?? _color);
            }
        }
        _drawn = left <= right
            ? new ViewRect(left - overhang, top - overhang, right - left + 2 * overhang, total + 2 * overhang)
            : default;
    }

    protected override void OnCloned()
    {
        _lines = null;
        _linesWidth = -1;
        _lineStarts = null;
        SelectionPointer = null;
        LinkClicked = null;
    }

    private float TextTop(float lineHeight, ITextMeasurer measurer)
    {
        var count = _lines?.Count ?? 0;
        var total = lineHeight * count;
        return _verticalAlign switch
        {
            TextVerticalAlign.Top => Bounds.Y,
            TextVerticalAlign.Bottom => Bounds.Bottom - total,
            TextVerticalAlign.Baseline => Bounds.Bottom - (Math.Max(count, 1) - 1) * lineHeight - measurer.Ascent(_font),
            _ => Bounds.Y + (Bounds.Height - total) / 2,
        };
    }

    private float LineX(string line, ITextMeasurer measurer) => _align switch
    {
        TextAlign.Left => Bounds.X,
        _ => AlignedX(measurer.MeasureWidth(line, _font)),
    };

    private float AlignedX(float lineWidth) => _align == TextAlign.Center
        ? Bounds.X + (Bounds.Width - lineWidth) / 2
        : Bounds.Right - lineWidth;

    private List<string> LinesFor(float width, ITextMeasurer measurer)
    {
        if (_lines is null || _linesWidth != width)
        {
            _lines = TextWrapper.Wrap(ShownText, _font, width, _wrap, measurer);
            // A text that may not wrap ends in "…" where it would run out of its box (a row's
            // last line, a long name): plain text only, rich text keeps its spans whole.
            if (!_wrap && !_richText && width > 0)
            {
                for (var i = 0; i < _lines.Count; i++)
                    _lines[i] = TextWrapper.Ellipsize(_lines[i], _font, width, measurer);
            }
            _linesWidth = width;
            _lineStarts = null;
        }
        return _lines;
    }
}
