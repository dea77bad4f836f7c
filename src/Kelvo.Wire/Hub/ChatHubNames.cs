using System.Globalization;

namespace Kelvo.Wire.Hub;

/// <summary>
/// Method and event names of the chat hub (case-sensitive and mixed as the hub defines them:
/// "sendMessage" starts lower-case), its path, and the "Group:" channel addressing.
/// </summary>
public static class ChatHubNames
{
    public const string HUB_PATH = "/chatserver/chatHub";

    // Methods the client invokes, each with one ChatRequest argument.
    public const string ACTIVE_USER = "ActiveUser";
    public const string REGISTER = "Register";
    public const string CHECK_ONLINE = "CheckOnline";
    public const string SEND_MESSAGE = "sendMessage";
    public const string READ_MESSAGE = "ReadMessage";

    // Events the hub invokes on the client.
    /// <summary>Argument: a JSON array of <see cref="ChatMessage"/>.</summary>
    public const string RECEIVE_MESSAGE = "receiveMessage";
    /// <summary>Arguments: the reader's account id (32-bit) and comma-separated log ids.</summary>
    public const string USER_READ_MESSAGE = "userReadMessage";
    /// <summary>Argument: one <see cref="OravelNotify"/>.</summary>
    public const string NOTIFY_MESSAGE = "notifyMessage";

    public const string GROUP_PREFIX = "Group:";

    /// <summary>The channel id of a conversation: "Group:" + the group id in decimal.</summary>
    public static string ChannelId(long groupId) => GROUP_PREFIX + groupId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The group id after the first ":" of a channel id; false when there is none or it is not a number.</summary>
    public static bool TryParseGroupId(string? channelId, out long groupId)
    {
        groupId = 0;
        if (string.IsNullOrEmpty(channelId))
            return false;
        var colon = channelId.IndexOf(':');
        if (colon < 0)
            return false;
        return long.TryParse(channelId.AsSpan(colon + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out groupId);
    }
}
