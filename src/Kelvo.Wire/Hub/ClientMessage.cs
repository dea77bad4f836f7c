using System.Text.Json.Serialization;

namespace Kelvo.Wire.Hub;

/// <summary>The result object of every hub method: a code, a value of any JSON kind, a text and parameters.</summary>
public sealed class ClientMessage<T>
{
    [JsonPropertyName("c"), JsonPropertyOrder(0)]
    public int Code { get; set; }

    [JsonPropertyName("d"), JsonPropertyOrder(1)]
    public T? Data { get; set; }

    [JsonPropertyName("m"), JsonPropertyOrder(2)]
    public string? Message { get; set; }

    [JsonPropertyName("p"), JsonPropertyOrder(3)]
    public List<object?>? Prms { get; set; }
}

/// <summary>The result object without a value.</summary>
public sealed class ClientMessage
{
    [JsonPropertyName("c"), JsonPropertyOrder(0)]
    public int Code { get; set; }

    [JsonPropertyName("m"), JsonPropertyOrder(1)]
    public string? Message { get; set; }

    [JsonPropertyName("p"), JsonPropertyOrder(2)]
    public List<object?>? Prms { get; set; }
}
