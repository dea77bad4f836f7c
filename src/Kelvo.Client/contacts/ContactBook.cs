using Kelvo.Client.Server;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Contacts;

/// <summary>
/// The people the user knows at the service: the contacts it matched from the address book (every
/// contacts answer replaces the list, it is never merged), and the service's operations on them and
/// on the user's own name. The screens call these and show the outcome; they make no request of
/// their own. Main thread only.
/// </summary>
internal sealed class ContactBook
{
    private readonly KelvoConnector _connector;
    private readonly Func<ZRAccount?> _account;
    private List<ZRContact> _contacts = [];

    public ContactBook(KelvoConnector connector, Func<ZRAccount?> account)
    {
        _connector = connector;
        _account = account;
    }

    /// <summary>The contacts the REST service matched, as the last answer gave them.</summary>
    public IReadOnlyList<ZRContact> Contacts => _contacts;

    /// <summary>Every contacts answer lands here (the connector hands it over before the caller's callback runs).</summary>
    public void Replace(ZRListContact answer) =>
        _contacts = answer.ListContact?.Where(c => c is not null).ToList() ?? [];

    /// <summary>Log-out: the next account must not see this one's contacts.</summary>
    public void Clear() => _contacts = [];

    /// <summary>The first contact with <paramref name="accountId"/>, or null.</summary>
    public ZRContact? ById(long accountId) => _contacts.Find(c => c.AccountID == accountId);

    /// <summary>The first contact with <paramref name="username"/>, or null (also for an empty name).</summary>
    public ZRContact? ByUsername(string? username) =>
        string.IsNullOrEmpty(username) ? null : _contacts.Find(c => c.Username == username);

    /// <summary>
    /// Asks for the contacts, sending <paramref name="addressBookText"/> to be matched (empty: only
    /// those the service keeps come back). The answer replaces <see cref="Contacts"/>, then
    /// <paramref name="answered"/> sees it.
    /// </summary>
    public void Load(string addressBookText, Action<ZRListContact>? answered) =>
        _connector.GetContacts(addressBookText, answered);

    /// <summary>
    /// Adds the person with <paramref name="username"/> as a contact, or renames the contact; the
    /// names are cleaned before they are sent. <paramref name="done"/> gets the service's result
    /// code (negative: refused).
    /// </summary>
    public void Save(string username, string firstName, string lastName, Action<long> done) =>
        _connector.UpdateContact(username, firstName, lastName, response => done(response.Response));

    /// <summary>
    /// Renames the signed-in account. The account keeps the new names once the service saved them
    /// (it answers 0: success is "not an error", as everywhere else); <paramref name="done"/> gets
    /// the result code.
    /// </summary>
    public void RenameMe(string firstName, string lastName, Action<long> done) =>
        _connector.UpdateAccount("", firstName, lastName, response =>
        {
            if (response.Response >= 0 && _account() is { } account)
            {
                account.Firstname = firstName;
                account.Lastname = lastName;
            }
            done(response.Response);
        });
}
