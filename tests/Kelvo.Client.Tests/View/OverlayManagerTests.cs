/*
 * Checks the loading overlay and the flash message against the real "overlay" layout.
 * LoadingManager and FlashMessageManager show and hide parts of that tree and put their time-outs
 * on a TaskRunner, which reads a ManualClock, so time passes only when a test moves it. Clicks go
 * through the ViewRoot by path, which also tests what covers what. The loading, reconnecting and
 * question views share one overlay element, and many tests are about one of them not closing or
 * hiding another.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class OverlayManagerTests
{
    private readonly ManualClock _clock = new();
    private readonly TaskRunner _tasks;
    private readonly ViewRoot _root = new(new FixedWidthMeasurer());
    private readonly ViewElement _overlay;

    /// <summary>
    /// xUnit creates a new instance for each test, so the clock, the tasks and the tree start
    /// fresh. Paths given to _root start at the layout's own name, "Overlays", while paths given to
    /// _overlay start below it.
    /// </summary>
    public OverlayManagerTests()
    {
        _tasks = new TaskRunner(_clock);
        _overlay = LayoutLoader.LoadLayout("overlay", LayoutLoader.LoadTheme());
        _root.AddChild(_overlay);
    }

    /// <summary>
    /// Time moves in whole frames of 1/24 second, rounded up: 29.9 seconds become 718 frames, about
    /// 29.92. The small 1e-9 keeps rounding errors in the sum from adding a frame.
    /// </summary>
    private void Advance(double seconds)
    {
        // One frame at a time, as the frame loop does.
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 24)
        {
            // The clock moves before the step, so that a task which falls due in this frame runs
            // in it.
            _clock.Advance(1.0 / 24);
            _tasks.Step();
        }
    }

    private ViewElement Loading => _overlay.Get("LoadingOverlay");

    [Fact]
    public void Loading_hides_its_overlay_30_seconds_after_the_last_show()
    {
        var loading = new LoadingManager(Loading, _tasks);
        loading.ShowLoading();
        Advance(20);
        // The second call restarts the 30 seconds: the overlay is now due to close at 50, not at
        // 30.
        loading.ShowLoading();
        Advance(29.9);
        Assert.True(Loading.ActiveSelf);
        Advance(0.2);
        Assert.False(Loading.ActiveSelf);
        // The overlay, not its children, is hidden by the time-out.
        Assert.True(Loading.Get("Loading").ActiveSelf);
    }

    [Fact]
    public void Hiding_the_overlay_by_another_call_ends_the_hide_task()
    {
        var loading = new LoadingManager(Loading, _tasks);
        loading.ShowLoading();
        loading.ShowReconnecting();
        // Reconnecting uses the same overlay, which stays shown, so the time-out started by
        // ShowLoading is still running.
        Assert.True(loading.IsHideTaskRunning);
        Assert.False(Loading.Get("Loading").ActiveSelf);
        // Hiding the overlay ends the time-out. If it lived on, it would close the banner shown
        // next, which has no time limit of its own.
        loading.HideReconnecting();
        Assert.False(loading.IsHideTaskRunning);
        loading.ShowReconnecting();
        Advance(31);
        Assert.True(Loading.Get("Connecting").ActiveInHierarchy);
    }

    [Fact]
    public void Confirm_runs_the_chosen_action_once_and_a_missing_No_action_only_closes()
    {
        var loading = new LoadingManager(Loading, _tasks);
        var log = new List<string>();
        loading.ShowLoadingConfirm("first?", () => log.Add("yes1"), () => log.Add("no1"));
        // A new question replaces the one on screen, and neither action of the replaced one runs.
        loading.ShowLoadingConfirm("Thoát?", () => log.Add("yes2"), null);
        Assert.Equal("Thoát?", Loading.Get<TextElement>("LoadingConfirm/TxtContent").Text);
        Assert.False(Loading.Get("LoadingConfirm/BtnClose").ActiveSelf);

        Assert.True(_root.ClickAt("Overlays/LoadingOverlay/LoadingConfirm/BtnNo"));
        // Without a No action the button just closes the box. It must not fall back to the Yes
        // action or to "no1" from the question before.
        Assert.Empty(log);
        Assert.False(Loading.Get("LoadingConfirm").ActiveSelf);
        Assert.True(Loading.ActiveSelf);

        loading.ShowLoadingConfirm("again?", () => log.Add("yes3"), null);
        _root.ClickAt("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        // The actions of the two earlier questions are gone; otherwise "yes1" or "yes2" would
        // appear here as well.
        Assert.Equal(["yes3"], log);
    }

    [Fact]
    public void A_closed_box_leaves_the_screen_below_usable_while_the_overlay_stays_shown()
    {
        // The overlay stays shown after Yes, No or Close; only its panels may stop the pointer.
        var screen = new ViewElement("Screen");
        var button = new ButtonElement("BtnUnder");
        screen.AddChild(button);
        // Index 0 puts the screen below the overlay. The button fills it, so whatever the overlay
        // shows at the click point decides who gets the press.
        _root.AddChild(screen, 0);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var loading = new LoadingManager(Loading, _tasks);

        loading.ShowLoadingConfirm("me11", () => { }, null);
        _root.ClickAt("Screen/BtnUnder");
        // The open question takes the press, so the screen below cannot be used until it is
        // answered.
        Assert.Equal(0, clicks);
        _root.ClickAt("Overlays/LoadingOverlay/LoadingConfirm/BtnNo");
        Assert.True(Loading.ActiveSelf);
        _root.ClickAt("Screen/BtnUnder");
        Assert.Equal(1, clicks);

        // A command box may have no callback; Close then only closes it.
        loading.ShowLoadingCommand("x", null);
        _root.ClickAt("Overlays/LoadingOverlay/LoadingConfirm/BtnClose");
        _root.ClickAt("Screen/BtnUnder");
        Assert.Equal(2, clicks);

        // A loading view blocks the screen as an open box does, so the count stays at 2.
        loading.ShowLoading();
        _root.ClickAt("Screen/BtnUnder");
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_question_being_read_outlives_background_loading_and_reconnecting_until_it_is_answered()
    {
        var loading = new LoadingManager(Loading, _tasks);
        var answered = 0;
        loading.ShowLoadingConfirm("me11", () => answered++, null);

        // A request and a reconnect start and finish in the background, and a loading view times out.
        loading.ShowLoading();
        loading.ShowReconnecting();
        loading.HideReconnecting();
        loading.HideLoading();
        loading.ShowLoading();
        // Jumps over the whole time-out in one step, so the hide task falls due while the question
        // is open.
        _clock.Advance(LoadingManager.AUTO_HIDE_SECONDS);
        _tasks.Step();

        Assert.True(Loading.Get("LoadingConfirm").ActiveInHierarchy);
        // The time-out removes the loading view but leaves the question, and with it the overlay,
        // in place.
        Assert.False(Loading.Get("Loading").ActiveSelf);
        _root.ClickAt("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        Assert.Equal(1, answered);
        // While the question was open, the same call left the overlay alone. Now nothing needs it,
        // so it closes.
        loading.HideLoading();
        Assert.False(Loading.ActiveSelf);
    }

    [Fact]
    public void The_reconnecting_banner_comes_back_after_a_request_that_covered_it_until_the_connection_is_back()
    {
        var loading = new LoadingManager(Loading, _tasks);
        loading.ShowReconnecting();

        // The request covers the banner without ending the reconnecting state, which is why
        // HideLoading can bring the banner back.
        loading.ShowLoading();
        Assert.False(Loading.Get("Connecting").ActiveSelf);
        loading.HideLoading();
        Assert.True(Loading.Get("Connecting").ActiveInHierarchy);

        // This ends the state itself, so the next request leaves nothing to bring back.
        loading.HideReconnecting();
        loading.ShowLoading();
        loading.HideLoading();
        Assert.False(Loading.ActiveSelf);
    }

    [Fact]
    public void Command_box_shows_only_Close_which_runs_the_callback()
    {
        var loading = new LoadingManager(Loading, _tasks);
        var closed = 0;
        loading.ShowLoadingCommand("Mất kết nối", () => closed++);
        Assert.False(Loading.Get("LoadingConfirm/BtnYes").ActiveSelf);
        Assert.False(Loading.Get("LoadingConfirm/BtnNo").ActiveSelf);
        _root.ClickAt("Overlays/LoadingOverlay/LoadingConfirm/BtnClose");
        Assert.Equal(1, closed);
        // Close shuts the box but leaves the overlay shown; this call hides the overlay and
        // empties the text, so an old message cannot flash up later.
        loading.HideLoadingConfirm();
        Assert.False(Loading.ActiveSelf);
        Assert.Equal("", Loading.Get<TextElement>("LoadingConfirm/TxtContent").Text);
    }

    [Fact]
    public void A_flash_message_stays_half_its_time_value_plus_the_delay()
    {
        var element = _overlay.Get("FlashMessage");
        var flash = new FlashMessageManager(element, element.Get<TextElement>("TxtContent"), _tasks);
        // A time value of 3 with no delay gives 3 / 2 = 1.5 seconds. The first check comes after
        // 35 frames, about 1.46 seconds.
        flash.ShowMessage("Lỗi: -5", 3, 0);
        Assert.True(element.ActiveSelf);
        Assert.Equal("Lỗi: -5", flash.Content!.Text);
        Advance(1.45);
        Assert.True(element.ActiveSelf);

        // An empty message changes nothing.
        flash.ShowMessage("", 10, 0);
        // Had the empty message been accepted, its value of 10 would have kept the element shown
        // for 5 seconds. It closes on the first message's schedule instead.
        Advance(0.1);
        Assert.False(element.ActiveSelf);

        // 6 / 2 + 1 = 4 seconds; the checks fall at about 3.92 and 4.13.
        flash.ShowMessage("quib48", 6, 1);
        Advance(3.9);
        Assert.True(element.ActiveSelf);
        Advance(0.2);
        Assert.False(element.ActiveSelf);

        // This variant sets no time-out, so the message stays until Hide is called.
        flash.ShowMessageNotEffect("no limit");
        Advance(60);
        Assert.True(element.ActiveSelf);
        flash.Hide();
        Assert.False(element.ActiveSelf);
    }

    [Fact]
    public void A_flash_message_under_a_hidden_parent_starts_no_task()
    {
        var element = _overlay.Get("FlashMessage");
        var flash = new FlashMessageManager(element, element.Get<TextElement>("TxtContent"), _tasks);
        _overlay.SetActive(false);
        flash.ShowMessage("x", 3, 0);
        // The element cannot be seen under a hidden parent, so no hide task may be left in the
        // runner.
        Assert.Equal(0, _tasks.Count);
    }
}
