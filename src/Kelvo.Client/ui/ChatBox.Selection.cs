using Kelvo.Client.Chat;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// Text selection over a conversation's lines, as in a desktop reader: a drag selects from where
/// it began to where the pointer is, over as many bubbles as it passes; a double-click takes a
/// word, a triple-click the whole line; <see cref="SelectAll"/> the conversation. The selection
/// is kept as lines and offsets, not rows, so it survives rows being reused as the list scrolls.
/// </summary>
internal sealed partial class ChatBox
{
    private readonly ChatRowHooks _hooks;
    private readonly Dictionary<TextElement, ChatElement> _texts = [];
    private ChatLine? _anchorLine;
    private int _anchorOffset;
    private ChatLine? _focusLine;
    private int _focusOffset;
    private int _pressClicks;

    /// <summary>Raised with a link's address when the user clicks a link in a line.</summary>
    public event Action<string>? LinkClicked;

    /// <summary>Raised when the user asks for a line's context menu (secondary button, menu key), at the point in layout units.</summary>
    public event Action<ChatLine, float, float>? ContextRequested;

    /// <summary>Raised when a line's text is clicked without a drag (a tap, on a phone-shaped window the line's actions).</summary>
    public event Action<ChatLine>? TextClicked;

    /// <summary>Something of the conversation is selected.</summary>
    public bool HasSelection => SelectedText.Length > 0;

    /// <summary>
    /// What is selected, line after line in the conversation's order, each line's part on a line
    /// of its own: what Ctrl+C copies. Call entries and notices in between are left out.
    /// </summary>
    public string SelectedText
    {
        get
        {
            if (!TryGetRange(out var first, out var firstOffset, out var last, out var lastOffset))
                return "";
            var lines = _conversation.Lines;
            var parts = new List<string>();
            for (var i = first; i <= last; i++)
            {
                var line = lines[i];
                if (line.Kind is not (ChatLineKind.Mine or ChatLineKind.Other))
                    continue;
                var from = i == first ? Math.Min(firstOffset, line.Text.Length) : 0;
                var to = i == last ? Math.Min(lastOffset, line.Text.Length) : line.Text.Length;
                if (to > from)
                    parts.Add(line.Text[from..to]);
                else if (i != first && i != last)
                    parts.Add("");
            }
            return string.Join("\n", parts);
        }
    }

    /// <summary>The selected part of <paramref name="line"/>, or "" when the selection does not reach it.</summary>
    public string SelectedTextOf(ChatLine line)
    {
        var (from, to) = SelectionOf(line);
        return to > from ? line.Text[from..to] : "";
    }

    /// <summary>Every text line of the conversation, first to last.</summary>
    public void SelectAll()
    {
        ChatLine? first = null, last = null;
        foreach (var line in _conversation.Lines)
        {
            if (line.Kind is not (ChatLineKind.Mine or ChatLineKind.Other))
                continue;
            first ??= line;
            last = line;
        }
        if (first is null || last is null)
        {
            ClearSelection();
            return;
        }
        SetSelection(first, 0, last, last.Text.Length);
    }

    public void ClearSelection()
    {
        if (_anchorLine is null && _focusLine is null)
            return;
        _anchorLine = _focusLine = null;
        ShowSelectionOnRows();
    }

    /// <summary>From <paramref name="anchor"/> at its offset to <paramref name="focus"/> at its offset, in either order.</summary>
    public void SetSelection(ChatLine anchor, int anchorOffset, ChatLine focus, int focusOffset)
    {
        _anchorLine = anchor;
        _anchorOffset = Math.Clamp(anchorOffset, 0, anchor.Text.Length);
        _focusLine = focus;
        _focusOffset = Math.Clamp(focusOffset, 0, focus.Text.Length);
        ShowSelectionOnRows();
    }

    /// <summary>The part of <paramref name="line"/> that is selected, as offsets into its text.</summary>
    public (int Start, int End) SelectionOf(ChatLine line)
    {
        if (!TryGetRange(out var first, out var firstOffset, out var last, out var lastOffset))
            return (0, 0);
        var index = IndexOf(line);
        if (index < first || index > last)
            return (0, 0);
        var from = index == first ? firstOffset : 0;
        var to = index == last ? lastOffset : line.Text.Length;
        return (Math.Min(from, line.Text.Length), Math.Min(to, line.Text.Length));
    }

    private bool TryGetRange(out int first, out int firstOffset, out int last, out int lastOffset)
    {
        first = last = -1;
        firstOffset = lastOffset = 0;
        if (_anchorLine is null || _focusLine is null)
            return false;
        var a = IndexOf(_anchorLine);
        var f = IndexOf(_focusLine);
        // A line deleted meanwhile ends the selection.
        if (a < 0 || f < 0)
            return false;
        if (a < f || (a == f && _anchorOffset <= _focusOffset))
            (first, firstOffset, last, lastOffset) = (a, _anchorOffset, f, _focusOffset);
        else
            (first, firstOffset, last, lastOffset) = (f, _focusOffset, a, _anchorOffset);
        return first < last || firstOffset < lastOffset;
    }

    private int IndexOf(ChatLine line)
    {
        var lines = _conversation.Lines;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(lines[i], line))
                return i;
        }
        return -1;
    }

    private void ShowSelectionOnRows()
    {
        foreach (var element in _texts.Values)
            ShowSelection(element);
    }

    private void ShowSelection(ChatElement element)
    {
        if (element.Text is not { } text)
            return;
        if (element.Line is not { } line)
        {
            text.SetSelection(0, 0);
            return;
        }
        var (from, to) = SelectionOf(line);
        text.SetSelection(from, to);
    }

    /// <summary>The text line whose row is nearest to <paramref name="y"/> among the rows in view, and the offset in it nearest to the point.</summary>
    private (ChatLine Line, int Offset)? PointToLine(float x, float y)
    {
        ChatElement? best = null;
        var bestDistance = float.MaxValue;
        foreach (var element in _texts.Values)
        {
            if (element.Line is null || element.Text is not { } text || !element.View.ActiveInHierarchy)
                continue;
            var b = element.View.Bounds;
            var distance = y < b.Y ? b.Y - y : y > b.Bottom ? y - b.Bottom : 0;
            if (distance < bestDistance)
            {
                best = element;
                bestDistance = distance;
            }
        }
        if (best is null)
            return null;
        var line = best.Line!;
        var bounds = best.View.Bounds;
        // Above or below the row: the whole of it is passed over.
        if (y < bounds.Y)
            return (line, 0);
        if (y > bounds.Bottom)
            return (line, line.Text.Length);
        return (line, best.Text!.OffsetAt(x, y));
    }

    // A drag past the conversation's top or bottom edge scrolls by how far past it is, up to this much a move.
    private const float DRAG_SCROLL_MAX = 60;

    /// <summary>A drag that leaves the conversation's view above or below scrolls it that way, so a selection can reach lines out of sight.</summary>
    private void ScrollTowards(float y)
    {
        for (var e = _view.Parent; e is not null; e = e.Parent)
        {
            if (e is not ScrollViewElement scroll)
                continue;
            var b = scroll.Bounds;
            if (y < b.Y)
                scroll.ScrollBy(-MathF.Min(b.Y - y, DRAG_SCROLL_MAX));
            else if (y > b.Bottom)
                scroll.ScrollBy(MathF.Min(y - b.Bottom, DRAG_SCROLL_MAX));
            else
                return;
            // The rows in view follow the new offset before the point is mapped onto them.
            _view.Root?.LayoutIfNeeded();
            return;
        }
    }

    /// <summary>The pointer of the box's texts: presses, drags and releases turned into the selection.</summary>
    private sealed class SelectionPointer(ChatBox box) : ITextSelectionPointer
    {
        public void Pressed(TextElement text, float x, float y, int clicks)
        {
            box._pressClicks = clicks;
            if (!box._texts.TryGetValue(text, out var element) || element.Line is not { } line)
                return;
            var offset = text.OffsetAt(x, y);
            switch (clicks)
            {
                case 2:
                    var (start, end) = text.WordAt(offset);
                    box.SetSelection(line, start, line, end);
                    break;
                case >= 3:
                    box.SetSelection(line, 0, line, line.Text.Length);
                    break;
                default:
                    box.SetSelection(line, offset, line, offset);
                    break;
            }
        }

        public void Dragged(TextElement text, float x, float y)
        {
            if (box._anchorLine is null)
                return;
            box.ScrollTowards(y);
            if (box.PointToLine(x, y) is not { } point)
                return;
            box._focusLine = point.Line;
            box._focusOffset = point.Offset;
            box.ShowSelectionOnRows();
        }

        public void Released(TextElement text, float x, float y, bool moved)
        {
            if (moved || box._pressClicks > 1)
                return;
            box.ClearSelection();
            if (box._texts.TryGetValue(text, out var element) && element.Line is { } line)
                box.TextClicked?.Invoke(line);
        }
    }
}
