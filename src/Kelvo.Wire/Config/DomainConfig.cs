using Kelvo.Wire.Hub;

namespace Kelvo.Wire.Config;

/// <summary>Where the servers are: REST root, chat hub and voice server.</summary>
public sealed class DomainConfig
{
    public const string DEV_API_PATH = "/oravel/api/oravel/";
    public const int DEV_VOICE_PORT = 4001;

    /// <summary>Full URL of the chat hub.</summary>
    public string? ChatHubUrl { get; set; }

    /// <summary>Prefix of every REST endpoint; endpoint names are appended directly, so it ends with "/".</summary>
    public string? RootUrl { get; set; }

    /// <summary>Host name or IPv4 address of the voice server.</summary>
    public string? ServerVoiceAddress { get; set; }

    public int ServerVoicePort { get; set; }

    /// <summary>
    /// The built-in development locations. The hosts (each "name" or "name:port") are deployment
    /// settings, so they are passed in rather than written here.
    /// </summary>
    public void SetToAlpha(string chatHost, string apiHost, string voiceAddress)
    {
        ChatHubUrl = "http://" + chatHost + ChatHubNames.HUB_PATH;
        RootUrl = "http://" + apiHost + DEV_API_PATH;
        ServerVoiceAddress = voiceAddress;
        ServerVoicePort = DEV_VOICE_PORT;
    }
}
