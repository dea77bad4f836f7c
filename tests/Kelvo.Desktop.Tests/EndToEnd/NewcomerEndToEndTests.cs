/*
 * Drives a real kelvo child through registration, activation, the name page, the message box and
 * the log-out question, and checks what the window shows at each step. Each test starts its own
 * LocalServices and KelvoHome, writes any stored settings into that home, and only then starts the
 * child, which it steers by element paths. WaitUntil follows actions the window answers in its own
 * time; a plain assertion stands where the result must already be there. The last test measures
 * pixels of a screenshot instead of reading texts.
 */
using Kelvo.Desktop.Platform;
using SkiaSharp;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// What a newcomer meets before the first conversation, seen through the automation channel of a
/// real kelvo child against the local services: the country picker and the code field agree, the
/// activation page says what went wrong beside the code, and a spent code is not offered again.
/// </summary>
public sealed class NewcomerEndToEndTests
{
    /// <summary>
    /// ROWS is built on this path, so a moved picker needs only this line changed, as long as its
    /// inner Container/Mask/Content stays the same.
    /// </summary>
    private const string PICKER = "Start/Register/PanelCountries";
    private const string ROWS = PICKER + "/Container/Mask/Content";

    /// <summary>A code typed by hand, and the country the button then names (null: it asks for a choice again).</summary>
    private static readonly (string Typed, string? Country)[] s_typedCodes =
    [
        ("+84", "Vietnam"),
        ("855", "Cambodia"),
        ("+1", "United States"),
        ("+999", null),
    ];

    /// <summary>
    /// Covers both directions: a typed code must name its country on the button, and a picked
    /// country must write its code into the field. The country names expected are the English ones
    /// in both languages; only the prompt changes.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public async Task The_country_picker_and_the_code_field_name_the_same_country(string language)
    {
        // Disposal runs in reverse order of these declarations: the child ends first, then its
        // home goes, and the services it talks to stop last.
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        // Must come before the start of the child, and with the same profile name, so that the
        // child finds the language in its own settings.
        var lang = StoreLanguage(home, "picker", language);
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "picker", Services = services, Home = home });
        OpenRegistration(kelvo);
        // Before any choice the button asks for one, in the user's language.
        var choose = kelvo.Get("Start/Register/BtnCountry/TxtCountry").Text;

        // The unknown code comes last on purpose of the check: by then the button has named a
        // country, so "+999" shows that it falls back to the prompt. "855" shows that the plus
        // sign may be left out.
        foreach (var (typed, country) in s_typedCodes)
        {
            // Without this the next code would be added to the last one, "+84" and "855" making
            // "+84855".
            ClearField(kelvo, "Start/Register/IfCountryCode");
            kelvo.Type("Start/Register/IfCountryCode", typed);
            var expected = country ?? choose;
            // The null country stands for the prompt read from the window earlier, which keeps
            // this check free of any translated text.
            kelvo.WaitUntil(() => kelvo.Get("Start/Register/BtnCountry/TxtCountry").Text == expected, $"'{typed}' to name {expected}");
        }

        // Typed by hand, chosen in the picker: it opens with that country marked, in view.
        ClearField(kelvo, "Start/Register/IfCountryCode");
        // The code is typed again because the loop ends on "+999", which names no country and
        // would leave nothing to mark.
        kelvo.Type("Start/Register/IfCountryCode", "+1");
        kelvo.Click("Start/Register/BtnCountry");
        var us = RowOf(kelvo, "United States");
        kelvo.WaitUntil(() => kelvo.Get(us + "/Selected").Visible, "the chosen country's row to be marked");
        // The wait above proves that the right row is marked; this proves that no other row is
        // marked along with it.
        Assert.Single(kelvo.Find("Selected"), p => kelvo.Get(p).Visible);
        Assert.True(kelvo.Get(PICKER + "/IfSearch").Focused, "the search box has the keyboard");
        Shot(kelvo, $"start-countries-selected.{lang}");

        // The search keeps the countries whose name or code matches, folded as every search is.
        kelvo.Type(PICKER + "/IfSearch", "CAMB");
        // Capitals are typed to find "Cambodia", so the match has to ignore case. The list is read
        // afresh on each poll until the filter has settled.
        kelvo.WaitUntil(() => VisibleCountries(kelvo).SequenceEqual(["Cambodia"]), "the search to keep Cambodia alone");
        ClearField(kelvo, PICKER + "/IfSearch");
        kelvo.Type(PICKER + "/IfSearch", "85");
        // Sorted before comparing, so the check depends on which countries remain and not on the
        // order of their rows.
        kelvo.WaitUntil(() => VisibleCountries(kelvo).Order().SequenceEqual(["Cambodia", "Laos"]), "the code search to keep +855 and +856");
        Shot(kelvo, $"start-countries-search.{lang}");

        // Picking writes the code and closes the picker.
        kelvo.Click(RowOf(kelvo, "Laos"));
        // Once the picker is gone, the code and the name are expected to be in place already, so
        // they are asserted without a further wait.
        kelvo.WaitUntil(() => !kelvo.Get(PICKER).Visible, "the picker to close");
        Assert.Equal("+856", kelvo.Get("Start/Register/IfCountryCode").Text);
        Assert.Equal("Laos", kelvo.Get("Start/Register/BtnCountry/TxtCountry").Text);
        Shot(kelvo, $"start-register-picked.{lang}");
    }

    /// <summary>
    /// Walks one activation through four wrong tries, a fifth that spends the code, a resend and a
    /// sign-in. The expected sentences are passed in per language and compared whole, so any change
    /// of wording in the application must be made here too.
    /// </summary>
    [Theory]
    [InlineData("English", "The code is wrong or has expired. Ask for a new code.", "Too many tries – send a new code.")]
    [InlineData("Vietnamese", "Mã không đúng hoặc đã hết hạn. Hãy yêu cầu mã mới.", "Thử quá nhiều lần – hãy gửi mã mới.")]
    public async Task Five_wrong_codes_say_so_beside_the_field_and_a_new_code_signs_in_with_enter(string language, string wrong, string spent)
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        var lang = StoreLanguage(home, "activate", language);
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "activate", Services = services, Home = home });
        OpenRegistration(kelvo);
        kelvo.Type("Start/Register/IfCountryCode", "+84");
        kelvo.Type("Start/Register/IfPhone", "0912345678");
        // Enter submits the page; no button is clicked for it anywhere in this test's registration
        // step.
        kelvo.Key("Return");
        kelvo.WaitUntil(() => kelvo.Get("Start/Active/LocalInbox/BtnUseCode").Visible, "the activation page offers the local code");
        // The services know the number in international form: "+84" and "0912345678" become
        // "84912345678", without the plus and the leading zero.
        var code = services.LastCode("84912345678")!;
        // Gives a code that is wrong for certain: "000000", unless that happens to be the code
        // sent, and then "111111".
        var other = code == "000000" ? "111111" : "000000";

        // Tries 1 to 4 must read as a wrong code and try 5 as too many tries. The limit of five is
        // therefore fixed here as well as in the services.
        for (var i = 1; i <= 5; i++)
        {
            ClearField(kelvo, "Start/Active/IfCode");
            kelvo.Type("Start/Active/IfCode", other);
            kelvo.Key("Return");
            var expected = i < 5 ? wrong : spent;
            kelvo.WaitUntil(() => kelvo.Get("Start/Active/TxtCodeError").Text == expected, $"try {i} to read '{expected}' beside the field");
            if (i == 1)
                Shot(kelvo, $"start-activate-wrong.{lang}");
        }
        // The spent code is not offered again; a new one is, once asked for.
        Assert.False(kelvo.Get("Start/Active/LocalInbox/BtnUseCode").Visible);
        // The button that fills in the local code is hidden by now, so asking for a new code has
        // to remain possible.
        Assert.True(kelvo.Get("Start/Active/ActiveBySMS/BtnResendCode").Visible);
        Assert.Empty(kelvo.FindText("Error:"));
        Shot(kelvo, $"start-activate-spent.{lang}");

        kelvo.Click("Start/Active/ActiveBySMS/BtnResendCode");
        // The old try and its error must both go, or the user would see a complaint about a code
        // that is no longer in question.
        kelvo.WaitUntil(() => kelvo.Get("Start/Active/IfCode").Text == "" && kelvo.Get("Start/Active/TxtCodeError").Text == "",
            "sending again to clear the field and the error");
        // The outbox still returns the old code until a new one is sent, so the test waits for a
        // different code as well as for the button.
        kelvo.WaitUntil(() => services.LastCode("84912345678") != code && kelvo.Get("Start/Active/LocalInbox/BtnUseCode").Visible,
            "the new code to be offered");
        kelvo.Click("Start/Active/LocalInbox/BtnUseCode");
        // Compared with the outbox's latest entry, which shows that the button filled in the new
        // code and not the spent one.
        Assert.Equal(services.LastCode("84912345678"), kelvo.Get("Start/Active/IfCode").Text);
        // Pressed straight after a click on the button, without clicking the field, so Enter has
        // to work from there.
        kelvo.Key("Return");
        kelvo.WaitUntil(() => kelvo.Get("Start/UpdateAccount/IfFirstname").Visible, "Enter after \"Use this code\" to activate");
    }

    /// <summary>
    /// Follows the counter of the first-name field from empty, through typed text, to a paste that
    /// doesn't fit: 0, 3 and then 50 of 50.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public async Task Name_fields_show_their_limit_and_a_long_paste_says_it_was_cut(string language)
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        var lang = StoreLanguage(home, "limits", language);
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "limits", Services = services, Home = home });
        OpenRegistration(kelvo);
        kelvo.Type("Start/Register/IfCountryCode", "+84");
        kelvo.Type("Start/Register/IfPhone", "0912345679");
        kelvo.Key("Return");
        kelvo.WaitUntil(() => kelvo.Get("Start/Active/LocalInbox/BtnUseCode").Visible, "the activation page offers the local code");
        kelvo.Click("Start/Active/LocalInbox/BtnUseCode");
        kelvo.Key("Return");
        kelvo.WaitUntil(() => kelvo.Get("Start/UpdateAccount/IfFirstname").Visible, "the name page");
        // The name field can be visible while the loading view is still up, so both are awaited
        // before anything is typed.
        kelvo.WaitUntil(() => !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the loading view to go");

        Assert.Equal("0/50", kelvo.Get("Start/UpdateAccount/IfFirstname/TxtLimit").Text);
        kelvo.Type("Start/UpdateAccount/IfFirstname", "Mai");
        Assert.Equal("3/50", kelvo.Get("Start/UpdateAccount/IfFirstname/TxtLimit").Text);
        // The pasted name has 57 characters, more than the field's 50 even without the "Mai"
        // already in it, so the paste has to be cut.
        kelvo.Request("""{"cmd":"clipboard","text":"Nguyễn Thị Minh Khai Phương Thảo Ngọc Bích Hồng Nhung Lan"}""");
        kelvo.Key("v", "ctrl");
        Assert.Equal("50/50", kelvo.Get("Start/UpdateAccount/IfFirstname/TxtLimit").Text);
        Assert.Equal(50, kelvo.Get("Start/UpdateAccount/IfFirstname").Text!.Length);
        // The limit of 50 is part of both sentences, so a new limit changes them together with the
        // counters asserted above.
        var cut = language == "English" ? "The text was cut to its first 50 characters." : "Văn bản đã được cắt còn 50 ký tự đầu tiên.";
        kelvo.WaitUntil(() => kelvo.FindText(cut).Count > 0, "the flash line to say the paste was cut");
        Shot(kelvo, $"start-name-limit.{lang}");
    }

    /// <summary>
    /// Needs a signed-in user and an open conversation, so a peer is registered directly with the
    /// services and the window reaches him through its contacts.
    /// </summary>
    [Theory]
    [InlineData("English", "The text was cut to its first 2,000 characters.")]
    [InlineData("Vietnamese", "Văn bản đã được cắt còn 2,000 ký tự đầu tiên.")]
    public async Task The_message_box_counts_near_its_limit_and_a_longer_paste_says_it_was_cut(string language, string cut)
    {
        await using var services = await LocalServices.StartAsync();
        await using var binh = await Conversations.ChatPeer.RegisterAsync(services.Host, "84911116666", "Bình", "Trần");
        using var home = new KelvoHome();
        // Written before the child starts, under the profile it will run with, so that Bình's
        // number is among the contacts to pick from.
        ConversationEndToEndTests.WriteAddressBook(home, "limit", "Bình Trần", "0911116666");
        var lang = StoreLanguage(home, "limit", language);
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "limit", Services = services, Home = home });
        ApplicationAutomationTests.SignUp(kelvo, services, "0922226666", "An");
        ConversationEndToEndTests.WaitForLists(kelvo);
        ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/BtnNewMessage");
        ConversationEndToEndTests.Tap(kelvo, ConversationEndToEndTests.WaitForRow(kelvo, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        kelvo.WaitUntil(() => kelvo.State().Screen == "Main/Chat", "the conversation with Bình");
        const string BOX = "Main/Chat/IfMessage";

        // Far from the limit the box shows no counter; a paste beyond it keeps 2,000 and says so.
        kelvo.Type(BOX, "Chào Bình");
        Assert.False(kelvo.Get(BOX + "/TxtLimit").Visible);
        ClearField(kelvo, BOX);
        var words = string.Concat(Enumerable.Repeat("phở bò ", 300));
        // "phở bò " has 7 characters and is repeated 300 times, so this pastes 2,100, which is 100
        // beyond the limit. The request is built from a dictionary because the text is computed.
        kelvo.Automation.Request(new Dictionary<string, object> { ["cmd"] = "clipboard", ["text"] = words[..2100] });
        kelvo.Key("v", "ctrl");
        Assert.Equal(2000, kelvo.Get(BOX).Text!.Length);
        Assert.True(kelvo.Get(BOX + "/TxtLimit") is { Visible: true, Text: "2000/2000" }, "the counter at its limit");
        kelvo.WaitUntil(() => kelvo.FindText(cut).Count > 0, "the flash line to say the paste was cut");
        Shot(kelvo, $"chat-limit.{lang}");

        // Nine tenths of the limit brings the counter; less takes it away.
        kelvo.Key("BackSpace");
        // One character fewer is still far above nine tenths of the limit, so the counter stays
        // and only its number changes.
        Assert.Equal("1999/2000", kelvo.Get(BOX + "/TxtLimit").Text);
        ClearField(kelvo, BOX);
        // 1,799 characters are one short of nine tenths of 2,000. The single "!" typed next makes
        // 1,800, so the two checks pin the exact point where the counter appears.
        kelvo.Automation.Request(new Dictionary<string, object> { ["cmd"] = "clipboard", ["text"] = words[..1799] });
        kelvo.Key("v", "ctrl");
        Assert.False(kelvo.Get(BOX + "/TxtLimit").Visible);
        kelvo.Type(BOX, "!");
        Assert.Equal("1800/2000", kelvo.Get(BOX + "/TxtLimit").Text);
    }

    /// <summary>
    /// Checks the layout of the log-out question from what is really drawn: element rectangles give
    /// the box and the button, and a screenshot gives the first row of text.
    /// </summary>
    [Fact]
    public async Task The_question_box_starts_its_text_at_its_top_padding_and_ends_below_its_buttons()
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "question", Services = services, Home = home });
        ApplicationAutomationTests.SignUp(kelvo, services, "0922227777", "An");
        ConversationEndToEndTests.WaitForLists(kelvo);
        ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/Header/BtnMenu");
        ConversationEndToEndTests.Tap(kelvo, "Main/PanelMessages/PanelMenu/Container/Content/BtnLogout");
        const string QUESTION = "Overlays/LoadingOverlay/LoadingConfirm";
        kelvo.WaitUntil(() => kelvo.Get(QUESTION + "/BtnYes").Visible, "the log-out question");

        // The rectangles are used directly as pixel positions in the screenshot, with Y growing
        // downwards, so both must share one origin and scale.
        var box = Rect(kelvo, QUESTION + "/Box");
        var yes = Rect(kelvo, QUESTION + "/BtnYes");
        var file = Path.Combine(home.Root, "question.png");
        kelvo.Screenshot(file);
        using var frame = SKBitmap.Decode(file);
        // The first row inside the box, above the buttons, that holds ink brighter than the box.
        var background = frame.GetPixel((int)(box.X + 8), (int)(box.Y + box.Height / 2));
        // Stays -1 until a text row is found. The colour to compare with was taken 8 pixels inside
        // the left edge at half height, outside the columns searched below.
        var firstInk = -1;
        // Starts two rows down to keep clear of the box's edge and stops above the button, whose
        // own label would otherwise count as text.
        for (var y = (int)box.Y + 2; y < (int)yes.Y && firstInk < 0; y++)
        {
            // Leaves 16 pixels out on either side, so the box's edges and corners are not taken
            // for ink.
            for (var x = (int)(box.X + 16); x < (int)(box.X + box.Width - 16); x++)
            {
                var p = frame.GetPixel(x, y);
                // Compares the sums of the three channels. On a background of 30, 30, 30 (sum 90),
                // a pixel must exceed 240: 81, 81, 81 counts and 80, 80, 80 doesn't.
                if (p.Red + p.Green + p.Blue > background.Red + background.Green + background.Blue + 150)
                {
                    firstInk = y;
                    // Leaves only the inner loop; the outer one ends through its own condition,
                    // since firstInk is no longer negative.
                    break;
                }
            }
        }
        // Comes before the range checks, so that a box without any text fails with this message
        // and not with an odd distance.
        Assert.True(firstInk > 0, "the question's text is drawn in its box");
        // Above the text only the box's padding and the line's own leading, less than a button's
        // height (a text centred in a fixed box left a band of about one and a half buttons);
        // below the buttons only the bottom padding.
        Assert.InRange(firstInk - box.Y, 1, yes.Height);
        // With a box ending at 500 and a button 40 high ending at 480, the gap is 20, just within
        // half a button's height.
        Assert.InRange(box.Y + box.Height - (yes.Y + yes.Height), 1, yes.Height / 2);
    }

    /// <summary>
    /// Asks the child for the element's rectangle and unpacks the JSON answer. The anonymous
    /// object's property names become the request's keys, so they must keep their spelling.
    /// </summary>
    private static (double X, double Y, double Width, double Height) Rect(KelvoProcess kelvo, string path)
    {
        var r = kelvo.Request(System.Text.Json.JsonSerializer.Serialize(new { cmd = "rect", path }));
        return (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(), r.GetProperty("height").GetDouble());
    }

    /// <summary>
    /// Returns the first two letters in lower case, "en" for "English" and "vi" for "Vietnamese",
    /// which the tests use to tell their screenshots apart.
    /// </summary>
    internal static string StoreLanguage(KelvoHome home, string profile, string language)
    {
        var settings = new FileSettingsStore(ProfileDirectory.For(profile, home.ConfigHome));
        settings.SetString("UserLanguage", language);
        settings.Save();
        return language[..2].ToLowerInvariant();
    }

    private static void OpenRegistration(KelvoProcess kelvo)
    {
        // Being visible isn't enough for a click to count, so the button must also be
        // interactable.
        kelvo.WaitUntil(() => kelvo.Get("Start/Start/BtnStart") is { Visible: true, Interactable: true }, "the welcome button can be pressed");
        kelvo.Click("Start/Start/BtnStart");
        kelvo.WaitUntil(() => kelvo.Get("Start/Register/IfPhone").Visible, "the registration page shows");
    }

    /// <summary>Empties a field as a user does: everything selected, then deleted.</summary>
    internal static void ClearField(KelvoProcess kelvo, string path)
    {
        // The click gives the field the keyboard; the two keys after it go to whatever has the
        // focus and name no path.
        kelvo.Click(path);
        kelvo.Key("a", "ctrl");
        kelvo.Key("BackSpace");
        Assert.Equal("", kelvo.Get(path).Text);
    }

    /// <summary>
    /// Finds a row by a text equal to the country's whole name, whether or not the row is visible.
    /// </summary>
    private static string RowOf(KelvoProcess kelvo, string country)
    {
        string? row = null;
        // The condition itself stores the path, so once the wait has succeeded the row is set and
        // can be returned as not null.
        kelvo.WaitUntil(() => (row = kelvo.Children(ROWS).FirstOrDefault(c => c.Texts.Contains(country))?.Path) is not null, $"the row of {country}");
        return row!;
    }

    /// <summary>
    /// RowSample is left out even when visible, as it stands for no country. The first text of a
    /// row is taken as its name, so a visible row needs at least one text.
    /// </summary>
    private static IEnumerable<string> VisibleCountries(KelvoProcess kelvo) =>
        kelvo.Children(ROWS).Where(c => c.Visible && c.Name != "RowSample").Select(c => c.Texts[0]);

    /// <summary>Saves the window as NAME.png into the folder KELVO_SCREENSHOTS names, when it names one.</summary>
    internal static void Shot(KelvoProcess kelvo, string name)
    {
        // An unset and an empty variable both mean no screenshots, and the tests then run the same
        // without them.
        if (Environment.GetEnvironmentVariable("KELVO_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        // Made absolute here, so a relative folder is resolved against the test process and not
        // against the child's working directory.
        kelvo.Screenshot(Path.GetFullPath(Path.Combine(folder, name + ".png")));
    }
}
