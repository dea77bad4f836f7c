using Kelvo.Client.Chat;
using Kelvo.Client.Text;
using Kelvo.Client.View;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Ui;

/// <summary>
/// The text of the conversation as a desktop user handles it: Ctrl+C copies what is selected in
/// the open conversation, Ctrl+A selects all of it, a line's context menu copies the line or its
/// link, and a click on a link opens it with the desktop's handler (web and mail addresses only).
/// </summary>
public sealed partial class KelvoUIManager
{
    // The link under the pointer when the line's menu opened: what Copy link copies.
    private string? _menuLink;

    /// <summary>The line's context menu: in the wide window a menu at the point, in the phone-shaped one the bottom sheet.</summary>
    private void OpenLineMenu(ChatBox box, ChatLine line, float x, float y)
    {
        if (line.Kind == ChatLineKind.Notice)
            return;
        _menuLink = null;
        if (!line.IsCall && line.Links.Count > 0)
        {
            _menuLink = line.Links[0].Url;
            if (_viewRoot?.HitTest(x, y) is TextElement { HoveredLink: { } hovered })
                _menuLink = hovered.Target;
        }
        OpenMessageAction(box, line, IsWide ? (x, y) : null);
    }

    /// <summary>Copy in the line's menu: the selection when the line is part of it, else the whole line.</summary>
    private void CopySelectedLine()
    {
        if (_selectedChatElement is not { } chosen)
            return;
        var text = chosen.Box.SelectedTextOf(chosen.Line).Length > 0 ? chosen.Box.SelectedText : chosen.Line.Text;
        SetClipboard(text);
    }

    private void CopySelectedLink()
    {
        if (_selectedChatElement is not { } chosen || chosen.Line.Links.Count == 0)
            return;
        SetClipboard(_menuLink ?? chosen.Line.Links[0].Url);
    }

    /// <summary>Ctrl+C with the open conversation's selection; false when a field's own selection or nothing is there to copy.</summary>
    private bool CopyConversationSelection()
    {
        if (_viewRoot?.FocusedField is { } field && field.Selection.Length > 0)
            return false;
        if (!PanelChat.IsShown || _currentChatBox is not { IsShown: true, HasSelection: true } box)
            return false;
        SetClipboard(box.SelectedText);
        return true;
    }

    /// <summary>
    /// Ctrl+A in the chat: the conversation, unless the keyboard is in a field with text, where
    /// it selects that field's text as always.
    /// </summary>
    private bool SelectConversation()
    {
        if (!PanelChat.IsShown || _currentChatBox is not { IsShown: true } box)
            return false;
        if (_viewRoot?.FocusedField is { Text.Length: > 0 })
            return false;
        box.SelectAll();
        return true;
    }

    private void SetClipboard(string text)
    {
        if (text.Length > 0)
            _viewRoot?.Clipboard?.SetText(text);
    }

    /// <summary>A click on a link: opened by the desktop's handler when it is a web or mail address, and nothing else ever.</summary>
    internal void OpenLink(string url)
    {
        if (!UrlFinder.IsOpenable(url))
        {
            Log.Warning("Link refused: not a web or mail address");
            return;
        }
        if (_env.Links is not { } opener || !opener.Open(url))
            ShowFlashMessage(_manager.Phrases[PHRASE_LINK_FAILED], 3);
    }

    internal const string PHRASE_LINK_FAILED = "ui.chat.linkfailed";
}
