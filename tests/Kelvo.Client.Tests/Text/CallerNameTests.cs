/*
 * Checks how a caller is presented: CallerName.FormatNumber is tested alone, then CallerName.Shown
 * with a phrase table in the chosen language.
 */
using Kelvo.Client.Text;

namespace Kelvo.Client.Tests.Text;

public sealed class CallerNameTests
{
    private static readonly Lazy<IReadOnlyList<PhraseSource>> s_sources = new(PhraseTable.ReadBuiltInSources);

    private static PhraseTable TableIn(string language)
    {
        var table = new PhraseTable();
        table.Load(s_sources.Value);
        table.SelectLanguage(language);
        return table;
    }

    /// <summary>
    /// The country code may have one to three digits (1, 84, 855). The rest is grouped from the
    /// left, so 4420712345 ends in a short group: 207 123 45.
    /// </summary>
    [Theory]
    [InlineData("84912345678", "+84 912 345 678")]
    [InlineData("12025550123", "+1 202 555 0123")]
    [InlineData("855123456789", "+855 123 456 789")]
    [InlineData("4420712345", "+44 207 123 45")]
    [InlineData("7", "+7")]
    [InlineData("", "")]
    public void A_number_is_shown_with_its_country_code_and_the_rest_in_threes(string username, string shown) =>
        Assert.Equal(shown, CallerName.FormatNumber(username));

    /// <summary>
    /// A contact with a blank name falls back to the number, but without the "not in your contacts"
    /// notice, which only strangers get.
    /// </summary>
    [Theory]
    [InlineData("English", false, "", "+84 912 345 678 · not in your contacts")]
    [InlineData("Vietnamese", false, "", "+84 912 345 678 · không có trong danh bạ của bạn")]
    [InlineData("English", true, "Mai Anh", "Mai Anh")]
    [InlineData("English", true, "  ", "+84 912 345 678")]
    public void A_caller_is_named_by_the_users_own_contact_name_or_by_number(string language, bool isContact, string contactName, string shown) =>
        Assert.Equal(shown, CallerName.Shown(isContact, contactName, "84912345678", TableIn(language)));
}
