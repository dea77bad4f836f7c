namespace Kelvo.Desktop.Tests.Calls;

/// <summary>
/// The call rigs play sound at real time and step their time-outs on a manual clock; they run one
/// at a time and beside nothing else, so their frames keep pace.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class CallsCollection
{
    public const string NAME = "Calls";
}
