using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Wire.Hub;

/// <summary>
/// JSON settings of the chat hub payloads, for both ends. The hub records carry exact,
/// case-sensitive member names ("ChannelID", "i", "LogID"); the SignalR defaults (camel case,
/// case-insensitive reading) would rename and blur them, so both ends must apply these.
/// </summary>
public static class HubJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Applies the hub settings to the SignalR protocol's own options object.</summary>
    public static void Configure(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.PropertyNamingPolicy = null;
        options.DictionaryKeyPolicy = null;
        options.PropertyNameCaseInsensitive = false;
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip;
        options.MaxDepth = 32;
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions();
        Configure(options);
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
