using System.Globalization;
using System.Text;

namespace Kelvo.Client.View;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as dots, never copied to the clipboard.</summary>
    Password,
    /// <summary>Digits only (one-time codes, phone numbers accept a leading '+').</summary>
    Digits,
}

/// <summary>
/// A text input: caret, selection, IME composition, clipboard. Events: value changed (every
/// edit), end edit (focus lost) and keyboard done (Enter). The caret moves and deletes by whole
/// graphemes, so a Vietnamese letter with its marks or a Khmer cluster goes at once. One line by
/// default; a <see cref="Multiline"/> field (InputFieldElement.Multiline.cs) wraps, takes
/// Shift+Enter as a line break and grows with its text.
/// </summary>
public partial class InputFieldElement : ViewElement
{
    private const float CARET_WIDTH = 3;
    private const float TEXT_INSET = 14;

    private string _text = "";
    private string _placeholder = "";
    private string _composition = "";
    private TextFont _font = TextFont.Default;
    private ViewColor _textColor = ViewColor.White;
    private ViewColor _placeholderColor = new(150, 150, 160);
    private ViewColor _caretColor = ViewColor.White;
    private ViewColor _selectionColor = new(64, 140, 255, 110);
    private int _caret;
    private int _selectionAnchor = -1;
    private float _scrollX;
    private bool _caretVisible = true;
    private bool _interactable = true;
    private float _trailingInset;

    public InputFieldElement(string name) : base(name)
    {
    }

    internal ViewEvent<string> OnValueChanged { get; private set; } = new();

    internal ViewEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Enter pressed while focused: the "done" key of a phone keyboard.</summary>
    public ViewEvent<string> OnKeyboardDone { get; private set; } = new();

    /// <summary>
    /// Typed or pasted text did not fit under <see cref="CharacterLimit"/>: the argument is how many
    /// UTF-16 units were left out, so the screen can say the text was cut rather than drop it unseen.
    /// </summary>
    public ViewEvent<int> OnTextCut { get; private set; } = new();

    /// <summary>Room kept free at the field's trailing end (a counter sits there), in layout units.</summary>
    public float TrailingInset { get => _trailingInset; set => Set(ref _trailingInset, value); }

    public string Text
    {
        get => _text;
        set
        {
            if (!SetTextCore(value ?? ""))
                return;
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) => SetTextCore(value ?? "");

    public string Placeholder { get => _placeholder; set => SetLook(ref _placeholder, value ?? ""); }

    /// <summary>The phrase shown as <see cref="Placeholder"/>, kept in the current language by the screens' localizer.</summary>
    public string? PlaceholderPhraseKey { get; set; }

    public TextFont Font { get => _font; set => Set(ref _font, value); }

    public ViewColor TextColor { get => _textColor; set => SetLook(ref _textColor, value); }

    public ViewColor PlaceholderColor { get => _placeholderColor; set => SetLook(ref _placeholderColor, value); }

    public ViewColor CaretColor { get => _caretColor; set => SetLook(ref _caretColor, value); }

    public InputContentType ContentType { get; set; }

    /// <summary>Most UTF-16 units the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get => _interactable; set => SetLook(ref _interactable, value); }

    /// <summary>Caret position as a UTF-16 index into <see cref="Text"/>, always at a grapheme boundary.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToBoundary(Math.Clamp(value, 0, _text.Length));
            _selectionAnchor = -1;
            Changed(layout: false);
        }
    }

    /// <summary>Text being composed by an input method, shown at the caret, not yet part of <see cref="Text"/>.</summary>
    public string Composition => _composition;

    public bool IsFocused => Root?.FocusedField == this;

    public (int Start, int Length) Selection =>
        _selectionAnchor < 0 || _selectionAnchor == _caret
            ? (_caret, 0)
            : (Math.Min(_caret, _selectionAnchor), Math.Abs(_caret - _selectionAnchor));

    protected override bool IsRaycastTargetByDefault => true;

    /// <summary>Gives the field the keyboard focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (Root is { } root && ActiveInHierarchy && _interactable)
            root.Focus(this);
    }

    /// <summary>Typed or pasted text at the caret, replacing the selection; filtered by the content type and limit.</summary>
    public void InsertText(string typed)
    {
        if (!_interactable || string.IsNullOrEmpty(typed))
            return;
        var filtered = Filter(typed);
        var (start, length) = Selection;
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - length) : int.MaxValue;
        if (room <= 0)
        {
            OnTextCut.Invoke(filtered.Length);
            return;
        }
        if (filtered.Length > room)
        {
            var whole = filtered.Length;
            filtered = TruncateAtBoundary(filtered, room);
            OnTextCut.Invoke(whole - filtered.Length);
        }
        _composition = "";
        if (filtered.Length == 0 && length == 0)
            return;
        var next = _text[..start] + filtered + _text[(start + length)..];
        _caret = start + filtered.Length;
        _selectionAnchor = -1;
        SetTextCore(next, keepCaret: true);
        OnValueChanged.Invoke(_text);
    }

    /// <summary>The input method's pending text (empty when it ends).</summary>
    public void SetComposition(string text) => SetLook(ref _composition, text ?? "");

    /// <summary>Handles an editing key; false when the key means nothing to the field.</summary>
    public bool HandleKey(ViewKey key, ViewKeyModifiers modifiers)
    {
        var shift = modifiers.HasFlag(ViewKeyModifiers.Shift);
        var ctrl = modifiers.HasFlag(ViewKeyModifiers.Control);
        switch (key)
        {
            case ViewKey.Backspace:
                DeleteBackward();
                return true;
            case ViewKey.Delete:
                DeleteForward();
                return true;
            case ViewKey.Left:
                MoveCaret(PreviousBoundary(_caret), shift);
                return true;
            case ViewKey.Right:
                MoveCaret(NextBoundary(_caret), shift);
                return true;
            case ViewKey.Home:
                MoveCaret(IsMultiline && !ctrl ? LineStartOf(_caret) : 0, shift);
                return true;
            case ViewKey.End:
                MoveCaret(IsMultiline && !ctrl ? LineEndOf(_caret) : _text.Length, shift);
                return true;
            case ViewKey.Enter when shift && IsMultiline:
                InsertText("\n");
                return true;
            case ViewKey.Enter:
                OnKeyboardDone.Invoke(_text);
                return true;
            case ViewKey.Up or ViewKey.Down when IsMultiline:
                MoveCaretByLine(key == ViewKey.Up ? -1 : 1, shift);
                return true;
            case ViewKey.A when ctrl:
                _selectionAnchor = 0;
                _caret = _text.Length;
                Changed(layout: false);
                return true;
            case ViewKey.C when ctrl:
                Copy(cut: false);
                return true;
            case ViewKey.X when ctrl:
                Copy(cut: true);
                return true;
            case ViewKey.V when ctrl:
                if (Root?.Clipboard?.GetText() is { Length: > 0 } pasted)
                    InsertText(IsMultiline ? pasted.Replace("\r\n", "\n").Replace('\r', '\n') : pasted.Replace("\r", "").Replace('\n', ' '));
                return true;
            default:
                return false;
        }
    }

    internal void OnFocusChanged(bool focused)
    {
        _composition = "";
        _selectionAnchor = -1;
        _caretVisible = true;
        if (focused)
            _caret = _text.Length;
        Changed(layout: false);
        if (!focused)
            OnEndEdit.Invoke(_text);
    }

    internal void BlinkCaret(bool visible) => SetLook(ref _caretVisible, visible);

    /// <summary>Where the caret is drawn, in layout units (for the input method's candidate window).</summary>
    public ViewRect CaretRect(ITextMeasurer measurer)
    {
        if (IsMultiline)
            return MultilineCaretRect(measurer);
        var x = TextLeft + measurer.MeasureWidth(DisplayPrefix(_caret), _font) - _scrollX;
        var h = measurer.LineHeight(_font);
        return new ViewRect(x, Bounds.CenterY - h / 2, CARET_WIDTH, h);
    }

    public override bool HandlesPointer => true;

    internal override bool IsFocusable => _interactable;

    // A drag over a field selects text rather than scrolling what holds the field.
    internal override bool KeepsDrag => true;

    internal override void OnPointerDown(float x, float y)
    {
        if (!_interactable || Root is not { } root)
            return;
        if (!IsFocused)
            root.Focus(this);
        _caret = IsMultiline ? CaretFromPoint(x, y, root.Measurer) : CaretFromX(x, root.Measurer);
        _selectionAnchor = _caret;
        _caretVisible = true;
        Changed(layout: false);
    }

    internal override void OnPointerMove(float x, float y)
    {
        if (!IsFocused || Root is not { } root)
            return;
        var caret = IsMultiline ? CaretFromPoint(x, y, root.Measurer) : CaretFromX(x, root.Measurer);
        if (caret == _caret)
            return;
        _caret = caret;
        Changed(layout: false);
    }

    protected override void PaintSelf(IViewCanvas canvas)
    {
        if (Root is not { } root)
            return;
        if (IsMultiline)
        {
            PaintMultiline(canvas, root.Measurer);
            return;
        }
        var m = root.Measurer;
        var inner = Bounds.Inset(TEXT_INSET, 0, TEXT_INSET + _trailingInset, 0);
        var lineHeight = m.LineHeight(_font);
        var baseline = Bounds.CenterY - lineHeight / 2 + m.Ascent(_font);
        var focused = IsFocused;
        canvas.PushClip(inner);
        if (_text.Length == 0 && _composition.Length == 0)
        {
            if (_placeholder.Length > 0)
                canvas.DrawText(_placeholder, _font, inner.X, baseline, _placeholderColor);
        }
        else
        {
            KeepCaretVisible(m, inner.Width);
            var display = DisplayText();
            var x0 = inner.X - _scrollX;
            var (selStart, selLength) = Selection;
            if (focused && selLength > 0)
            {
                var sx = m.MeasureWidth(DisplayPrefix(selStart), _font);
                var ex = m.MeasureWidth(DisplayPrefix(selStart + selLength), _font);
                canvas.FillRect(new ViewRect(x0 + sx, Bounds.CenterY - lineHeight / 2, ex - sx, lineHeight), _selectionColor);
            }
            if (_composition.Length == 0)
            {
                canvas.DrawText(display, _font, x0, baseline, _textColor);
            }
            else
            {
                // Text before the caret, the composition underlined, then the rest.
                var before = DisplayPrefix(_caret);
                var after = display[before.Length..];
                var bw = m.MeasureWidth(before, _font);
                var cw = m.MeasureWidth(_composition, _font);
                canvas.DrawText(before, _font, x0, baseline, _textColor);
                canvas.DrawText(_composition, _font, x0 + bw, baseline, _textColor, underline: true);
                if (after.Length > 0)
                    canvas.DrawText(after, _font, x0 + bw + cw, baseline, _textColor);
            }
        }
        if (focused && _caretVisible)
        {
            var caretX = inner.X - _scrollX + m.MeasureWidth(DisplayPrefix(_caret), _font) + m.MeasureWidth(_composition, _font);
            canvas.FillRect(new ViewRect(caretX, Bounds.CenterY - lineHeight / 2, CARET_WIDTH, lineHeight), _caretColor);
        }
        canvas.PopClip();
    }

    protected override void OnCloned()
    {
        OnValueChanged = new ViewEvent<string>();
        OnEndEdit = new ViewEvent<string>();
        OnKeyboardDone = new ViewEvent<string>();
        OnTextCut = new ViewEvent<int>();
        _composition = "";
        _selectionAnchor = -1;
    }

    private float TextLeft => Bounds.X + TEXT_INSET;

    private bool SetTextCore(string value, bool keepCaret = false)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = TruncateAtBoundary(value, CharacterLimit);
        if (value == _text)
            return false;
        _text = value;
        if (!keepCaret)
        {
            _caret = _text.Length;
            _selectionAnchor = -1;
        }
        _caret = Math.Clamp(_caret, 0, _text.Length);
        // A multi-line field's height follows its lines.
        Changed(layout: IsMultiline);
        return true;
    }

    private string Filter(string typed)
    {
        if (ContentType != InputContentType.Digits)
            return IsMultiline ? typed.Replace("\r", "") : typed.Replace("\r", "").Replace("\n", "");
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (c is >= '0' and <= '9' || (c == '+' && _caret == 0 && sb.Length == 0 && !_text.StartsWith('+')))
                sb.Append(c);
        }
        return sb.ToString();
    }

    private void DeleteBackward()
    {
        if (Selection.Length > 0)
        {
            DeleteSelection();
            return;
        }
        if (_caret == 0)
            return;
        var start = PreviousBoundary(_caret);
        var next = _text[..start] + _text[_caret..];
        _caret = start;
        SetTextCore(next, keepCaret: true);
        OnValueChanged.Invoke(_text);
    }

    private void DeleteForward()
    {
        if (Selection.Length > 0)
        {
            DeleteSelection();
            return;
        }
        if (_caret >= _text.Length)
            return;
        var end = NextBoundary(_caret);
        SetTextCore(_text[.._caret] + _text[end..], keepCaret: true);
        OnValueChanged.Invoke(_text);
    }

    private void DeleteSelection()
    {
        var (start, length) = Selection;
        _caret = start;
        _selectionAnchor = -1;
        SetTextCore(_text[..start] + _text[(start + length)..], keepCaret: true);
        OnValueChanged.Invoke(_text);
    }

    private void Copy(bool cut)
    {
        if (ContentType == InputContentType.Password || Root?.Clipboard is not { } clipboard)
            return;
        var (start, length) = Selection;
        var copied = length > 0 ? _text.Substring(start, length) : _text;
        if (copied.Length == 0)
            return;
        clipboard.SetText(copied);
        if (cut && _interactable)
        {
            if (length > 0)
                DeleteSelection();
            else
                Text = "";
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (extend)
        {
            if (_selectionAnchor < 0)
                _selectionAnchor = _caret;
        }
        else
        {
            _selectionAnchor = -1;
        }
        _caret = to;
        _caretVisible = true;
        Changed(layout: false);
    }

    private int[] Boundaries() => StringInfo.ParseCombiningCharacters(_text);

    private int PreviousBoundary(int index)
    {
        var prev = 0;
        foreach (var b in Boundaries())
        {
            if (b >= index)
                break;
            prev = b;
        }
        return prev;
    }

    private int NextBoundary(int index)
    {
        foreach (var b in Boundaries())
        {
            if (b > index)
                return b;
        }
        return _text.Length;
    }

    private int SnapToBoundary(int index)
    {
        if (index >= _text.Length)
            return _text.Length;
        return PreviousBoundary(index + 1);
    }

    private static string TruncateAtBoundary(string text, int maxLength)
    {
        var cut = 0;
        foreach (var b in StringInfo.ParseCombiningCharacters(text))
        {
            if (b > maxLength)
                break;
            cut = b;
        }
        if (text.Length <= maxLength)
            cut = text.Length;
        return text[..cut];
    }

    private string DisplayText() => ContentType == InputContentType.Password
        ? new string('\u2022', Boundaries().Length)
        : _text;

    /// <summary>The shown text before UTF-16 index <paramref name="index"/> of <see cref="Text"/>.</summary>
    private string DisplayPrefix(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        if (ContentType != InputContentType.Password)
            return _text[..index];
        var count = 0;
        foreach (var b in Boundaries())
        {
            if (b < index)
                count++;
        }
        return new string('\u2022', count);
    }

    private int CaretFromX(float x, ITextMeasurer measurer)
    {
        var local = x - TextLeft + _scrollX;
        var boundaries = Boundaries();
        var count = boundaries.Length + 1; // caret stops: before each grapheme and at the end
        int Stop(int i) => i < boundaries.Length ? boundaries[i] : _text.Length;
        float Width(int i) => measurer.MeasureWidth(DisplayPrefix(Stop(i)), _font);
        // Prefix widths grow with the prefix: search for the first stop at or right of the
        // pointer, then take the nearer of it and the one before. Long texts stay cheap.
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (Width(mid) < local)
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo > 0 && MathF.Abs(Width(lo - 1) - local) <= MathF.Abs(Width(lo) - local))
            lo--;
        return Stop(lo);
    }

    private void KeepCaretVisible(ITextMeasurer measurer, float width)
    {
        var caretX = measurer.MeasureWidth(DisplayPrefix(_caret), _font) + measurer.MeasureWidth(_composition, _font);
        if (caretX - _scrollX > width - CARET_WIDTH)
            _scrollX = caretX - width + CARET_WIDTH;
        else if (caretX < _scrollX)
            _scrollX = caretX;
        if (_scrollX < 0)
            _scrollX = 0;
    }
}
