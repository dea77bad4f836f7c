using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Wire.Rest;

/// <summary>
/// JSON settings of the REST service, shared by the client and the local service. Member names
/// are written exactly as the records declare them (no naming policy) and read without regard to
/// letter case, as the service's answers are; unknown members are skipped. 64-bit ids travel as
/// plain JSON numbers, which System.Text.Json reads and writes without loss.
/// </summary>
public static class RestJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Decodes <paramref name="json"/>; throws <see cref="JsonException"/> on bad text and on a JSON null.</summary>
    public static T Deserialize<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"Expected a {typeof(T).Name} object but found null");

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Deeply nested junk from a broken proxy must not recurse without bound.
            MaxDepth = 32,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
