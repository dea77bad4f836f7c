namespace Kelvo.Desktop.App;

/// <summary>What became of the local services for this run of the application.</summary>
internal enum EmbeddedServicesOutcome
{
    /// <summary>None were wanted: the build names its own servers, or the run is a screenshot.</summary>
    NotNeeded,

    /// <summary>The user's services run (started by this window or another); the result carries this window's lease.</summary>
    Started,

    /// <summary>Services of another kind (a `kelvo services` in a terminal) serve the usual ports: the client uses those.</summary>
    UsingRunning,

    /// <summary>They could not start; the window still works and the screens show the connection errors.</summary>
    Failed,
}
