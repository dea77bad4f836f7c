using System.Text.Json.Serialization;

namespace Kelvo.Wire.Hub;

/// <summary>One chat line delivered by the hub, with the hub's short member names.</summary>
public sealed class ChatMessage
{
    /// <summary>"Group:" + group id.</summary>
    [JsonPropertyName("i"), JsonPropertyOrder(0)]
    public string? ChanelId { get; set; }

    /// <summary>The line's id in the message log.</summary>
    [JsonPropertyName("l"), JsonPropertyOrder(1)]
    public long LogId { get; set; }

    [JsonPropertyName("t"), JsonPropertyOrder(2)]
    public string? TimeStamp { get; set; }

    /// <summary>Sender's account id.</summary>
    [JsonPropertyName("a"), JsonPropertyOrder(3)]
    public long AccountId { get; set; }

    [JsonPropertyName("n"), JsonPropertyOrder(4)]
    public string? NickName { get; set; }

    [JsonPropertyName("c"), JsonPropertyOrder(5)]
    public string? Content { get; set; }

    [JsonPropertyName("gt"), JsonPropertyOrder(6)]
    public int GroupType { get; set; }

    [JsonPropertyName("g"), JsonPropertyOrder(7)]
    public string? GroupTitle { get; set; }

    [JsonPropertyName("u"), JsonPropertyOrder(8)]
    public string? Username { get; set; }
}
