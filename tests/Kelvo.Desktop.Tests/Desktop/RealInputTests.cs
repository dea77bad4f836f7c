using System.Text.Json;
using Kelvo.Desktop.Tests.EndToEnd;
using SkiaSharp;
using static Kelvo.Desktop.Tests.EndToEnd.ConversationEndToEndTests;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>
/// The two-pane window on a real X server (Xvfb, SDL's x11 driver) with a window manager that
/// focuses a window on a click (openbox), driven as a user drives it with xdotool's mouse and keyboard: the click that lands in the unfocused window acts the first
/// time, the pointer over a button changes its pixels, and Tab moves the focus ring.
/// </summary>
[Collection(Calls.CallsCollection.NAME)]
public sealed class RealInputTests
{
    [Fact]
    public async Task On_X_a_click_into_the_unfocused_window_acts_hover_shows_and_Tab_moves_the_ring()
    {
        using var x = XServer.Start();
        x.StartWindowManager();
        await using var services = await LocalServices.StartAsync();
        using var home = new KelvoHome();
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Profile = "mai", Services = services, Home = home, WindowSize = "1280x800", Environment = x.Environment });
        ApplicationAutomationTests.SignUp(kelvo, services, "0912300021", "Mai");
        WaitForLists(kelvo);
        Assert.Equal("wide", kelvo.Request("""{"cmd":"state"}""").GetProperty("layout").GetString());
        string? window = null;
        kelvo.WaitUntil(() => (window = x.WindowsOf(kelvo.Pid).FirstOrDefault(w => x.Properties(w, "WM_CLASS").Contains("\"kelvo\"", StringComparison.Ordinal))) is not null, "the X window");

        // Another program's window has the keyboard; one click on the search button opens the search.
        x.FocusOtherWindow();
        kelvo.WaitUntil(() => kelvo.State().WindowFocused == false, "the window unfocused");
        var search = Rect(kelvo, "Main/PanelMessages/Header/BtnSearch");
        x.MovePointer(window!, search.CenterX, search.CenterY);
        x.Click();
        kelvo.WaitUntil(() => kelvo.State().WindowFocused == true, "the window focused by the click");
        kelvo.WaitUntil(() => kelvo.Get("Main/PanelMessages/Header/IfSearch").Visible, "the search opened by the first click");
        kelvo.Key("Escape");
        kelvo.WaitUntil(() => !kelvo.Get("Main/PanelMessages/Header/IfSearch").Visible, "the search closed");

        // The pointer over the menu button: its pixels change, and go back when it leaves.
        var menu = Rect(kelvo, "Main/PanelMessages/Header/BtnMenu");
        x.MovePointer(window!, 640, 400);
        kelvo.Frames();
        using var before = Frame(kelvo, home, "before");
        x.MovePointer(window!, menu.CenterX, menu.CenterY);
        kelvo.WaitUntil(() => ChangedNow(kelvo, home, before, menu) > 0.2, "the hover veil on the menu button");
        x.MovePointer(window!, 640, 400);
        kelvo.WaitUntil(() => ChangedNow(kelvo, home, before, menu) == 0, "the menu button as before");

        // The keyboard: Tab puts a ring on a control, the next Tab moves it on.
        x.Focus(window!);
        kelvo.WaitUntil(() => kelvo.State().WindowFocused == true, "the window focused");
        using var unringed = Frame(kelvo, home, "unringed");
        x.Key("Tab");
        kelvo.WaitUntil(() => kelvo.State().Focus is not null, "a control with the keyboard after Tab");
        var first = kelvo.State().Focus!;
        x.Key("Tab");
        kelvo.WaitUntil(() => kelvo.State().Focus is { } f && f != first, "the focus moved on by the second Tab");
        var second = Rect(kelvo, kelvo.State().Focus!);
        using var ringed = Frame(kelvo, home, "ringed");
        Assert.True(Changed(unringed, ringed, second with { X = second.X - 4, Y = second.Y - 4, Width = second.Width + 8, Height = second.Height + 8 }) > 0, "no ring round " + kelvo.State().Focus);
    }

    private readonly record struct PixelRect(int X, int Y, int Width, int Height)
    {
        public int CenterX => X + Width / 2;

        public int CenterY => Y + Height / 2;
    }

    private static PixelRect Rect(KelvoProcess kelvo, string path)
    {
        var r = kelvo.Request(JsonSerializer.Serialize(new { cmd = "rect", path }));
        return new PixelRect((int)r.GetProperty("x").GetDouble(), (int)r.GetProperty("y").GetDouble(), (int)r.GetProperty("width").GetDouble(), (int)r.GetProperty("height").GetDouble());
    }

    private static SKBitmap Frame(KelvoProcess kelvo, KelvoHome home, string name)
    {
        var file = Path.Combine(home.Root, "x-" + name + ".png");
        kelvo.Screenshot(file);
        return SKBitmap.Decode(file) ?? throw new InvalidOperationException("no screenshot " + file);
    }

    private static double ChangedNow(KelvoProcess kelvo, KelvoHome home, SKBitmap before, PixelRect r)
    {
        using var now = Frame(kelvo, home, "now");
        return Changed(before, now, r);
    }

    /// <summary>The share of the pixels in the rectangle that differ between the two frames.</summary>
    private static double Changed(SKBitmap a, SKBitmap b, PixelRect r)
    {
        int changed = 0, all = 0;
        for (var py = Math.Max(0, r.Y); py < r.Y + r.Height && py < a.Height; py++)
        {
            for (var px = Math.Max(0, r.X); px < r.X + r.Width && px < a.Width; px++)
            {
                all++;
                if (a.GetPixel(px, py) != b.GetPixel(px, py))
                    changed++;
            }
        }
        return all == 0 ? 0 : changed / (double)all;
    }
}
