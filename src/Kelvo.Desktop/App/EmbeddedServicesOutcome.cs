namespace Kelvo.Desktop.App;

/// <summary>What became of the local services for this run of the application.</summary>
internal enum EmbeddedServicesOutcome
{
    /// <summary>None were wanted: the build names its own servers, or the run is a screenshot.</summary>
    NotNeeded,

    /// <summary>This process runs them; the result carries the host.</summary>
    Started,

    /// <summary>Another process already serves the usual ports: the client uses those services.</summary>
    UsingRunning,

    /// <summary>They could not start; the window still works and the screens show the connection errors.</summary>
    Failed,
}
