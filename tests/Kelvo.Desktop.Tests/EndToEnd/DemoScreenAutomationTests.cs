using System.Runtime.Versioning;
using SkiaSharp;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The automation channel over its real socket, against a real kelvo child showing the toolkit
/// demonstration. The tests share one child: each brings the screen to the state it needs first
/// and leaves no popup open behind it.
/// </summary>
public sealed class DemoScreenAutomationTests(DemoKelvoFixture fixture) : IClassFixture<DemoKelvoFixture>
{
    private const string FIELD = "Demo/Body/IfMessage";
    private const string FLASH_TEXT = "Overlays/FlashMessage/TxtContent";
    private const string CONFIRM = "Overlays/LoadingOverlay/LoadingConfirm";

    private KelvoProcess Kelvo => fixture.Kelvo;

    [Fact]
    public void A_click_presses_the_button_and_its_flash_line_shows()
    {
        Kelvo.Click("Demo/Body/RowButtons/BtnFlash");

        const string SENT = "Đã gửi tin nhắn · សារបានផ្ញើ";
        Kelvo.WaitUntil(() => Kelvo.Get(FLASH_TEXT) is { Visible: true, Text: SENT }, "the flash line shows the sent message");
        Assert.Contains(FLASH_TEXT, Kelvo.FindText("Đã gửi tin nhắn"));
    }

    [Fact]
    public void Text_typed_into_the_field_is_there_and_Return_submits_it()
    {
        const string TYPED = "Chào bạn · សួស្តី";
        var before = Kelvo.Get(FIELD).Text;
        Kelvo.Type(FIELD, TYPED);

        Assert.Equal(new ElementInfo(FIELD, "input", true, before + TYPED, Interactable: true, Focused: true), Kelvo.Get(FIELD));

        // Return is the focused field's "done": the demonstration shows the text and empties the field.
        Kelvo.Key("Return");
        Assert.Equal("", Kelvo.Get(FIELD).Text);
        Kelvo.WaitUntil(() => Kelvo.Get(FLASH_TEXT) is { Visible: true } flash && flash.Text == before + TYPED, "the flash line shows the typed text");
    }

    [Fact]
    public void BackSpace_goes_to_the_focused_field_and_Escape_leaves_it_and_is_the_Back_key()
    {
        var before = Kelvo.Get(FIELD).Text;
        Kelvo.Type(FIELD, "abc");
        Kelvo.Key("BackSpace");
        Assert.Equal(before + "ab", Kelvo.Get(FIELD).Text);

        // One Escape takes the focus from the field and is Back, which this developer screen
        // answers by asking to quit.
        Kelvo.Key("Escape");
        try
        {
            Assert.False(Kelvo.Get(FIELD).Focused!.Value);
            Assert.True(Kelvo.Get(CONFIRM).Visible);
            Assert.Equal([CONFIRM + "/TxtContent"], Kelvo.FindText("Thoát Kelvo?"));

            // The box covers the screen: a press on a button beneath it is refused, not passed on.
            var refused = Assert.Throws<AutomationFailedException>(() => Kelvo.Automation.Click("Demo/Body/RowButtons/BtnFlash"));
            Assert.Contains($"covered: a click at its centre lands on '{CONFIRM}", refused.Error);
        }
        finally
        {
            Kelvo.Click(CONFIRM + "/BtnNo");
        }
        Assert.False(Kelvo.Get(CONFIRM).Visible);
        Assert.False(Kelvo.HasExited);
    }

    [Theory]
    [InlineData("""{"cmd":"click","path":"Demo/Body/ScrollList/Content/RowSample"}""", "'Demo/Body/ScrollList/Content/RowSample' is hidden")]
    [InlineData("""{"cmd":"click","path":"Overlays/LoadingOverlay/LoadingConfirm/BtnYes"}""", "is hidden")]
    [InlineData("""{"cmd":"click","path":"Demo/Nowhere"}""", "no element 'Demo/Nowhere'")]
    [InlineData("""{"cmd":"click","path":"Demo/Body/ScrollList/Content/Row29"}""", "is not on screen at its centre")]
    [InlineData("""{"cmd":"type","path":"Demo/Header/BtnBack","text":"x"}""", "'Demo/Header/BtnBack' is a button, not an input")]
    [InlineData("""{"cmd":"key","key":"NoSuchKey"}""", "unknown key 'NoSuchKey'")]
    [InlineData("""{"cmd":"get","path":"Demo/Body/Missing"}""", "no element")]
    [InlineData("""{"cmd":"click"}""", "click needs \"path\"")]
    [InlineData("""{"cmd":"type","path":7,"text":"x"}""", "type: \"path\" must be a string")]
    [InlineData("""{"cmd":"dance"}""", "unknown command 'dance'")]
    [InlineData("""{"path":"Demo"}""", "names its command in \"cmd\"")]
    [InlineData("""[1,2,3]""", "a request is a JSON object")]
    [InlineData("""{"cmd":"click",""", "malformed JSON")]
    [InlineData("""not json at all""", "malformed JSON")]
    [InlineData("", "malformed JSON")]
    public void A_request_that_cannot_be_done_is_answered_with_the_reason_and_the_connection_goes_on(string request, string reason)
    {
        using var client = Kelvo.Connect();

        var answer = client.Request(request);

        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Contains(reason, answer.GetProperty("error").GetString());
        Assert.True(client.Frames() > 0);
    }

    [Fact]
    public void Get_children_find_and_findtext_describe_what_is_shown()
    {
        Assert.Equal(new ElementInfo("Demo/Body/RowButtons/BtnConfirm", "button", true, "Confirm", Interactable: true), Kelvo.Get("Demo/Body/RowButtons/BtnConfirm"));
        Assert.Equal(new ElementInfo("Demo/Body/RowNotify/TgNotify", "toggle", true, null, Interactable: true, On: true), Kelvo.Get("Demo/Body/RowNotify/TgNotify"));
        Assert.False(Kelvo.Get("Demo/Body/ScrollList/Content/RowSample").Visible);

        var buttons = Kelvo.Children("Demo/Body/RowButtons");
        Assert.Equal(["BtnFlash", "BtnLoading", "BtnConfirm"], buttons.Select(b => b.Name));
        Assert.Equal(["Flash"], buttons[0].Texts);
        Assert.Equal(["Demo", "Overlays"], Kelvo.Children("").Select(c => c.Path));

        // Every row's name: the thirty shown rows first, the hidden template last.
        var names = Kelvo.Find("TxtName");
        Assert.Equal(31, names.Count);
        Assert.Equal("Demo/Body/ScrollList/Content/Row0/TxtName", names[0]);
        Assert.Equal("Demo/Body/ScrollList/Content/RowSample/TxtName", names[^1]);

        Assert.Equal(["Demo/Header/TxtTitle"], Kelvo.FindText("Kelvo", under: "Demo/Header"));
        Assert.Empty(Kelvo.FindText("Kelvo", under: "Demo/Body"));
    }

    [Fact]
    public void A_text_found_by_findtext_is_clicked_through_to_its_row()
    {
        // "Lê Hoàng Nam" is the third row and the thirteenth; the shown rows come in list order.
        var found = Kelvo.FindText("Lê Hoàng Nam", under: "Demo/Body/ScrollList");
        Assert.Equal("Demo/Body/ScrollList/Content/Row2/TxtName", found[0]);

        // The label does not stop the pointer itself: the press goes to the row beneath it.
        Kelvo.Click(found[0]);

        Kelvo.WaitUntil(() => Kelvo.Get(FLASH_TEXT) is { Visible: true, Text: "Lê Hoàng Nam" }, "the row's flash line shows its name");
    }

    [Fact]
    public void A_screenshot_is_a_png_of_the_window_written_before_the_answer()
    {
        var file = Path.Combine(Kelvo.Home.TempDirectory, $"shot-{Guid.NewGuid():N}.png");

        Kelvo.Screenshot(file);

        using var bitmap = SKBitmap.Decode(file);
        Assert.NotNull(bitmap);
        Assert.Equal((450, 800), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bitmap.Height; y += 20)
        {
            for (var x = 0; x < bitmap.Width; x += 20)
                colours.Add(bitmap.GetPixel(x, y));
        }
        Assert.True(colours.Count > 5, "the frame is painted, not one flat colour");
    }

    [Fact]
    public void Until_the_application_registers_its_own_state_it_reports_signed_out_and_idle()
    {
        // Which field has the keyboard depends on the tests before; it is not the application's state.
        Assert.Equal(new KelvoState(false, null, "disconnected", "disconnected", null, "idle") { Title = "Kelvo", WindowFocused = true }, Kelvo.State() with { Focus = null });
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void The_socket_is_owner_only_and_listened_on_and_frames_count_on()
    {
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Kelvo.SocketPath!));
        Assert.Contains(Kelvo.SocketPath, UnixSockets.ListeningOn(Kelvo.Pid));

        var before = Kelvo.Frames();
        Kelvo.WaitUntil(() => Kelvo.Frames() > before, "another frame runs");
    }
}
