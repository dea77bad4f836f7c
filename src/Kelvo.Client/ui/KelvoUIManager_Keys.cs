using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The keyboard as the screens share it: the application's shortcuts, which work whatever field
/// has the focus, and the ringing call, which takes Enter before any field does.
/// <list type="bullet">
/// <item>Ctrl+F and Ctrl+K: the conversation list's search, by name (Enter opens the first match).</item>
/// <item>Ctrl+N: a new conversation (the contacts to write to).</item>
/// <item>Ctrl+,: the settings.</item>
/// <item>Ctrl+Q: quit (asked first during a call).</item>
/// <item>Alt+Up, Alt+Down: the conversation above or below the open one in the list.</item>
/// <item>Ctrl+C, Ctrl+A in the chat: copy the selected text of the conversation, select all of it (a field's own selection comes first).</item>
/// </list>
/// </summary>
public sealed partial class KelvoUIManager
{
    private void InitKeys()
    {
        if ((_env.ScreenRoot as ViewRoot ?? _env.ScreenRoot.Root) is { } root)
            root.KeyPreview = OnKeyPreview;
    }

    private bool OnKeyPreview(ViewKey key, ViewKeyModifiers modifiers)
    {
        if (OnCallKey(key, modifiers))
            return true;
        if (modifiers == ViewKeyModifiers.Control && key == ViewKey.Q)
        {
            _manager.RequestQuit();
            return true;
        }
        if (!CanNavigateByKey)
            return false;
        switch (modifiers, key)
        {
            case (ViewKeyModifiers.Control, ViewKey.C):
                return CopyConversationSelection();
            case (ViewKeyModifiers.Control, ViewKey.A):
                return SelectConversation();
            case (ViewKeyModifiers.Control, ViewKey.F or ViewKey.K):
                ShowMainList();
                PanelMessages.OpenSearch();
                return true;
            case (ViewKeyModifiers.Control, ViewKey.N):
                ShowMainList();
                OpenContacts(_manager.Phrases[PanelMessages.PHRASE_NEW_MESSAGE]);
                return true;
            case (ViewKeyModifiers.Control, ViewKey.Comma):
                ShowMainList();
                OpenSetting();
                return true;
            case (ViewKeyModifiers.Alt, ViewKey.Up or ViewKey.Down):
                StepConversation(key == ViewKey.Up ? -1 : 1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Signed in, and no question, notice or call view in front that a shortcut would act behind.</summary>
    private bool CanNavigateByKey =>
        _isInit && !PanelStart.IsShown && _main!.ActiveSelf && !_env.Loading.IsBoxShown && !_popNotify!.ActiveSelf && !PanelCalling.IsShown;

    /// <summary>Whatever page covers the conversation list closes, as its back buttons would close it.</summary>
    private void ShowMainList()
    {
        if (PanelChangeName.IsShown)
            PanelChangeName.Back();
        if (PanelSetting.IsShown)
            PanelSetting.Hide();
        if (PanelCallScreen.IsShown)
            PanelCallScreen.Back();
        PanelInvite.HandleBack();
        PanelMessages.HideMenu();
        RowMenu.Hide();
        OpenMessages(reload: false);
    }

    /// <summary>Opens the conversation <paramref name="delta"/> rows from the open one (the first one when none is open).</summary>
    private void StepConversation(int delta)
    {
        var entries = PanelMessages.Entries;
        if (entries.Count == 0)
            return;
        var at = -1;
        if (PanelChat.IsShown && _currentChatBox is { IsShown: true } box)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Key == box.Key)
                {
                    at = i;
                    break;
                }
            }
        }
        var next = at < 0 ? (delta > 0 ? 0 : entries.Count - 1) : Math.Clamp(at + delta, 0, entries.Count - 1);
        if (next == at || entries[next].Key is not { } key)
            return;
        PanelMessages.Open(key);
    }

    /// <summary>The message box takes the keyboard, so the user can write at once.</summary>
    private void FocusMessageBox() => _ifChat?.ActivateInputField();

    /// <summary>The call view went: the open conversation's message box has the keyboard again, as before the call took it.</summary>
    internal void OnCallViewClosed()
    {
        if (_isInit && PanelChat.IsShown && _currentChatBox is { IsShown: true } && KeyboardIsFree)
            FocusMessageBox();
    }

    private bool KeyboardIsFree => (_env.ScreenRoot as ViewRoot ?? _env.ScreenRoot.Root)?.KeyboardFocus is null;
}
