using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>
/// What the chat hub hands its traffic to: the user-interface manager. Main thread only.
/// </summary>
internal interface IChatListener
{
    /// <summary>A line from another account.</summary>
    void ReceiveNewMessage(EMessageType messageType, ZRGroupData groupData, long logId);

    /// <summary>The hub's echo of the user's own line (possibly sent from another device).</summary>
    void AddNewMyMessage(string groupId, string? message, long logId);

    /// <summary>Log ids that another member has read; the screens mark them on <see cref="SetMessageReaded"/>.</summary>
    ICollection<long> ListKeyReaded { get; }

    void SetMessageReaded();

    void ReceiveNewSystemMessage(OravelNotify notice);

    /// <summary>The hub is connected (again): what waited for it can go out.</summary>
    void HubConnected()
    {
    }
}
