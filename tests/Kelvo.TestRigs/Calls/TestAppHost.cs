using Kelvo.Client.Platform;

namespace Kelvo.TestRigs.Calls;

/// <summary>A frame loop without a window: one user's tasks on the rig's shared manual clock.</summary>
internal sealed class TestAppHost(IClock clock) : IAppHost
{
    public Kelvo.Client.Platform.EventProcessor MainThreadQueue { get; } = new();

    public int TargetFrameRate { get; set; } = 24;

    public int VSyncCount { get; set; }

    public bool RunInBackground { get; set; } = true;

    public bool ScreenSleepAllowed { get; set; } = true;

    public bool BackKeyPressed { get; set; }

    public IClock Clock { get; } = clock;

    public TaskRunner Tasks { get; } = new(clock);

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
