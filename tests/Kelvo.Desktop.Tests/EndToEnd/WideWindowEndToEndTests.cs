using System.Text.Json;
using SkiaSharp;
using static Kelvo.Desktop.Tests.EndToEnd.ConversationEndToEndTests;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// Two people in real kelvo children with desktop-sized windows: the list and the open
/// conversation side by side, both following the other's lines live, and the phone layout back
/// when the window is made narrow.
/// </summary>
public sealed class WideWindowEndToEndTests
{
    private const string AN = "0912345678";
    private const string BINH = "0987654321";
    private const string LIST = "Main/PanelMessages/Mask/Content";

    [Fact]
    public async Task At_1280_the_list_and_the_open_conversation_sit_side_by_side_and_both_follow_a_new_line()
    {
        await using var services = await LocalServices.StartAsync();
        using var homeA = new KelvoHome();
        using var homeB = new KelvoHome();
        WriteAddressBook(homeA, "an", "Bình Trần", "+84 " + BINH[1..]);
        WriteAddressBook(homeB, "binh", "An Nguyễn", AN);
        var (a, b) = KelvoProcess.StartPair(new KelvoStartInfo { Profile = "an", Services = services, Home = homeA, WindowSize = "1280x800" },
            new KelvoStartInfo { Profile = "binh", Services = services, Home = homeB, WindowSize = "1280x800" });
        using var disposeA = a;
        using var disposeB = b;
        ApplicationAutomationTests.SignUp(a, services, AN, "An");
        ApplicationAutomationTests.SignUp(b, services, BINH, "Bình");
        WaitForLists(a);
        WaitForLists(b);
        Assert.Equal("wide", Layout(b));

        // A writes to Bình, then makes a group with him and writes there: B's newest row is the group.
        Tap(a, "Main/PanelMessages/BtnNewMessage");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình");
        Send(a, "Chào Bình!");
        WaitForRow(b, LIST, "Chào Bình!");
        Tap(a, "Main/PanelMessages/Header/BtnMenu");
        Tap(a, "Main/PanelMessages/PanelMenu/Container/Content/BtnNewGroup");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        Tap(a, "Main/PanelContacts/BtnNewGroup");
        a.Type("Main/PanelContacts/PanelNewGroup/Box/IfGroupName", "Nhóm bạn");
        Tap(a, "Main/PanelContacts/PanelNewGroup/Box/BtnCreateGroupDone");
        Tap(a, WaitForRow(a, LIST, "Nhóm bạn", TimeSpan.FromSeconds(30)));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the group at A");
        Send(a, "Cả nhóm ơi!");
        b.WaitUntil(() => b.Children(LIST).Any(c => c.Visible && c.Texts.Contains("Cả nhóm ơi!")), "the group line in B's list");
        b.WaitUntil(() => Top(b, WaitForRow(b, LIST, "Cả nhóm ơi!")) < Top(b, WaitForRow(b, LIST, "Chào Bình!")), "the group above the pair");

        // B opens the conversation with An: it shows beside the list, which stays in view. (Rows
        // are reused as the list changes order: each is found again by what it shows.)
        Tap(b, WaitForRow(b, LIST, "Chào Bình!"));
        WaitForRow(b, OpenBox(b), "Chào Bình!");
        var list = Rect(b, "Main/PanelMessages");
        var chat = Rect(b, "Main/Chat");
        Assert.True(b.Get("Main/PanelMessages").Visible);
        Assert.Equal((0, 800), (Math.Round(list.X), Math.Round(chat.Height)));
        Assert.InRange(list.Width, 320, 420);
        Assert.Equal(list.X + list.Width, chat.X, 1);
        Assert.Equal(1280, chat.X + chat.Width, 1);

        // A's next line in the pair: it shows in B's open conversation, and B's row for it moves to
        // the top with no badge (B is reading it).
        Tap(a, "Main/Chat/Header/BtnBack");
        Tap(a, WaitForRow(a, LIST, "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình again");
        Send(a, "Lần hai đây");
        WaitForRow(b, OpenBox(b), "Lần hai đây");
        b.WaitUntil(() => Top(b, WaitForRow(b, LIST, "Lần hai đây")) < Top(b, WaitForRow(b, LIST, "Cả nhóm ơi!")), "the pair's row above the group");
        b.WaitUntil(() => !b.Get(WaitForRow(b, LIST, "Lần hai đây") + "/Content/Main/UnReadMsg").Visible, "no badge on the open conversation's row");
        Assert.True(b.Get("Main/Chat").Visible);

        // Emoji in a line draw in their own colours in B's bubble, not as the grey of a missing glyph.
        Send(a, "😀👍");
        var emojiRow = WaitForRow(b, OpenBox(b), "😀👍");
        var emojiText = Assert.Single(b.FindText("😀👍", emojiRow));
        b.Frames();
        var shot = Path.Combine(homeB.Root, "emoji.png");
        b.Screenshot(shot);
        using (var frame = SKBitmap.Decode(shot))
        {
            var colourful = Colourful(frame, Rect(b, emojiText));
            Assert.True(colourful > 100, $"{colourful} coloured pixels in the emoji line's text");
        }

        // Narrow: the phone layout, the conversation over the whole window.
        b.Request("""{"cmd":"resize","width":480,"height":800}""");
        b.WaitUntil(() => Layout(b) == "narrow", "the phone layout");
        b.WaitUntil(() => Rect(b, "Main/Chat") is { X: 0, Width: 480 }, "the conversation over the window");
        Assert.False(b.Get("Main/Divider").Visible);
    }

    /// <summary>Pixels in the rectangle whose channels differ by more than 80: colour, not the grey of text on its bubble.</summary>
    private static int Colourful(SKBitmap frame, (double X, double Y, double Width, double Height) r)
    {
        var count = 0;
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height) && y < frame.Height; y++)
        {
            for (var x = (int)r.X; x < (int)(r.X + r.Width) && x < frame.Width; x++)
            {
                var c = frame.GetPixel(x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 80)
                    count++;
            }
        }
        return count;
    }

    /// <summary>The state's "layout": "wide" or "narrow".</summary>
    private static string? Layout(KelvoProcess kelvo) => kelvo.Request("""{"cmd":"state"}""").GetProperty("layout").GetString();

    private static double Top(KelvoProcess kelvo, string path) => Rect(kelvo, path).Y;

    private static (double X, double Y, double Width, double Height) Rect(KelvoProcess kelvo, string path)
    {
        var r = kelvo.Request(JsonSerializer.Serialize(new { cmd = "rect", path }));
        return (Math.Round(r.GetProperty("x").GetDouble(), 1), Math.Round(r.GetProperty("y").GetDouble(), 1),
            Math.Round(r.GetProperty("width").GetDouble(), 1), Math.Round(r.GetProperty("height").GetDouble(), 1));
    }
}
