/*
 * Runs real kelvo processes that share one home, so only the profile name decides whether a start
 * hands over to a running window or opens its own.
 */
using Kelvo.Desktop.Tests.EndToEnd;

namespace Kelvo.Desktop.Tests.Desktop;

/// <summary>A profile has one window: a second start of it raises that window and ends, another profile gets its own.</summary>
public sealed class SingleInstanceTests
{
    [Fact]
    public void A_second_start_of_a_running_profile_raises_its_window_and_exits_0_and_another_profile_starts_its_own()
    {
        using var home = new KelvoHome();
        using var first = KelvoProcess.Start(new KelvoStartInfo { Profile = "solo", Home = home });
        // The second start must find a running window, so it waits until the first shows a screen.
        first.WaitUntil(() => first.State().Screen is not null, "the first window up");

        using (var again = KelvoProcess.Start(new KelvoStartInfo { Profile = "solo", Home = home, Automation = false }))
        {
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(30)) == 0, "the second start exits 0:\n" + again.Output);
            Assert.Contains("open already", again.Output);
        }
        // The request is logged by another process, possibly after the second one has exited, so
        // the output is polled.
        first.WaitUntil(() => first.Output.Contains("Another start of this profile: raising the window", StringComparison.Ordinal), "the first window asked to come to the front");
        Assert.False(first.HasExited);

        using var other = KelvoProcess.Start(new KelvoStartInfo { Profile = "other", Home = home });
        other.WaitUntil(() => other.State().Screen is not null, "the other profile's own window");
    }
}
