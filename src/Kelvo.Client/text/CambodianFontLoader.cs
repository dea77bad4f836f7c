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
    private readonly TextElement _text;
    private readonly TextFont? _currentFont;
    private readonly (float Width, float Height) _sizeDelta;
    private bool _subscribed;

    /// <summary>Remembers the element's font and size as they are now.</summary>
    public CambodianFontLoader(PhraseTable table, TextElement text)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(text);
        _table = table;
        _text = text;
        _currentFont = text.Font.Size > 0 ? text.Font : null;
        _sizeDelta = (text.Width, text.Height);
    }

    public TextElement Text => _text;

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
        var font = _text.Font;
        var fontAbsentOrDynamic = font.Size <= 0 || font.IsDynamic;
        if (_table.CurrentLanguage == PhraseTable.CAMBODIAN && fontAbsentOrDynamic)
        {
            _text.SetSize(_sizeDelta.Width, _sizeDelta.Height + EXTRA_HEIGHT);
        }
        else if (_currentFont is { } remembered)
        {
            _text.Font = remembered;
            _text.SetSize(_sizeDelta.Width, _sizeDelta.Height);
        }
    }
}
