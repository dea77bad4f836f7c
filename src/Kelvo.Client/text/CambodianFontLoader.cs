using Kelvo.Client.View;

namespace Kelvo.Client.Text;

/// <summary>
/// Gives one text element room for Khmer script: while the interface language is "Cambodian"
/// and the element's font is rendered at run time, the element is 6 units taller than it was
/// made; in any other language it is given back its original font and size. Sizes are always
/// computed from the remembered ones, so repeated changes never accumulate. Main thread only.
/// </summary>
internal sealed class CambodianFontLoader
{
    public const float EXTRA_HEIGHT = 6;

    private readonly PhraseTable _table;
    private readonly ViewElement _element;
    private readonly Func<TextFont> _getFont;
    private readonly Action<TextFont> _setFont;
    private readonly TextFont? _currentFont;
    private readonly (float Width, float Height) _sizeDelta;
    private bool _subscribed;

    /// <summary>Remembers the element's font and size as they are now.</summary>
    public CambodianFontLoader(PhraseTable table, TextElement text)
        : this(table, text, () => text!.Font, font => text!.Font = font)
    {
    }

    /// <summary>The same for a text input (the message box, a name field): its height is its line's.</summary>
    public CambodianFontLoader(PhraseTable table, InputFieldElement field)
        : this(table, field, () => field!.Font, font => field!.Font = font)
    {
    }

    private CambodianFontLoader(PhraseTable table, ViewElement element, Func<TextFont> getFont, Action<TextFont> setFont)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(element);
        _table = table;
        _element = element;
        _getFont = getFont;
        _setFont = setFont;
        var font = getFont();
        _currentFont = font.Size > 0 ? font : null;
        _sizeDelta = (element.Width, element.Height);
    }

    /// <summary>The text element adjusted, or null when it is an input.</summary>
    public TextElement? Text => _element as TextElement;

    public ViewElement Element => _element;

    public void OnEnable()
    {
        if (!_subscribed)
        {
            _table.LanguageChanged += UpdateLocalization;
            _subscribed = true;
        }
        UpdateLocalization();
    }

    public void OnDisable()
    {
        if (!_subscribed)
            return;
        _table.LanguageChanged -= UpdateLocalization;
        _subscribed = false;
    }

    public void UpdateLocalization()
    {
        var font = _getFont();
        var fontAbsentOrDynamic = font.Size <= 0 || font.IsDynamic;
        if (_table.CurrentLanguage == PhraseTable.CAMBODIAN && fontAbsentOrDynamic)
        {
            _element.SetSize(_sizeDelta.Width, _sizeDelta.Height + EXTRA_HEIGHT);
        }
        else if (_currentFont is { } remembered)
        {
            _setFont(remembered);
            _element.SetSize(_sizeDelta.Width, _sizeDelta.Height);
        }
    }
}
