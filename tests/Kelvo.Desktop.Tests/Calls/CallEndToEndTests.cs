/*
 * Runs calls between real kelvo processes and checks what each side shows, hears and keeps in its
 * history. CallParty holds one person: account, home, process, and the microphone and speaker
 * files. A test signs people up, lets Acquaint connect them, starts their processes and then
 * clicks and presses keys, waiting for a call state on both sides before each next step. Talk
 * notes when a conversation ran, and Measure uses those times to cut it out of the listener's
 * recording once the process has stopped. Tones differ by person, so a recording shows whose voice
 * arrived.
 */
using System.Globalization;
using Kelvo.Client.Audio.Headless;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests.Calls;

/// <summary>
/// Two (or three) real kelvo processes, each in a home of its own with a microphone file and a
/// speaker file, against the local services on free ports, driven through their automation
/// channels: calls from the conversation and from the history, the tones each side hears, the
/// mouth-to-ear delay of every burst, and the ways a call ends.
/// </summary>
[Collection(CallsCollection.NAME)]
public sealed class CallEndToEndTests(ITestOutputHelper output)
{
    /// <summary>Talk time of each call: two calls give at least 20 bursts each way.</summary>
    private const double TALK_SECONDS = 6.5;

    /// <summary>
    /// The flag chooses the way the sound travels, through the tunnel or by UDP. The language is
    /// the one the processes start in, so the two cases also cover both sets of phrases.
    /// </summary>
    [Theory]
    [InlineData(false, "English")]
    [InlineData(true, "Vietnamese")]
    public async Task Two_people_call_from_the_conversation_and_the_history_hear_each_other_and_see_one_row_a_call(bool tunnel, string language)
    {
        // The test looks up its expected texts in the same table and language as the processes, so
        // the checks hold in either case.
        var phrases = new Kelvo.Client.Text.PhraseTable();
        phrases.LoadBuiltIn();
        phrases.SelectLanguage(language);
        // The first two letters in lower case, "en" or "vi", which keep the screenshots of the two
        // cases apart.
        var lang = language[..2].ToLowerInvariant();
        await using var services = await LocalServices.StartAsync();
        using var rest = new RestAccounts(services.Host);
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000001", 440, 44100, language);
        using var binh = await CallParty.SignUpAsync(rest, "Bình", "84913000002", 660, 22050, language);
        // Comes before the processes start, so each finds its contacts and the shared conversation
        // already there.
        await Acquaint(rest, an, binh);
        an.Start(services, tunnel);
        binh.Start(services, tunnel);

        an.CallFromConversation(binh);
        binh.WaitCall("ringing-in", "rings");
        an.Shot("call-ringing-out." + lang);
        binh.Shot("call-ringing-in." + lang);
        Assert.Equal("An", binh.State().Peer);
        Assert.Equal("ringing-out", an.State().Call);
        Assert.Equal("Bình", an.State().Peer);
        Assert.Equal("Main/PanelCalling", binh.State().Screen);
        var first = Talk(an, binh, phrases[tunnel ? "ui.call.tunnel" : "ui.call.udp"]);
        an.Shot("call-talking." + lang);
        binh.Shot("call-talking-callee." + lang);
        // The callee hangs up here and the caller after the second talk, so both ways of ending
        // are covered.
        binh.Process.Click("Main/PanelCalling/PanelTalking/BtnCallStop");
        an.WaitCall("idle", "is idle");
        binh.WaitCall("idle", "is idle");
        var row = Assert.Single(an.History());
        Assert.Contains("Bình", row);
        // The text after the dot is the length of the call. A talk of 6.5 seconds plus some
        // waiting stays under ten, so the time starts with 00:00:0 and its last digit is left
        // open.
        Assert.Contains(row, t => t.StartsWith(phrases["quib51"] + " · 00:00:0", StringComparison.Ordinal));
        Assert.Contains(Assert.Single(binh.History()), t => t.StartsWith(phrases["quib50"] + " · 00:00:0", StringComparison.Ordinal));

        // The same people again, from An's history; An hangs up this time.
        an.Process.Click(an.Process.Children("Main/PanelCall/Mask/Content").First(c => c.Visible).Path + "/BtnCall");
        binh.WaitCall("ringing-in", "rings again");
        var second = Talk(an, binh, phrases[tunnel ? "ui.call.tunnel" : "ui.call.udp"]);
        an.Process.Click("Main/PanelCalling/PanelTalking/BtnCallStop");
        an.WaitCall("idle", "is idle");
        binh.WaitCall("idle", "is idle");
        Assert.Equal(2, an.History().Count);
        an.Shot("call-history." + lang);

        // Ends Bình's process and gives back what his speaker played. It has to come before the
        // next call, which needs him to be gone.
        var heardByBinh = binh.StopAndHear();
        // Bình is gone: a call to him ends at once.
        an.Process.Click(an.Process.Children("Main/PanelCall/Mask/Content").First(c => c.Visible).Path + "/BtnCall");
        an.Process.WaitUntil(() => an.Process.Get("Main/PanelCalling/TxtStatus").Text == phrases["ui.call.unreachable"], "not reachable");
        an.Shot("call-unreachable." + lang);
        var heardByAn = an.StopAndHear();
        var toBinh = Measure("An → Binh", an, binh, heardByBinh, first, second);
        var toAn = Measure("Binh → An", binh, an, heardByAn, first, second);
        // The delays are reported and not judged. What can fail in Measure is the share of the
        // right tone and the number of bursts.
        output.WriteLine(FormattableString.Invariant($"{(tunnel ? "tunnel" : "UDP")}: An → Binh median {toBinh.Median:0} ms, p95 {toBinh.P95:0} ms ({toBinh.Count} bursts); Binh → An median {toAn.Median:0} ms, p95 {toAn.P95:0} ms ({toAn.Count} bursts)"));
    }

    [Fact]
    public async Task Declined_cancelled_busy_timed_out_and_a_callee_killed_mid_call_each_end_on_both_sides_with_one_row()
    {
        await using var services = await LocalServices.StartAsync();
        using var rest = new RestAccounts(services.Host);
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000011", 440, 16000);
        using var binh = await CallParty.SignUpAsync(rest, "Binh", "84913000012", 660, 16000);
        using var chi = await CallParty.SignUpAsync(rest, "Chi", "84913000013", 880, 16000);
        // Binh has to be second in this list: Acquaint gives each of the others a conversation
        // with the second person, and both An and Chi call him.
        await Acquaint(rest, an, binh, chi);
        an.Start(services);
        binh.Start(services);
        chi.Start(services);
        an.CallFromConversation(binh);
        Ring(an, binh);

        // Declined. The call view gives the keyboard back: An's open conversation takes the typing again.
        binh.Process.Key("Escape");
        // Waiting for both sides, and for their call views to go, keeps the next call from
        // starting on top of the one that is ending.
        BothIdle(an, binh);
        an.Process.WaitUntil(() => an.State() is { Screen: "Main/Chat", Focus: "Main/Chat/IfMessage" }, "An's message box to have the keyboard again");
        // Cancelled.
        Ring(an, binh, again: true);
        an.Process.Click("Main/PanelCalling/PanelCallingTo/BtnCallCancel");
        BothIdle(an, binh);

        // Busy: Chi calls Binh while Binh talks with An. Binh was typing a search when the
        // call came: the ringing view takes the keyboard, and Enter answers.
        binh.Process.Key("f", "ctrl");
        // The focus must really be in the search field before the call comes. Otherwise Enter
        // would prove nothing about the ringing view taking the keyboard.
        binh.Process.WaitUntil(() => binh.Process.Get("Main/PanelMessages/Header/IfSearch").Focused == true, "Binh's search field has the focus");
        Ring(an, binh, again: true);
        binh.Process.Key("Return");
        an.WaitCall("talking", "talks");
        binh.WaitCall("talking", "talks");
        // Quitting during a call asks first; Escape leaves the question and the call goes on.
        binh.Process.Key("q", "ctrl");
        binh.Process.WaitUntil(() => binh.Process.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible, "the question before quitting");
        Assert.Equal("A call is on. End it and quit Kelvo?", binh.Process.Get("Overlays/LoadingOverlay/LoadingConfirm/TxtContent").Text);
        binh.Process.Key("Escape");
        Assert.False(binh.Process.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible);
        // Escape belonged to the question on top and must not reach the call below it, where the
        // same key declines while ringing.
        Assert.Equal("talking", binh.State().Call);
        chi.CallFromConversation(binh);
        // The text and the state are read in one condition because the busy view goes away by
        // itself soon after, as the wait further down shows.
        chi.Process.WaitUntil(() => chi.Process.Get("Main/PanelCalling/TxtStatus").Text == "Busy" && chi.State().Call == "idle", "Chi hears busy");
        chi.Shot("call-busy.en");
        Assert.Equal("talking", binh.State().Call);
        Assert.Equal("An", binh.State().Peer);
        chi.Process.WaitUntil(() => !chi.Process.Get("Main/PanelCalling").Visible, "Chi's busy view to go");
        an.Process.Click("Main/PanelCalling/PanelTalking/BtnCallStop");
        BothIdle(an, binh);

        // Nobody answers.
        Ring(an, binh, again: true);
        // An does nothing here, so the call has to give up by itself. The longer limit leaves time
        // for the ringing to run out.
        an.Process.WaitUntil(() => an.State().Call == "idle", "An's call to time out", TimeSpan.FromSeconds(30));
        BothIdle(an, binh);

        // Binh's process dies in the middle of a call.
        Ring(an, binh, again: true);
        binh.Process.Click("Main/PanelCalling/PanelCallingFrom/BtnAnswerYes");
        an.WaitCall("talking", "talks");
        binh.WaitCall("talking", "talks");
        // Killing the process gives it no chance to hang up. An has to notice the loss, end the
        // call and be back in the Root channel within five seconds.
        using (var process = System.Diagnostics.Process.GetProcessById(binh.Process.Pid))
            process.Kill();
        an.Process.WaitUntil(() => an.State().Call == "idle" && an.State().Channel == "Root", "An idle once Binh is gone", TimeSpan.FromSeconds(5));

        var rows = an.History();
        // One row for each of An's five calls: declined, cancelled, answered, timed out, and cut
        // off by the kill.
        Assert.Equal(5, rows.Count);
        // Read with the newest first, the two answered calls say "Outgoing call" and the three
        // that were not answered say "Call cancelled". An answered call's text goes on with its
        // length, so it is cut at the dot before comparing.
        Assert.Equal(["Outgoing call", "Call cancelled", "Outgoing call", "Call cancelled", "Call cancelled"],
            rows.Select(r => r.Single(t => t.StartsWith("Outgoing call", StringComparison.Ordinal) || t == "Call cancelled")).Select(t => t.Split(" · ")[0]));
        Assert.Contains(Assert.Single(chi.History()), t => t == "Missed call");
        an.Shot("call-history-endings.en");
        an.Process.Click("Main/PanelCall/Header/BtnMore");
        an.Shot("call-history-menu.en");
        an.Process.Click("Main/PanelCall/PanelMore/Content/BtnClearHistory");
        an.Process.WaitUntil(() => an.Process.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible, "the question");
        an.Shot("call-history-clear.en");
        an.Process.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");
        an.Process.WaitUntil(() => an.Process.FindText("No calls yet.", under: "Main/PanelCall").Count == 1, "an empty history");
    }

    /// <summary>
    /// Waits until both sides ring. With again set it first presses the call button, in the first
    /// visible history row or in the header of the open chat, depending on the caller's screen.
    /// Without it the call must already have been started.
    /// </summary>
    private static void Ring(CallParty caller, CallParty callee, bool again = false)
    {
        if (again)
            caller.Process.Click((caller.State().Screen == "Main/PanelCall" ? caller.Process.Children("Main/PanelCall/Mask/Content").First(c => c.Visible).Path : "Main/Chat/Header") + "/BtnCall");
        callee.WaitCall("ringing-in", "rings");
        caller.WaitCall("ringing-out", "rings out");
    }

    private static void BothIdle(CallParty a, CallParty b)
    {
        a.WaitCall("idle", "is idle");
        b.WaitCall("idle", "is idle");
        // The state can turn idle while the call view is still on the screen, covering the buttons
        // the next step wants to click. So the views are waited for as well.
        a.Process.WaitUntil(() => !a.Process.Get("Main/PanelCalling").Visible && !b.Process.Get("Main/PanelCalling").Visible, "the call screens to go");
    }

    /// <summary>Binh answers; both talk for a while. Returns when, on the monotonic clock, the talk ran.</summary>
    private static (double From, double To) Talk(CallParty caller, CallParty callee, string path)
    {
        callee.Process.Click("Main/PanelCalling/PanelCallingFrom/BtnAnswerYes");
        caller.WaitCall("talking", "talks");
        callee.WaitCall("talking", "talks");
        // Taken when both sides already report talking, so the stretch holds none of the ringing.
        var from = MonotonicTime.Now;
        Thread.Sleep(TimeSpan.FromSeconds(TALK_SECONDS));
        // Read at the end of the talk, when the route has had time to settle. The label before the
        // dot names the route and must be the one the test asked for.
        Assert.StartsWith(path + " · ", caller.Process.Get("Main/PanelCalling/TxtQuality").Text);
        return (from, MonotonicTime.Now);
    }

    /// <summary>Both find each other by number and share their conversation, as the address book and the chat screen leave it.</summary>
    internal static async Task Acquaint(RestAccounts rest, params CallParty[] parties)
    {
        foreach (var party in parties)
        {
            var others = parties.Where(p => p != party).ToArray();
            party.Knows(others);
            await rest.FindAsync(party.SignUpToken, others.Select(o => (o.Number, o.Name)));
        }
        // The second person is the one to be called, so the order of the arguments matters and
        // there must be at least two.
        var callee = parties[1];
        foreach (var caller in parties.Where(p => p != callee))
            await rest.ConversationAsync(caller.SignUpToken, caller.AccountId, callee.AccountId, callee.Number, callee.Name);
    }

    /// <summary>
    /// Finds the delay of each tone burst from the speaker's microphone file to the listener's
    /// recording, over all the talks. Both start times and the talk times are on the monotonic
    /// clock, which is what lets two processes be compared.
    /// </summary>
    private (double Median, double P95, int Count) Measure(string what, CallParty speaker, CallParty listener, WavAudio heard,
        params (double From, double To)[] talks)
    {
        var sent = WavFile.Read(speaker.MicFile);
        var period = ToneBursts.Period(sent.SampleRate);
        // Where in each period a burst begins. If the first one began at 0.7 s and the period were
        // 0.6 s, the offset would be 0.1 s, and it holds for the later bursts too.
        var burstOffset = ToneBursts.Onsets(sent.Samples, sent.SampleRate, speaker.Tone)[0] % period;
        var delays = new List<double>();
        foreach (var (from, to) in talks)
        {
            // What played while they talked (the ring-back before it shares no tone with the far side's bursts).
            var first = (int)((from - listener.SpeakerStart + 0.3) * heard.SampleRate);
            // Clock times become sample positions in the recording. With the speaker started at
            // 2.0 s, a talk from 10.0 to 16.5 s at 48000 Hz runs from 8.3 * 48000 = 398400, after
            // the 0.3 s margin, to 14.5 * 48000 = 696000.
            var last = (int)((to - listener.SpeakerStart) * heard.SampleRate);
            Assert.InRange(first, 0, last);
            Assert.InRange(last, first, heard.Samples.Length);
            var talk = heard.Samples.AsSpan(first, last - first);
            // At least half of the energy must be at the far side's tone, so noise, silence or the
            // listener's own voice would not pass as a conversation.
            Assert.InRange(ToneDetector.EnergyShare(talk, heard.SampleRate, speaker.Tone), 0.5, 1);
            // The onsets are counted from the start of the cut, so its position is added to make
            // them seconds from the start of the recording, which Delays sets against
            // SpeakerStart.
            var onsets = ToneBursts.Onsets(talk, heard.SampleRate, speaker.Tone).Select(t => t + first / (double)heard.SampleRate);
            delays.AddRange(ToneBursts.Delays(onsets, listener.SpeakerStart, speaker.MicStart, burstOffset, period).Select(d => d * 1000));
        }
        // Written before the count is checked, so the single delays can be read when the check
        // fails.
        output.WriteLine(what + ": " + string.Join(" ", delays.Select(d => d.ToString("0", CultureInfo.InvariantCulture))));
        // Counts the bursts of all talks together. One talk alone may give fewer than twenty.
        Assert.True(delays.Count >= 20, $"{what}: {delays.Count} bursts heard");
        return (ToneBursts.Percentile(delays, 0.5), ToneBursts.Percentile(delays, 0.95), delays.Count);
    }
}
