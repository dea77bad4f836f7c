using static Kelvo.Desktop.Tests.EndToEnd.ConversationEndToEndTests;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// The keyboard as a desktop user has it, in two real kelvo children against the local services:
/// an opened conversation takes the typing at once, Shift+Enter breaks a line and the other user
/// gets the line with its breaks, the shortcuts open their screens whatever field has the focus,
/// and Escape closes what is on top but never asks to quit.
/// </summary>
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

    /// <summary>Saves the window as NAME.png into the folder KELVO_SCREENSHOTS names, when it names one.</summary>
    private static void Shot(KelvoProcess kelvo, string name)
    {
        if (Environment.GetEnvironmentVariable("KELVO_SCREENSHOTS") is not { Length: > 0 } folder)
            return;
        Directory.CreateDirectory(folder);
        kelvo.Screenshot(Path.GetFullPath(Path.Combine(folder, name + ".png")));
    }
}
