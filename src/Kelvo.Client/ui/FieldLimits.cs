using System.Globalization;
using Kelvo.Client.Text;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// Makes every field's character limit visible, one rule for all screens: a field whose layout
/// gives it a "TxtLimit" text shows "count/limit" there (always for a short limit such as a
/// name's, from nine tenths of it for a long one such as a message's), and text that does not
/// fit, typed or pasted, is reported on the flash line instead of being dropped unseen.
/// </summary>
internal static class FieldLimits
{
    /// <summary>Name of the counter a field's layout places inside it.</summary>
    public const string COUNTER_NAME = "TxtLimit";

    /// <summary>Limits up to this many characters show their counter all the time.</summary>
    public const int ALWAYS_SHOWN_UP_TO = 100;

    /// <summary>Binds every limited field under <paramref name="root"/>.</summary>
    public static void BindAll(ViewElement root, PhraseTable phrases, Action<string> flash)
    {
        foreach (var field in root.Descendants().OfType<InputFieldElement>())
        {
            if (field.CharacterLimit <= 0)
                continue;
            var limit = field.CharacterLimit;
            field.OnTextCut.AddListener(_ => flash(phrases.Format("ui.input.cut", limit.ToString("N0", CultureInfo.InvariantCulture))));
            if (field.Children.FirstOrDefault(c => c.Name == COUNTER_NAME) is not TextElement counter)
                continue;
            field.OnValueChanged.AddListener(text => Show(field, counter, text.Length, limit));
            Show(field, counter, field.Text.Length, limit);
        }
    }

    /// <summary>Whether a field holding <paramref name="length"/> of <paramref name="limit"/> characters shows its counter.</summary>
    public static bool IsShown(int length, int limit) => limit <= ALWAYS_SHOWN_UP_TO || length * 10L >= limit * 9L;

    private static void Show(InputFieldElement field, TextElement counter, int length, int limit)
    {
        var shown = IsShown(length, limit);
        counter.SetActive(shown);
        // The text keeps clear of the counter only while it shows: a message box gives its whole width to the text until the limit nears.
        field.TrailingInset = shown ? counter.Width : 0;
        if (shown)
            counter.Text = length.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);
    }
}
