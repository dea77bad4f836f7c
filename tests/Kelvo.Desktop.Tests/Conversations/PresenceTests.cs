using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;
using SDL;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>
/// What the people in a conversation learn of the user's presence: the window losing focus puts
/// the user in the background, regaining it brings them back, and while the user types a chat
/// line nothing is reported.
/// </summary>
[Collection(SdlCollection.NAME)]
public sealed class PresenceTests : IAsyncLifetime
{
    private const int ACTIVE = 0;
    private const int IN_BACKGROUND = 1;

    private LocalServices _local = null!;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task Focus_puts_the_user_in_the_background_and_back_but_not_while_a_chat_line_is_being_typed()
    {
        await using var binh = await ChatPeer.RegisterAsync(_local.Host, "84911111111", "Bình");
        using var an = await SignedInApp.StartAsync(_local.Host, "84922222222", "An", [("Bình", "0911111111")]);
        var group = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        await binh.ConnectHubAsync();
        Assert.Equal(ACTIVE, await binh.CheckOnlineAsync(an.Account.Id, group));

        Report(an, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        Assert.Equal(IN_BACKGROUND, await binh.CheckOnlineAsync(an.Account.Id, group));
        Report(an, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED);
        Assert.Equal(ACTIVE, await binh.CheckOnlineAsync(an.Account.Id, group));

        // Typing a line: the chat field has the keyboard, and focus changes report nothing.
        an.Ui.ShowChatBox(Kelvo.Client.Server.EMessageType.NormalUser, group, binh.Id, binh.Username, "Bình");
        an.FrameUntil(() => an.IsShown("Main/Chat/IfMessage"), "the chat screen");
        an.Click("Main/Chat/IfMessage");
        Assert.True(an.Ui.IsFocusChat());
        Report(an, SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST);
        Assert.Equal(ACTIVE, await binh.CheckOnlineAsync(an.Account.Id, group));
    }

    /// <summary>A window event, and frames until the hub has had time to take what it caused (a round trip through it).</summary>
    private static void Report(SignedInApp app, SDL_EventType change)
    {
        app.App.PushWindowEvent(change);
        app.App.Frame(2);
        // The report is one hub invocation; a round trip of our own behind it shows it has been taken.
        var hub = app.Manager.ChatHub;
        var done = false;
        hub.CheckOnline(app.Account.Id, 0, app.Account.Username, null, _ => done = true);
        app.FrameUntil(() => done, "the hub's answer behind the report");
    }
}
