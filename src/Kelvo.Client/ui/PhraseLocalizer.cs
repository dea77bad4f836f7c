using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// Writes the phrases a layout names into its texts and placeholders, in the current language.
/// The screen manager runs it over every screen at start and again whenever the language
/// changes, so a switch redraws every screen at once.
/// </summary>
internal static class PhraseLocalizer
{
    public static void Apply(ViewElement root, PhraseTable phrases)
    {
        foreach (var element in root.Descendants())
        {
            switch (element)
            {
                case TextElement { PhraseKey: { } key } text:
                    text.Text = phrases.GetText(key) ?? key;
                    break;
                case InputFieldElement { PlaceholderPhraseKey: { } key } field:
                    field.Placeholder = phrases.GetText(key) ?? key;
                    break;
            }
        }
    }
}
