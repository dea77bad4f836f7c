using System.Text;
using Kelvo.Client.Audio.Filters;
using Kelvo.Client.Controller;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// What another user puts into a call signal's <c>data</c>, as the call signalling reads it (and
/// the playback filters' file, read the same total way): a record or a refusal, never a throw. A
/// record read must write back to the same record.
/// </summary>
public sealed class CallDataTarget : FuzzTarget
{
    private static readonly byte[][] s_seeds =
    [
        .. new[]
        {
            new DataCall(17, "84912345678", 0, 42, "Nguyễn Thị Mai").ToJson(),
            "{\"AccountId\":1,\"Username\":\"8491\",\"GroupId\":0,\"DisplayName\":null}",
            new PlaybackFilterSettings { Enabled = true, LowCutoff = 800 }.ToJson(),
        }.Select(Encoding.UTF8.GetBytes),
    ];

    public override string Name => "calldata";

    public override string Description => "a call signal's call data, and the playback filters' file";

    public override int MaxLength => DataCall.MAX_DATA_LENGTH + 512;

    protected override IReadOnlyList<byte[]> Seeds => s_seeds;

    protected override bool IsJson => true;

    public override ValueTask RunAsync(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        if (DataCall.TryParse(text, out _) is { } call)
        {
            if (DataCall.TryParse(call.ToJson(), out var reason) != call)
                throw new FuzzInvariantException("call data read does not write back to itself: " + reason);
            Count("call read");
        }
        else
        {
            Count("call refused");
        }
        Count(new PlaybackFilterSettings().TryLoadJson(text, out _) ? "filters read" : "filters refused");
        return ValueTask.CompletedTask;
    }
}
