/*
 * Checks how several kelvo windows of one user find, share, restart and stop a single local
 * services process. UserServicesHome supplies the common home and data directory, and each test
 * sets its idle time: short where the services must stop by themselves, minutes where they must
 * not. The tests compare the process ids found running with the one recorded in the services'
 * state, and read the windows' state, output and log for the rest. The last test goes through
 * CallParty and reads the call screen for its clock and its loss count.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kelvo.Desktop.Platform;
using Kelvo.Desktop.Tests.Calls;
using Kelvo.Services.Sms;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// Windows of one user that use the user's own local services process, as a default build does:
/// real kelvo processes in one home, the services on free ports of their own.
/// </summary>
[Collection(CallsCollection.NAME)]
public sealed partial class UserServicesEndToEndTests
{
    /// <summary>
    /// Two windows starting together race differently each time, so one good round would prove
    /// little.
    /// </summary>
    private const int ROUNDS = 10;
    /// <summary>
    /// Appended directly to the services' host and port, so it has to begin with a slash.
    /// </summary>
    private const string REST_ROOT = "/oravel/api/oravel/";

    // Short, so that a round's services stop by themselves well within the test's wait.
    private static readonly TimeSpan s_idleStop = TimeSpan.FromSeconds(2);
    /// <summary>
    /// Far longer than the idle time of 2 seconds, so a slow machine doesn't fail the round.
    /// </summary>
    private static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Two_windows_started_at_once_on_a_fresh_home_share_one_services_process_sign_in_with_voice_and_leave_it_to_stop_when_idle()
    {
        // Every round gets a fresh home, so each one repeats the first start with no data and no
        // services.
        for (var round = 1; round <= ROUNDS; round++)
        {
            using var user = new UserServicesHome(s_idleStop);
            KelvoProcess? first = null, second = null;
            try
            {
                // Both at the same instant: neither has found services yet, and the data is new.
                using var go = new Barrier(2);
                // Each task waits at the barrier until the other has arrived, so neither window
                // gets a head start from the scheduling of the tasks.
                var starting = new[] { "an", "binh" }.Select(profile => Task.Run(() =>
                {
                    go.SignalAndWait();
                    return KelvoProcess.Start(user.Window(profile));
                })).ToArray();
                // Kept in variables outside the try block, so that the finally block can end
                // whichever windows are still open when a check fails.
                first = await starting[0];
                second = await starting[1];

                var (a, b) = (first, second);
                Parallel.Invoke(
                    () => ApplicationAutomationTests.SignUp(a, user.LastCode, phone: "0912000001", firstName: "An"),
                    () => ApplicationAutomationTests.SignUp(b, user.LastCode, phone: "0912000002", firstName: "Binh"));

                var services = user.ServicesProcesses();
                Assert.True(services.Count == 1, $"round {round}: services processes {string.Join(", ", services)}\n{user.Log()}");
                // The process that is running must also be the one the state names, or later
                // windows would look for the wrong one.
                Assert.Equal(user.State()?.Pid, services[0]);
                Assert.DoesNotContain("error", a.Output + b.Output, StringComparison.OrdinalIgnoreCase);

                // The window that may have started them goes: the other keeps its services.
                first.Dispose();
                // Set to null once disposed, so the finally block doesn't dispose it a second
                // time.
                first = null;
                // The same process id as before, so the services neither ended with the first
                // window nor were replaced.
                Assert.Equal(services, user.ServicesProcesses());
                // Zero reconnects shows that the remaining window kept its connection throughout,
                // and didn't merely recover in time for this check.
                Assert.True(b.State() is { SignedIn: true, Voice: "connected", Hub: "connected", VoiceReconnects: 0 }, $"round {round}: {b.State()}");

                second.Dispose();
                second = null;
                // Only now is no window left, so the idle time can begin to run. The "2 s"
                // expected in the log comes from s_idleStop and changes with it.
                user.WaitUntilNoServices(s_stopWait, $"round {round}: the services to stop after the last window");
                Assert.Contains("no window for 2 s; stopping", user.Log(), StringComparison.Ordinal);
            }
            finally
            {
                first?.Dispose();
                second?.Dispose();
            }
        }
    }

    [Fact]
    public void Services_that_die_under_a_window_show_it_reconnecting_not_signed_in_elsewhere_and_are_started_again()
    {
        // Five minutes without a window would be needed for an idle stop, so the only end the
        // services meet here is the kill below.
        using var user = new UserServicesHome(TimeSpan.FromMinutes(5));
        using var kelvo = KelvoProcess.Start(user.Window("an"));
        ApplicationAutomationTests.SignUp(kelvo, user.LastCode, phone: "0912000011", firstName: "An");
        var first = Assert.Single(user.ServicesProcesses());

        // Ended where they stand, with no chance to stop cleanly (found by their data directory in this home).
        using (var services = System.Diagnostics.Process.GetProcessById(first))
        {
            // Killing gives them no chance to tidy up, so what they recorded about themselves is
            // left behind for the window to deal with.
            services.Kill();
            services.WaitForExit();
        }

        // Losing the services must show as a banner only. The dialog checked next would stop the
        // user with a message, though the session is still good.
        kelvo.WaitUntil(() => kelvo.Get("Overlays/LoadingOverlay/Connecting").Visible, "the reconnecting banner");
        Assert.False(kelvo.Get("Overlays/LoadingOverlay/LoadingConfirm").Visible);
        // Gets a full minute, as the window must notice the loss, start new services and connect
        // both voice and hub again.
        kelvo.WaitUntil(() => kelvo.State() is { SignedIn: true, Voice: "connected", Hub: "connected" }, "connected to services started again",
            TimeSpan.FromSeconds(60));
        var again = Assert.Single(user.ServicesProcesses());
        // A different process id proves a new start; the recorded state must have moved on to it
        // as well.
        Assert.NotEqual(first, again);
        Assert.Equal(again, user.State()?.Pid);
        kelvo.WaitUntil(() => !kelvo.Get("Overlays/LoadingOverlay/Connecting").Visible, "the banner to go");
        Assert.Contains("Local services ended without stopping; starting them again", kelvo.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Services_started_by_hand_are_joined_and_stopped_with_the_stop_command()
    {
        // The idle time outlasts the test, so the services end through the stop command and not by
        // themselves.
        using var user = new UserServicesHome(TimeSpan.FromMinutes(10));
        var running = user.StartServices();
        using (var kelvo = KelvoProcess.Start(user.Window("an")))
        {
            kelvo.WaitUntil(() => kelvo.Get("Start/Start/BtnStart") is { Visible: true, Interactable: true }, "the configuration from the running services");
            // Still only the process started by hand: the window took its configuration from there
            // and started none of its own.
            Assert.Equal([running.Pid], user.ServicesProcesses());

            // A second start by hand finds them and leaves them alone.
            var again = user.Kelvo("services", "--data-dir", user.DataDirectory, "--http-port", "0", "--voice-port", "0", "--idle-stop", "60");
            // The second start fails with exit code 1 and names the running process, even though
            // its ports and idle time differ.
            Assert.Equal(1, again.Code);
            Assert.Contains($"already run (pid {running.Pid})", again.Output, StringComparison.Ordinal);
        }

        // The window is closed by now, yet the services still run within their idle time, so there
        // is something to stop.
        var stop = user.Kelvo("services", "--stop");
        Assert.Equal((0, "Kelvo services stopped"), (stop.Code, stop.Output.Trim()));
        Assert.Empty(user.ServicesProcesses());
        // The recorded state goes with the process, and so a second stop finds nothing and says
        // so.
        Assert.Null(user.State());
        Assert.Equal("No Kelvo services are running for this user", user.Kelvo("services", "--stop").Output.Trim());
    }

    /// <summary>
    /// Holds a call between An and Binh while a third window, Chi's, starts on the same services
    /// with a damaged identity file.
    /// </summary>
    [Fact]
    public async Task A_window_started_during_a_call_loses_none_of_it_and_a_damaged_device_identity_is_restored_from_its_copy()
    {
        using var user = new UserServicesHome(TimeSpan.FromMinutes(5));
        var services = user.StartServices();
        // Accounts are made over the services' own HTTP address, with the SMS outbox in their data
        // directory at hand for the codes.
        using var rest = new RestAccounts($"http://{services.HttpAuthority}{REST_ROOT}", services.Salt, Path.Combine(user.DataDirectory, SmsOutbox.FILE_NAME));
        using var an = await CallParty.SignUpAsync(rest, "An", "84913000021", 440, 16000, home: user.Home);
        using var binh = await CallParty.SignUpAsync(rest, "Binh", "84913000022", 660, 16000, home: user.Home);
        using var chi = await CallParty.SignUpAsync(rest, "Chi", "84913000023", 880, 16000, home: user.Home);
        await CallEndToEndTests.Acquaint(rest, an, binh, chi);
        an.Start(user);
        binh.Start(user);
        an.CallFromConversation(binh);
        binh.WaitCall("ringing-in", "rings");
        binh.Process.Click("Main/PanelCalling/PanelCallingFrom/BtnAnswerYes");
        an.WaitCall("talking", "talks");
        binh.WaitCall("talking", "talks");
        // Lets the call settle for two seconds before the losses are noted, so that only packets
        // lost after this point count against the new window.
        AfterCallSeconds(an, 2);
        var before = (An: Lost(an), Binh: Lost(binh));

        // Chi's device identity file is damaged; its kept copy is whole.
        var profile = user.Home.ProfileDirectory(chi.Profile);
        // The copy gets the right identity before the main file is spoiled, and both are in place
        // before Chi's window starts to read them.
        File.WriteAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME + DesktopDeviceInfo.COPY_SUFFIX), chi.DeviceId);
        File.WriteAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME), "\0\0 damaged");
        chi.Start(user);
        // Waits are measured on the call's own clock: if it shows 6 seconds here, An's call must
        // reach 8, and Binh's then runs at least one more.
        var chiStarted = CallSeconds(an);
        AfterCallSeconds(an, chiStarted + 2);
        AfterCallSeconds(binh, CallSeconds(binh) + 1);

        Assert.Equal("84913000023", chi.State().User);
        // Signing in isn't enough: the file itself must hold the old identity again, exactly as it
        // was.
        Assert.Equal(chi.DeviceId, File.ReadAllText(Path.Combine(profile, DesktopDeviceInfo.ID_FILE_NAME)));
        Assert.Equal([services.Pid], user.ServicesProcesses());
        Assert.Equal(("talking", "talking"), (an.State().Call, binh.State().Call));
        // Compares both counts exactly, so a single packet lost on either side since the note
        // above fails the test.
        Assert.Equal(before, (Lost(an), Lost(binh)));
        Assert.Equal((0, 0), (an.State().VoiceReconnects, binh.State().VoiceReconnects));
    }

    /// <summary>The voice packets the call screen counts as lost so far.</summary>
    private static int Lost(CallParty party)
    {
        var text = party.Process.Get("Main/PanelCalling/TxtQuality").Text;
        var match = LostPattern().Match(text ?? "");
        // Throws when no count is shown, as a 0 here would pass for a call without losses.
        return match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("No loss count in: " + text);
    }

    /// <summary>The call's running time as the call screen shows it ("00:01:05"), in seconds.</summary>
    private static int CallSeconds(CallParty party)
    {
        var text = party.Process.Get("Main/PanelCalling/TxtStatus").Text;
        // "00:01:05" gives 65. Any other text, or none, gives -1, which is below every target used
        // here and so keeps AfterCallSeconds waiting.
        return TimeSpan.TryParseExact(text, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out var time) ? (int)time.TotalSeconds : -1;
    }

    /// <summary>
    /// The time allowed grows with the target: a wait for second 8 gives up after 23 seconds,
    /// counted from the start of the wait.
    /// </summary>
    private static void AfterCallSeconds(CallParty party, int seconds) =>
        party.Process.WaitUntil(() => CallSeconds(party) >= seconds, $"{party.Name}'s call to run {seconds} s", TimeSpan.FromSeconds(seconds + 15));

    /// <summary>
    /// Captures the digits just before " lost" wherever they stand in the text, so "12 lost" yields
    /// 12.
    /// </summary>
    [GeneratedRegex(@"([0-9]+) lost")]
    private static partial Regex LostPattern();
}
