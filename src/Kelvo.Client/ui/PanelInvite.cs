/*
 * Lists address book contacts that have a phone number, drawing them through a virtual list. Show
 * makes the screen visible and asks the address book to load; Fill then receives the contacts,
 * writes them into pooled rows and tells the list to ask again. The list reads back through the
 * IVirtualListSource members, which see only the first _count rows of the pool.
 */
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui;

/// <summary>
/// The invite screen: the address book's people with their first number, to invite to Kelvo.
/// The desktop sends no invitations itself (it has no SMS), so the invite button says where they
/// are sent from. Rows are pooled and filled afresh each time the screen opens.
/// </summary>
internal sealed class PanelInvite : IVirtualListSource
{
    public const string PHRASE_UNAVAILABLE = "ui.invite.unavailable";

    private readonly KelvoManager _manager;
    private readonly KelvoUIManager _ui;
    private readonly ViewElement _root;
    private readonly VirtualListElement _content;
    private readonly ButtonElement _template;
    private readonly ViewElement _txtNote;
    private readonly List<UserEntry> _rows = [];
    /// <summary>
    /// Rows in use, counted from the start of _rows. The pool never shrinks: after a fill of 5
    /// contacts and then one of 3, _rows still holds 5 and _count is 3, so the last two are stale.
    /// </summary>
    private int _count;

    public PanelInvite(KelvoManager manager, KelvoUIManager ui, ViewElement root)
    {
        _manager = manager;
        _ui = ui;
        _root = root;
        _content = root.Get<VirtualListElement>("Mask/Content");
        _template = _content.Get<ButtonElement>("UserSample");
        _template.SetActive(false);
        _content.Source = this;
        _txtNote = root.Get("TxtNote");
        root.Get<ButtonElement>("Header/BtnBack").OnClick.AddListener(Hide);
        root.Get<ButtonElement>("BtnInvite").OnClick.AddListener(() => _manager.ShowFlashMessage(PHRASE_UNAVAILABLE, 4));
    }

    public ViewElement View => _root;

    public bool IsShown => _root.ActiveSelf;

    public IEnumerable<UserEntry> Entries => _rows.Take(_count);

    public void Show()
    {
        _root.SetActive(true);
        _manager.AddressBook.Load(Fill);
    }

    public void Hide() => _root.SetActive(false);

    /// <summary>
    /// True means the back action was used up by closing this screen; false means it was hidden and
    /// nothing changed.
    /// </summary>
    public bool HandleBack()
    {
        if (!IsShown)
            return false;
        Hide();
        return true;
    }

    int IVirtualListSource.Count => _count;

    float IVirtualListSource.RowHeight(int index, float width, ITextMeasurer measurer) => PanelMessages.ENTRY_HEIGHT;

    ViewElement IVirtualListSource.AcquireRow(int index) => _rows[index].View;

    /// <summary>
    /// Nothing to give back: the row stays in _rows, and AcquireRow hands out the same view for
    /// that index again.
    /// </summary>
    void IVirtualListSource.ReleaseRow(int index, ViewElement row)
    {
    }

    /// <summary>
    /// A null book counts as an empty one, which leaves _count at 0 and shows the note.
    /// </summary>
    private void Fill(IReadOnlyList<AddressBookContact>? book)
    {
        _count = 0;
        foreach (var contact in book ?? [])
        {
            if (contact is null || contact.PhoneNumbers is not { Count: > 0 } numbers)
                continue;
            // The pool grows only when every row in it is taken; clones come from the hidden
            // template, so each is switched on.
            if (_count == _rows.Count)
            {
                var view = _template.Clone<ButtonElement>();
                view.Name = "Invite" + _count;
                view.SetActive(true);
                _rows.Add(new UserEntry(view, _ui));
            }
            var row = _rows[_count++];
            var name = contact.Name ?? "";
            var phone = numbers[0].Trim();
            // A pooled row may still carry a contact from an earlier fill, so it is cleared before
            // being written.
            row.Clear();
            row.SetContactInfo(0, null, null, phone, name, "", name);
            row.SetMessageBrief(phone);
        }
        _txtNote.SetActive(_count == 0);
        // Comes last, so the list asks for count and rows only once both are complete.
        _content.NotifyChanged(0);
    }
}
