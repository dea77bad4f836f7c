/*
 * Holds the argument of the hub's notifyMessage event; under HubJson names match case-sensitively
 * and unknown ones are skipped, so a "logId" would silently leave LogID at 0.
 */
using System.Text.Json.Serialization;

namespace Kelvo.Wire.Hub;

/// <summary>A system notice pushed by the hub, with long member names.</summary>
public sealed class OravelNotify
{
    /// <summary>
    /// 64-bit, unlike the int LogID of ZRAccountMessage, so an id above 2147483647 fits only here.
    /// </summary>
    [JsonPropertyName("LogID"), JsonPropertyOrder(0)]
    public long LogID { get; set; }

    [JsonPropertyName("SourceID"), JsonPropertyOrder(1)]
    public int SourceID { get; set; }

    [JsonPropertyName("AccountID"), JsonPropertyOrder(2)]
    public int AccountID { get; set; }

    /// <summary>The notice text.</summary>
    [JsonPropertyName("MessageOut"), JsonPropertyOrder(3)]
    public string? MessageOut { get; set; }

    [JsonPropertyName("Title"), JsonPropertyOrder(4)]
    public string? Title { get; set; }

    [JsonPropertyName("PlayID"), JsonPropertyOrder(5)]
    public string? PlayID { get; set; }
}
