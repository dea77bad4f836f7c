/*
 * Starts local services for the test, has a peer send thirty lines over its hub connection, and
 * opens that conversation in An's window. The view is then put at the top and a call log inserted,
 * after which the chat must end at its bottom. The peer has to connect its hub before sending,
 * because SendAsync throws without a connection.
 */
using Kelvo.Client.Server;
using Kelvo.Desktop.Tests.EndToEnd;
using Kelvo.Services;

namespace Kelvo.Desktop.Tests.Conversations;

/// <summary>A call that ends in the open conversation brings its entry into view, however far up the user had scrolled.</summary>
[Collection(SdlCollection.NAME)]
public sealed class CallEntryScrollTests : IAsyncLifetime
{
    private LocalServices _local = null!;

    private KelvoServicesHost Services => _local.Host;

    public async Task InitializeAsync() => _local = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await _local.DisposeAsync();

    [Fact]
    public async Task The_open_chat_scrolls_to_the_entry_of_a_call_that_just_ended()
    {
        await using var binh = await ChatPeer.RegisterAsync(Services, "84911117777", "Bình");
        using var an = await SignedInApp.StartAsync(Services, "84922228888", "An", [("Bình", "0911117777")]);
        an.FrameUntilAnswered("the contacts after login");
        var pair = await binh.PairAsync(an.Account.Id, an.Account.Username, "An");
        await binh.ConnectHubAsync();
        for (var i = 0; i < 30; i++)
            await binh.SendAsync(pair, "Dòng " + i);
        an.Manager.OnClickMessage(pair, binh.Id, binh.Username, "Bình", EMessageType.NormalUser);
        an.FrameUntil(() => an.Ui.CurrentChatBox is { Count: 30 } && !an.IsShown("Overlays/LoadingOverlay/Loading"), "the thirty lines");
        var scroll = an.Ui.ChatScrollRect;
        an.App.Frame(2);
        // Guards the test's premise: with nothing to scroll, the top would also be the bottom and
        // the final wait would prove nothing.
        Assert.True(scroll.MaxScroll > 0, "the chat is longer than its view");
        scroll.ScrollY = 0;
        an.App.Frame();
        Assert.False(scroll.IsAtBottom);

        an.Ui.InsertLogCall(1, DateTime.Now.AddSeconds(-12), DateTime.Now, -1);
        an.FrameUntil(() => an.Ui.CurrentChatBox!.Lines[^1].IsCall, "the call's entry in the chat");
        // ScrollY was set to 0 above, so a value over 0 shows the view really moved.
        an.FrameUntil(() => scroll.IsAtBottom && scroll.ScrollY > 0, "the chat to scroll to the call's entry");
    }
}
