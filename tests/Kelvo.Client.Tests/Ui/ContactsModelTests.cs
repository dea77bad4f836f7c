/*
 * Covers the text formats in which members, voice user names and phone numbers are exchanged, and
 * the avatar colour of an account. Member lists are tested in both directions: written by ForPair
 * and ForGroup, read by Parse. The tests call static functions on plain values and share no state.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.Ui;

namespace Kelvo.Client.Tests.Ui;

/// <summary>The formats and rules of the contacts and groups model: member lists, display names, typed numbers.</summary>
public sealed class ContactsModelTests
{
    [Fact]
    public void A_pair_lists_us_then_the_other_without_a_trailing_semicolon_and_a_group_ends_every_member_with_one()
    {
        Assert.Equal("12,84911111111;34,84922222222", MemberList.ForPair(12, "84911111111", 34, "84922222222"));

        // The selection keeps the order of choosing. Removing 56 and choosing it again puts it
        // last among those chosen so far, where a plain Dictionary could reuse the freed slot, and
        // TryAdd leaves the name already held for 34.
        var chosen = new MemberSelection();
        chosen[34] = "84922222222";
        chosen[56] = "84933333333";
        chosen[78] = "84944444444";
        chosen.Remove(56);
        chosen[56] = "84933333333";
        chosen.TryAdd(12, "84911111111");
        chosen.TryAdd(34, "again");
        Assert.Equal("34,84922222222;78,84944444444;56,84933333333;12,84911111111;", MemberList.ForGroup(chosen.Members));
    }

    [Theory]
    [InlineData("Trần, Bình", "5,;")]
    [InlineData("a;b", "5,;")]
    [InlineData(null, "5,;")]
    public void A_user_name_that_would_break_the_list_is_left_out_of_its_item(string? username, string list) =>
        Assert.Equal(list, MemberList.ForGroup([new Member(5, username!)]));

    [Fact]
    public void A_member_list_is_read_back_skipping_what_is_not_an_item()
    {
        // Dropped are the empty item, "x" because it is no number, and "56" because it has no
        // name. Spaces around a name are trimmed.
        var members = MemberList.Parse("12,84911111111;;x,bad;34, 84922222222 ;56").ToList();

        Assert.Equal([new Member(12, "84911111111"), new Member(34, "84922222222")], members);
        Assert.Empty(MemberList.Parse(null));
    }

    [Theory]
    [InlineData("0|84911111111", "84911111111")]
    [InlineData("84911111111", "84911111111")]
    [InlineData("0|An|extra", "An")]
    [InlineData("|", "")]
    [InlineData("", "")]
    public void A_voice_user_name_shows_as_the_part_after_its_portal(string nickname, string shown) =>
        Assert.Equal(shown, KelvoManager.GetDisplaynameByNickname(nickname));

    [Theory]
    [InlineData("+84", "0912345678", "84912345678")]
    [InlineData(" +855 ", " 12345678 ", "85512345678")]
    [InlineData("84", "912345678", "84912345678")]
    [InlineData("+", "84912345678", "84912345678")]
    public void A_typed_number_becomes_the_country_digits_and_the_number_without_its_leading_zero(string code, string phone, string username) =>
        Assert.Equal(username, PanelContacts.ContactUsername(code, phone));

    /// <summary>
    /// The remainder is brought into 0 to 4 for negative ids too: -7 % 5 is -2 in C#, and adding 5
    /// gives 3. Math.Abs would not do, as it throws for long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-7, 3)]
    [InlineData(long.MinValue, 2)]
    public void Every_account_id_picks_one_of_the_five_avatar_colours(long accountId, int colour) =>
        Assert.Equal(colour, KelvoUIManager.AvatarColorIndex(accountId));
}
