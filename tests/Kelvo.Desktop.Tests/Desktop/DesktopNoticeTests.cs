using Kelvo.Desktop.Tests.EndToEnd;
using static Kelvo.Desktop.Tests.EndToEnd.ConversationEndToEndTests;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>
/// Two people in real kelvo children; the one who is elsewhere (window not focused) runs on a
/// private session bus whose notification service records what Kelvo shows there and clicks it.
/// </summary>
public sealed class DesktopNoticeTests
{
    [Fact]
    public async Task A_line_to_an_unfocused_window_is_one_notice_replaced_by_the_next_and_its_click_opens_the_conversation()
    {
        await using var bus = await SessionBus.StartAsync();
        await using var services = await LocalServices.StartAsync();
        using var people = new AnAndBinh(services, new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address });
        var (a, b) = (people.A, people.B);
        // The welcome notice of a new account is unread already.
        var before = Unread(b);

        // Bình switches to another window; An writes twice.
        b.Request("""{"cmd":"focus","focused":false}""");
        b.WaitUntil(() => b.State().WindowFocused == false, "B's window unfocused");
        Tap(a, "Main/PanelMessages/BtnNewMessage");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình");
        Send(a, "Chào Bình!");
        b.WaitUntil(() => bus.Shown.Count == 1, "one notice");
        var first = bus.Shown[0];
        Assert.Equal(("Kelvo", "Chào Bình!", 0u), (first.AppName, first.Body, first.Replaces));
        Assert.Contains("An", first.Summary);
        Assert.Equal("default", first.Actions[0]);
        b.WaitUntil(() => Unread(b) == before + 1, "the unread count in B's title");

        Send(a, "Có ở đó không?");
        b.WaitUntil(() => bus.Shown.Count == 2, "the second line's notice");
        var second = bus.Shown[1];
        Assert.Equal((first.Id, first.Id, "Có ở đó không?"), (second.Replaces, second.Id, second.Body));
        b.WaitUntil(() => b.State().Title == $"({before + 2}) Kelvo", "two more unread in B's title");

        // Clicking the notice opens that conversation; it is read, so the title clears and the notice goes.
        bus.Press(first.Id);
        b.WaitUntil(() => b.State().Screen == "Main/Chat", "the conversation opened by the notice");
        WaitForRow(b, OpenBox(b), "Có ở đó không?");
        b.WaitUntil(() => Unread(b) == before, "the conversation's lines no longer counted in the title");
        b.WaitUntil(() => bus.Closed.Contains(first.Id), "the notice closed once read");

        // With the window focused, a line shows in the open chat and no notice is added.
        b.Request("""{"cmd":"focus","focused":true}""");
        b.WaitUntil(() => b.State().WindowFocused == true, "B's window focused again");
        Send(a, "Thấy rồi nhé");
        WaitForRow(b, OpenBox(b), "Thấy rồi nhé");
        Assert.Equal(2, bus.Shown.Count);
    }

    [Fact]
    public async Task On_a_real_X_server_the_window_is_kelvo_with_its_icon_and_a_line_while_unfocused_marks_it_urgent_with_the_count_in_its_title()
    {
        using var x = XServer.Start();
        await using var services = await LocalServices.StartAsync();
        using var people = new AnAndBinh(services, x.Environment);
        var (a, b) = (people.A, people.B);

        string? window = null;
        b.WaitUntil(() => (window = x.WindowsOf(b.Pid).FirstOrDefault(w => x.Properties(w, "WM_CLASS").Contains("\"kelvo\"", StringComparison.Ordinal))) is not null, "B's X window with the class kelvo");
        Assert.Contains("Icon (64 x 64)", x.Properties(window!, "_NET_WM_ICON"));
        Assert.DoesNotContain("urgency", x.Properties(window!, "WM_HINTS"));

        // The focus goes elsewhere on the X server itself, so SDL and the window manager's view agree.
        x.FocusRoot();
        b.WaitUntil(() => b.State().WindowFocused == false, "B's window unfocused");
        var before = Unread(b);
        Tap(a, "Main/PanelMessages/BtnNewMessage");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình");
        Send(a, "Chào Bình!");
        var title = $"\"({before + 1}) Kelvo\"";
        b.WaitUntil(() => x.Properties(window!, "_NET_WM_NAME").Contains(title, StringComparison.Ordinal), "the count in the title the desktop shows");
        var hints = "";
        try
        {
            b.WaitUntil(() => (hints = x.Properties(window!, "WM_HINTS")).Contains("urgency hint bit is set", StringComparison.Ordinal), "the urgency hint");
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException("WM_HINTS: " + hints, e);
        }
    }

    /// <summary>The unread count the window's title shows: "(3) Kelvo" is 3, "Kelvo" 0.</summary>
    private static int Unread(KelvoProcess kelvo)
    {
        var title = kelvo.State().Title ?? "";
        if (title == "Kelvo")
            return 0;
        Assert.Matches(@"^\(\d+\) Kelvo$", title);
        return int.Parse(title[1..title.IndexOf(')', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }
}
