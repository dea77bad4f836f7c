using System.Text.Json.Serialization;

namespace Kelvo.Wire.Hub;

/// <summary>
/// The single argument of every client-to-hub invocation. Members go on the wire in this order;
/// which absent members are left out and which are written as null is part of the hub's format
/// and is fixed per member below.
/// </summary>
public sealed class ChatRequest
{
    [JsonPropertyName("ChannelID"), JsonPropertyOrder(0), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? ChannelID { get; set; }

    [JsonPropertyName("Message"), JsonPropertyOrder(1), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Message { get; set; }

    [JsonPropertyName("GroupID"), JsonPropertyOrder(2)]
    public long GroupID { get; set; }

    /// <summary>Never set by the client; always written.</summary>
    [JsonPropertyName("Type"), JsonPropertyOrder(3)]
    public int Type { get; set; }

    [JsonPropertyName("AccountID"), JsonPropertyOrder(4)]
    public int AccountID { get; set; }

    [JsonPropertyName("UserName"), JsonPropertyOrder(5), JsonIgnore(Condition = JsonIgnoreCondition.Never)]
    public string? UserName { get; set; }

    [JsonPropertyName("LogIDs"), JsonPropertyOrder(6), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? LogIDs { get; set; }

    [JsonPropertyName("DeviceID"), JsonPropertyOrder(7), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DeviceID { get; set; }

    [JsonPropertyName("Active"), JsonPropertyOrder(8)]
    public bool Active { get; set; }

    /// <summary>Never set by the client; written as null.</summary>
    [JsonPropertyName("TimeStamp"), JsonPropertyOrder(9), JsonIgnore(Condition = JsonIgnoreCondition.Never)]
    public string? TimeStamp { get; set; }
}
