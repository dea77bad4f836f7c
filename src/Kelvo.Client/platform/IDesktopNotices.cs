namespace Kelvo.Client.Platform;

/// <summary>
/// Notices outside the window about the conversations: a line that arrives while the user is
/// elsewhere is announced, and the announcement goes once the conversation is read. Main thread.
/// Where the desktop has no notices (or the user turned them off) nothing is shown.
/// </summary>
public interface IDesktopNotices
{
    /// <summary>
    /// A line from another account arrived in conversation <paramref name="groupId"/>;
    /// <paramref name="open"/> shows that conversation (the notice was clicked).
    /// </summary>
    void LineArrived(long groupId, string title, string preview, Action open);

    /// <summary>The user has read conversation <paramref name="groupId"/> in the window.</summary>
    void ConversationRead(long groupId);
}
