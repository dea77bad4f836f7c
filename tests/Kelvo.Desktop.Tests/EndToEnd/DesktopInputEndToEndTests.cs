using System.Text.Json;
using SkiaSharp;
using static Kelvo.Desktop.Tests.EndToEnd.ConversationEndToEndTests;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The keyboard as a desktop user has it, in two real kelvo children against the local services:
/// an opened conversation takes the typing at once, Shift+Enter breaks a line and the other user
/// gets the line with its breaks, the shortcuts open their screens whatever field has the focus,
/// and Escape closes what is on top but never asks to quit. It runs beside nothing else (as the
/// call rigs do): started beside other tests with children of their own, its first child could
/// wait for the second's slot longer than the automation channel keeps an idle client.
/// </summary>
[Collection(Calls.CallsCollection.NAME)]
public sealed class DesktopInputEndToEndTests
{
    private const string AN = "0912300001";
    private const string BINH = "0987600002";

    [Fact]
    public async Task A_line_with_breaks_arrives_as_typed_and_the_keys_move_through_the_screens_without_a_quit_question()
    {
        await using var services = await LocalServices.StartAsync();
        using var homeA = new KelvoHome();
        using var homeB = new KelvoHome();
        WriteAddressBook(homeA, "an", "Bình Trần", "+84 " + BINH[1..]);
        WriteAddressBook(homeB, "binh", "An Nguyễn", AN);
        using var a = KelvoProcess.Start(new KelvoStartInfo { Profile = "an", Services = services, Home = homeA });
        using var b = KelvoProcess.Start(new KelvoStartInfo { Profile = "binh", Services = services, Home = homeB });
        ApplicationAutomationTests.SignUp(a, services, AN, "An");
        ApplicationAutomationTests.SignUp(b, services, BINH, "Bình");
        WaitForLists(a);
        WaitForLists(b);

        // Ctrl+N opens the contacts to write to; the opened conversation has the message box focused.
        a.Key("n", "ctrl");
        a.WaitUntil(() => a.State().Screen == "Main/PanelContacts", "the contacts after Ctrl+N");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình");
        Assert.Equal("Main/Chat/IfMessage", a.State().Focus);

        // Typed straight into the focused box: Shift+Enter breaks the line, Enter sends.
        a.Type("Main/Chat/IfMessage", "Chào Bình");
        a.Key("Return", "shift");
        a.Type("Main/Chat/IfMessage", "hẹn mai");
        a.Key("Return", "shift");
        a.Key("Return", "shift");
        a.Type("Main/Chat/IfMessage", "  nhé!");
        const string typed = "Chào Bình\nhẹn mai\n\n  nhé!";
        Assert.Equal(typed, a.Get("Main/Chat/IfMessage").Text);
        a.Key("Return");
        WaitForRow(a, OpenBox(a), typed);
        Assert.Equal("", a.Get("Main/Chat/IfMessage").Text);
        Shot(a, "chat-multiline.en");

        // B's list shows the line on one row; the conversation shows it with its breaks.
        string? entry = null;
        b.WaitUntil(() => (entry = b.Children("Main/PanelMessages/Mask/Content")
            .FirstOrDefault(c => c.Visible && c.Texts.Any(t => t.StartsWith("Chào Bình hẹn mai", StringComparison.Ordinal) && !t.Contains('\n')))?.Path) is not null,
            "the line on one row of B's list");
        Tap(b, entry!);
        WaitForRow(b, OpenBox(b), typed);
        Assert.Equal("Main/Chat/IfMessage", b.State().Focus);

        // One Escape leaves the focused box and closes the conversation; more of them close
        // nothing further and never ask to quit.
        b.Key("Escape");
        b.WaitUntil(() => b.State().Screen == "Main/PanelMessages", "B's list after Escape");
        for (var i = 0; i < 3; i++)
        {
            b.Key("Escape");
            Assert.False(b.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible, "Escape asked a question");
            Assert.Equal("Main/PanelMessages", b.State().Screen);
        }

        // Ctrl+, the settings, over an open conversation too; Alt+Down opens the first conversation.
        b.Key(",", "ctrl");
        b.WaitUntil(() => b.State().Screen == "Main/PanelSetting", "the settings after Ctrl+,");
        b.Key("Escape");
        b.WaitUntil(() => b.State().Screen == "Main/PanelMessages", "B's list again");
        b.Key("DOWN", "alt");
        b.WaitUntil(() => b.State().Screen == "Main/Chat" && b.State().Focus == "Main/Chat/IfMessage", "the first conversation after Alt+Down");
        b.Key(",", "ctrl");
        b.WaitUntil(() => b.State().Screen == "Main/PanelSetting", "the settings over the conversation");
        b.Key("Escape");

        // Ctrl+K: the search by name takes the typing, and Enter opens the conversation it finds.
        b.Key("k", "ctrl");
        b.WaitUntil(() => b.State().Focus == "Main/PanelMessages/Header/IfSearch", "the search after Ctrl+K");
        b.Type("Main/PanelMessages/Header/IfSearch", "an ng");
        b.Key("Return");
        b.WaitUntil(() => b.State().Screen == "Main/Chat" && b.Get("Main/Chat/Header/TxtChatUser").Text == "An Nguyễn", "the conversation found by name");
        b.Type("Main/Chat/IfMessage", "Một dòng thật dài để xem ô nhập tự xuống dòng khi chữ vượt quá bề ngang");
        b.Key("Return", "shift");
        b.Type("Main/Chat/IfMessage", "và dòng thứ hai");
        Shot(b, "chat-composing.vi");
        Assert.False(b.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible);
    }

    [Fact]
    public async Task The_pointer_over_a_button_changes_its_pixels_and_Tab_rings_the_control_it_moves_to()
    {
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "mai", Services = services, Home = home });
        ApplicationAutomationTests.SignUp(kelvo, services, "0912300003", "Mai");
        WaitForLists(kelvo);
        const string menu = "Main/PanelMessages/Header/BtnMenu";
        var rect = kelvo.Request(JsonSerializer.Serialize(new { cmd = "rect", path = menu }));
        var (x, y, w, h) = (rect.GetProperty("x").GetSingle(), rect.GetProperty("y").GetSingle(), rect.GetProperty("width").GetSingle(), rect.GetProperty("height").GetSingle());
        Pointer(kelvo, "move", 5, h * 4);
        using var before = Frame(kelvo, home, "before");

        Pointer(kelvo, "move", x + w / 2, y + h / 2);
        using var hovered = Frame(kelvo, home, "hovered");
        Shot(kelvo, "list-hover.en");
        Assert.True(Changed(before, hovered, x, y, w, h) > 0.2, "the hovered button looks as before");
        // Only the button changed: its neighbour the search button did not.
        var search = kelvo.Request(JsonSerializer.Serialize(new { cmd = "rect", path = "Main/PanelMessages/Header/BtnSearch" }));
        var (sx, sy, sw, sh) = (search.GetProperty("x").GetSingle(), search.GetProperty("y").GetSingle(), search.GetProperty("width").GetSingle(), search.GetProperty("height").GetSingle());
        Assert.Equal(0, Changed(before, hovered, sx + sw / 4, sy + sh / 4, sw / 2, sh / 2));

        // Away again, the button is as it was; Tab focuses the first control and rings it.
        Pointer(kelvo, "move", 5, h * 4);
        using var left = Frame(kelvo, home, "left");
        Assert.Equal(0, Changed(before, left, x, y, w, h));
        kelvo.Key("Tab");
        var focus = kelvo.State().Focus;
        Assert.NotNull(focus);
        kelvo.Key("Tab");
        Assert.NotEqual(focus, kelvo.State().Focus);
        using var ringed = Frame(kelvo, home, "ringed");
        Shot(kelvo, "list-focus-ring.en");
        Assert.NotEqual(0, Changed(left, ringed, 0, 0, ringed.Width, ringed.Height));
    }

    private static void Pointer(KelvoProcess kelvo, string action, float x, float y)
    {
        var answer = kelvo.Request(JsonSerializer.Serialize(new { cmd = "pointer", action, x, y }));
        Assert.True(answer.GetProperty("ok").GetBoolean(), answer.GetRawText());
        // The next painted frame shows what the move did.
        kelvo.Frames();
    }

    private static SKBitmap Frame(KelvoProcess kelvo, KelvoHome home, string name)
    {
        var file = Path.Combine(home.Root, "hover-" + name + ".png");
        kelvo.Screenshot(file);
        return SKBitmap.Decode(file) ?? throw new InvalidOperationException("no screenshot " + file);
    }

    /// <summary>The share of the pixels in the rectangle that differ between the two frames.</summary>
    private static double Changed(SKBitmap a, SKBitmap b, float x, float y, float w, float h)
    {
        int changed = 0, all = 0;
        for (var py = (int)y; py < (int)(y + h) && py < a.Height; py++)
        {
            for (var px = (int)x; px < (int)(x + w) && px < a.Width; px++)
            {
                all++;
                if (a.GetPixel(px, py) != b.GetPixel(px, py))
                    changed++;
            }
        }
        return all == 0 ? 0 : changed / (double)all;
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
