namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// Tests that measure voice as a listener hears it in real time run alone, once the others in this
/// process are done: the others' allocations make the collector pause this process for hundreds
/// of milliseconds on a busy machine, and a listener that does not read its receive buffer for
/// longer than the buffer holds (220 ms) drops what arrives.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class VoicePathCollection
{
    public const string NAME = "voice path";
}
