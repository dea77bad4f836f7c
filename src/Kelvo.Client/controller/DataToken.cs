using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Client.Controller;

/// <summary>
/// The voice server's authentication token: the portal (always 0) and the REST access token, as
/// one JSON text. It carries the bearer token, so it is a secret and is never logged.
/// </summary>
public sealed record DataToken(
    [property: JsonPropertyName("portalID")] int PortalID,
    [property: JsonPropertyName("token")] string Token)
{
    public string ToJson() => JsonSerializer.Serialize(this);
}
