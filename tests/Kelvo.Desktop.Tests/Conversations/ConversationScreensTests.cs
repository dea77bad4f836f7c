using Kelvo.Client.Chat;
using Kelvo.Client.Ui;
using Kelvo.Client.View;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;
using SDL;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// A conversation as the user sees it, in the real window against the real local services: the
/// other party's line in the list with its badge, the chat box with its history, a line sent and
/// read, the message actions and the menu, the contacts with search and the add form, a group
/// made from ticked contacts, the system sender and the invite screen. With KELVO_SCREENSHOTS set
/// it shoots every screen (how docs/screens is made).
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class ConversationScreensTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    /// <summary>
    /// xUnit builds a new instance for each language case, so each gets its own services and the
    /// same phone numbers can be registered again.
    /// </summary>
    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Theory]
    [InlineData("English", "en")]
    [InlineData("Vietnamese", "vi")]
    public async Task Two_people_talk_one_to_one_and_in_a_group_and_every_screen_shows_it(string language, string lang)
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình", "Trần");
        await using var chi = await ChatPeer.RegisterAsync(Services, "84933333333", "Chi", "Lê");
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An",
            [("Bình Trần", "+84 911 111 111"), ("Chi Lê", "0933 333 333")], language);
        await binh.ConnectHubAsync();
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        // Bình called earlier: a call of 1 min 05 s in the conversation's log.
        var begin = DateTime.Now.AddMinutes(-10);
        await binh.PostAsync(Kelvo.Wire.Rest.RestEndpoints.INSERT_GROUP_DETAILS, new Kelvo.Wire.Rest.InsertGroupDetailsRequest
        {
            GroupID = pair,
            DataGroups = Kelvo.Wire.Rest.RestJson.Serialize(new[]
            {
                new Kelvo.Wire.Rest.ZRGroupLogInsert { Type = 2, AccountID = binh.Id, Username = binh.Username, Messages = "2",
                    BeginDate = Kelvo.Wire.Rest.ZRGroupLogInsert.FormatDate(begin), EndDate = Kelvo.Wire.Rest.ZRGroupLogInsert.FormatDate(begin.AddSeconds(65)) },
            }),
        });
        var first = await binh.SendAsync(pair, "Chào An! Tối nay đi ăn phở không?");
        var ui = an.Ui;

        // The call and the line reach the list with its badge; the welcome notice's sender is there too.
        an.FrameUntil(() => ui.PanelMessages.EntryOf(Key(pair)) is { TotalUnreadMessage: 2 } entry && entry.View.Find("Content/Main/UnReadMsg")!.ActiveSelf,
            "Bình's line in the list with a badge");
        var entry = ui.PanelMessages.EntryOf(Key(pair))!;
        Assert.Equal("Bình Trần", entry.Title);
        an.FrameUntil(() => ui.PanelMessages.Entries.Count == 2, "the welcome notice's sender beside Bình");
        an.Shot($"conversations.{lang}");

        // Opening it shows the history and reports the line read.
        an.Click(entry.View.Path);
        an.FrameUntil(() => ui.CurrentChatBox is { Count: 2 }, "the history: the line and the call");
        var box = ui.CurrentChatBox!;
        an.FrameUntil(() => binh.ReadReports.Any(r => r.Reader == an.Account.Id && r.LogIds.Split(',').Contains(Key(first))), "the read report");
        Assert.Equal("Bình Trần", an.App.Root.Get<TextElement>("Main/Chat/Header/TxtChatUser").Text);
        var call = box.Lines.Single(l => l.IsCall);
        Assert.Equal(ChatLineKind.OtherCall, call.Kind);
        an.App.Frame();
        var callRow = box.View.RowOf(box.Lines.ToList().IndexOf(call))!;
        Assert.Equal(an.Manager.Phrases["quib50"], callRow.Get<TextElement>("Content/TxtTitle").Text);
        Assert.EndsWith(", 01:05", callRow.Get<TextElement>("Content/TxtTime").Text);

        // A line typed and sent with Enter shows as sending, then sent, then read.
        an.App.TypeInto("Main/Chat/IfMessage", "Đi chứ! Hẹn 7 giờ ở quán cũ nhé.");
        an.App.PushKey(SDL_Keycode.SDLK_RETURN);
        an.App.Frame();
        var mine = box.Lines[^1];
        Assert.Equal(ChatLineKind.Mine, mine.Kind);
        Assert.Equal("", an.App.Root.Get<InputFieldElement>("Main/Chat/IfMessage").Text);
        an.FrameUntil(() => mine.LogId > 0 && binh.Received.Any(m => m.LogId == mine.LogId), "the line stored and delivered");
        Assert.Equal(ChatLine.STORED, mine.ReadStatus);
        await binh.ReadAsync(pair, mine.LogId);
        an.FrameUntil(() => mine.ReadStatus == ChatLine.READ, "the read mark");
        an.FrameUntil(() => box.View.RowOf(box.Lines.Count - 1)?.Find("Content/ImgRead") is { ActiveSelf: true }, "the read mark on its row");
        await binh.SendAsync(pair, "Ok, gặp lại nhé. Nhớ mang theo cái ô vì trời có thể mưa to vào buổi tối, dự báo nói vậy đấy!");
        an.FrameUntil(() => box.Count == 4, "the answer in the open box");
        an.Shot($"chat.{lang}");

        // The message actions of a line, and the menu.
        // A tap on the bubble in the phone-shaped window, the context menu in the wide one.
        var bubble = box.View.RowOf(box.Lines.ToList().IndexOf(mine))!.Get("Content").Path;
        if (ui.IsWide)
            an.App.ContextClick(bubble);
        else
            an.Click(bubble);
        Assert.True(an.IsShown("Main/Chat/PanelMessageAction"));
        an.Shot($"chat-actions.{lang}");
        an.Click("Main/Chat/PanelMessageAction/BtnClose");
        an.Click("Main/Chat/Header/BtnMore");
        Assert.True(an.IsShown("Main/Chat/PanelMore/Content/BtnAddContact") == false);
        an.Shot($"chat-menu.{lang}");
        an.Click("Main/Chat/PanelMore/BtnClose");
        an.Click("Main/Chat/Header/BtnBack");
        an.FrameUntil(() => an.IsShown("Main/PanelMessages") && !an.IsShown("Main/Chat"), "the list again");
        an.FrameUntil(() => ui.PanelMessages.Entries.Count == 2, "the list loaded again");

        // The list is searched with the tone marks folded away on both sides.
        an.Click("Main/PanelMessages/Header/BtnSearch");
        an.App.PushText("BINH trần");
        an.App.Frame();
        Assert.Equal(["Bình Trần"], ui.PanelMessages.Entries.Select(e => e.Title));
        an.Click("Main/PanelMessages/Header/IfSearch/BtnCancel");
        Assert.Equal(2, ui.PanelMessages.Entries.Count);

        // The contacts, searched without tone marks, and the add form.
        an.Click("Main/PanelMessages/BtnNewMessage");
        an.FrameUntil(() => ui.PanelContacts.Entries.Count == 3, "customer care and the two contacts");
        Assert.Equal(["Bình Trần", "Chi Lê"], ui.PanelContacts.Entries.Skip(1).Select(e => e.AccountData!.Firstname));
        an.Shot($"contacts.{lang}");
        an.Click("Main/PanelContacts/Header/BtnSearch");
        an.App.PushText("BINH TRAN");
        an.App.Frame();
        Assert.Equal(["Bình Trần"], ui.PanelContacts.Entries.Select(e => e.AccountData?.Firstname));
        an.Click("Main/PanelContacts/Header/BtnBack");
        an.Click("Main/PanelContacts/Header/BtnAdd");
        an.Shot($"contacts-add.{lang}");
        an.Click("Main/PanelContacts/Header/BtnBack");
        an.Click("Main/PanelContacts/Header/BtnBack");

        // A group of Bình and Chi.
        an.Click("Main/PanelMessages/Header/BtnMenu");
        an.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnNewGroup");
        an.FrameUntil(() => ui.PanelContacts.Entries.Count == 2, "the contacts to tick");
        foreach (var row in ui.PanelContacts.Entries.ToList())
            an.Click(row.View.Path);
        Assert.Equal([binh.Id, chi.Id], an.Manager.ListContactNewGroup.Members.Select(m => m.AccountId));
        an.Shot($"group-members.{lang}");
        an.Click("Main/PanelContacts/BtnNewGroup");
        an.App.PushText("Nhóm phở");
        an.App.Frame();
        an.Shot($"group-name.{lang}");
        an.Click("Main/PanelContacts/PanelNewGroup/Box/BtnCreateGroupDone");
        an.FrameUntil(() => ui.PanelMessages.Entries.Any(e => e.AccountType == Kelvo.Client.Server.EMessageType.Group), "the new group in the list");
        Assert.False(an.Manager.IsCreateNewGroup);
        var group = ui.PanelMessages.Entries.First(e => e.AccountType == Kelvo.Client.Server.EMessageType.Group);
        Assert.Equal("Nhóm phở", group.Title);
        // The new group opens at once, saying it was created.
        an.FrameUntil(() => an.IsShown("Main/Chat") && ui.CurrentChatBox is { IsGroup: true, Count: 1 }, "the new group opened");
        Assert.Equal(ui.CurrentChatBox!.Lines[0].Text, an.Manager.Phrases.Format(KelvoUIManager.PHRASE_GROUP_CREATED, "Nhóm phở"));
        an.Shot($"group-created.{lang}");
        an.Click("Main/Chat/Header/BtnBack");
        // Back on the list, which loads again (its rows are reused): Chi writes once it has.
        var groupId = group.GroupId;
        an.FrameUntilAnswered("the list loaded again");
        an.FrameUntil(() => ui.PanelMessages.Entries.Any(e => e.GroupId == groupId), "the group in the list again");
        group = ui.PanelMessages.Entries.First(e => e.GroupId == groupId);
        await chi.ConnectHubAsync();
        await chi.SendAsync(group.GroupId, "Mình cũng đi!");
        an.FrameUntil(() => group.TotalUnreadMessage == 1, "Chi's line in the group's entry");
        an.Click(group.View.Path);
        an.FrameUntil(() => ui.CurrentChatBox is { IsGroup: true } b && b.Lines.Any(l => l.Kind == ChatLineKind.Other),
            "the group's history after its notice: " + string.Join(" | ", ui.CurrentChatBox?.Lines.Select(l => l.Kind + ":" + l.Text) ?? []));
        Assert.Equal("Chi Lê", Assert.Single(ui.CurrentChatBox!.Lines, l => l.Kind == ChatLineKind.Other).SenderName);
        an.App.TypeInto("Main/Chat/IfMessage", "Tuyệt vời!");
        an.App.PushKey(SDL_Keycode.SDLK_RETURN);
        an.FrameUntil(() => chi.Received.Any(m => m.Content == "Tuyệt vời!") && binh.Received.Any(m => m.Content == "Tuyệt vời!"), "the group line at both members");
        an.Shot($"chat-group.{lang}");
        an.Click("Main/Chat/Header/BtnMore");
        an.Click("Main/Chat/PanelMore/Content/BtnDeleteLeaveGroup");
        an.FrameUntil(() => an.IsShown("Overlays/LoadingOverlay/LoadingConfirm/BtnYes"), "the question before leaving");
        an.Shot($"chat-leave.{lang}");
        an.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnNo");
        an.Click("Main/Chat/Header/BtnBack");

        // The system sender's notices.
        an.FrameUntil(() => ui.PanelMessages.Entries.Any(e => e.AccountType == Kelvo.Client.Server.EMessageType.System), "the list with the system sender");
        var system = ui.PanelMessages.Entries.First(e => e.AccountType == Kelvo.Client.Server.EMessageType.System);
        an.Click(system.View.Path);
        an.FrameUntil(() => ui.CurrentChatBox is { Count: > 0 } b && b.Lines[0].AccountType == Kelvo.Client.Server.EMessageType.System, "the notices");
        an.Shot($"chat-system.{lang}");
        an.Click("Main/Chat/Header/BtnBack");

        // The invite screen lists the address book.
        an.Click("Main/PanelMessages/Header/BtnMenu");
        an.Click("Main/PanelMessages/PanelMenu/Container/Content/BtnInviteFriend");
        an.FrameUntil(() => ui.PanelInvite.Entries.Count() == 2, "the address book");
        an.Shot($"invite.{lang}");
    }

    /// <summary>
    /// Formats ids independently of the machine's culture, for the list's keys and for matching ids
    /// in read reports.
    /// </summary>
    private static string Key(long groupId) => groupId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
