/*
 * Drives An's window with real key events and reads the results from its clipboard. A peer
 * registered on the same local services sends two lines, so the opened conversation has known
 * text. The same Ctrl+A, Ctrl+C pair is then pushed twice, first with the message box empty and
 * then with text typed into it, and the clipboard shows which of the two was taken.
 */
using Kelvo.Client.View;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;
using SDL;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// Ctrl+A and Ctrl+C in the chat, in the real window against the real local services: with the
/// message box empty they take the conversation; with text in it, the box's own text comes first.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class ChatKeysTests : IAsyncLifetime
{
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task Ctrl_A_selects_the_conversation_unless_the_message_box_has_text_of_its_own()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911111111", "Bình");
        using var an = await SignedInApp.StartAsync(Services, "84922222222", "An", [("Bình", "0911111111")]);
        var ui = an.Ui;
        await binh.ConnectHubAsync();
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        await binh.SendAsync(pair, "Chào An");
        await binh.SendAsync(pair, "Tối nay rảnh không?");
        var key = pair.ToString(System.Globalization.CultureInfo.InvariantCulture);
        an.FrameUntil(() => ui.PanelMessages.EntryOf(key) is { IsShown: true }, "the conversation in the list");
        an.Click(ui.PanelMessages.EntryOf(key)!.View.Path);
        an.FrameUntil(() => ui.CurrentChatBox is { Count: 2 }, "the history");
        var field = an.App.Root.Get<InputFieldElement>("Main/Chat/IfMessage");
        // The box holds the focus even while empty, so the first key pair tests an empty focused
        // box rather than an unfocused one.
        Assert.True(field.IsFocused);
        var clipboard = an.App.Root.Clipboard!;

        // Both keys are queued before a single frame, so the copy relies on the selection made
        // earlier in that same frame.
        an.App.PushKey(SDL_Keycode.SDLK_A, SDL_Keymod.SDL_KMOD_LCTRL);
        an.App.PushKey(SDL_Keycode.SDLK_C, SDL_Keymod.SDL_KMOD_LCTRL);
        an.App.Frame();
        Assert.Equal("Chào An\nTối nay rảnh không?", clipboard.GetText());

        an.App.TypeInto("Main/Chat/IfMessage", "hẹn 7 giờ");
        an.App.PushKey(SDL_Keycode.SDLK_A, SDL_Keymod.SDL_KMOD_LCTRL);
        an.App.PushKey(SDL_Keycode.SDLK_C, SDL_Keymod.SDL_KMOD_LCTRL);
        an.App.Frame();
        // The clipboard still held the conversation from the first copy, so this text can only
        // come from the second one.
        Assert.Equal("hẹn 7 giờ", clipboard.GetText());
        Assert.Equal("hẹn 7 giờ".Length, field.Selection.Length);
    }
}
