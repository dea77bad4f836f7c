/*
 * Checks static helpers and one token type by feeding them fixed input and comparing the exact
 * result, with no screen built. The cases lean on awkward input: null and empty names, text
 * outside ASCII, separators and control characters inside names, and a quote inside a token. The
 * tests share no state.
 */
using System.Text.Json;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Ui;
using Kelvo.Wire.Voice;

namespace Kelvo.Client.Tests.Ui;

/// <summary>The small rules the screens share: dialling codes, avatars, the address-book text, the voice token.</summary>
public sealed class ScreenRulesTests
{
    /// <summary>
    /// Outer spaces and a leading plus are dropped, and a second plus ends the digits, so "+1+268"
    /// gives "1". With no digits the result is empty, not null.
    /// </summary>
    [Theory]
    [InlineData("+84", "84")]
    [InlineData(" +855 ", "855")]
    [InlineData("84", "84")]
    [InlineData("+1+268", "1")]
    [InlineData("+", "")]
    [InlineData("", "")]
    public void The_dialling_code_digits_are_taken_with_or_without_the_plus(string typed, string digits) =>
        Assert.Equal(digits, PanelStart.CountryCodeDigits(typed));

    /// <summary>
    /// The expected numbers fit the character code's remainder on division by 5: 65 gives 0, 66
    /// gives 1 and 63 gives 3. Null and empty names use the same 63 as letters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("An", 0)]        // 'A' = 65
    [InlineData("bình", 1)]      // upper-cased first: 'B' = 66
    [InlineData("Ánh", 3)]       // outside ASCII counts as '?' = 63
    [InlineData("", 3)]
    [InlineData(null, 3)]
    [InlineData("😀 smile", 3)]
    public void Avatar_colours_come_from_the_first_letter_and_an_empty_name_still_has_one(string? name, int colour) =>
        Assert.Equal(colour, KelvoUIManager.AvatarColorIndex(name));

    /// <summary>
    /// Leading spaces are skipped, and the result can be longer than one char: the Khmer case comes
    /// back whole.
    /// </summary>
    [Theory]
    [InlineData("mai", "M")]
    [InlineData("  ánh", "Á")]
    [InlineData("ឈ្មោះ", "ឈ្មោះ")]
    [InlineData("", "")]
    public void The_avatar_letter_is_the_first_whole_character_upper_cased(string name, string letter) =>
        Assert.Equal(letter, KelvoUIManager.AvatarLetter(name));

    /// <summary>
    /// Each contact becomes "number,name,;". Commas, semicolons and control characters within a
    /// value turn into one space each, so "Bình, Trần" ends up with two spaces. A contact with no
    /// number is left out, and only the first number counts.
    /// </summary>
    [Fact]
    public void The_address_book_text_is_rebuilt_whole_and_no_name_can_break_its_format()
    {
        AddressBookContact[] book =
        [
            new("Bình, Trần; Thị", [" +84 912 000 111 "]),
            new("No number", []),
            new("Second number ignored", ["855123", "999"]),
            // Control characters the service would refuse the whole book for.
            new("Chi\u0000\rLê", ["0933\t333"]),
        ];

        var text = KelvoUIManager.AddressBookText(book);

        Assert.Equal("84 912 000 111,Bình  Trần  Thị,;855123,Second number ignored,;0933 333,Chi  Lê,;", text);
        // A second call must give the same text, so nothing may pile up between calls.
        Assert.Equal(text, KelvoUIManager.AddressBookText(book));
        Assert.Equal("", KelvoUIManager.AddressBookText(null));
    }

    [Fact]
    public void The_voice_token_is_the_portal_and_the_access_token_as_json()
    {
        // The token holds a quote, so parsing and reading it back proves that it is escaped;
        // joining strings by hand would give broken JSON.
        using var doc = JsonDocument.Parse(new DataToken(0, "abc\"def").ToJson());

        Assert.Equal(0, doc.RootElement.GetProperty("portalID").GetInt32());
        Assert.Equal("abc\"def", doc.RootElement.GetProperty("token").GetString());
        Assert.Equal("0|84912345678", KelvoManager.VoiceUserName("84912345678"));
    }
}
