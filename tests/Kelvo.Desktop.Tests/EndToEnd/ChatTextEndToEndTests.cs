using System.Runtime.Versioning;
using System.Text.Json;
using static Kelvo.Desktop.Tests.EndToEnd.ConversationEndToEndTests;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The text of a conversation in two real kelvo children at 1280×800: B drags across A's line and
/// Ctrl+C puts it on the clipboard, the line's context menu copies it and its link, and a click on
/// a link reaches the desktop's link handler (here a recording program in its place) with the
/// address as its one argument, while an address of any other scheme is never handed over.
/// </summary>
[Collection(Calls.CallsCollection.NAME)]
[SupportedOSPlatform("linux")]
public sealed class ChatTextEndToEndTests
{
    private const string AN = "0912300011";
    private const string BINH = "0987600012";
    private const string LIST = "Main/PanelMessages/Mask/Content";
    private const string PLAIN = "Chào Bình, hẹn gặp lúc bảy giờ tối nay nhé";
    private const string LINK = "https://example.org/lich?tuan=2&ngay=5";
    private const string NOT_A_LINK = "file:///etc/passwd";

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public async Task A_received_line_is_selected_copied_and_its_link_opened(string lang)
    {
        await using var services = await LocalServices.StartAsync();
        using var homeA = new KelvoHome();
        using var homeB = new KelvoHome();
        WriteAddressBook(homeA, "an", "Bình Trần", "+84 " + BINH[1..]);
        WriteAddressBook(homeB, "binh", "An Nguyễn", AN);
        if (lang == "vi")
        {
            var settings = new Kelvo.Desktop.Platform.FileSettingsStore(homeB.ProfileDirectory("binh"));
            settings.SetString("UserLanguage", "Vietnamese");
            settings.Save();
        }
        // The desktop's link handler, replaced by one that writes down what it was given.
        var opened = Path.Combine(homeB.Root, "opened.txt");
        var handler = Path.Combine(homeB.Root, "open-link");
        File.WriteAllText(handler, "#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> '" + opened + "'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (a, b) = KelvoProcess.StartPair(new KelvoStartInfo { Profile = "an", Services = services, Home = homeA, WindowSize = "1280x800" },
            new KelvoStartInfo
            {
                Profile = "binh", Services = services, Home = homeB, WindowSize = "1280x800",
                Environment = new Dictionary<string, string?> { [Kelvo.Desktop.Platform.DesktopUrlOpener.HANDLER_VARIABLE] = handler },
            });
        using var disposeA = a;
        using var disposeB = b;
        ApplicationAutomationTests.SignUp(a, services, AN, "An");
        ApplicationAutomationTests.SignUp(b, services, BINH, "Bình");
        WaitForLists(a);
        WaitForLists(b);

        Tap(a, "Main/PanelMessages/BtnNewMessage");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình");
        foreach (var line in new[] { PLAIN, NOT_A_LINK, LINK })
        {
            Send(a, line);
            WaitForRow(a, OpenBox(a), line);
        }
        Tap(b, WaitForRow(b, LIST, LINK));
        foreach (var line in new[] { PLAIN, NOT_A_LINK, LINK })
            WaitForRow(b, OpenBox(b), line);

        // A drag from the first letter to past the last (the line wraps: to the end of its last
        // line), then Ctrl+C: the line on the clipboard.
        var plain = Rect(b, WaitForRow(b, OpenBox(b), PLAIN) + "/Content/ChatContent");
        Clipboard(b, "-");
        Pointer(b, "down", plain.X + 1, plain.Y + 4);
        Pointer(b, "move", plain.X + plain.Width / 2, plain.Y + plain.Height / 2);
        Pointer(b, "move", plain.X + plain.Width + 30, plain.Y + plain.Height - 4);
        Pointer(b, "up", plain.X + plain.Width + 30, plain.Y + plain.Height - 4);
        Assert.Equal(PLAIN, b.Request(JsonSerializer.Serialize(new { cmd = "get", path = WaitForRow(b, OpenBox(b), PLAIN) + "/Content/ChatContent" })).GetProperty("selected").GetString());
        Shot(b, $"chat-selection.{lang}");
        b.Key("c", "ctrl");
        Assert.Equal(PLAIN, Clipboard(b));

        // A double-click takes one word; a drag over two bubbles takes both lines.
        Pointer(b, "down", plain.X + 1, plain.Y + 4, clicks: 2);
        Pointer(b, "up", plain.X + 1, plain.Y + 4);
        b.Key("c", "ctrl");
        Assert.Equal("Chào", Clipboard(b));
        var notLink = Rect(b, WaitForRow(b, OpenBox(b), NOT_A_LINK) + "/Content/ChatContent");
        Pointer(b, "down", plain.X + 1, plain.Y + 4);
        Pointer(b, "move", notLink.X + notLink.Width + 30, notLink.Y + notLink.Height / 2);
        Pointer(b, "up", notLink.X + notLink.Width + 30, notLink.Y + notLink.Height / 2);
        b.Key("c", "ctrl");
        Assert.Equal(PLAIN + "\n" + NOT_A_LINK, Clipboard(b));

        // A click lets the selection go. Right-click, Copy: the line, from a menu at the pointer
        // (the wide window's form of the line's actions).
        Clipboard(b, "-");
        var at = (X: plain.X + plain.Width / 3, Y: plain.Y + 4);
        Pointer(b, "down", at.X, at.Y);
        Pointer(b, "up", at.X, at.Y);
        Assert.False(b.Request(JsonSerializer.Serialize(new { cmd = "get", path = WaitForRow(b, OpenBox(b), PLAIN) + "/Content/ChatContent" })).TryGetProperty("selected", out _));
        Pointer(b, "down", at.X, at.Y, button: "right");
        Pointer(b, "up", at.X, at.Y, button: "right");
        b.WaitUntil(() => b.Get("Main/Chat/PanelMessageAction/BtnCopy").Visible, "the line's menu");
        Assert.False(b.Get("Main/Chat/PanelMessageAction/BtnCopyLink").Visible);
        var menu = Rect(b, "Main/Chat/PanelMessageAction/Sheet");
        Assert.InRange(menu.X, at.X - 2, at.X + 2);
        Assert.InRange(menu.Y, at.Y - 2, at.Y + 2);
        Assert.True(menu.Width < 400, $"a menu {menu.Width} px wide");
        Shot(b, $"chat-context-menu.{lang}");
        Tap(b, "Main/Chat/PanelMessageAction/BtnCopy");
        b.WaitUntil(() => !b.Get("Main/Chat/PanelMessageAction").Visible, "the menu closed");
        Assert.Equal(PLAIN, Clipboard(b));

        // Ctrl+A in the chat, then Ctrl+C: the whole conversation, a line each.
        b.Key("a", "ctrl");
        b.Key("c", "ctrl");
        Assert.Equal(string.Join("\n", PLAIN, NOT_A_LINK, LINK), Clipboard(b));

        // The link: underlined under the pointer, copied from its menu, and opened by a click.
        Pointer(b, "down", plain.X + 1, plain.Y + 4);
        Pointer(b, "up", plain.X + 1, plain.Y + 4);
        var link = Rect(b, WaitForRow(b, OpenBox(b), LINK) + "/Content/ChatContent");
        Pointer(b, "move", link.X + link.Width / 2, link.Y + link.Height / 2);
        Shot(b, $"chat-link-hover.{lang}");
        Pointer(b, "down", link.X + link.Width / 2, link.Y + link.Height / 2, button: "right");
        Pointer(b, "up", link.X + link.Width / 2, link.Y + link.Height / 2, button: "right");
        b.WaitUntil(() => b.Get("Main/Chat/PanelMessageAction/BtnCopyLink").Visible, "Copy link in the link line's menu");
        Tap(b, "Main/Chat/PanelMessageAction/BtnCopyLink");
        Assert.Equal(LINK, Clipboard(b));

        // A click on the file address opens nothing; the click on the link hands it over, once and whole.
        Pointer(b, "down", notLink.X + notLink.Width / 2, notLink.Y + notLink.Height / 2);
        Pointer(b, "up", notLink.X + notLink.Width / 2, notLink.Y + notLink.Height / 2);
        Pointer(b, "down", link.X + link.Width / 2, link.Y + link.Height / 2);
        Pointer(b, "up", link.X + link.Width / 2, link.Y + link.Height / 2);
        b.WaitUntil(() => File.Exists(opened) && File.ReadAllText(opened).EndsWith('\n'), "the link handler to run");
        Assert.Equal(["1|" + LINK], File.ReadAllLines(opened));

        // A conversation row's menu: Open and Delete for the one with An (Delete asks first), Mark
        // as read for the system sender's, which takes its badge away.
        var pair = Rect(b, WaitForRow(b, LIST, "An Nguyễn"));
        Pointer(b, "down", pair.X + pair.Width / 2, pair.Y + pair.Height / 2, button: "right");
        Pointer(b, "up", pair.X + pair.Width / 2, pair.Y + pair.Height / 2, button: "right");
        b.WaitUntil(() => b.Get("Main/PanelMessages/PanelRowMenu/BtnOpen").Visible, "the row's menu");
        Assert.True(b.Get("Main/PanelMessages/PanelRowMenu/BtnDelete").Visible);
        Assert.False(b.Get("Main/PanelMessages/PanelRowMenu/BtnLeave").Visible);
        Shot(b, $"list-context-menu.{lang}");
        Tap(b, "Main/PanelMessages/PanelRowMenu/BtnDelete");
        b.WaitUntil(() => b.Get("Overlays/LoadingOverlay/LoadingConfirm/BtnYes").Visible, "the question before deleting");
        b.Key("Escape");
        b.WaitUntil(() => !b.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible, "the question declined");
        WaitForRow(b, OpenBox(b), PLAIN);
        var system = WaitForRow(b, LIST, "Kelvo");
        Assert.True(b.Get(system + "/Content/Main/UnReadMsg").Visible);
        var systemRow = Rect(b, system);
        Pointer(b, "down", systemRow.X + systemRow.Width / 2, systemRow.Y + systemRow.Height / 2, button: "right");
        Pointer(b, "up", systemRow.X + systemRow.Width / 2, systemRow.Y + systemRow.Height / 2, button: "right");
        b.WaitUntil(() => b.Get("Main/PanelMessages/PanelRowMenu/BtnMarkRead").Visible, "the system row's menu");
        Assert.False(b.Get("Main/PanelMessages/PanelRowMenu/BtnDelete").Visible);
        Tap(b, "Main/PanelMessages/PanelRowMenu/BtnMarkRead");
        b.WaitUntil(() => !b.Get(system + "/Content/Main/UnReadMsg").Visible, "the badge gone");
        Assert.False(b.Get("Main/PanelMessages/PanelRowMenu").Visible);

        // The phone-shaped window: the selection stays, and the line's actions are the bottom sheet.
        b.Request("""{"cmd":"resize","width":480,"height":800}""");
        b.WaitUntil(() => b.Request("""{"cmd":"state"}""").GetProperty("layout").GetString() == "narrow", "the phone layout");
        plain = Rect(b, WaitForRow(b, OpenBox(b), PLAIN) + "/Content/ChatContent");
        Pointer(b, "down", plain.X + 1, plain.Y + 4);
        Pointer(b, "move", plain.X + plain.Width + 10, plain.Y + plain.Height - 4);
        Pointer(b, "up", plain.X + plain.Width + 10, plain.Y + plain.Height - 4);
        Shot(b, $"chat-selection-narrow.{lang}");
        b.Key("c", "ctrl");
        Assert.Equal(PLAIN, Clipboard(b));
        link = Rect(b, WaitForRow(b, OpenBox(b), LINK) + "/Content/ChatContent");
        Pointer(b, "move", link.X + link.Width / 2, link.Y + link.Height / 2);
        Shot(b, $"chat-link-hover-narrow.{lang}");
        Pointer(b, "down", plain.X + plain.Width / 2, plain.Y + plain.Height / 2, button: "right");
        Pointer(b, "up", plain.X + plain.Width / 2, plain.Y + plain.Height / 2, button: "right");
        b.WaitUntil(() => b.Get("Main/Chat/PanelMessageAction/BtnCopy").Visible, "the line's sheet");
        var sheet = Rect(b, "Main/Chat/PanelMessageAction/Sheet");
        Assert.Equal(800, sheet.Y + sheet.Height, 1);
        Shot(b, $"chat-context-menu-narrow.{lang}");
        b.Key("Escape");
        b.WaitUntil(() => !b.Get("Main/Chat/PanelMessageAction").Visible, "the sheet closed by Escape");
    }

    private static string Clipboard(KelvoProcess kelvo, string? set = null)
    {
        if (set is not null)
        {
            kelvo.Request(JsonSerializer.Serialize(new { cmd = "clipboard", text = set }));
            return set;
        }
        return kelvo.Request("""{"cmd":"clipboard"}""").GetProperty("text").GetString() ?? "";
    }

    private static void Pointer(KelvoProcess kelvo, string action, double x, double y, string button = "left", int clicks = 1)
    {
        var answer = kelvo.Request(JsonSerializer.Serialize(new { cmd = "pointer", action, x, y, button, clicks }));
        Assert.True(answer.GetProperty("ok").GetBoolean(), answer.GetRawText());
    }

    private static (double X, double Y, double Width, double Height) Rect(KelvoProcess kelvo, string path)
    {
        var r = kelvo.Request(JsonSerializer.Serialize(new { cmd = "rect", path }));
        return (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(), r.GetProperty("height").GetDouble());
    }

    /// <summary>Saves the window as NAME.png into the folder KELVO_SCREENSHOTS names, when it names one.</summary>
    private static void Shot(KelvoProcess kelvo, string name)
    {
        if (Environment.GetEnvironmentVariable("KELVO_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        kelvo.Screenshot(Path.GetFullPath(Path.Combine(folder, name + ".png")));
    }
}
