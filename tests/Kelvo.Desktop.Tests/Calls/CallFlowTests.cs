/*
 * Drives two or three whole client controllers (An, Binh, Chi) against one shared rig by clicking
 * their buttons, then checks phases, sound, channels and stored call rows. Nothing moves on by
 * itself: a test clicks, then steps the rig with FrameUntil until both ends reach a phase, Advance
 * to pass time, or Play to run speech through the call. Ring and Talk bring a call placed by An to
 * a known phase, and AssertBothIdle closes a test by waiting for full idleness. As the rig
 * outlives a single test, rows are counted against a number taken beforehand, and changed settings
 * are put back.
 */
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Call;
using Kelvo.Client.Chat;
using Kelvo.Client.Controller;
using Kelvo.Client.Server;
using Kelvo.Client.Ui;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>Calls between whole controllers over the real services: how each one runs and how each one ends.</summary>
[Collection(CallsCollection.NAME)]
public sealed class CallFlowTests(CallRigFixture fixture) : IClassFixture<CallRigFixture>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so Settled() runs before each
    /// one, while the fixture and its rig stay the same for the whole class.
    /// </summary>
    private CallRig Rig { get; } = fixture.Settled();

    private CallUser An => Rig["An"];

    private CallUser Binh => Rig["Binh"];

    private CallUser Chi => Rig["Chi"];

    [Fact]
    public void The_device_test_plays_the_microphone_back_stops_by_itself_and_gives_way_to_a_call()
    {
        An.Heard.Clear();
        // Listen opens the recording window: Heard is emptied first and Listen switched off before
        // the samples are read, so the measured sound comes from this one second only.
        An.Listen = true;
        Assert.True(An.Manager.StartDeviceTest());
        Rig.Play(1);
        An.Listen = false;
        // At least half of the energy An hears must lie at An's own microphone frequency, which
        // shows that the test plays back this microphone and not some other sound.
        Assert.InRange(ToneDetector.EnergyShare(An.Heard.ToArray(), 48000, An.Microphone.Frequency), 0.5, 1);
        // One second has been played already, so this stops half a second before the limit: 1 +
        // (DeviceTestSeconds - 1.5). The next Advance(1) lands half a second past it, which pins
        // the automatic stop from both sides.
        Rig.Advance(An.Manager.DeviceTestSeconds - 1.5);
        Assert.True(An.Manager.DeviceTestRunning);
        Rig.Advance(1);
        Assert.False(An.Manager.DeviceTestRunning);
        Assert.False(An.Microphone.IsRecording(An.Microphone.DeviceNames[0]));
        Assert.Equal(0, An.Output.PlayingSourceCount);

        // A call takes the microphone and the speakers: the test stops, and waits for the call's end.
        Assert.True(An.Manager.StartDeviceTest());
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Binh.Screen.BtnAnswerYes.Click();
        Rig.FrameUntil(() => An.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");
        Assert.False(An.Manager.DeviceTestRunning);
        // A refused start is reported by the return value, and the microphone asserted next is
        // recording for the call.
        Assert.False(An.Manager.StartDeviceTest());
        Assert.True(An.Microphone.IsRecording(An.Microphone.DeviceNames[0]));
        Binh.Screen.BtnCallStop.Click();
        AssertBothIdle();
        // The same start succeeds again once the call is over; it is stopped by hand so that the
        // shared rig is not left with a running device test.
        Assert.True(An.Manager.StartDeviceTest());
        An.Manager.StopDeviceTest();
    }

    [Fact]
    public async Task A_call_from_the_conversation_rings_is_answered_carries_both_voices_and_leaves_one_row()
    {
        using var log = LogCapture.Start();
        // Earlier tests of the class leave rows with the service, so only the growth beyond this
        // count belongs to this call.
        var before = (await Rig.CallsAsync(An)).Count;

        // Emptied so that the Assert.Single below counts the attention requests of this call
        // alone.
        Binh.Attention.Requests.Clear();
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        // The caller's screen shows ringing out while the phase is still Checking; RingingOut is
        // reached only by the time Binh's phone rings.
        Assert.Equal(CallPhase.Checking, An.Phase);
        Assert.True(An.Screen.IsRingingOut);
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Assert.Equal(CallPhase.RingingOut, An.Phase);
        Assert.Equal("An", Binh.Screen.PeerName);
        Assert.Equal(("Incoming call", "An is calling you"), Assert.Single(Binh.Attention.Requests));
        Assert.Equal("ringing-in", Binh.Manager.GetState().Call);
        Assert.Equal("An", Binh.Manager.GetState().Peer);
        Binh.Attention.Requests.Clear();

        Binh.Screen.BtnAnswerYes.Click();
        // The click alone does not open the talking view; it takes further frames before both
        // sides are talking.
        Assert.False(Binh.Screen.IsTalking);
        Rig.FrameUntil(() => An.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");
        Assert.True(An.Screen.IsTalking && Binh.Screen.IsTalking);
        Assert.Equal("Binh", An.Screen.PeerName);
        Assert.Equal("00:00:00", Binh.Screen.StatusText);
        Assert.Equal(An.Manager.GetMyChannelId(), Binh.Manager.GetMyChannelId());
        // Channel 0 is the root, where users sit outside calls. Equal ids alone would also hold
        // with both still there, hence this second check.
        Assert.NotEqual(0u, An.Manager.GetMyChannelId());

        An.Heard.Clear();
        Binh.Heard.Clear();
        An.Listen = Binh.Listen = true;
        Rig.Play(2);
        An.Listen = Binh.Listen = false;
        // The frequencies are crossed on purpose: Binh must hear An's tone and An must hear
        // Binh's, so a client that merely played its own microphone back would fail.
        Assert.InRange(ToneDetector.EnergyShare(Binh.Heard.ToArray(), 48000, An.Microphone.Frequency), 0.5, 1);
        Assert.InRange(ToneDetector.EnergyShare(An.Heard.ToArray(), 48000, Binh.Microphone.Frequency), 0.5, 1);
        Assert.Equal("00:00:02", An.Manager.TimeCall);
        // Loopback loses nothing. On a busy machine, two of the server's relay threads may send
        // to one listener out of the order in which they encrypted, and the receiver counts the
        // one that came second as late.
        var quality = System.Text.RegularExpressions.Regex.Match(An.Screen.QualityText, @"^UDP · round trip ([0-9.]+|–) ms · 0 lost · ([0-9]+) late$");
        // The quality text is passed as the failure message, so a mismatch shows what the screen
        // really said.
        Assert.True(quality.Success, An.Screen.QualityText);
        Assert.InRange(int.Parse(quality.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 2);

        Binh.Screen.BtnCallStop.Click();
        AssertBothIdle();
        var calls = await RowsAfterAsync(before);
        var row = Assert.Single(calls);
        Assert.Equal("2", row.Messages);
        Assert.Equal(1, row.InOut);
        // Two seconds were played, and the upper bound of 4 leaves room for the frames spent on
        // answering and hanging up.
        Assert.InRange(row.Duration, 2, 4);
        // The same call reads 1 in An's list and 2 in Binh's, so InOut depends on whose list is
        // asked. First relies on the newest row coming first, as RowsAfterAsync does.
        Assert.Equal(2, (await Rig.CallsAsync(Binh)).First(c => c.GroupID == fixture.AnBinh).InOut);
        // The conversation on An's screen shows the call, as one of An's that ran.
        var entry = An.Manager.KelvoUI.CurrentChatBox!.Lines.Last(l => l.IsCall);
        Assert.Equal((ChatLineKind.MyCall, "2"), (entry.Kind, entry.Text));
        Assert.InRange(entry.Call!.Duration, 2, 4);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>How a call ends, and the caller's row it leaves (null: none). The callee never writes one.</summary>
    public static TheoryData<string, string?> Endings => new()
    {
        { "declined", "3" },
        { "cancelled", "3" },
        { "timed out", "3" },
        { "caller hangs up", "2" },
        { "callee hangs up", "2" },
        { "callee's voice gone", "2" },
        { "caller's voice gone", "2" },
        { "callee not reachable", "1" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Every_way_a_call_ends_returns_both_sides_to_idle_with_one_row_or_none(string ending, string? row)
    {
        using var log = LogCapture.Start();
        var before = (await Rig.CallsAsync(An)).Count;
        // Only rows with InOut 1 are counted, because An's call also turns up in Binh's list with
        // InOut 2 and would otherwise look like a row written by the callee.
        var beforeBinh = (await Rig.CallsAsync(Binh)).Count(c => c.InOut == 1);
        // This ending has to be prepared before the call is placed. The wait lasts until An's
        // client finds no session (0) for Binh's voice name; calling sooner could still reach him.
        if (ending == "callee not reachable")
        {
            Binh.Manager.VoiceClient.Close();
            Rig.FrameUntil(() => An.Manager.VoiceClient.GetUserSession(KelvoManager.VoiceUserName(Binh.Username)) == 0, "Binh gone from voice");
        }

        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        switch (ending)
        {
            case "declined":
                Ring();
                Binh.Screen.BtnAnswerNo.Click();
                break;
            case "cancelled":
                Ring();
                An.Screen.BtnCallCancel.Click();
                break;
            case "timed out":
                Ring();
                // The time-out is bracketed: 1.5 seconds short of it An still rings, and the two
                // seconds that follow end half a second past it. The margin also covers frames
                // already spent in Ring.
                Rig.Advance(KelvoManager.CALL_TIMEOUT_SECONDS - 1.5);
                Assert.Equal(CallPhase.RingingOut, An.Phase);
                Rig.Advance(2);
                break;
            case "caller hangs up":
                Talk();
                An.Screen.BtnCallStop.Click();
                break;
            case "callee hangs up":
                Talk();
                Binh.Screen.BtnCallStop.Click();
                break;
            case "callee's voice gone":
                Talk();
                // Binh sends no hang-up here, so An has to notice the lost voice connection alone.
                // Binh is then reconnected because AssertBothIdle demands a Connected voice state
                // of all users.
                Binh.Manager.VoiceClient.Close();
                Rig.FrameUntil(() => An.Phase == CallPhase.Idle, "An to notice");
                Binh.Manager.OnConnectToServerVoice();
                break;
            case "caller's voice gone":
                Talk();
                An.Manager.VoiceClient.Close();
                Rig.FrameUntil(() => Binh.Phase == CallPhase.Idle, "Binh to notice");
                An.Manager.OnConnectToServerVoice();
                break;
            case "callee not reachable":
                Rig.FrameUntil(() => An.Phase == CallPhase.Idle, "An to give up");
                // The phase is already Idle here, yet the reason still stands on the caller's
                // screen.
                Assert.Equal(Binh.Manager.Phrases[PanelCalling.PHRASE_NOT_REACHABLE], An.Screen.StatusText);
                Binh.Manager.OnConnectToServerVoice();
                break;
        }

        AssertBothIdle();
        var rows = await RowsAfterAsync(before);
        if (row is null)
            Assert.Empty(rows);
        else
            Assert.Equal(row, Assert.Single(rows).Messages);
        Assert.Equal(beforeBinh, (await Rig.CallsAsync(Binh)).Count(c => c.InOut == 1));
        // The three endings that close a voice connection leave before the log check; the other
        // five must run without a single error line.
        if (ending.EndsWith("gone", StringComparison.Ordinal) || ending == "callee not reachable")
            return;
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_third_caller_gets_busy_for_three_seconds_and_the_running_call_goes_on()
    {
        var before = (await Rig.CallsAsync(Chi)).Count;
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Talk();

        Rig.CallFromConversation(Chi, Binh, fixture.ChiBinh);
        // Chi's phase returns to Idle as soon as busy is heard, while the panel and the busy tone
        // stay on for BUSY_SECONDS. Phase and visible screen are therefore checked separately.
        Rig.FrameUntil(() => Chi.Phase == CallPhase.Idle, "Chi to hear busy");
        Assert.True(Chi.Screen.IsShown);
        Assert.Equal("Busy", Chi.Screen.StatusText);
        Assert.True(Chi.Manager.Sound!.SoundBusy.IsPlaying);
        Assert.Equal(CallPhase.Talking, Binh.Phase);
        Assert.Equal(CallPhase.Talking, An.Phase);

        // Half a second before the limit the panel is still up; the following Advance(1) passes
        // the limit by half a second and must close it and silence the tone.
        Rig.Advance(PanelCalling.BUSY_SECONDS - 0.5);
        Assert.True(Chi.Screen.IsShown);
        Rig.Advance(1);
        Assert.False(Chi.Screen.IsShown);
        Assert.False(Chi.Manager.Sound.SoundBusy.IsPlaying);
        // The row reaches the service some frames after the call ends, so reading the list before
        // the pending count is 0 could miss it.
        Rig.FrameUntil(() => Chi.Manager.KelvoUI.PendingCallLogs == 0, "Chi's row taken by the service");
        Assert.Equal("1", Assert.Single(await RowsAfterAsync(before, Chi)).Messages);

        An.Screen.BtnCallStop.Click();
        AssertBothIdle();
    }

    [Fact]
    public void The_switches_mute_and_deafen_the_call_and_the_next_call_starts_with_both_on()
    {
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Talk();
        var mic = An.Manager.KelvoUI.PanelCalling.View.Get<Kelvo.Client.View.ToggleElement>("PanelTalking/Mic/ToggleMic");
        var sound = Binh.Manager.KelvoUI.PanelCalling.View.Get<Kelvo.Client.View.ToggleElement>("PanelTalking/Sound/ToggleSound");
        // A switch that is on lets sound through, so IsOn = false mutes An and deafens Binh. The
        // mute must also show in the voice client's own user state, not just in the manager's
        // flag.
        mic.IsOn = false;
        sound.IsOn = false;
        Assert.True(An.Manager.IsMuted);
        Assert.True(Binh.Manager.IsDeaf);
        Assert.True(An.Manager.VoiceClient.OurUserState!.Mute);

        An.Screen.BtnCallStop.Click();
        AssertBothIdle();
        // Hanging up resets the flags and the switches together; they are read in the idle state
        // that the next call starts from.
        Assert.False(An.Manager.IsMuted || Binh.Manager.IsDeaf);
        Assert.True(mic.IsOn && sound.IsOn);
        Assert.False(An.Manager.MyMumbleMic!.IsRecording || Binh.Manager.MyMumbleMic!.IsRecording);
    }

    [Fact]
    public void A_running_call_is_heard_through_the_playback_filters_as_they_are_tuned()
    {
        Rig.CallFromConversation(An, Binh, fixture.AnBinh);
        Talk();
        var filters = Binh.Environment.PlaybackFilters;
        // The filters belong to Binh's environment, which later tests share, so the finally block
        // restores them even when an assertion fails.
        try
        {
            var plain = Heard(Binh);
            // For a tone at 440 Hz, 4.4 times the cutoff, a two-pole low-pass leaves roughly
            // 1/4.4², about 0.05 of the amplitude. The limit of 0.1 (20 dB) leaves a margin, and
            // the echo is turned down to 0 so that it adds nothing to the level.
            filters.LowCutoff = 100;
            filters.EchoWetMix = 0;
            filters.Enabled = true;
            var filtered = Heard(Binh);
            // A two-pole low-pass at 100 Hz takes a 440 Hz tone down by more than 20 dB.
            Assert.InRange(filtered / plain, 0, 0.1);
        }
        finally
        {
            filters.Enabled = false;
            filters.LowCutoff = 5000;
        }
        An.Screen.BtnCallStop.Click();
        AssertBothIdle();

        // Returns the loudness of one second of the running call as heard by the user. Calling it
        // before and after the filters change gives a ratio that does not depend on the absolute
        // level.
        double Heard(CallUser user)
        {
            user.Heard.Clear();
            user.Listen = true;
            Rig.Play(1);
            user.Listen = false;
            return ToneDetector.Rms(user.Heard.ToArray());
        }
    }

    [Fact]
    public async Task Three_users_join_their_group_s_voice_from_its_chat_and_each_hears_the_other_two()
    {
        An.Manager.VoiceClient.CreateChannel("Nhóm bạn", An.Username);
        // Until a group holds it, the new channel is its maker's alone; the group's members are shown it once they are members.
        Rig.FrameUntil(() => An.Manager.VoiceClient.GetChannelIdByName("Nhóm bạn") != 0, "the group's channel");
        var channel = An.Manager.VoiceClient.GetChannelIdByName("Nhóm bạn");
        Assert.All(Rig.Users.Where(u => u != An), u => Assert.Equal(0u, u.Manager.VoiceClient.GetChannelIdByName("Nhóm bạn")));
        // The group is created with the channel's id, and this membership is what makes the
        // channel visible to the other two, who found 0 under its name just before.
        var groupId = await Rig.GroupAsync(An, "Nhóm bạn", (int)channel);
        Rig.FrameUntil(() => Rig.Users.All(u => u.Manager.VoiceClient.GetChannelIdByName("Nhóm bạn") == channel), "the members shown the group's channel");

        foreach (var user in Rig.Users)
        {
            user.Manager.KelvoUI.ShowChatBox(EMessageType.Group, groupId, 0, "", "Nhóm bạn");
            user.Manager.KelvoUI.PanelChat.View.Get<Kelvo.Client.View.ButtonElement>("Header/BtnCall").Click();
        }
        // Speaker views can include the user's own session, so it is left out and exactly two
        // others are required.
        Rig.FrameUntil(() => Rig.Users.All(u => u.Manager.InGroupVoice && u.Manager.SpeakerViews.Count(v => v.Session != u.Manager.VoiceClient.GetOurSession()) == 2),
            "everybody in the group's channel");
        Assert.All(Rig.Users, u => Assert.True(u.Manager.MyMumbleMic!.IsRecording));
        // Each sees its own arrival in the group's voice box, and those who came after it.
        Rig.FrameUntil(() => Rig.Users.Sum(u => u.Manager.KelvoUI.GroupChatBox!.Lines.Count(l => l.NoticeStatus == 1)) >= 3 + 3, "the join notices");
        // The six notices waited for add up as three own arrivals plus the later ones: two seen by
        // the first to join, one by the second, none by the last. A total cannot tell whose they
        // are, so each user's own name is looked up here.
        Assert.All(Rig.Users, u => Assert.Contains(u.Manager.KelvoUI.GroupChatBox!.Lines, l => l.NoticeStatus == 1 && l.Text == u.Name));

        foreach (var user in Rig.Users)
        {
            user.Heard.Clear();
            user.Listen = true;
        }
        Rig.Play(2);
        foreach (var user in Rig.Users)
        {
            user.Listen = false;
            var heard = user.Heard.ToArray();
            // Two voices share what is heard, so neither can be held to half the energy as in a
            // two-person call; 0.15 proves that each is present. The user's own tone must stay
            // below 0.05, since nobody should hear themselves.
            foreach (var other in Rig.Users.Where(o => o != user))
                Assert.InRange(ToneDetector.EnergyShare(heard, 48000, other.Microphone.Frequency), 0.15, 1);
            Assert.InRange(ToneDetector.EnergyShare(heard, 48000, user.Microphone.Frequency), 0, 0.05);
        }

        // The same button leaves again.
        foreach (var user in Rig.Users)
            user.Manager.KelvoUI.PanelChat.View.Get<Kelvo.Client.View.ButtonElement>("Header/BtnCall").Click();
        Rig.FrameUntil(() => Rig.Users.All(u => u.Manager.GetMyChannelId() == 0 && !u.Manager.MyMumbleMic!.IsRecording), "everybody back in the root");
        // Leaves the group chat on each client, so the next test does not begin with it open.
        foreach (var user in Rig.Users)
            user.Manager.KelvoUI.OpenMessages();
    }

    /// <summary>
    /// Expects a call from An to Binh to have been placed. It waits for both ends, because the
    /// caller is still Checking until the callee can be rung.
    /// </summary>
    private void Ring() =>
        Rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn && An.Phase == CallPhase.RingingOut, "Binh's phone to ring");

    private void Talk()
    {
        Ring();
        Binh.Screen.BtnAnswerYes.Click();
        Rig.FrameUntil(() => An.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");
    }

    /// <summary>
    /// Checks all users of the rig, Chi included, whatever the name says. The first wait also
    /// covers unsent call rows and a live voice connection, so callers may read rows right
    /// afterwards, and a test that closed a connection must reopen it first.
    /// </summary>
    private void AssertBothIdle()
    {
        Rig.FrameUntil(() => Rig.Users.All(u => u.Phase == CallPhase.Idle && !u.Screen.IsTalking && u.Manager.GetMyChannelId() == 0
            && u.Manager.VoiceState == VoiceConnectionState.Connected && u.Manager.KelvoUI.PendingCallLogs == 0), "everybody idle");
        foreach (var user in Rig.Users)
        {
            Assert.False(user.Manager.IsCall || user.Manager.HasCall);
            Assert.Equal("idle", user.Manager.GetState().Call);
            Assert.Null(user.Manager.GetState().Peer);
            Assert.False(user.Manager.Sound!.SoundRinging.IsPlaying || user.Manager.Sound.SoundCalling.IsPlaying);
            Assert.Equal("00:00:00", user.Manager.TimeCall);
        }
        // The callee's time-out, had it survived, would end nothing now.
        Rig.Advance(KelvoManager.CALL_TIMEOUT_SECONDS + 1);
        // More than a full time-out has passed by now, so a timer left over from the ended call
        // would have fired and shown up as a changed phase.
        Assert.All(Rig.Users, u => Assert.Equal(CallPhase.Idle, u.Phase));
    }

    /// <summary>
    /// Returns the rows added since the count was taken, relying on a newest-first list: with 4
    /// before and 5 now, Take(1) gives the new one, and equal counts give an empty list. The count
    /// must come from the same user, and that user must be the caller, since each added row has to
    /// have InOut 1.
    /// </summary>
    private async Task<List<ZRAccountCall>> RowsAfterAsync(int before, CallUser? user = null)
    {
        var calls = await Rig.CallsAsync(user ?? An);
        var added = calls.Take(calls.Count - before).ToList();
        Assert.All(added, c => Assert.Equal(1, c.InOut));
        return added;
    }
}
