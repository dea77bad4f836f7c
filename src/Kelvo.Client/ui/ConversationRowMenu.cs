using Kelvo.Client.Chat;
using Kelvo.Client.Server;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The context menu of a conversation row ("Main/PanelMessages/PanelRowMenu"): Open, Mark as
/// read, and Delete (one to one) or Leave (a group), which ask first as the chat screen's own
/// delete and leave do. In the wide window it shows at the pointer, in the phone-shaped one as a
/// bottom sheet. What each action does is the screen manager's; the menu only offers them.
/// </summary>
internal sealed class ConversationRowMenu
{
    private readonly ViewElement _panel;
    private readonly ActionMenuLayout _layout;
    private readonly ButtonElement _btnOpen;
    private readonly ButtonElement _btnMarkRead;
    private readonly ButtonElement _btnDelete;
    private readonly ButtonElement _btnLeave;

    public ConversationRowMenu(ViewElement panel)
    {
        _panel = panel;
        _layout = new ActionMenuLayout(panel);
        _btnOpen = panel.Get<ButtonElement>("BtnOpen");
        _btnMarkRead = panel.Get<ButtonElement>("BtnMarkRead");
        _btnDelete = panel.Get<ButtonElement>("BtnDelete");
        _btnLeave = panel.Get<ButtonElement>("BtnLeave");
        panel.Get<ButtonElement>("BtnClose").OnClick.AddListener(Hide);
        _btnOpen.OnClick.AddListener(() => Run(OpenClicked));
        _btnMarkRead.OnClick.AddListener(() => Run(MarkReadClicked));
        _btnDelete.OnClick.AddListener(() => Run(DeleteClicked));
        _btnLeave.OnClick.AddListener(() => Run(DeleteClicked));
    }

    /// <summary>Open, Mark as read, and Delete or Leave, each with the conversation the menu was opened on.</summary>
    public event Action<ConversationEntry>? OpenClicked;

    public event Action<ConversationEntry>? MarkReadClicked;

    public event Action<ConversationEntry>? DeleteClicked;

    /// <summary>The conversation the menu is open for.</summary>
    public ConversationEntry? Entry { get; private set; }

    public bool IsShown => _panel.ActiveSelf;

    public bool IsPopup => _layout.IsPopup;

    /// <summary>Opens the menu of <paramref name="entry"/>; at a point (layout units) as a desktop menu, without one as the sheet.</summary>
    public void Open(ConversationEntry entry, (float X, float Y)? at)
    {
        Entry = entry;
        _btnMarkRead.Interactable = entry.TotalUnread > 0 || entry.UnreadLines.Count > 0;
        _btnDelete.SetActive(entry.Type == EMessageType.NormalUser);
        _btnLeave.SetActive(entry.Type == EMessageType.Group);
        _layout.Arrange([_btnOpen, _btnMarkRead, _btnDelete, _btnLeave], at);
        _panel.SetActive(true);
    }

    public void Hide()
    {
        _panel.SetActive(false);
        Entry = null;
    }

    /// <summary>Escape closes the menu first.</summary>
    public bool HandleBack()
    {
        if (!IsShown)
            return false;
        Hide();
        return true;
    }

    private void Run(Action<ConversationEntry>? action)
    {
        var entry = Entry;
        Hide();
        if (entry is { IsShown: true })
            action?.Invoke(entry);
    }
}
