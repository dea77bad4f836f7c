using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Client.Ui;
using Kelvo.Wire.Rest;

namespace Kelvo.Benchmarks.Desktop;

/// <summary>
/// The two-pane window at 1920×1080 with a conversation of 2,000 lines open beside a list of
/// 1,000 conversations: a frame after a change (a read mark: layout of the whole tree, paint and
/// upload), and a frame after the window was resized (the panes arranged again, laid out and
/// painted at the new size, alternating between 1920×1080 and 1600×1000). Targets: a changed
/// frame at most 6 ms median, a frame after a resize at most 16 ms.
/// </summary>
[Config(typeof(Config))]
[MedianColumn]
[MemoryDiagnoser]
public class WideWindowBenchmarks
{
    public const int LINES = 2000;
    public const int CONVERSATIONS = 1000;

    private ConversationSetup _setup = null!;
    private ChatBox _box = null!;
    private int _tick;

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    [GlobalSetup]
    public void Setup()
    {
        _setup = ConversationSetup.Start(realTime: false, windowSize: (1920, 1080));
        var app = _setup.App.App;
        var ui = app.Manager!.KelvoUI;
        if (!ui.IsWide)
            throw new InvalidOperationException("the window is not two panes at 1920×1080");
        var me = app.Manager.MainAccountData!.AccountID;
        var now = DateTime.Now;
        for (var i = 0; i < CONVERSATIONS; i++)
        {
            var group = new ZRGroupData
            {
                GroupID = 2_000_000 + i,
                AccountId = 3_000_000 + i,
                Username = "8490" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture),
                Title = "Người bạn số " + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Type = 1,
                TotalUnreadMessages = i % 5,
            };
            ui.PanelMessages.AddNewMessage(group, 1, "Tin nhắn cuối cùng của cuộc trò chuyện " + i, 0, EMessageType.NormalUser, now.AddMinutes(-i), true);
        }
        var history = ChatScreenBenchmarks.History(me, _setup.Peer.Id, LINES);
        ui.ShowChatBox(EMessageType.NormalUser, 1_000_000, _setup.Peer.Id, _setup.Peer.Username, "Bình Trần", history);
        app.Host.RunFrame();
        if (ui.CurrentChatBox is not { Count: LINES } box || ui.PanelMessages.Entries.Count < CONVERSATIONS)
            throw new InvalidOperationException("the conversation and the list did not fill");
        _box = box;
    }

    [GlobalCleanup]
    public void Cleanup() => _setup.Dispose();

    [Benchmark]
    public void ChangedFrame()
    {
        var line = _box.Lines[^(1 + (_tick++ % 8))];
        line.ReadStatus = line.ReadStatus == ChatLine.READ ? ChatLine.STORED : ChatLine.READ;
        _box.LineChanged(line);
        _setup.App.App.Host.RunFrame();
    }

    [Benchmark]
    public void ResizedFrame()
    {
        var app = _setup.App.App;
        var wider = (_tick++ & 1) == 0;
        app.Window.Resize(wider ? 1920 : 1600, wider ? 1080 : 1000);
        app.Host.RunFrame();
        if (MathF.Round(app.Root.LogicalWidth) != (wider ? 1920 : 1600))
            throw new InvalidOperationException("the frame was not laid out at the new size");
    }
}
