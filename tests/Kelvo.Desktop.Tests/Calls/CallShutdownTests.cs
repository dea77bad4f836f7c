using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Wire.Rest;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>Leaving in the middle of a call: log-out and quit end it first, with one signal and one row.</summary>
[Collection(CallsCollection.NAME)]
public sealed class CallShutdownTests(CallRigFixture fixture) : IClassFixture<CallRigFixture>
{
    private CallRig Rig => fixture.Rig;

    private CallUser Binh => Rig["Binh"];

    [Theory]
    [InlineData("An", "log-out")]
    [InlineData("Chi", "quit")]
    public async Task Leaving_during_a_call_ends_it_on_both_sides_before_the_account_goes(string caller, string how)
    {
        var from = Rig[caller];
        var groupId = caller == "An" ? fixture.AnBinh : fixture.ChiBinh;
        var before = await RowsOf(groupId);
        Rig.CallFromConversation(from, Binh, groupId);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Binh.Screen.BtnAnswerYes.Click();
        Rig.FrameUntil(() => from.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");

        if (how == "log-out")
        {
            from.Manager.KelvoUI.Logout();
            Assert.Null(from.Manager.MainAccountData);
            // The row went out; nothing of the account is left waiting for its answer.
            Assert.Equal(0, from.Manager.KelvoUI.PendingCallLogs);
        }
        else
        {
            from.Manager.OnQuit();
            // Quitting waited for the row: it is written before the process would go.
            Assert.Equal(0, from.Manager.KelvoUI.PendingCallLogs);
        }
        Assert.Equal(CallPhase.Idle, from.Phase);
        // Log-out does not wait for the row it sent: it is in once the request has been answered.
        Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle && Binh.Manager.GetMyChannelId() == 0 && from.Manager.Connector.RequestsInFlight == 0,
            "Binh idle and the row sent");

        var rows = await RowsOf(groupId);
        var row = Assert.Single(rows.Skip(before.Count));
        Assert.Equal("2", row.Messages);
        Assert.Equal(2, row.InOut);
    }

    [Fact]
    public void Closing_the_window_quits_at_once_when_idle_and_asks_first_during_a_call()
    {
        var an = Rig["An"];
        Assert.True(an.Manager.OnCloseRequested());
        Assert.False(an.Manager.PanelLoading.IsBoxShown);

        Rig.CallFromConversation(an, Binh, fixture.AnBinh);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Binh.Screen.BtnAnswerYes.Click();
        Rig.FrameUntil(() => an.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");

        Assert.False(an.Manager.OnCloseRequested());
        Assert.True(an.Manager.PanelLoading.IsBoxShown);
        Assert.Equal("A call is on. End it and quit Kelvo?",
            an.Manager.PanelLoading.Overlay.Get<Kelvo.Client.View.TextElement>("LoadingConfirm/TxtContent").Text);
        Assert.False(an.Host.QuitRequested);
        an.Manager.PanelLoading.Overlay.Get<Kelvo.Client.View.ButtonElement>("LoadingConfirm/BtnYes").Click();
        Assert.True(an.Host.QuitRequested);

        an.Manager.CallingStop();
        Rig.FrameUntil(() => an.Phase == CallPhase.Idle && Binh.Phase == CallPhase.Idle && an.Manager.Connector.RequestsInFlight == 0, "both idle again");
    }

    private async Task<List<ZRAccountCall>> RowsOf(long groupId) =>
        (await Rig.CallsAsync(Binh)).Where(c => c.GroupID == groupId).Reverse().ToList();
}
