using System.Text;
using Kelvo.Desktop.Tests.Conversations;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The address book of a running kelvo: edited while the window is in the background, it is read
/// and matched again when the window comes back, without a restart; a file that is no vCard is
/// said so and changes nothing; the add form opens clean however the last attempt ended.
/// </summary>
public sealed class AddressBookEndToEndTests
{
    private const string CONTACTS = "Main/PanelContacts";
    private const string FORM = CONTACTS + "/PanelAddContact";

    [Fact]
    public async Task A_book_edited_while_kelvo_runs_is_matched_when_the_window_comes_back()
    {
        await using var services = await LocalServices.StartAsync();
        await using var binh = await ChatPeer.RegisterAsync(services.Host, "84911112222", "Bình", "Trần");
        using var home = new KelvoHome();
        ConversationEndToEndTests.WriteAddressBook(home, "book", "Chưa Có", "+84 900 000 001");
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "book", Services = services, Home = home });
        ApplicationAutomationTests.SignUp(kelvo, services, "0922223333", "An");
        ConversationEndToEndTests.WaitForLists(kelvo);
        ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/BtnNewMessage");
        kelvo.WaitUntil(() => kelvo.Get(CONTACTS).Visible && !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the contacts");
        Assert.Empty(kelvo.FindText("Bình", under: CONTACTS + "/Mask"));

        var book = Path.Combine(home.ProfileDirectory("book"), "contacts.vcf");
        File.WriteAllText(book, "BEGIN:VCARD\r\nVERSION:3.0\r\nFN:Bình ở quê\r\nTEL;TYPE=CELL:+84 911 112 222\r\nEND:VCARD\r\n", Encoding.UTF8);
        kelvo.WaitUntil(() => Refocus(kelvo) && kelvo.FindText("Bình", under: CONTACTS + "/Mask").Count > 0,
            "Bình to be matched from the edited book");

        // Not a vCard: a clear word, and the contacts matched before stay.
        File.WriteAllText(book, "this is a shopping list, not an address book\n", Encoding.UTF8);
        kelvo.WaitUntil(() => Refocus(kelvo) && kelvo.FindText("The address book could not be read").Count > 0,
            "the flash line to say the book could not be read");
        Assert.False(kelvo.HasExited);
        Assert.NotEmpty(kelvo.FindText("Bình", under: CONTACTS + "/Mask"));
    }

    [Fact]
    public async Task The_add_form_opens_clean_after_an_attempt_that_was_refused()
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "adder", Services = services, Home = home });
        ApplicationAutomationTests.SignUp(kelvo, services, "0922223334", "An");
        ConversationEndToEndTests.WaitForLists(kelvo);
        ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/BtnNewMessage");
        kelvo.WaitUntil(() => kelvo.Get(CONTACTS + "/Header/BtnAdd").Visible, "the contacts");
        ConversationEndToEndTests.Tap(kelvo, CONTACTS + "/Header/BtnAdd");
        AssertClean(kelvo);

        // A first name alone is refused: the country code is missing.
        kelvo.Type(FORM + "/IfFirstname", "Chi");
        kelvo.Click(CONTACTS + "/Header/BtnAddContactDone");
        kelvo.WaitUntil(() => kelvo.FindText("Please enter your country code.").Count > 0, "the refusal on the flash line");
        Assert.Equal("3/50", kelvo.Get(FORM + "/IfFirstname/TxtLimit").Text);

        kelvo.Click(CONTACTS + "/Header/BtnBack");
        kelvo.WaitUntil(() => !kelvo.Get(FORM).Visible, "the form to close");
        ConversationEndToEndTests.Tap(kelvo, CONTACTS + "/Header/BtnAdd");
        AssertClean(kelvo);
    }

    private static void AssertClean(KelvoProcess kelvo)
    {
        kelvo.WaitUntil(() => kelvo.Get(FORM).Visible, "the add form");
        foreach (var field in (string[])["IfFirstname", "IfLastname", "IfCountryCode", "IfPhone"])
            Assert.Equal("", kelvo.Get(FORM + "/" + field).Text);
        Assert.Equal("0/50", kelvo.Get(FORM + "/IfFirstname/TxtLimit").Text);
        Assert.False(kelvo.Get("Overlays/FlashMessage").Visible, "no message before anything was typed");
    }

    /// <summary>The window goes to the background and comes back, as when the user switches to an editor and back.</summary>
    private static bool Refocus(KelvoProcess kelvo)
    {
        kelvo.Request("""{"cmd":"focus","focused":false}""");
        kelvo.Request("""{"cmd":"focus","focused":true}""");
        return true;
    }
}
