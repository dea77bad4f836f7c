using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Controller;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>Calls between whole controllers over the real services: how each one runs and how each one ends.</summary>
public sealed class CallFlowTests(CallRigFixture fixture) : IClassFixture<CallRigFixture>
{
    private CallRig Rig => fixture.Rig;

    [Fact]
    public async Task A_call_from_the_conversation_rings_is_answered_carries_both_voices_and_leaves_one_row()
    {
        using var log = LogCapture.Start();
        var an = Rig["An"];
        var binh = Rig["Binh"];
        var before = (await Rig.CallsAsync(an)).Count;

        Rig.CallFromConversation(an, binh, fixture.AnBinh);
        Assert.Equal(CallPhase.Checking, an.Phase);
        Assert.True(an.Screen.IsRingingOut);
        Rig.FrameUntil(() => binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
        Assert.Equal(CallPhase.RingingOut, an.Phase);
        Assert.Equal("An", binh.Screen.PeerName);
        Assert.Single(binh.Attention.Requests);

        binh.Screen.BtnAnswerYes.Click();
        Rig.FrameUntil(() => an.Phase == CallPhase.Talking && binh.Phase == CallPhase.Talking, "both talking");
        Assert.True(an.Screen.IsTalking && binh.Screen.IsTalking);
        Assert.Equal(an.Manager.GetMyChannelId(), binh.Manager.GetMyChannelId());

        an.Heard.Clear();
        binh.Heard.Clear();
        an.Listen = binh.Listen = true;
        Rig.Play(2);
        an.Listen = binh.Listen = false;
        Assert.InRange(ToneDetector.EnergyShare(binh.Heard.ToArray(), 48000, an.Microphone.Frequency), 0.5, 1);
        Assert.InRange(ToneDetector.EnergyShare(an.Heard.ToArray(), 48000, binh.Microphone.Frequency), 0.5, 1);
        Assert.Equal("00:00:02", an.Manager.TimeCall);

        binh.Screen.BtnCallStop.Click();
        Rig.FrameUntil(() => an.Phase == CallPhase.Idle && binh.Phase == CallPhase.Idle && an.Manager.GetMyChannelId() == 0, "both idle");
        Rig.FrameUntil(() => an.Manager.KelvoUI.PendingCallLogs == 0, "the row written");
        var calls = await Rig.CallsAsync(an);
        Assert.Equal(before + 1, calls.Count);
        Assert.Equal("2", calls[0].Messages);
        Assert.Equal(1, calls[0].InOut);
        Assert.Equal(2, (await Rig.CallsAsync(binh)).First(c => c.GroupID == fixture.AnBinh).InOut);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
