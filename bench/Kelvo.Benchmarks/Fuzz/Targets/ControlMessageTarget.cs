using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// Control message bodies under every type id (the first byte of the input names it, the rest
/// is the body): a body decodes, or is refused with <see cref="ControlProtocolException"/>; the
/// total form says false instead.
/// </summary>
public sealed class ControlMessageTarget : FuzzTarget
{
    private static readonly byte[][] s_seeds = [.. WireSeeds.Messages.Select(m => (byte[])[(byte)ControlMessages.TypeOf(m), .. ControlMessages.Encode(m)])];

    public override string Name => "messages";

    public override string Description => "control message bodies decoded under every type id (0-31), throwing and total forms";

    protected override IReadOnlyList<byte[]> Seeds => s_seeds;

    public override ValueTask RunAsync(byte[] input)
    {
        var type = (MessageType)(input.Length == 0 ? 0 : input[0] % 32);
        var body = input.AsSpan(Math.Min(1, input.Length));
        bool decoded;
        try
        {
            ControlMessages.Decode(type, body);
            decoded = true;
        }
        catch (ControlProtocolException)
        {
            decoded = false;
        }
        if (ControlMessages.TryDecode(type, body, out var message) != decoded || (message is null) == decoded)
            throw new FuzzInvariantException("the total form disagrees with the throwing one");
        Count(decoded ? "decoded" : "refused");
        return ValueTask.CompletedTask;
    }
}
