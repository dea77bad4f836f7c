using System.Text;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// Two people on one machine, each in a real kelvo child with a home and an address book of its
/// own that holds the other's number, driven through the automation channel against the local
/// services: they find each other, talk one to one with sent and read marks, make a group and
/// talk in it, a line typed while the services are away arrives once when they are back, and a
/// line and then the history are deleted.
/// </summary>
public sealed class ConversationEndToEndTests
{
    [Fact]
    public async Task Two_people_find_each_other_talk_alone_and_in_a_group_and_no_line_is_lost_while_the_services_are_away()
    {
        await using var services = await LocalServices.StartAsync();
        using var people = new AnAndBinh(services);
        var (a, b) = (people.A, people.B);

        // A finds Bình among the contacts (the address book as the service matched it) and opens the conversation.
        Tap(a, "Main/PanelMessages/BtnNewMessage");
        var binhRow = WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần");
        Tap(a, binhRow);
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation with Bình");
        Send(a, "Chào Bình!");
        a.WaitUntil(() => Mark(a, "Chào Bình!") is "ImgSuccess" or "ImgRead", "the sent mark");

        // The line reaches B's list with a badge; opening it shows it and reads it; A sees the read mark.
        var entry = WaitForRow(b, "Main/PanelMessages/Mask/Content", "Chào Bình!");
        b.WaitUntil(() => b.Get(entry + "/Content/Main/UnReadMsg") is { Visible: true } && b.Get(entry + "/Content/Main/UnReadMsg/TxtCount").Text == "1", "the unread badge");
        Tap(b, entry);
        WaitForRow(b, OpenBox(b), "Chào Bình!");
        a.WaitUntil(() => Mark(a, "Chào Bình!") == "ImgRead", "the read mark at A");

        // B answers; A's open conversation shows it.
        Send(b, "Chào An, khỏe không?");
        WaitForRow(a, OpenBox(a), "Chào An, khỏe không?");
        Tap(b, "Main/Chat/Header/BtnBack");

        // A makes a group with B: both see it, and a line in it reaches both.
        Tap(a, "Main/Chat/Header/BtnBack");
        a.WaitUntil(() => a.State().Screen == "Main/PanelMessages", "A's list");
        Tap(a, "Main/PanelMessages/Header/BtnMenu");
        Tap(a, "Main/PanelMessages/PanelMenu/Container/Content/BtnNewGroup");
        Tap(a, WaitForRow(a, "Main/PanelContacts/Mask/Content", "Bình Trần"));
        Tap(a, "Main/PanelContacts/BtnNewGroup");
        a.Type("Main/PanelContacts/PanelNewGroup/Box/IfGroupName", "Nhóm bạn");
        Tap(a, "Main/PanelContacts/PanelNewGroup/Box/BtnCreateGroupDone");
        // The new group opens at A at once, with the notice that it was created.
        a.WaitUntil(() => a.State().Screen == "Main/Chat" && a.Get("Main/Chat/Header/TxtChatUser").Text == "Nhóm bạn", "the new group opened at A", TimeSpan.FromSeconds(30));
        WaitForRow(a, OpenBox(a), "Group “Nhóm bạn” created.");
        var groupB = WaitForRow(b, "Main/PanelMessages/Mask/Content", "Nhóm bạn", TimeSpan.FromSeconds(30));
        Send(a, "Cả nhóm ơi!");
        WaitForRow(a, OpenBox(a), "Cả nhóm ơi!");
        b.WaitUntil(() => b.Children("Main/PanelMessages/Mask/Content").Any(c => c.Path == groupB && c.Texts.Contains("Cả nhóm ơi!")), "the group line in B's list");
        Tap(b, groupB);
        WaitForRow(b, OpenBox(b), "Cả nhóm ơi!");
        Tap(b, "Main/Chat/Header/BtnBack");
        Tap(a, "Main/Chat/Header/BtnBack");

        // A line typed while the services are away shows as sending and arrives once when they are back.
        Tap(a, WaitForRow(a, "Main/PanelMessages/Mask/Content", "Bình Trần"));
        a.WaitUntil(() => a.State().Screen == "Main/Chat", "the conversation again");
        await services.StopAsync();
        a.WaitUntil(() => a.State() is { Hub: not "connected", Voice: not "connected" }, "the hub and the voice server gone");
        CloseNoticeIfShown(a);
        Send(a, "Đang mất mạng");
        a.WaitUntil(() => Mark(a, "Đang mất mạng") == "ImgLoading", "the sending mark");
        await services.StartAgainAsync();
        a.WaitUntil(() => a.State().Hub == "connected", "A's hub back", TimeSpan.FromSeconds(40));
        a.WaitUntil(() => Mark(a, "Đang mất mạng") is "ImgSuccess" or "ImgRead", "the line stored", TimeSpan.FromSeconds(30));
        b.WaitUntil(() => b.State().Hub == "connected", "B's hub back", TimeSpan.FromSeconds(40));
        CloseNoticeIfShown(b);
        Tap(b, WaitForRow(b, "Main/PanelMessages/Mask/Content", "Đang mất mạng", TimeSpan.FromSeconds(30)));
        WaitForRow(b, OpenBox(b), "Đang mất mạng");
        Assert.Single(b.FindText("Đang mất mạng", under: OpenBox(b)));
        Assert.Single(a.FindText("Đang mất mạng", under: OpenBox(a)));

        // A deletes one line, then clears the history after confirming.
        CloseNoticeIfShown(a);
        var hello = WaitForRow(a, OpenBox(a), "Chào Bình!");
        OpenLineActions(a, hello + "/Content");
        Tap(a, "Main/Chat/PanelMessageAction/BtnDelete");
        a.WaitUntil(() => a.FindText("Chào Bình!", under: OpenBox(a)).Count == 0, "the line deleted");
        Tap(a, "Main/Chat/Header/BtnMore");
        Tap(a, "Main/Chat/PanelMore/Content/BtnClearHistory");
        a.WaitUntil(() => a.Get("Overlays/LoadingOverlay/LoadingConfirm/BtnYes").Visible, "the question before clearing");
        Tap(a, "Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        a.WaitUntil(() => !a.Children(OpenBox(a)).Any(c => c.Visible) && a.Get("Main/Chat/TxtEmpty").Visible, "the history cleared");
    }

    /// <summary>The profile's address book (its contacts.vcf): one person and a number.</summary>
    internal static void WriteAddressBook(KelvoHome home, string profile, string name, string number)
    {
        var directory = home.ProfileDirectory(profile);
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, "contacts.vcf"), $"BEGIN:VCARD\r\nVERSION:3.0\r\nFN:{name}\r\nTEL;TYPE=CELL:{number}\r\nEND:VCARD\r\n", Encoding.UTF8);
        // The user has switched address-book synchronisation on (the settings screen keeps the choice).
        var settings = new Kelvo.Desktop.Platform.FileSettingsStore(directory);
        settings.SetString(Kelvo.Client.Ui.KelvoUIManager.SYNC_CONTACTS_KEY, "1");
        settings.Save();
    }

    /// <summary>A click once no loading view covers the window, as a person waits for it.</summary>
    internal static void Tap(KelvoProcess kelvo, string path)
    {
        kelvo.WaitUntil(() => !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible, "the loading view to go");
        kelvo.Click(path);
    }

    /// <summary>A line's actions: a tap on its bubble in the phone-shaped window, the secondary button in the wide one.</summary>
    internal static void OpenLineActions(KelvoProcess kelvo, string bubble)
    {
        if (kelvo.Request("""{"cmd":"state"}""").GetProperty("layout").GetString() != "wide")
        {
            Tap(kelvo, bubble);
            return;
        }
        var r = kelvo.Request(System.Text.Json.JsonSerializer.Serialize(new { cmd = "rect", path = bubble }));
        var (x, y) = (r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2, r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2);
        foreach (var action in new[] { "down", "up" })
            kelvo.Request(System.Text.Json.JsonSerializer.Serialize(new { cmd = "pointer", action, x, y, button = "right" }));
        kelvo.WaitUntil(() => kelvo.Get("Main/Chat/PanelMessageAction").Visible, "the line's menu");
    }

    internal static void WaitForLists(KelvoProcess kelvo) =>
        kelvo.WaitUntil(() => !kelvo.Get("Overlays/LoadingOverlay/Loading").Visible && kelvo.State().Screen == "Main/PanelMessages", "the conversation list");

    internal static void Send(KelvoProcess kelvo, string text)
    {
        kelvo.Type("Main/Chat/IfMessage", text);
        kelvo.Key("Return");
    }

    /// <summary>The chat box the chat screen shows.</summary>
    internal static string OpenBox(KelvoProcess kelvo)
    {
        string? found = null;
        kelvo.WaitUntil(() => (found = kelvo.Children("Main/Chat/Mask").FirstOrDefault(c => c.Visible && c.Kind == "panel")?.Path) is not null, "an open chat box");
        return found!;
    }

    /// <summary>The path of the row below <paramref name="list"/> that shows <paramref name="text"/>, once there is one.</summary>
    internal static string WaitForRow(KelvoProcess kelvo, string list, string text, TimeSpan? timeout = null)
    {
        string? found = null;
        kelvo.WaitUntil(() => (found = kelvo.Children(list).FirstOrDefault(c => c.Visible && c.Texts.Contains(text))?.Path) is not null, $"a row with '{text}' in {list}", timeout);
        return found!;
    }

    /// <summary>Which mark the own line showing <paramref name="text"/> shows: ImgLoading, ImgFailed, ImgSuccess or ImgRead (null without one).</summary>
    private static string? Mark(KelvoProcess kelvo, string text)
    {
        var row = kelvo.Children(OpenBox(kelvo)).FirstOrDefault(c => c.Visible && c.Texts.Contains(text))?.Path;
        if (row is null)
            return null;
        foreach (var mark in new[] { "ImgLoading", "ImgFailed", "ImgSuccess", "ImgRead" })
        {
            if (kelvo.Get(row + "/Content/" + mark).Visible)
                return mark;
        }
        return null;
    }

    /// <summary>Closes a notice box that covers the screen, should one show (the services' going is told by the banner, which covers nothing).</summary>
    private static void CloseNoticeIfShown(KelvoProcess kelvo)
    {
        if (kelvo.Get("Overlays/LoadingOverlay/LoadingConfirm/BtnClose").Visible)
            kelvo.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnClose");
    }
}
