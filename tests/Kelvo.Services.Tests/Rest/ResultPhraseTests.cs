using System.Reflection;
using Kelvo.Client.Text;
using Kelvo.Client.Ui;
using Kelvo.Services.Common;

namespace Kelvo.Services.Tests.Rest;

/// <summary>
/// Every refusal the services can answer reaches the user as a sentence in their language, never
/// as "Error: -643": the codes are read from the services' own table, so a new code without its
/// phrase fails here.
/// </summary>
public sealed class ResultPhraseTests
{
    public static TheoryData<string, long> Refusals()
    {
        var data = new TheoryData<string, long>();
        var codes = typeof(ResultCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(long))
            .Select(f => (long)f.GetRawConstantValue()!)
            .Where(code => code < 0);
        foreach (var language in new[] { PhraseTable.ENGLISH, PhraseTable.VIETNAMESE })
            foreach (var code in codes)
                data.Add(language, code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refusal_code_of_the_services_has_a_phrase_of_its_own(string language, long code)
    {
        var table = new PhraseTable();
        table.LoadBuiltIn();
        table.SelectLanguage(language);
        var shown = KelvoUIManager.MapKelvoMessage(table, code);
        Assert.DoesNotContain("Error:", shown, StringComparison.Ordinal);
        // Its own language's text, not the English one it would fall back to.
        Assert.True(table.GetText("me" + code.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { Length: > 0 });
        if (language != PhraseTable.ENGLISH)
        {
            var english = new PhraseTable();
            english.LoadBuiltIn();
            english.SelectLanguage(PhraseTable.ENGLISH);
            Assert.NotEqual(KelvoUIManager.MapKelvoMessage(english, code), shown);
        }
    }

    [Theory]
    [InlineData(0, "Error: 0")]
    [InlineData(-9, "Error: -9")]
    [InlineData(-51, "Error: -51")]
    [InlineData(1, "Error: 1")]
    public void A_code_without_a_phrase_reads_error_and_its_number(long code, string expected)
    {
        var table = new PhraseTable();
        table.LoadBuiltIn();
        table.SelectLanguage(PhraseTable.ENGLISH);
        Assert.Equal(expected, KelvoUIManager.MapKelvoMessage(table, code));
    }
}
