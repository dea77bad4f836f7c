/*
 * Runs the signed-in client against local services and checks two things on its screens: that a
 * contact looks the same in the list and in the chat header, and that text elements grow by a
 * fixed extra height in Cambodian and shrink back in English. In the two conversation tests a
 * ChatPeer registers first, so that the address book can match it at login, then pairs, connects
 * to the hub and sends a line, which produces the list row that is clicked to open the chat. The
 * last test needs no peer: it registers bare text elements with the UI manager and uses garbage
 * collection to check which ones it still counts.
 */
using Kelvo.Client.Server;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// A person is one name and one avatar on every screen, and Khmer keeps its taller line where it
/// is laid out: the list's names and previews, the chat title, the message box and the bubbles.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class PersonNameAndKhmerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test and awaits InitializeAsync before the test body,
    /// so this is set by the time Services reads it.
    /// </summary>
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task The_list_row_and_the_chat_header_name_a_contact_alike_with_one_avatar()
    {
        // The service knows him by the name he gave; the user's book by another.
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911113333", "Bình", "Trần   Văn");
        // The book holds the number in national form: 0911113333 stands for the registered
        // 84911113333, with the leading 0 in place of 84.
        using var an = await SignedInApp.StartAsync(Services, "84922224444", "An", [("Anh Bình ở quê", "0911113333")]);
        // Contacts are matched by requests sent at login, so the lookup below has to wait until
        // these are answered.
        an.FrameUntilAnswered("the contacts after login");
        var contact = Assert.Single(an.Manager.Contacts, c => c.AccountID == binh.Id);
        var expected = Kelvo.Client.Controller.KelvoManager.DisplayName(contact.Firstname, contact.Lastname);
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        await binh.ConnectHubAsync();
        await binh.SendAsync(pair, "xin chào");
        an.FrameUntil(() => an.Ui.PanelMessages.Entries.Any(e => e.GroupId == pair), "Bình's conversation in the list");

        var row = an.Ui.PanelMessages.Entries.Single(e => e.GroupId == pair);
        Assert.Equal(expected, row.View.Get<TextElement>("Content/Main/Grid/TxtName").Text);
        // Letter and colour are read from the row, not written as constants, so the test requires
        // the two screens to agree without fixing which avatar is chosen.
        var rowLetter = row.View.Get<TextElement>("Content/Main/Avatar/TxtAvatar").Text;
        var rowColour = row.View.Get("Content/Main/Avatar").Background;
        an.Click(row.View.Path);
        an.FrameUntil(() => an.IsShown("Main/Chat") && an.Ui.CurrentChatBox is not null, "the conversation");
        Assert.Equal(expected, an.App.Root.Get<TextElement>("Main/Chat/Header/TxtChatUser").Text);
        Assert.Equal(rowLetter, an.App.Root.Get<TextElement>("Main/Chat/Header/Avatar/TxtAvatar").Text);
        Assert.Equal(rowColour, an.App.Root.Get<ImageElement>("Main/Chat/Header/Avatar").Color);
    }

    [Fact]
    public async Task In_cambodian_the_texts_where_khmer_is_laid_out_are_taller_and_back_in_english()
    {
        await using var sokha = await ChatPeer.RegisterAsync(Services, "84911115555", "សុខា");
        using var an = await SignedInApp.StartAsync(Services, "84922225555", "An", [("សុខា", "0911115555")], language: PhraseTable.CAMBODIAN);
        an.FrameUntilAnswered("the contacts after login");
        var pair = await sokha.PairAsync(an.Account.Id, an.Account.Username, "An");
        await sokha.ConnectHubAsync();
        await sokha.SendAsync(pair, "សួស្តី");
        an.FrameUntil(() => an.Ui.PanelMessages.Entries.Any(e => e.GroupId == pair), "the conversation in the list");
        var row = an.Ui.PanelMessages.Entries.Single(e => e.GroupId == pair);
        an.Click(row.View.Path);
        // Waiting for a line as well as the chat matters, because Lines[^1] below would throw on
        // an empty list.
        an.FrameUntil(() => an.IsShown("Main/Chat") && an.Ui.CurrentChatBox is { } box && box.Lines.Count > 0, "the line in the chat");

        var template = an.App.Root.Find("Main/PanelMessages")!.Descendants().First(e => e.Name == "UserSample");
        // Each shown element is paired with its height before any Khmer addition, taken from the
        // row template or a freshly loaded layout. The same pairs serve both checks: made plus the
        // extra height now, made alone after the switch to English.
        var texts = new (ViewElement Shown, float Made)[]
        {
            (row.View.Get("Content/Main/Grid/TxtName"), template.Get("Content/Main/Grid/TxtName").Height),
            (row.View.Get("Content/Main/TxtMsgBrief"), template.Get("Content/Main/TxtMsgBrief").Height),
            (an.App.Root.Get("Main/Chat/Header/TxtChatUser"), Layout(an.App.App.Theme, "chat", "Header/TxtChatUser")),
            (an.App.Root.Get("Main/Chat/IfMessage"), Layout(an.App.App.Theme, "chat", "IfMessage")),
        };
        var line = an.Ui.CurrentChatBox!.Lines[^1];
        // A bubble has no layout height to compare with, so its Cambodian height is remembered and
        // must drop by exactly the extra height.
        var bubble = line.TextHeight;
        foreach (var (shown, made) in texts)
            Assert.Equal(made + CambodianFontLoader.EXTRA_HEIGHT, shown.Height);

        an.Manager.Phrases.ChangeLanguage(PhraseTable.ENGLISH, an.Manager.Settings);
        an.App.Frame(2);
        foreach (var (shown, made) in texts)
            Assert.Equal(made, shown.Height);
        Assert.Equal(bubble - CambodianFontLoader.EXTRA_HEIGHT, line.TextHeight);
    }

    [Fact]
    public async Task Texts_that_go_take_their_khmer_lines_with_them_and_those_that_stay_still_follow_the_language()
    {
        using var an = await SignedInApp.StartAsync(Services, "84922226666", "An", [], language: PhraseTable.CAMBODIAN);
        an.FrameUntilAnswered("the contacts after login");
        // Lines are already kept for the app's own texts, so the count is checked relative to
        // this: at least one more for the staying text, with room for ten others.
        var kept = an.Ui.KhmerLinesKept;
        var staying = new TextElement("Staying");
        staying.SetSize(100, 20);
        an.Ui.KeepKhmerLine(staying);
        KeepLinesOfTextsThatGo(an.Ui, 1000);

        // What a log-out does to its rows: nothing refers to them any more.
        GC.Collect();
        // Finalizers run between the two collections so that objects held only for finalization
        // can be reclaimed by the second.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The thousand are gone; the staying text is kept (and a row the app made meanwhile may be).
        Assert.InRange(an.Ui.KhmerLinesKept, kept + 1, kept + 11);
        Assert.Equal(20 + CambodianFontLoader.EXTRA_HEIGHT, staying.Height);
        an.Manager.Phrases.ChangeLanguage(PhraseTable.ENGLISH, an.Manager.Settings);
        // No frame is run after the language change, so the height must already be back at 20 when
        // ChangeLanguage returns. Using the element here also keeps it reachable through the
        // collections above.
        Assert.Equal(20, staying.Height);
    }

    /// <summary>
    /// Inlining could leave the last text referenced from the caller's frame, where it would
    /// survive the collection and blur the count.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void KeepLinesOfTextsThatGo(Kelvo.Client.Ui.KelvoUIManager ui, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var text = new TextElement("Going" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            text.SetSize(100, 20);
            ui.KeepKhmerLine(text);
        }
    }

    /// <summary>An element's height as its layout makes it.</summary>
    private static float Layout(ViewTheme theme, string layout, string path) =>
        LayoutLoader.LoadLayout(layout, theme).Get(path).Height;
}
