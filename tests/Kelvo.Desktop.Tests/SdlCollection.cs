namespace Kelvo.Desktop.Tests;

/// <summary>
/// Tests that use SDL share its process-wide state (subsystems, hints, the event queue), so they
/// run one at a time.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string NAME = "SDL";
}
