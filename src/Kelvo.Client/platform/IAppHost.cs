namespace Kelvo.Client.Platform;

/// <summary>
/// What the application frame loop offers the controller: frame rate, background running,
/// screen sleep, quitting, the Back key, the main-thread queue, and the main-thread tasks and
/// clock. The desktop window implements it; tests use a headless loop that they step by hand.
/// </summary>
public interface IAppHost
{
    /// <summary>
    /// The application's one main-thread queue, made and run by the host (each frame, before the
    /// frame steps). Whoever hands work to the main thread is given its <c>QueueEvent</c>: the
    /// voice client, the REST and hub clients, the platform facilities.
    /// </summary>
    EventProcessor MainThreadQueue { get; }

    /// <summary>Frames per second the loop aims for (the controller sets 24).</summary>
    int TargetFrameRate { get; set; }

    /// <summary>0 turns vertical sync off.</summary>
    int VSyncCount { get; set; }

    /// <summary>Keep running frames while the window is not focused.</summary>
    bool RunInBackground { get; set; }

    /// <summary>False keeps the screen saver from starting while Kelvo runs.</summary>
    bool ScreenSleepAllowed { get; set; }

    /// <summary>True during the one frame in which the Back key (Escape) went down.</summary>
    bool BackKeyPressed { get; }

    IClock Clock { get; }

    TaskRunner Tasks { get; }

    /// <summary>Ends the frame loop after the current frame.</summary>
    void Quit();
}

/// <summary>The callbacks the frame loop makes into the application, all on the main thread.</summary>
public interface IAppLifecycle
{
    void OnStart();

    /// <summary>Once per frame, after queued actions and before main-thread tasks.</summary>
    void OnFrame();

    void OnFocusChanged(bool hasFocus);

    void OnPause(bool paused);

    void OnDisable();

    void OnQuit();

    /// <summary>
    /// The user asked to close the window. True lets the loop end now; false keeps it running
    /// (the application asks the user first and quits itself on a yes).
    /// </summary>
    bool OnCloseRequested() => true;
}
