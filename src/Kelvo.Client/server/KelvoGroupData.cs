namespace Kelvo.Client.Server;

/// <summary>
/// A voice channel shown as a group in the group screens. It mirrors the service's group record,
/// but the client fills only the channel id, the channel name and the title.
/// </summary>
internal sealed class KelvoGroupData
{
    public int CommunicationID { get; set; }

    public int IsPublic { get; set; }

    public int PortalID { get; set; }

    public int TotalUsers { get; set; }

    public int ChanelID { get; set; }

    /// <summary>The conversation of the group (0 when the channel was joined by itself).</summary>
    public long GroupId { get; set; }

    public string? Title { get; set; }

    public string? ListAccount { get; set; }

    public string? ChanelName { get; set; }

    public string? CreatedUser { get; set; }

    public string? Messages { get; set; }

    public string? CreatedTime { get; set; }

    public string? UpdateTime { get; set; }

    public int Response { get; set; }
}
