using Kelvo.Desktop.Tests.Calls;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>
/// Windows of one user that use the user's own local services process, as a default build does:
/// real kelvo processes in one home, the services on free ports of their own.
/// </summary>
[Collection(CallsCollection.NAME)]
public sealed class UserServicesEndToEndTests
{
    private const int ROUNDS = 10;

    // Short, so that a round's services stop by themselves well within the test's wait.
    private static readonly TimeSpan s_idleStop = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_stopWait = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Two_windows_started_at_once_on_a_fresh_home_share_one_services_process_sign_in_with_voice_and_leave_it_to_stop_when_idle()
    {
        for (var round = 1; round <= ROUNDS; round++)
        {
            using var user = new UserServicesHome(s_idleStop);
            KelvoProcess? first = null, second = null;
            try
            {
                // Both at the same instant: neither has found services yet, and the data is new.
                using var go = new Barrier(2);
                var starting = new[] { "an", "binh" }.Select(profile => Task.Run(() =>
                {
                    go.SignalAndWait();
                    return KelvoProcess.Start(user.Window(profile));
                })).ToArray();
                first = await starting[0];
                second = await starting[1];

                var (a, b) = (first, second);
                Parallel.Invoke(
                    () => ApplicationAutomationTests.SignUp(a, user.LastCode, phone: "0912000001", firstName: "An"),
                    () => ApplicationAutomationTests.SignUp(b, user.LastCode, phone: "0912000002", firstName: "Binh"));

                var services = user.ServicesProcesses();
                Assert.True(services.Count == 1, $"round {round}: services processes {string.Join(", ", services)}\n{user.Log()}");
                Assert.Equal(user.State()?.Pid, services[0]);
                Assert.DoesNotContain("error", a.Output + b.Output, StringComparison.OrdinalIgnoreCase);

                // The window that may have started them goes: the other keeps its services.
                first.Dispose();
                first = null;
                Assert.Equal(services, user.ServicesProcesses());
                Assert.True(b.State() is { SignedIn: true, Voice: "connected", Hub: "connected", VoiceReconnects: 0 }, $"round {round}: {b.State()}");

                second.Dispose();
                second = null;
                Assert.True(user.WaitUntilNoServices(s_stopWait), $"round {round}: the services still run {s_stopWait.TotalSeconds:0} s after the last window\n{user.Log()}");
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
    public void Services_started_by_hand_are_joined_and_stopped_with_the_stop_command()
    {
        using var user = new UserServicesHome(TimeSpan.FromMinutes(10));
        var running = user.StartServices();
        using (var kelvo = KelvoProcess.Start(user.Window("an")))
        {
            kelvo.WaitUntil(() => kelvo.Get("Start/Start/BtnStart") is { Visible: true, Interactable: true }, "the configuration from the running services");
            Assert.Equal([running.Pid], user.ServicesProcesses());

            // A second start by hand finds them and leaves them alone.
            var again = user.Kelvo("services", "--data-dir", user.DataDirectory, "--http-port", "0", "--voice-port", "0", "--idle-stop", "60");
            Assert.Equal(1, again.Code);
            Assert.Contains($"already run (pid {running.Pid})", again.Output, StringComparison.Ordinal);
        }

        var stop = user.Kelvo("services", "--stop");
        Assert.Equal((0, "Kelvo services stopped"), (stop.Code, stop.Output.Trim()));
        Assert.Empty(user.ServicesProcesses());
        Assert.Null(user.State());
        Assert.Equal("No Kelvo services are running for this user", user.Kelvo("services", "--stop").Output.Trim());
    }
}
