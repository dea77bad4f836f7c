using System.Globalization;

namespace Kelvo.Client.View;

/// <summary>
/// The multi-line form of the input: the text wraps at the field's width (between words, inside
/// a word only when it alone is too wide) and breaks where it holds a line break; the field grows
/// with its lines up to <see cref="MaxVisibleLines"/>, then scrolls to keep the caret in view.
/// The field's own height is its height with one line, so a short message looks as a one-line
/// field does.
/// </summary>
public partial class InputFieldElement
{
    private bool _multiline;
    private int _maxVisibleLines = 6;
    private float _scrollY;
    private readonly List<(int Start, int End)> _lines = [];
    private string? _linesText;
    private float _linesWidth = -1;
    private TextFont _linesFont;

    /// <summary>Wraps, takes Shift+Enter as a line break and grows with its lines (never for passwords).</summary>
    public bool Multiline
    {
        get => _multiline;
        set
        {
            if (_multiline == value)
                return;
            _multiline = value;
            Fit = value ? Fit | SizeFit.Height : Fit & ~SizeFit.Height;
            Changed(layout: true);
        }
    }

    /// <summary>Lines the field grows to before it scrolls.</summary>
    public int MaxVisibleLines { get => _maxVisibleLines; set => Set(ref _maxVisibleLines, Math.Max(1, value)); }

    /// <summary>Lines the text takes at the field's present width (1 for an empty or one-line field).</summary>
    public int LineCount => IsMultiline && Root is { } root ? Lines(root.Measurer, Bounds.Width - 2 * TEXT_INSET - _trailingInset).Count : 1;

    private bool IsMultiline => _multiline && ContentType != InputContentType.Password;

    public override float GetPreferredHeight(float width, ITextMeasurer measurer)
    {
        if (!IsMultiline)
            return base.GetPreferredHeight(width, measurer);
        var lineHeight = measurer.LineHeight(_font);
        var lines = Math.Min(Lines(measurer, width - 2 * TEXT_INSET - _trailingInset).Count, _maxVisibleLines);
        return MathF.Max(Height, lines * lineHeight + 2 * VerticalPadding(lineHeight));
    }

    // The space above the first line (and below the last) that centres one line in the field's own height.
    private float VerticalPadding(float lineHeight) => MathF.Max(0, (Height - lineHeight) / 2);

    /// <summary>The text's lines at <paramref name="width"/> as UTF-16 ranges; a line's end excludes its line break.</summary>
    private List<(int Start, int End)> Lines(ITextMeasurer measurer, float width)
    {
        if (ReferenceEquals(_linesText, _text) && _linesWidth == width && _linesFont == _font)
            return _lines;
        _linesText = _text;
        _linesWidth = width;
        _linesFont = _font;
        _lines.Clear();
        var start = 0;
        while (true)
        {
            var end = _text.IndexOf('\n', start);
            WrapParagraph(start, end < 0 ? _text.Length : end, measurer, width);
            if (end < 0)
                break;
            start = end + 1;
        }
        return _lines;
    }

    private void WrapParagraph(int start, int end, ITextMeasurer measurer, float width)
    {
        if (width <= 0 || measurer.MeasureWidth(_text[start..end], _font) <= width)
        {
            _lines.Add((start, end));
            return;
        }
        var lineStart = start;
        var i = start;
        while (i < end)
        {
            // The next word with the spaces after it; spaces at a line's end hang beyond the width.
            var j = i;
            while (j < end && _text[j] != ' ')
                j++;
            while (j < end && _text[j] == ' ')
                j++;
            if (measurer.MeasureWidth(_text[lineStart..j].TrimEnd(' '), _font) <= width)
            {
                i = j;
                continue;
            }
            if (i > lineStart)
            {
                _lines.Add((lineStart, i));
                lineStart = i;
                continue;
            }
            // One word wider than the line: it breaks between graphemes.
            var cut = LongestFit(lineStart, j, measurer, width);
            _lines.Add((lineStart, cut));
            lineStart = i = cut;
        }
        _lines.Add((lineStart, end));
    }

    /// <summary>The end of the longest grapheme-aligned run from <paramref name="start"/> that fits; at least one grapheme.</summary>
    private int LongestFit(int start, int end, ITextMeasurer measurer, float width)
    {
        var stops = StringInfo.ParseCombiningCharacters(_text[start..end]);
        int lo = 1, hi = stops.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var to = mid < stops.Length ? start + stops[mid] : end;
            if (measurer.MeasureWidth(_text[start..to], _font) <= width)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo < stops.Length ? start + stops[lo] : end;
    }

    private int LineOf(int index, List<(int Start, int End)> lines)
    {
        var at = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Start <= index)
                at = i;
            else
                break;
        }
        return at;
    }

    private List<(int Start, int End)> CurrentLines() =>
        Root is { } root ? Lines(root.Measurer, Bounds.Width - 2 * TEXT_INSET - _trailingInset) : [(0, _text.Length)];

    private int LineStartOf(int index)
    {
        var lines = CurrentLines();
        return lines[LineOf(index, lines)].Start;
    }

    private int LineEndOf(int index)
    {
        var lines = CurrentLines();
        return lines[LineOf(index, lines)].End;
    }

    /// <summary>Up or Down: the caret goes to the line above or below, as near as it can to where it stood across.</summary>
    private void MoveCaretByLine(int delta, bool extend)
    {
        if (Root is not { } root)
            return;
        var lines = CurrentLines();
        var line = LineOf(_caret, lines);
        var target = line + delta;
        int to;
        if (target < 0)
        {
            to = 0;
        }
        else if (target >= lines.Count)
        {
            to = _text.Length;
        }
        else
        {
            var x = root.Measurer.MeasureWidth(_text[lines[line].Start.._caret], _font);
            to = CaretInLine(lines[target], x, root.Measurer);
        }
        MoveCaret(to, extend);
    }

    /// <summary>The caret stop of <paramref name="line"/> nearest to <paramref name="x"/> (from the line's left).</summary>
    private int CaretInLine((int Start, int End) line, float x, ITextMeasurer measurer)
    {
        var stops = StringInfo.ParseCombiningCharacters(_text[line.Start..line.End]);
        var count = stops.Length + 1;
        int Stop(int i) => i < stops.Length ? line.Start + stops[i] : line.End;
        float Width(int i) => measurer.MeasureWidth(_text[line.Start..Stop(i)], _font);
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (Width(mid) < x)
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo > 0 && MathF.Abs(Width(lo - 1) - x) <= MathF.Abs(Width(lo) - x))
            lo--;
        return Stop(lo);
    }

    private int CaretFromPoint(float x, float y, ITextMeasurer measurer)
    {
        var lines = CurrentLines();
        var lineHeight = measurer.LineHeight(_font);
        var top = Bounds.Y + VerticalPadding(lineHeight) - _scrollY;
        var line = Math.Clamp((int)MathF.Floor((y - top) / lineHeight), 0, lines.Count - 1);
        return CaretInLine(lines[line], x - TextLeft, measurer);
    }

    private ViewRect MultilineCaretRect(ITextMeasurer measurer)
    {
        var lines = CurrentLines();
        var line = LineOf(_caret, lines);
        var lineHeight = measurer.LineHeight(_font);
        var x = TextLeft + measurer.MeasureWidth(_text[lines[line].Start.._caret], _font);
        var y = Bounds.Y + VerticalPadding(lineHeight) + line * lineHeight - _scrollY;
        return new ViewRect(x, y, CARET_WIDTH, lineHeight);
    }

    private void PaintMultiline(IViewCanvas canvas, ITextMeasurer m)
    {
        var lineHeight = m.LineHeight(_font);
        var pad = VerticalPadding(lineHeight);
        var inner = Bounds.Inset(TEXT_INSET, pad, TEXT_INSET + _trailingInset, pad);
        var lines = Lines(m, inner.Width);
        var caretLine = LineOf(_caret, lines);
        // The caret's line stays in view.
        var caretTop = caretLine * lineHeight;
        if (caretTop - _scrollY > inner.Height - lineHeight)
            _scrollY = caretTop - inner.Height + lineHeight;
        else if (caretTop < _scrollY)
            _scrollY = caretTop;
        _scrollY = Math.Clamp(_scrollY, 0, MathF.Max(0, lines.Count * lineHeight - inner.Height));
        var focused = IsFocused;
        var ascent = m.Ascent(_font);
        canvas.PushClip(Bounds.Inset(TEXT_INSET, pad / 2, TEXT_INSET, pad / 2));
        if (_text.Length == 0 && _composition.Length == 0)
        {
            if (_placeholder.Length > 0)
                canvas.DrawText(_placeholder, _font, inner.X, inner.Y + ascent, _placeholderColor);
        }
        else
        {
            var (selStart, selLength) = Selection;
            var selEnd = selStart + selLength;
            for (var i = 0; i < lines.Count; i++)
            {
                var top = inner.Y + i * lineHeight - _scrollY;
                if (top + lineHeight < Bounds.Y || top > Bounds.Bottom)
                    continue;
                var (start, end) = lines[i];
                var baseline = top + ascent;
                if (focused && selLength > 0 && selStart <= end && selEnd > start)
                {
                    var from = Math.Max(selStart, start);
                    var to = Math.Min(selEnd, end);
                    var sx = m.MeasureWidth(_text[start..from], _font);
                    // A selected line break shows as a little room after the line's text.
                    var ex = m.MeasureWidth(_text[start..to], _font) + (selEnd > end && end < _text.Length ? CARET_WIDTH * 3 : 0);
                    canvas.FillRect(new ViewRect(inner.X + sx, top, ex - sx, lineHeight), _selectionColor);
                }
                if (i == caretLine && _composition.Length > 0)
                {
                    var before = _text[start.._caret];
                    var bw = m.MeasureWidth(before, _font);
                    var cw = m.MeasureWidth(_composition, _font);
                    canvas.DrawText(before, _font, inner.X, baseline, _textColor);
                    canvas.DrawText(_composition, _font, inner.X + bw, baseline, _textColor, underline: true);
                    if (_caret < end)
                        canvas.DrawText(_text[_caret..end], _font, inner.X + bw + cw, baseline, _textColor);
                }
                else if (end > start)
                {
                    canvas.DrawText(_text[start..end], _font, inner.X, baseline, _textColor);
                }
            }
        }
        if (focused && _caretVisible)
        {
            var (s, _) = lines[caretLine];
            var caretX = inner.X + m.MeasureWidth(_text[s.._caret], _font) + m.MeasureWidth(_composition, _font);
            canvas.FillRect(new ViewRect(caretX, inner.Y + caretTop - _scrollY, CARET_WIDTH, lineHeight), _caretColor);
        }
        canvas.PopClip();
    }
}
