using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Wire.Voice;

/// <summary>
/// The voice server's authentication token: the portal (always 0) and the REST access token, as
/// one JSON text. The client writes it with <see cref="ToJson"/> and the voice server reads it with
/// <see cref="ReadAccessToken"/>, so both ends agree on one form. It carries the bearer token, so
/// it is a secret and is never logged.
/// </summary>
public sealed record DataToken(
    [property: JsonPropertyName("portalID")] int PortalID,
    [property: JsonPropertyName("token")] string Token)
{
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// The access token inside a token text, a JSON object {"portalID":0,"token":"..."}; null when
    /// the text is not such an object. The text comes from the network: nesting is bounded and no
    /// malformed text throws.
    /// </summary>
    public static string? ReadAccessToken(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("token", out var token)
                || token.ValueKind != JsonValueKind.String)
                return null;
            if (root.TryGetProperty("portalID", out var portal) && portal.ValueKind != JsonValueKind.Number)
                return null;
            var value = token.GetString();
            return string.IsNullOrEmpty(value) ? null : value;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // An escape that makes no text ("\ud800" alone): the token cannot be read, as for bad JSON.
            return null;
        }
    }
}
