using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvo.Client.Call;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.TestRigs.Calls;

namespace Kelvo.Benchmarks.Calls;

/// <summary>
/// Call set-up as two people feel it, between two whole controllers against the local services
/// on loopback, each running its frames at 24 a second in real time: from the caller's press of
/// the call button to the phone ringing on the other side (the hub's reachability answer, CALL
/// through the voice server, the callee's next frame), and from the callee's accept to both
/// talking (the private channel made, CALL_YES, the caller moved in). Target: p95 at most
/// 300 ms each.
/// </summary>
[Config(typeof(Config))]
public class CallSetupBenchmarks
{
    private CallRig _rig = null!;
    private long _conversation;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithStrategy(RunStrategy.Monitoring)
                .WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(40));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
        }
    }

    private CallUser An => _rig["An"];

    private CallUser Binh => _rig["Binh"];

    [GlobalSetup]
    public void Setup()
    {
        _rig = CallRig.StartAsync(new StopwatchClock(), "An", "Binh").GetAwaiter().GetResult();
        _conversation = _rig.ConversationAsync(An, Binh).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public void ClickToRinging()
    {
        _rig.CallFromConversation(An, Binh, _conversation);
        _rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn, "Binh's phone to ring");
    }

    [IterationCleanup(Target = nameof(ClickToRinging))]
    public void CancelCall()
    {
        _rig.FrameUntil(() => An.Phase == CallPhase.RingingOut, "An ringing out");
        An.Screen.BtnCallCancel.Click();
        Idle();
    }

    [IterationSetup(Target = nameof(AcceptToTalking))]
    public void Ring()
    {
        _rig.CallFromConversation(An, Binh, _conversation);
        _rig.FrameUntil(() => Binh.Phase == CallPhase.RingingIn && An.Phase == CallPhase.RingingOut, "Binh's phone to ring");
    }

    [Benchmark]
    public void AcceptToTalking()
    {
        Binh.Screen.BtnAnswerYes.Click();
        _rig.FrameUntil(() => An.Phase == CallPhase.Talking && Binh.Phase == CallPhase.Talking, "both talking");
    }

    [IterationCleanup(Target = nameof(AcceptToTalking))]
    public void HangUp()
    {
        Binh.Screen.BtnCallStop.Click();
        Idle();
    }

    private void Idle() =>
        _rig.FrameUntil(() => _rig.Users.All(u => u.Phase == CallPhase.Idle && u.Manager.GetMyChannelId() == 0 && u.Manager.KelvoUI.PendingCallLogs == 0), "both idle");
}
