using System.Runtime.Versioning;

namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>When a kelvo child listens for automation and when it stops: only with --automation, and never on a path that is not a socket.</summary>
[SupportedOSPlatform("linux")]
public sealed class AutomationLifecycleTests
{
    [Fact]
    public void Without_automation_the_application_listens_on_no_unix_socket()
    {
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Screen = "demo", Automation = false });

        kelvo.WaitUntil(() => kelvo.Output.Contains("Kelvo window:"), "the window is up");

        Assert.False(kelvo.HasExited, kelvo.Output);
        // The runtime's own diagnostics socket aside, and the profile's one-window socket, which
        // answers nothing but "raise" from a second start of the same profile.
        Assert.DoesNotContain(UnixSockets.ListeningOn(kelvo.Pid), path => !path.Contains("dotnet-diagnostic") && !path.EndsWith("/instance.sock", StringComparison.Ordinal));
        Assert.DoesNotContain("Automation channel", kelvo.Output);
    }

    [Fact]
    public void A_stale_socket_is_replaced_and_quitting_through_the_channel_removes_the_socket()
    {
        using var home = new KelvoHome();
        var socket = Path.Combine(home.RuntimeDirectory, "automation.sock");
        // The path is occupied before the child starts, and a Unix socket cannot be bound to an
        // existing path, so the old file has to go first.
        UnixSockets.LeaveStale(socket);
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Screen = "demo", Home = home, SocketPath = socket });

        kelvo.Key("Escape");
        // The key is answered once the frame handling it has been painted, so the question can be
        // clicked without a wait.
        kelvo.Click("Overlays/LoadingOverlay/LoadingConfirm/BtnYes");

        Assert.Equal(0, kelvo.WaitForExit());
        Assert.False(File.Exists(socket), "the socket file is removed when Kelvo quits");
    }

    [Fact]
    public void A_path_that_is_not_a_socket_is_refused_and_left_as_it_is()
    {
        using var home = new KelvoHome();
        var file = Path.Combine(home.Root, "notes.txt");
        File.WriteAllText(file, "mine");

        // The option is passed by hand with Automation off, because this child is expected to exit
        // with 1 and never open a channel to connect to.
        using var kelvo = KelvoProcess.Start(new KelvoStartInfo { Screen = "demo", Home = home, Automation = false, Arguments = ["--automation", file] });

        Assert.Equal(1, kelvo.WaitForExit());
        Assert.Contains("exists and is not a socket", kelvo.Output);
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
