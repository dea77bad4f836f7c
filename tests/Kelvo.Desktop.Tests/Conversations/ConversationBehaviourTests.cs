using System.Globalization;
using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Client.Ui;
using Kelvo.Client.View;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Diagnostics;
using Kelvo.Services;
using Kelvo.Wire.Rest;
using MumbleProto;
using SDL;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// How conversations hold up when things go wrong, in the real window against the real local
/// services: the services going away while the user types, groups whose voice channel is
/// ambiguous or never comes, group announcements a peer made up, removals, the customer-care
/// conversation and log-out.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class ConversationBehaviourTests : IAsyncLifetime
{
    private LocalServices _local = null!;

    private Func<int, Task>? _hubSetUpHold;

    private KelvoServicesHost Services => _local.Host;

    // Two groups an hour, so the third request's channel never comes.
    public async Task InitializeAsync() =>
        _local = await LocalServices.StartAsync(o =>
        {
            o.ConfigureVoiceServer = voice => voice.MaxChannelsPerCreatorPerHour = 2;
            o.HubSetUpHold = account => _hubSetUpHold?.Invoke(account) ?? Task.CompletedTask;
        });

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task Lines_typed_while_the_services_are_down_wait_as_sending_and_arrive_once_in_order_when_they_are_back()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var log = LogCapture.Start();
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        an.Manager.OnClickMessage(pair, binh.Id, binh.Username, "Bình", EMessageType.NormalUser);
        an.FrameUntil(() => an.Ui.CurrentChatBox is not null && !an.IsShown("Overlays/LoadingOverlay/Loading"), "the conversation");
        var box = an.Ui.CurrentChatBox!;

        await _local.StopAsync();
        an.FrameUntil(() => !an.Manager.ChatHub.IsInit && an.Manager.VoiceState != Kelvo.Client.Controller.VoiceConnectionState.Connected, "the hub and the voice server to go");
        // Services that went away are a lost connection, told by the banner, which leaves the chat usable.
        an.FrameUntil(() => an.IsShown("Overlays/LoadingOverlay/Connecting"), "the reconnecting banner");
        Assert.False(an.IsShown("Overlays/LoadingOverlay/LoadingConfirm"));
        foreach (var text in new[] { "một", "hai" })
        {
            an.App.TypeInto("Main/Chat/IfMessage", text);
            an.App.PushKey(SDL_Keycode.SDLK_RETURN);
            an.App.Frame();
        }
        // Seconds of retrying change nothing: both lines show as sending, in the order typed.
        an.App.Frame(24 * 10);
        Assert.Equal(["một", "hai"], box.Lines.Select(l => l.Text));
        Assert.All(box.Lines, l => Assert.Equal(ChatLine.SENDING, l.ReadStatus));
        Assert.True(box.View.RowOf(1)!.Get("Content/ImgLoading").ActiveSelf);

        await _local.StartAgainAsync();
        an.FrameUntil(() => box.Lines.All(l => l.ReadStatus == ChatLine.STORED), "both lines stored", 30);

        var history = await binh.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair });
        Assert.Equal(["một", "hai"], history.ListDetailGroups!.Select(d => d.Messages));
        Assert.Equal(history.ListDetailGroups!.Select(d => d.LogID), box.Lines.Select(l => l.LogId));

        // A line on its way when the services go: stored or not, it is there once when they are back.
        an.FrameUntil(() => an.Manager.ChatHub.IsInit, "the hub");
        an.App.TypeInto("Main/Chat/IfMessage", "ba");
        an.App.PushKey(SDL_Keycode.SDLK_RETURN);
        an.App.Frame();
        await _local.StopAsync();
        an.FrameUntil(() => !an.Manager.ChatHub.IsInit, "the hub to go again");
        await _local.StartAgainAsync();
        an.FrameUntil(() => box.Lines.All(l => l.ReadStatus == ChatLine.STORED) && an.Ui.Outbox.Count == 0, "the third line stored", 30);
        history = await binh.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = pair });
        Assert.Equal(["một", "hai", "ba"], history.ListDetailGroups!.Select(d => d.Messages));
        Assert.Equal(history.ListDetailGroups!.Select(d => d.LogID), box.Lines.Select(l => l.LogId));
    }

    [Fact]
    public async Task An_own_line_the_history_shows_stored_before_its_answer_comes_is_shown_once_and_not_sent_again()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        an.Manager.OnClickMessage(pair, binh.Id, binh.Username, "Bình", EMessageType.NormalUser);
        an.FrameUntil(() => an.Ui.CurrentChatBox is not null && !an.IsShown("Overlays/LoadingOverlay/Loading"), "the conversation");
        var box = an.Ui.CurrentChatBox!;

        an.App.TypeInto("Main/Chat/IfMessage", "bốn");
        an.App.PushKey(SDL_Keycode.SDLK_RETURN);
        an.App.Frame();
        // No frame runs until the history is in: the line's answer and echo wait behind it, as
        // after a reconnect, when the conversation read again can come back before either.
        var history = await StoredLinesAsync(binh, pair, 1);
        an.Ui.ApplyDetails(box, isNewBox: true, history);
        Assert.Equal(["bốn"], box.Lines.Select(l => l.Text));
        Assert.Equal(ChatLine.STORED, box.Lines[0].ReadStatus);
        Assert.Equal(0, an.Ui.Outbox.Count);

        an.App.Frame(24);
        an.Ui.Outbox.Pump();
        an.App.Frame(24);
        history = await StoredLinesAsync(binh, pair, 1);
        Assert.Equal(["bốn"], history.ListDetailGroups!.Select(d => d.Messages));
        Assert.Equal(["bốn"], box.Lines.Select(l => l.Text));
        Assert.Equal(history.ListDetailGroups![0].LogID, box.Lines[0].LogId);
    }

    [Fact]
    public async Task The_first_line_of_a_new_conversation_reaches_the_list_once_it_is_stored_with_its_badge()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        await binh.ConnectHubAsync();
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        var key = pair.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Task<long> sent;
        // Another writer holds the log table: the line cannot be stored, so nobody has it yet.
        await using (await HoldLogWritesAsync())
        {
            sent = binh.SendAsync(pair, "Chào An!");
            an.App.Frame();
            Assert.False(an.Ui.PanelMessages.EntryOf(key) is { IsShown: true });
            Assert.False(sent.IsCompleted);
        }
        Assert.True(await sent > 0);
        an.FrameUntil(() => an.Ui.PanelMessages.EntryOf(key) is { IsShown: true }, "the new conversation in An's list");
        var entry = an.Ui.PanelMessages.EntryOf(key)!;
        Assert.Equal(("Bình", "Chào An!", 1), (entry.Title, entry.MessageBrief, entry.TotalUnreadMessage));

        // Read again, the service's record says the same.
        an.Ui.GetGroups();
        an.FrameUntilAnswered("the list read again");
        var stored = an.Ui.PanelMessages.EntryOf(key)!;
        Assert.True(stored.IsShown);
        Assert.Equal(("Chào An!", 1), (stored.MessageBrief, stored.TotalUnreadMessage));
    }

    [Fact]
    public async Task A_line_passed_on_while_our_returning_connection_is_being_set_up_shows_in_the_list_once_it_is_ready()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        // The services going away is logged as errors.
        using var log = LogCapture.Start();
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        var key = pair.ToString(CultureInfo.InvariantCulture);
        an.FrameUntil(() => an.Manager.ChatHub.IsInit, "the hub");

        await _local.StopAsync();
        an.FrameUntil(() => !an.Manager.ChatHub.IsInit, "the hub to go");
        // An's returning connection is held after its handshake, before it joins the conversation's channel.
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _hubSetUpHold = account =>
        {
            if (account != an.Account.Id)
                return Task.CompletedTask;
            entered.TrySetResult();
            return release.Task;
        };
        await _local.StartAgainAsync();
        await binh.ConnectHubAsync();
        an.FrameUntil(() => entered.Task.IsCompleted && an.Manager.ChatHub.IsInit, "An's connection held in its set-up");
        an.FrameUntilAnswered("what An asked meanwhile");

        // The hub passes Bình's line on to the channel, which An's connection has not joined yet,
        // and stores it before answering.
        Assert.True(await binh.SendAsync(pair, "Em về rồi") > 0);
        release.SetResult();

        an.FrameUntil(() => an.Ui.PanelMessages.EntryOf(key) is { IsShown: true, MessageBrief: "Em về rồi" }, "the line in An's list");
        an.FrameUntilAnswered("the list read again");
        Assert.Equal(1, an.Ui.PanelMessages.EntryOf(key)!.TotalUnreadMessage);
    }

    /// <summary>A transaction of another writer that keeps the services from storing chat lines until it is disposed.</summary>
    private Task<HeldWrites> HoldLogWritesAsync() =>
        // SQLite's deferred transaction takes the write lock with its first write.
        HeldWrites.StartAsync(new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Services.DataDirectory, "kelvo.db")}"),
            "DELETE FROM logs WHERE id < 0");

    /// <summary>The conversation's history once it holds at least <paramref name="count"/> lines.</summary>
    private static async Task<ZRListGroupDetailResponse> StoredLinesAsync(ChatPeer reader, long conversation, int count)
    {
        return await Eventually.UntilAsync(
            () => reader.PostAsync<ZRListGroupDetailResponse>(RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = conversation }),
            history => history.ListDetailGroups?.Count >= count, $"{count} lines stored by the service", describe: history => $"{history.ListDetailGroups?.Count ?? 0} lines");
    }

    [Fact]
    public async Task A_group_takes_the_channel_its_request_made_and_a_channel_that_never_comes_gives_up_with_a_notice()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var log = LogCapture.Start();
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var manager = an.Manager;
        an.FrameUntil(() => manager.Contacts.Count == 1, "the contact");

        void Choose()
        {
            manager.IsCreateNewGroup = true;
            manager.ListContactNewGroup[binh.Id] = binh.Username;
        }

        Choose();
        manager.CreateGroupChat("Đội");
        an.FrameUntil(() => Groups(an).Count == 1 && !manager.IsCreateNewGroup, "the first group");
        var first = manager.VoiceClient.GetChannels().Single(c => c.Name == "Đội");

        // Our older channel reported again (as a reconnect does) is not the one asked for now.
        Choose();
        manager.CreateGroupChat("Đội");
        manager.HasNewChannelCreated(first.Clone());
        Assert.True(manager.IsGroupCreationPending);
        an.FrameUntil(() => Groups(an).Count == 2 && !manager.IsCreateNewGroup, "the second group");
        var groups = await binh.PostAsync<ZRListGroupResponse>(RestEndpoints.GET_GROUPS, new GetGroupsRequest());
        Assert.Equal(2, groups.ListGroups!.Count(g => g.GroupType == 2 && g.Title == "Đội"));
        Assert.Equal(2, groups.ListGroups!.Where(g => g.GroupType == 2).Select(g => g.ChanelID).Distinct().Count());

        // The voice server refuses a third channel this hour: nothing comes, and the request gives up.
        Choose();
        manager.CreateGroupChat("Đội");
        an.App.Frame(24);
        Assert.True(manager.IsGroupCreationPending);
        an.App.Clock.Advance(manager.GroupCreationTimeoutSeconds);
        an.App.Frame();
        Assert.False(manager.IsGroupCreationPending);
        Assert.False(manager.IsCreateNewGroup);
        Assert.Equal(0, manager.ListContactNewGroup.Count);
        Assert.Equal(manager.Phrases["ui.group.timeout"], an.App.Root.Get<TextElement>("Overlays/FlashMessage/TxtContent").Text);
        Assert.Equal(2, Groups(an).Count);
    }

    [Fact]
    public async Task A_group_announcement_shows_only_a_group_the_service_confirms_with_the_service_record()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var log = LogCapture.Start();
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", []);
        await binh.FindAsync((an.Account.Username, "An"));
        var real = await binh.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2,
            ListAccount = $"{an.Account.Id},{an.Account.Username};{binh.Id},{binh.Username};",
            AccountID = binh.Id,
            Title = "Nhóm thật",
            ChanelID = 0,
            ChanelName = "Nhóm thật",
        });
        Assert.True(real.Response > 0);

        foreach (var data in new[] { "", "not json", "{\"GroupID\": \"x\"}", new string('[', 20_000), "{\"GroupID\": 987654, \"Title\": \"Fake\"}" })
            an.Manager.ReceiveCallResponse(new UserCall { Status = 100, Data = data });
        an.FrameUntil(() => log.Lines.Count(l => l.Text.StartsWith("Group announcement dropped", StringComparison.Ordinal)) == 5, "every made-up announcement dropped");
        // The real group may already be listed (a list load of its own can find it); no made-up one is.
        Assert.All(Groups(an), g => Assert.Equal(real.Response, g.GroupId));

        an.Manager.ReceiveCallResponse(new UserCall { Status = 100, Data = $"{{\"GroupID\": {real.Response}, \"Title\": \"Fake title\", \"GroupType\": 2}}" });
        an.FrameUntil(() => Groups(an).Count == 1, "the confirmed group");
        Assert.Equal("Nhóm thật", Groups(an)[0].Title);
    }

    [Fact]
    public async Task Lines_histories_and_conversations_go_at_the_service_first_and_log_out_leaves_nothing_of_the_account()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var ui = an.Ui;
        await binh.ConnectHubAsync();
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        var ids = new List<long>();
        foreach (var text in new[] { "a", "b", "c" })
            ids.Add(await binh.SendAsync(pair, text));
        an.FrameUntil(() => ui.PanelMessages.EntryOf(Key(pair)) is { IsShown: true }, "the conversation in the list");
        an.Click(ui.PanelMessages.EntryOf(Key(pair))!.View.Path);
        an.FrameUntil(() => ui.CurrentChatBox is { Count: 3 }, "the history");
        var box = ui.CurrentChatBox!;

        // One line: selected, deleted at the service, gone from the box.
        if (ui.IsWide)
            an.App.ContextClick(box.View.RowOf(1)!.Get("Content").Path);
        else
            an.Click(box.View.RowOf(1)!.Get("Content").Path);
        an.Click("Main/Chat/PanelMessageAction/BtnDelete");
        an.FrameUntil(() => box.Count == 2, "the line gone");
        Assert.Equal(["a", "c"], box.Lines.Select(l => l.Text));
        Assert.Equal(["a", "c"], (await History(an, pair)).Select(d => d.Messages));

        // Clearing asks first; declined, nothing changes.
        an.Click("Main/Chat/Header/BtnMore");
        an.Click("Main/Chat/PanelMore/Content/BtnClearHistory");
        an.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnNo");
        an.App.Frame(5);
        Assert.Equal(2, box.Count);
        an.Click("Main/Chat/Header/BtnMore");
        an.Click("Main/Chat/PanelMore/Content/BtnClearHistory");
        an.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        an.FrameUntil(() => box.Count == 0, "the history cleared");
        Assert.Empty(await History(an, pair));
        Assert.True(an.IsShown("Main/Chat/TxtEmpty"));

        // A live line reaches the open box; deleting the conversation asks, then it leaves the list.
        await binh.SendAsync(pair, "d");
        an.FrameUntil(() => box.Count == 1, "the live line");
        an.Click("Main/Chat/Header/BtnMore");
        an.Click("Main/Chat/PanelMore/Content/BtnDeleteChat");
        an.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        an.FrameUntil(() => an.IsShown("Main/PanelMessages") && !an.IsShown("Main/Chat") && !an.IsShown("Overlays/LoadingOverlay/Loading"), "the list after deleting");
        an.FrameUntil(() => ui.PanelMessages.EntryOf(Key(pair)) is not { IsShown: true }, "the conversation gone from the list");
        Assert.False(ui.ChatBoxes.ContainsKey(Key(pair)));

        // The customer-care conversation is kept by its group id, so its live lines reach it.
        an.Manager.OnClickCustomerCare();
        an.FrameUntil(() => ui.CurrentChatBox is { GroupId: > 0 }, "the customer-care conversation");
        var care = ui.CurrentChatBox!;
        Assert.Equal(Key(care.GroupId), care.Key);
        ((IChatListener)ui).ReceiveNewMessage(EMessageType.NormalUser,
            new ZRGroupData { GroupID = care.GroupId, Messages = "How can we help?", DisplayName = "Kelvo", AccountId = care.CommunicationData.AccountId }, 9_000_001);
        Assert.Equal("How can we help?", Assert.Single(care.Lines).Text);

        // Removing with no conversation kind (the contacts screen's) sends nothing.
        an.Manager.ChatType = Kelvo.Client.Controller.EChatType.None;
        ui.RemoveMessage(true);
        Assert.Single(care.Lines);

        ui.Logout();
        Assert.Empty(an.Manager.Contacts);
        Assert.Empty(ui.ChatBoxes);
        Assert.Null(ui.CurrentChatBox);
        Assert.DoesNotContain(ui.PanelContacts.Entries, e => e.AccountData is not null);
    }

    [Fact]
    public async Task A_line_the_hub_refuses_is_marked_failed_with_a_retry_and_read_reports_wait_for_the_lines_they_name()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", []);
        var ui = an.Ui;
        await binh.FindAsync((an.Account.Username, "An"));
        var group = await binh.PostAsync<ZRResponse>(RestEndpoints.CREATED_GROUP, new CreateGroupRequest
        {
            GroupType = 2,
            ListAccount = $"{an.Account.Id},{an.Account.Username};{binh.Id},{binh.Username};",
            AccountID = binh.Id,
            Title = "Nhóm",
            ChanelName = "Nhóm",
        });
        an.Manager.OnClickMessage(group.Response, 0, "", "Nhóm", EMessageType.Group);
        an.FrameUntil(() => ui.CurrentChatBox is { GroupId: > 0 } && !an.IsShown("Overlays/LoadingOverlay/Loading"), "the group");
        var box = ui.CurrentChatBox!;

        // A read report for an id no line has yet is kept until a line gets it.
        ui.ListKeyReaded.Add(777);
        ui.SetMessageReaded();
        ((IChatListener)ui).AddNewMyMessage(Key(group.Response), "from my phone", 777);
        Assert.Equal(ChatLine.READ, Assert.Single(box.Lines).ReadStatus);
        Assert.Empty(ui.ListKeyReaded);
        // Reports naming others' lines never match one of ours; only the newest are kept.
        for (var id = 10_000; id < 12_000; id++)
            ui.ListKeyReaded.Add(id);
        ui.SetMessageReaded();
        Assert.Equal(KelvoUIManager.MAX_READ_KEYS, ui.ListKeyReaded.Count);

        // Removed from the group by its maker, A's next line is refused: failed, with a retry that tries again.
        var removed = await binh.PostAsync(RestEndpoints.REMOVE_USER_GROUP, new Dictionary<string, object> { ["groupID"] = group.Response, ["accountID"] = an.Account.Id });
        Assert.Equal(0, removed.GetProperty("Response").GetInt64());
        var refusals = 0;
        ui.Outbox.LineFailed += (_, refused) => refusals += refused.Text == "còn ai không?" ? 1 : 0;
        an.App.TypeInto("Main/Chat/IfMessage", "còn ai không?");
        an.App.PushKey(SDL_Keycode.SDLK_RETURN);
        an.App.Frame();
        var line = box.Lines[^1];
        Assert.Equal("còn ai không?", line.Text);
        an.FrameUntil(() => line.Failed, "the refusal");
        Assert.Equal(ChatLine.SENDING, line.ReadStatus);
        // The user is told why (here: no longer a member; a flood's "sending too fast" the same way).
        Assert.Equal(an.Manager.Phrases["me-642"], an.App.Root.Get<TextElement>("Overlays/FlashMessage/TxtContent").Text);
        var retry = box.View.RowOf(box.Count - 1)!.Get<ButtonElement>("BtnRetry");
        an.FrameUntil(() => retry.ActiveInHierarchy && box.View.RowOf(box.Count - 1)!.Get("Content/ImgFailed").ActiveSelf, "the failed mark and its retry");
        // The click's frame may already hold the second refusal, so the attempts are counted.
        an.Click(retry.Path);
        an.FrameUntil(() => refusals == 2, "the second refusal");
        Assert.True(line.Failed);
        Assert.Equal(0, line.LogId);
    }

    private static IReadOnlyList<UserEntry> Groups(SignedInApp an) =>
        an.Ui.PanelMessages.Entries.Where(e => e.AccountType == EMessageType.Group).ToList();

    /// <summary>The conversation's log as the window's account sees it (its own session's token).</summary>
    private async Task<List<ZRGroupDetail>> History(SignedInApp an, long groupId)
    {
        var answer = await ChatPeer.PostAsAsync<ZRListGroupDetailResponse>(Services, an.Manager.MainAccountData!.AccessToken!,
            RestEndpoints.GET_DETAIL_GROUPS, new GetDetailGroupsRequest { GroupID = groupId });
        Assert.NotNull(answer.ListDetailGroups);
        return answer.ListDetailGroups;
    }

    private static string Key(long groupId) => groupId.ToString(CultureInfo.InvariantCulture);
}
