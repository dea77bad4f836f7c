using System.Text;
using System.Text.Json;
using Kelvo.Client.Server;

namespace Kelvo.Client.Tests.Server;

public sealed class ChatHubResultTests
{
    public static TheoryData<byte[], long> Data => new()
    {
        { Encoding.UTF8.GetBytes("17"), 17 },
        { Encoding.UTF8.GetBytes("\"-17\""), -17 },
        { Encoding.UTF8.GetBytes("1.5"), 0 },
        { Encoding.UTF8.GetBytes("null"), 0 },
        { Encoding.UTF8.GetBytes("{\"d\":1}"), 0 },
        // Texts the hub's JSON can carry but that make no string: bytes that are not UTF-8, a lone surrogate.
        { [(byte)'"', 0xE7, (byte)'1', (byte)'"'], 0 },
        { Encoding.UTF8.GetBytes("\"\\ud800\""), 0 },
    };

    [Theory]
    [MemberData(nameof(Data))]
    public void The_log_id_of_a_hub_result_is_read_from_a_number_or_a_text_and_is_0_for_anything_else(byte[] json, long expected)
    {
        using var document = JsonDocument.Parse(json);
        Assert.Equal(expected, ChatHub.ToInt64(document.RootElement));
    }
}
