using System.Globalization;

namespace Kelvo.Client.View;

/// <summary>A stretch of a text that opens <see cref="Target"/> when clicked: offsets in the shown text.</summary>
internal readonly record struct TextLink(int Start, int Length, string Target)
{
    public int End => Start + Length;
}

/// <summary>
/// Where a selectable text reports the presses and drags on it, in layout units: the owner keeps
/// the selection (it may reach over several texts, as over the bubbles of a conversation) and
/// writes each text's part of it back with <see cref="TextElement.SetSelection"/>.
/// </summary>
internal interface ITextSelectionPointer
{
    /// <summary>The primary button went down on the text; <paramref name="clicks"/> 2 for a double-click, 3 for a triple-click.</summary>
    void Pressed(TextElement text, float x, float y, int clicks);

    /// <summary>The held pointer moved, anywhere in the window.</summary>
    void Dragged(TextElement text, float x, float y);

    /// <summary>The press ended; <paramref name="moved"/> when it was a drag rather than a click.</summary>
    void Released(TextElement text, float x, float y, bool moved);
}

/// <summary>
/// The selection and the links of a text: the selected stretch painted behind the glyphs in the
/// theme's selection colour, links in the link colour and underlined while the pointer is over
/// them, and the mapping from a point to an offset that selecting by pointer needs.
/// </summary>
public partial class TextElement
{
    // A press that moves less than this is a click (on a link: it opens).
    private const float CLICK_SLOP = 6;

    private int _selectionStart;
    private int _selectionEnd;
    private IReadOnlyList<TextLink> _links = [];
    private int _hoveredLink = -1;
    private int _pressedLink = -1;
    private float _pressX, _pressY;
    private bool _moved;
    private List<int>? _lineStarts;

    /// <summary>Makes the text selectable: presses and drags on it go to this owner. Null (the default): the text lets presses through.</summary>
    internal ITextSelectionPointer? SelectionPointer { get; set; }

    /// <summary>Raised with the link's target when a link is clicked (pressed and released on it without a drag).</summary>
    internal Action<string>? LinkClicked { get; set; }

    /// <summary>The selected stretch, as offsets into <see cref="ShownText"/>; Start == End when nothing is selected.</summary>
    public (int Start, int End) Selection => (_selectionStart, _selectionEnd);

    /// <summary>The selected text, "" when nothing is.</summary>
    public string SelectedText => _selectionEnd > _selectionStart ? ShownText[_selectionStart.._selectionEnd] : "";

    internal void SetSelection(int start, int end)
    {
        var length = ShownText.Length;
        start = Math.Clamp(start, 0, length);
        end = Math.Clamp(end, 0, length);
        if (end < start)
            (start, end) = (end, start);
        if (start == _selectionStart && end == _selectionEnd)
            return;
        _selectionStart = start;
        _selectionEnd = end;
        Changed(layout: false);
    }

    /// <summary>The links in the text, in order, not overlapping.</summary>
    internal IReadOnlyList<TextLink> Links
    {
        get => _links;
        set
        {
            _links = value ?? [];
            _hoveredLink = -1;
            Changed(layout: false);
        }
    }

    /// <summary>The link the pointer is over, or null.</summary>
    internal TextLink? HoveredLink => _hoveredLink >= 0 && _hoveredLink < _links.Count ? _links[_hoveredLink] : null;

    protected override bool IsRaycastTargetByDefault => SelectionPointer is not null;

    public override bool HandlesPointer => SelectionPointer is not null || _links.Count > 0;

    internal override bool KeepsDrag => SelectionPointer is not null;

    internal override PointerCursor CursorAt(float x, float y) =>
        LinkIndexAt(x, y) >= 0 ? PointerCursor.Hand : SelectionPointer is not null ? PointerCursor.Text : PointerCursor.Default;

    internal override void OnPointerHover(float x, float y) => SetHoveredLink(LinkIndexAt(x, y));

    internal override void OnPointerHoverEnd() => SetHoveredLink(-1);

    internal override void OnPointerDown(float x, float y)
    {
        _pressX = x;
        _pressY = y;
        _moved = false;
        _pressedLink = LinkIndexAt(x, y);
        var clicks = Root?.PressClicks ?? 1;
        // A press on a link waits for the release: a click opens it, a drag selects from there.
        if (_pressedLink < 0 || clicks > 1)
            SelectionPointer?.Pressed(this, x, y, clicks);
    }

    internal override void OnPointerMove(float x, float y)
    {
        if (!_moved && MathF.Abs(x - _pressX) + MathF.Abs(y - _pressY) > CLICK_SLOP)
        {
            _moved = true;
            if (_pressedLink >= 0)
            {
                _pressedLink = -1;
                SelectionPointer?.Pressed(this, _pressX, _pressY, 1);
            }
        }
        if (_moved)
            SelectionPointer?.Dragged(this, x, y);
    }

    internal override void OnPointerUp(float x, float y, bool inside)
    {
        var link = _pressedLink;
        _pressedLink = -1;
        if (link >= 0 && !_moved)
        {
            if (inside && LinkIndexAt(x, y) == link)
                LinkClicked?.Invoke(_links[link].Target);
            return;
        }
        SelectionPointer?.Released(this, x, y, _moved);
    }

    internal override void OnPointerCancel() => _pressedLink = -1;

    /// <summary>
    /// The offset in <see cref="ShownText"/> nearest to the point: above the first line is its
    /// start, below the last the end; across a line, the grapheme edge nearest to x.
    /// </summary>
    internal int OffsetAt(float x, float y)
    {
        var measurer = Root?.Measurer;
        if (measurer is null || _lines is null || _lines.Count == 0)
            return 0;
        var lineHeight = measurer.LineHeight(_font);
        var top = TextTop(lineHeight, measurer);
        if (y < top)
            return 0;
        var index = (int)MathF.Floor((y - top) / lineHeight);
        if (index >= _lines.Count)
            return ShownText.Length;
        var line = _lines[index];
        var start = LineStart(index);
        var dx = x - LineX(line, measurer);
        if (dx <= 0 || line.Length == 0)
            return start;
        var stops = StringInfo.ParseCombiningCharacters(line);
        float before = 0;
        for (var g = 0; g < stops.Length; g++)
        {
            var end = g + 1 < stops.Length ? stops[g + 1] : line.Length;
            var after = measurer.MeasureWidth(line[..end], _font);
            if (dx < (before + after) / 2)
                return start + stops[g];
            before = after;
        }
        return start + line.Length;
    }

    /// <summary>The word (letters, digits and their marks) round <paramref name="offset"/>, or the one other character there.</summary>
    internal (int Start, int End) WordAt(int offset)
    {
        var text = ShownText;
        if (text.Length == 0)
            return (0, 0);
        offset = Math.Clamp(offset, 0, text.Length - 1);
        if (!IsWordChar(text[offset]))
            return offset > 0 && IsWordChar(text[offset - 1]) ? WordAt(offset - 1) : (offset, offset + 1);
        var start = offset;
        while (start > 0 && IsWordChar(text[start - 1]))
            start--;
        var end = offset;
        while (end < text.Length && IsWordChar(text[end]))
            end++;
        return (start, end);
    }

    private static bool IsWordChar(char c) =>
        char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    private int LinkIndexAt(float x, float y)
    {
        if (_links.Count == 0 || !Bounds.Contains(x, y))
            return -1;
        var offset = OffsetAt(x, y);
        var measurer = Root?.Measurer;
        for (var i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            // The nearest edge past a link's last glyph is its end: count it only when the point
            // lies over the glyphs, not in the blank beyond the line's end.
            if (offset >= link.Start && offset < link.End)
                return i;
            if (offset == link.End && measurer is not null && OverLineText(x, y, measurer))
                return i;
        }
        return -1;
    }

    private bool OverLineText(float x, float y, ITextMeasurer measurer)
    {
        if (_lines is null)
            return false;
        var lineHeight = measurer.LineHeight(_font);
        var index = (int)MathF.Floor((y - TextTop(lineHeight, measurer)) / lineHeight);
        if (index < 0 || index >= _lines.Count)
            return false;
        var lineX = LineX(_lines[index], measurer);
        return x >= lineX && x <= lineX + measurer.MeasureWidth(_lines[index], _font);
    }

    private void SetHoveredLink(int index)
    {
        if (_hoveredLink == index)
            return;
        _hoveredLink = index;
        Changed(layout: false);
    }

    /// <summary>Where line <paramref name="index"/> starts in the shown text (lines are its pieces in order, less the spaces at their breaks).</summary>
    private int LineStart(int index)
    {
        if (_lineStarts is null)
        {
            _lineStarts = new List<int>(_lines?.Count ?? 0);
            var shown = ShownText;
            var cursor = 0;
            foreach (var line in _lines ?? [])
            {
                var at = line.Length == 0 ? -1 : shown.IndexOf(line, cursor, StringComparison.Ordinal);
                if (at < 0)
                    at = Math.Min(cursor, shown.Length);
                _lineStarts.Add(at);
                cursor = at + line.Length;
                // The break itself: a newline or the spaces the wrap took away.
                while (cursor < shown.Length && shown[cursor] is ' ' or '\n' or '\r')
                {
                    cursor++;
                    if (shown[cursor - 1] == '\n')
                        break;
                }
            }
        }
        return index < _lineStarts.Count ? _lineStarts[index] : ShownText.Length;
    }

    /// <summary>
    /// Paints line <paramref name="index"/>'s part of the selection behind it, and, when links
    /// fall on the line, the line itself in pieces (links in their colour, the hovered one
    /// underlined). Returns true when it painted the text.
    /// </summary>
    private bool PaintSelectionAndLinks(IViewCanvas canvas, ITextMeasurer measurer, int index, float x, float lineTop, float baseline)
    {
        if (_selectionEnd <= _selectionStart && _links.Count == 0)
            return false;
        var line = _lines![index];
        var start = LineStart(index);
        var end = start + line.Length;
        var states = Root?.States ?? ViewStates.Default;
        if (_selectionEnd > _selectionStart)
        {
            var a = Math.Max(_selectionStart, start);
            var b = Math.Min(_selectionEnd, end);
            var runsOn = _selectionEnd > end && index + 1 < _lines.Count;
            if (a < b || (runsOn && _selectionStart <= end))
            {
                var sx = measurer.MeasureWidth(line[..(a - start)], _font);
                var ex = b > a ? measurer.MeasureWidth(line[..(b - start)], _font) : sx;
                // A selected break shows as a little room after the line's text.
                if (runsOn)
                    ex += _font.Size * 0.3f;
                canvas.FillRect(new ViewRect(x + sx, lineTop, ex - sx, measurer.LineHeight(_font)), states.Selection);
            }
        }
        var onLine = false;
        foreach (var link in _links)
            onLine |= link.Start < end && link.End > start;
        if (!onLine)
            return false;
        var at = start;
        for (var i = 0; i < _links.Count && at < end; i++)
        {
            var link = _links[i];
            if (link.End <= at || link.Start >= end)
                continue;
            if (link.Start > at)
                DrawPiece(canvas, measurer, line, start, at, link.Start, x, baseline, _color, false);
            var from = Math.Max(link.Start, at);
            var to = Math.Min(link.End, end);
            DrawPiece(canvas, measurer, line, start, from, to, x, baseline, states.Link, i == _hoveredLink);
            at = to;
        }
        if (at < end)
            DrawPiece(canvas, measurer, line, start, at, end, x, baseline, _color, false);
        return true;
    }

    private void DrawPiece(IViewCanvas canvas, ITextMeasurer measurer, string line, int lineStart, int from, int to, float x, float baseline, ViewColor color, bool underline)
    {
        if (to <= from)
            return;
        var offset = measurer.MeasureWidth(line[..(from - lineStart)], _font);
        canvas.DrawText(line[(from - lineStart)..(to - lineStart)], _font, x + offset, baseline, color, underline);
    }
}
