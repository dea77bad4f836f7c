using System.Text;
using Kelvo.Services.Voice;

namespace Kelvo.Benchmarks.Fuzz.Targets;

/// <summary>
/// The token text a voice client logs in with, {"portalID":0,"token":"..."}, as the voice server
/// reads it out of its <c>Authenticate</c>: a token, or null for anything else, never a throw.
/// </summary>
public sealed class LoginTokenTarget : FuzzTarget
{
    private static readonly byte[][] s_seeds =
    [
        .. new[]
        {
            "{\"portalID\":0,\"token\":\"0d5f1c4e-6f3b-4c39-9a8e-1f2d3c4b5a69\"}",
            "{\"token\":\"abc\"}",
            "{\"portalID\":7,\"token\":\"t\",\"extra\":[1,{\"a\":null}]}",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    public override string Name => "token";

    public override string Description => "the voice log-in's token text as the voice server reads it";

    public override int MaxLength => 2048;

    protected override IReadOnlyList<byte[]> Seeds => s_seeds;

    protected override bool IsJson => true;

    public override ValueTask RunAsync(byte[] input)
    {
        Count(global::Kelvo.Wire.Voice.DataToken.ReadAccessToken(Encoding.UTF8.GetString(input)) is null ? "refused" : "read");
        return ValueTask.CompletedTask;
    }
}
