using Kelvo.Client.Ui;
using Kelvo.Client.View;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// The signed-in window as a desktop user sizes it, in the real window against the real local
/// services: two panes from 900 logical pixels (the list beside the open conversation, the pages
/// the list opens in its pane), the phone layout below, the divider dragged within its bounds and
/// kept for the profile. With KELVO_SCREENSHOTS set it shoots every main screen at 1280×800 and
/// at 480×800 (how docs/screens is made).
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class WideWindowTests : IAsyncLifetime
{
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task From_900_pixels_the_list_and_the_conversation_sit_side_by_side_and_below_it_the_phone_layout_is_back()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình", "Trần");
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình Trần", "+84 911 111 111")], windowSize: (1280, 800));
        await binh.ConnectHubAsync();
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        await binh.SendAsync(pair, "Chào An!");
        var ui = an.Ui;
        an.FrameUntil(() => ui.PanelMessages.EntryOf(pair.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null, "Bình's line in the list");

        // Wide: the list on the left at its default width, the empty conversation pane beside it.
        Assert.True(ui.IsWide);
        var list = Rect(an, "Main/PanelMessages");
        Assert.Equal((0, KelvoUIManager.LIST_PANE_DEFAULT, 800), (Round(list.X), Round(list.Width), Round(list.Height)));
        Assert.True(an.IsShown("Main/PanelPick"));
        Assert.Equal(1280 - KelvoUIManager.LIST_PANE_DEFAULT, Round(Rect(an, "Main/PanelPick").Width));

        // Opening the conversation puts it in the right pane; the list stays in view beside it.
        an.Click(ui.PanelMessages.EntryOf(pair.ToString(System.Globalization.CultureInfo.InvariantCulture))!.View.Path);
        an.FrameUntil(() => an.IsShown("Main/Chat") && ui.CurrentChatBox is { IsShown: true }, "the open conversation");
        Assert.True(an.IsShown("Main/PanelMessages"));
        var chat = Rect(an, "Main/Chat");
        Assert.Equal((KelvoUIManager.LIST_PANE_DEFAULT, 1280), (Round(chat.X), Round(chat.Right)));
        // The composer spans the conversation pane only, not the window.
        Assert.True(Rect(an, "Main/Chat/IfMessage").X >= chat.X);

        // The contacts open in the list's pane and leave the conversation where it was.
        ui.OpenContacts("Contacts");
        an.App.Frame();
        var contacts = Rect(an, "Main/PanelContacts");
        Assert.Equal((0, KelvoUIManager.LIST_PANE_DEFAULT), (Round(contacts.X), Round(contacts.Width)));
        Assert.True(an.IsShown("Main/Chat"));
        an.Click("Main/PanelContacts/Header/BtnBack");
        an.FrameUntil(() => !an.IsShown("Main/PanelContacts"), "the contacts closed");

        // A question sits in the middle at a readable width, its buttons inside it, not across the window.
        an.Manager.ShowLoadingConfirm("Xóa cuộc trò chuyện này?", () => { }, null);
        an.App.Frame();
        var box = Rect(an, "Overlays/LoadingOverlay/LoadingConfirm/Box");
        Assert.Equal((KelvoUIManager.DIALOG_WIDTH, 640), (Round(box.Width), Round(box.CenterX)));
        foreach (var part in new[] { "TxtContent", "BtnYes", "BtnNo" })
        {
            var r = Rect(an, "Overlays/LoadingOverlay/LoadingConfirm/" + part);
            Assert.True(r.X >= box.X && r.Right <= box.Right, $"{part} at {r} outside the box {box}");
        }
        an.Manager.HideLoadingConfirm();

        // Narrow: the phone layout, every screen over the whole window, no divider.
        an.App.App.Window.Resize(480, 800);
        an.FrameUntil(() => !ui.IsWide, "the phone layout");
        an.App.Frame();
        an.Manager.ShowLoadingConfirm("Xóa cuộc trò chuyện này?", () => { }, null);
        an.App.Frame();
        Assert.Equal(MathF.Round(480 * 0.84f), Round(Rect(an, "Overlays/LoadingOverlay/LoadingConfirm/Box").Width));
        an.Manager.HideLoadingConfirm();
        Assert.False(an.IsShown("Main/Divider"));
        Assert.False(an.IsShown("Main/PanelPick"));
        Assert.Equal((0, 480), (Round(Rect(an, "Main/PanelMessages").X), Round(Rect(an, "Main/PanelMessages").Width)));
        an.Click(ui.PanelMessages.EntryOf(pair.ToString(System.Globalization.CultureInfo.InvariantCulture))!.View.Path);
        an.FrameUntil(() => an.IsShown("Main/Chat") && ui.CurrentChatBox is { IsShown: true }, "the conversation over the list");
        Assert.Equal((0, 480), (Round(Rect(an, "Main/Chat").X), Round(Rect(an, "Main/Chat").Width)));
        an.Click("Main/Chat/Header/BtnBack");
        an.FrameUntil(() => !an.IsShown("Main/Chat"), "the list again");

        // Wide again, then the divider dragged past its end: the list stops at its widest and the width is kept.
        an.App.App.Window.Resize(1280, 800);
        an.FrameUntil(() => ui.IsWide, "two panes again");
        an.App.Frame();
        var divider = an.App.Root.Get("Main/Divider").Bounds;
        var root = an.App.Root;
        // Over the divider the pointer takes the shape of a sideways resize (once nothing passing,
        // such as the loading veil of a slow answer, lies over it).
        an.FrameUntil(() =>
        {
            root.PointerMove(divider.CenterX, divider.CenterY);
            return root.Cursor == PointerCursor.ResizeHorizontal;
        }, "the resize cursor over the divider");
        root.PointerDown(divider.CenterX, divider.CenterY);
        root.PointerMove(divider.CenterX + 40, divider.CenterY);
        root.PointerMove(1000 / root.PixelsPerUnit, divider.CenterY);
        root.PointerUp(1000 / root.PixelsPerUnit, divider.CenterY);
        an.App.Frame();
        Assert.Equal(KelvoUIManager.LIST_PANE_MAX, Round(Rect(an, "Main/PanelMessages").Width));
        Assert.Equal(KelvoUIManager.LIST_PANE_MAX, Round(Rect(an, "Main/PanelPick").X));
        Assert.Equal("420", an.Manager.Settings.GetString(KelvoUIManager.LIST_PANE_KEY));
        // And dragged to the left past its start: the list stops at its narrowest.
        divider = root.Get("Main/Divider").Bounds;
        root.PointerDown(divider.CenterX, divider.CenterY);
        root.PointerMove(10, divider.CenterY);
        root.PointerUp(10, divider.CenterY);
        an.App.Frame();
        Assert.Equal(KelvoUIManager.LIST_PANE_MIN, Round(Rect(an, "Main/PanelMessages").Width));
        Assert.Equal("320", an.Manager.Settings.GetString(KelvoUIManager.LIST_PANE_KEY));
    }

    /// <summary>An element's bounds in window pixels.</summary>
    private static ViewRect Rect(SignedInApp app, string path)
    {
        var root = app.App.Root;
        root.LayoutIfNeeded();
        var b = root.Get(path).Bounds;
        var k = root.PixelsPerUnit;
        return new ViewRect(b.X * k, b.Y * k, b.Width * k, b.Height * k);
    }

    private static float Round(float v) => MathF.Round(v);
}
