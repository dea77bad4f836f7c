using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Wire.Config;

/// <summary>
/// The decrypted configuration document. Member names are matched without regard to letter case
/// (the endpoint has written them in more than one style), unknown members are ignored and
/// missing ones keep their defaults.
/// </summary>
public sealed class GameConfig
{
    private static readonly JsonSerializerOptions s_options = CreateOptions();

    /// <summary>Carried; not used by the client.</summary>
    public string? AssetBundleUrl { get; set; }

    public DomainConfig? DomainConfig { get; set; }

    /// <summary>Carried; not used by the client.</summary>
    public bool IsShowCustomerCare { get; set; }

    /// <summary>Carried; not used by the client.</summary>
    public bool IsShowAgency { get; set; }

    /// <summary>Carried; not used by the client.</summary>
    public int InReview { get; set; }

    /// <summary>The development configuration: customer care shown, the development servers.</summary>
    public static GameConfig GetConfigAlpha(string chatHost, string apiHost, string voiceAddress)
    {
        var domain = new DomainConfig();
        domain.SetToAlpha(chatHost, apiHost, voiceAddress);
        return new GameConfig { IsShowCustomerCare = true, DomainConfig = domain };
    }

    /// <summary>Decodes a document; throws <see cref="JsonException"/> unless it is one JSON object.</summary>
    public static GameConfig Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<GameConfig>(json, s_options)
            ?? throw new JsonException("Expected a configuration object but found null");
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            MaxDepth = 32,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
