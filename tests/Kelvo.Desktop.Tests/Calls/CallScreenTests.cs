/*
 * Checks the talk-time text, the call history rows and the history's actions against users of a
 * shared in-process rig. Two theories call static helpers directly, one test feeds a handmade list
 * to the history screen, and the last places real calls between An and Binh and reads them back
 * through the connector. Tests that wait for a call or a reply do so through Rig.FrameUntil, and
 * those that open the history close it again with Back, since the next test meets the same users.
 */
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Ui;
using Kelvo.Client.View;
using Kelvo.Wire.Rest;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>The call screens as a user sees them: the talk time, the history's rows and its actions.</summary>
[Collection(CallsCollection.NAME)]
public sealed class CallScreenTests(CallRigFixture fixture) : IClassFixture<CallRigFixture>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so Settled runs before each
    /// one, while the fixture and its signed-in users are created once.
    /// </summary>
    private CallRig Rig { get; } = fixture.Settled();

    private CallUser An => Rig["An"];

    private CallUser Binh => Rig["Binh"];

    /// <summary>
    /// 3725 seconds is 1 × 3600 + 2 × 60 + 5, giving 01:02:05; 360000 shows that hours run past 99
    /// instead of rolling over into days.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(9, "00:00:09")]
    [InlineData(65, "00:01:05")]
    [InlineData(3725, "01:02:05")]
    [InlineData(36000, "10:00:00")]
    [InlineData(360000, "100:00:00")]
    public void The_talk_time_reads_hours_minutes_seconds(long seconds, string text) =>
        Assert.Equal(text, PanelCalling.FormatTime(seconds));

    [Fact]
    public void The_history_shows_the_newest_call_on_top_with_its_direction_result_and_duration()
    {
        var own = An.AccountId;
        var monday = new DateTime(2026, 12, 21, 9, 5, 0);
        // The calls are listed out of date order (day 0, day 2, day 1), so the newest-first
        // assertion below can only hold if the screen sorts them.
        ZRListCallResponse list = new()
        {
            ListCalls =
            [
                Call(monday, 1, "2", 125, $"{own},{An.Username};{Binh.AccountId},{Binh.Username}"),
                Call(monday.AddDays(2), 2, "3", 0, $"{Binh.AccountId},{Binh.Username};{own},{An.Username}"),
                Call(monday.AddDays(1), 2, "2", 65, $"{own},{An.Username};17,anna;{Binh.AccountId},{Binh.Username}"),
            ],
        };
        var history = An.Manager.KelvoUI.PanelCallScreen;

        An.Manager.KelvoUI.OpenCall(list);

        var rows = history.Rows.ToList();
        Assert.Equal([monday.AddDays(2), monday.AddDays(1), monday], rows.Select(r => r.DateTime));
        Assert.Equal(420, history.ContentHeight);
        Assert.Equal(["ImgReceiveMiss", "ImgReceivePass", "ImgCallPass"], rows.Select(r => r.ShownIcon));
        Assert.Equal(CallHistoryElement.INCOMING_CALL_COLOR, rows[0].View.Get<ImageElement>("ImgCall").IconColor);
        Assert.Equal(CallHistoryElement.OUTGOING_CALL_COLOR, rows[2].View.Get<ImageElement>("ImgCall").IconColor);
        Assert.Equal("Call cancelled", Text(rows[0], "TxtStatus"));
        Assert.Equal("Incoming call · 00:01:05", Text(rows[1], "TxtStatus"));
        Assert.Equal("Outgoing call · 00:02:05", Text(rows[2], "TxtStatus"));
        Assert.Equal("09:05 21/12", Text(rows[2], "Content/Main/TxtTime"));
        Assert.Equal("B", Text(rows[2], "Content/Main/Avatar/TxtAvatar"));
        // The middle call also lists a third member, anna, yet its row must still name Binh, who
        // is last in the list.
        Assert.All(rows, r => Assert.Equal((Binh.Username, (long)Binh.AccountId), (r.UserNameCall, r.UserIdCall)));
        Assert.Equal("", history.NoteText);

        // A refresh reuses the rows; an empty one says so.
        An.Manager.KelvoUI.UpdateCallLog(new ZRListCallResponse { ListCalls = [] });
        Assert.Empty(history.Rows);
        Assert.Equal("No calls yet.", history.NoteText);
        history.Back();
    }

    /// <summary>
    /// Malformed entries are passed over: in the third case "x,bad" has no numeric id, "23," no
    /// name and ",c" no id, which leaves 23,binh. With nobody but the user, or a null list, the
    /// result is an empty name and id 0.
    /// </summary>
    [Theory]
    [InlineData("17,anna;23,binh", 17, "binh", 23)]
    [InlineData("23,binh;17,anna", 17, "binh", 23)]
    [InlineData("17,anna;x,bad;23,;,c;23,binh", 17, "binh", 23)]
    [InlineData("17,anna", 17, "", 0)]
    [InlineData(null, 17, "", 0)]
    public void The_peer_of_a_history_row_is_the_last_member_that_is_not_us(string? list, long own, string user, long id) =>
        Assert.Equal((user, id), CallHistoryElement.GetAccountCall(list, own));

    [Fact]
    public async Task A_row_calls_back_and_clearing_the_history_asks_first()
    {
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Binh.Screen.BtnAnswerNo.Click();
        // An idle phase is not enough: the history is fetched next, so the wait also lasts until
        // no call log is pending.
        Rig.FrameUntil(() => An.Phase == CallPhase.Idle && An.Manager.KelvoUI.PendingCallLogs == 0, "the call declined");
        var history = An.Manager.KelvoUI.PanelCallScreen;
        An.Manager.Connector.GetCalls(0, An.Manager.KelvoUI.OpenCall);
        Rig.FrameUntil(() => history.Rows.Any(), "the history");

        history.Rows.First().BtnCall.Click();
        Assert.False(history.IsShown);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "the call back to ring");
        An.Screen.BtnCallCancel.Click();
        Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle && An.Manager.KelvoUI.PendingCallLogs == 0, "the call cancelled");

        An.Manager.Connector.GetCalls(0, An.Manager.KelvoUI.OpenCall);
        // The declined call and the cancelled call back make at least two rows; other tests
        // sharing the fixture may add more.
        Rig.FrameUntil(() => history.Rows.Count() >= 2, "the history again");
        history.View.Get<ButtonElement>("Header/BtnMore").Click();
        history.View.Get<ButtonElement>("PanelMore/Content/BtnClearHistory").Click();
        var confirm = An.Environment.Loading.Overlay.Get("LoadingConfirm");
        Assert.True(confirm.ActiveInHierarchy);
        // The calls must still be there while the question is open; only BtnYes may remove them.
        Assert.NotEmpty(await Rig.CallsAsync(An));
        confirm.Get<ButtonElement>("BtnYes").Click();
        Rig.FrameUntil(() => !history.Rows.Any(), "the rows to go");
        Assert.Equal("No calls yet.", history.NoteText);
        Assert.Empty(await Rig.CallsAsync(An));
        history.Back();
    }

    private static string Text(CallHistoryElement row, string path) => row.View.Get<TextElement>(path).Text;

    /// <summary>
    /// Builds a history entry whose end is its begin plus the duration, so 125 seconds from
    /// 09:05:00 ends at 09:07:05.
    /// </summary>
    private ZRAccountCall Call(DateTime begin, int inOut, string result, int seconds, string members) => new()
    {
        GroupID = fixture.AnBinh,
        GroupType = 1,
        InOut = inOut,
        Title = "Binh",
        ListAccount = members,
        Messages = result,
        Duration = seconds,
        BeginDate = begin,
        EndDate = begin.AddSeconds(seconds),
    };
}
