using Kelvo.Client.Chat;
using Kelvo.Client.Server;

namespace Kelvo.Client.Ui;

/// <summary>
/// The conversation rows' context menu: opened by the secondary button, the menu key or a long
/// touch on a row of the list, at the pointer in the wide window and as a sheet in the
/// phone-shaped one. Delete and Leave open the conversation and ask the chat screen's own
/// questions, so they follow the same rules as the chat screen's menu.
/// </summary>
public sealed partial class KelvoUIManager
{
    /// <summary>The rows' context menu.</summary>
    internal ConversationRowMenu RowMenu { get; private set; } = null!;

    private void InitRowMenu()
    {
        RowMenu = new ConversationRowMenu(_main!.Get("PanelMessages/PanelRowMenu"));
        RowMenu.OpenClicked += entry => PanelMessages.Open(entry.Key);
        RowMenu.MarkReadClicked += MarkRead;
        RowMenu.DeleteClicked += entry =>
        {
            var group = entry.Type == EMessageType.Group;
            if (!PanelMessages.Open(entry.Key) || !PanelChat.IsShown)
                return;
            if (group)
                PanelChat.OnClickDeleteAndLeaveGroup();
            else
                PanelChat.OnClickDeleteChat();
        };
    }

    /// <summary>A conversation row asks for its menu at a point (layout units).</summary>
    internal void OpenConversationMenu(ConversationEntry entry, float x, float y)
    {
        if (entry.Type is not (EMessageType.NormalUser or EMessageType.Group or EMessageType.System))
            return;
        PanelMessages.HideMenu();
        RowMenu.Open(entry, IsWide ? (x, y) : null);
    }

    /// <summary>Mark as read: what the row counts is reported read at the service, and the badge goes.</summary>
    private void MarkRead(ConversationEntry entry)
    {
        switch (entry.Type)
        {
            case EMessageType.System:
                Chat.MarkSystemMessagesRead();
                Chat.List.DismissBadge(entry);
                break;
            case EMessageType.NormalUser or EMessageType.Group:
                var waiting = Chat.List.TakeUnreadLines(entry).Where(d => d.LogID > 0).Select(d => d.LogID).ToList();
                Chat.MarkConversationRead(entry.GroupId, waiting, askService: entry.TotalUnread > waiting.Count);
                if (entry.GroupId > 0)
                    _env.Notices?.ConversationRead(entry.GroupId);
                PanelMessages.ClearUnread(entry.Key);
                break;
        }
    }
}
