using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// The voice packets' variable-length integers, read from every offset of the input: a read
/// consumes at least one byte and no more than there are, and the value read writes back to an
/// encoding of <see cref="Var64.GetSize"/> bytes that reads as the same value.
/// </summary>
public sealed class VarintTarget : FuzzTarget
{
    private static readonly byte[][] s_seeds = [.. new long[] { 0, 1, 0x7F, 0x80, 0x3FFF, 0x4000, 0x1FFFFF, 0x200000, 0xFFFFFFF, 0x10000000,
            uint.MaxValue, (long)uint.MaxValue + 1, long.MaxValue, -1, -4, -5, int.MinValue, long.MinValue, -0x1_0000_0000 }
        .Select(Var64.writeVarint64_alternative)];

    private readonly byte[] _written = new byte[Var64.MAX_SIZE];

    public override string Name => "varints";

    public override string Description => "variable-length integers read from every offset, and written back";

    public override int MaxLength => 64;

    protected override IReadOnlyList<byte[]> Seeds => s_seeds;

    public override ValueTask RunAsync(byte[] input)
    {
        for (var offset = 0; offset <= input.Length; offset++)
        {
            var source = input.AsSpan(offset);
            if (!Var64.TryRead(source, out var value, out var consumed))
            {
                Count("cut short");
                continue;
            }
            Count("read");
            if (consumed < 1 || consumed > source.Length)
                throw new FuzzInvariantException("a read consumed nothing or more than there was");
            var size = Var64.GetSize(value);
            if (Var64.Write(_written, value) != size)
                throw new FuzzInvariantException("a write took another size than GetSize gave");
            if (!Var64.TryRead(_written.AsSpan(0, size), out var again, out var consumedAgain) || again != value || consumedAgain != size)
                throw new FuzzInvariantException("a value read does not survive writing and reading again");
        }
        return ValueTask.CompletedTask;
    }
}
