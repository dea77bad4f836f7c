namespace Kelvo.Benchmarks.Fuzz;

/// <summary>A parser answered, but wrongly: a property that must hold for every input did not. Counted as a crash.</summary>
public sealed class FuzzInvariantException(string message) : Exception(message);
