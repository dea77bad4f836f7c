/*
 * Lets the user edit one of two names on a single screen, with one form visible at a time. ShowMy
 * or ShowFriend must run first: each records which form is active, fills its inputs and shows the
 * screen. The Done button and the keyboard's done key on either last-name field all lead to Save,
 * which reads the active form and passes the name to the contact book. The screen closes from the
 * reply callback, and only when the code is not negative.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// Edits a name: the user's own first and last name (kept in the account), or the name under
/// which the user saved a contact.
/// </summary>
internal sealed class PanelChangeName
{
    public const int TYPE_MY = 1;
    public const int TYPE_FRIEND = 2;

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly ViewElement _editMy;
    private readonly InputFieldElement _myFirstname;
    private readonly InputFieldElement _myLastname;
    private readonly ViewElement _editFriend;
    private readonly InputFieldElement _friendFirstname;
    private readonly InputFieldElement _friendLastname;
    private readonly TextElement _friendName;
    private readonly ImageElement _friendAvatar;
    private readonly TextElement _friendAvatarLetter;
    /// <summary>
    /// Stays 0 until a form is shown; Save treats every value other than TYPE_MY as the contact
    /// form.
    /// </summary>
    private int _type;
    /// <summary>
    /// Set only by ShowFriend and kept after Back; it tells Save which contact the typed name
    /// belongs to.
    /// </summary>
    private string _user = "";

    public PanelChangeName(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        // Both forms use the same child names for their inputs, so each input is looked up inside
        // its own form and not from the root.
        _editMy = root.Get("EditMy");
        _myFirstname = _editMy.Get<InputFieldElement>("IfFirstname");
        _myLastname = _editMy.Get<InputFieldElement>("IfLastname");
        _editFriend = root.Get("EditFriend");
        _friendFirstname = _editFriend.Get<InputFieldElement>("IfFirstname");
        _friendLastname = _editFriend.Get<InputFieldElement>("IfLastname");
        _friendName = _editFriend.Get<TextElement>("Info/TxtName");
        _friendAvatar = _editFriend.Get<ImageElement>("Info/Avatar");
        _friendAvatarLetter = _editFriend.Get<TextElement>("Info/Avatar/TxtAvatar");
        root.Get<ButtonElement>("Header/BtnBack").OnClick.AddListener(Back);
        root.Get<ButtonElement>("Header/BtnDone").OnClick.AddListener(Save);
        _myLastname.OnKeyboardDone.AddListener(_ => Save());
        _friendLastname.OnKeyboardDone.AddListener(_ => Save());
        _friendFirstname.OnEndEdit.AddListener(text =>
        {
            // An emptied first name keeps the previous letter and colour.
            if (text.Length > 0)
                ShowFriendAvatar(text);
        });
    }

    public ViewElement View => _root;

    public bool IsShown => _root.ActiveSelf;

    /// <summary>1 for the own name, 2 for a contact's.</summary>
    public int Type => _type;

    /// <summary>The own-name form, filled with the name the account has now: changing a name starts from it.</summary>
    public void ShowMy()
    {
        _type = TYPE_MY;
        // Without account data the inputs keep what they hold, which is blank after Back.
        if (_manager.MainAccountData is { } account)
        {
            _myFirstname.Text = account.Firstname ?? "";
            _myLastname.Text = account.Lastname ?? "";
        }
        _editMy.SetActive(true);
        _editFriend.SetActive(false);
        _root.SetActive(true);
    }

    /// <summary>The contact-name form for <paramref name="username"/>, filled with the names given.</summary>
    public void ShowFriend(string username, string inputLastName, string inputFirstName)
    {
        _type = TYPE_FRIEND;
        _user = username;
        _editFriend.SetActive(true);
        _editMy.SetActive(false);
        _friendName.Text = username;
        _friendFirstname.Text = inputFirstName;
        _friendLastname.Text = inputLastName;
        ShowFriendAvatar(inputFirstName);
        _root.SetActive(true);
    }

    /// <summary>Closes the screen and clears the own-name inputs.</summary>
    public void Back()
    {
        // The contact inputs need no clearing here because ShowFriend overwrites them each time.
        _root.SetActive(false);
        _myFirstname.Text = "";
        _myLastname.Text = "";
    }

    private void ShowFriendAvatar(string firstName)
    {
        _friendAvatarLetter.Text = KelvoUIManager.AvatarLetter(firstName);
        _friendAvatar.Color = _ui.SetColorAvatar(firstName);
    }

    private void Save()
    {
        var (first, last) = _type == TYPE_MY
            ? (_myFirstname.Text.Trim(), _myLastname.Text.Trim())
            : (_friendFirstname.Text.Trim(), _friendLastname.Text.Trim());
        // Only the first name is required. It is already trimmed, so "  " counts as empty and
        // nothing is sent, while an empty last name goes through.
        if (first.Length == 0)
        {
            _ui.ShowFlashMessage(_manager.Phrases["me-600"], 3);
            return;
        }
        if (_type == TYPE_MY)
        {
            _manager.ContactBook.RenameMe(first, last, code =>
            {
                // On a negative code the form stays open with the typed text, so the user can try
                // again.
                if (code >= 0)
                    Back();
            });
            return;
        }
        var user = _user;
        _manager.ContactBook.Save(user, first, last, code =>
        {
            if (code < 0)
                return;
            Back();
            // Runs after Back, so this screen is already hidden when the contacts open.
            _ui.OpenContacts(_manager.Phrases["quib11"]);
        });
    }
}
