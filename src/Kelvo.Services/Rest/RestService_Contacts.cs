using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Rest;

/// <summary>Contacts (matched from the address book or added by hand) and system notices.</summary>
internal sealed partial class RestService
{
    private const int MAX_ADDRESS_BOOK_ENTRIES = 5000;

    // Status values of "UpdateMessages".
    private const int NOTICES_READ = 1;
    private const int NOTICE_DELETE = 2;
    private const int NOTICES_DELETE_ALL = 3;

    /// <summary>How long a number looked up stays known to its account and address: asked again within it, it costs nothing.</summary>
    private static readonly TimeSpan s_lookupMemory = TimeSpan.FromDays(7);

    /// <summary>
    /// Matches the address book ("phone,name,;" entries) against activated accounts, keeps the
    /// matches as contacts (names the user saved earlier win), and answers all the caller's contacts.
    /// An empty book just answers the saved contacts. Every number the book asks about that the
    /// caller (or its address) has not asked about within a week spends from their daily budgets;
    /// numbers beyond either budget are not looked up, and the answer is then -644 with the
    /// contacts found so far (those of this book's first numbers included), so a client taking the
    /// list as its own loses none and a large book is matched over the following days.
    /// </summary>
    private ZRListContact GetContacts(RestCall call)
    {
        var request = call.Body.Bind<GetContactsRequest>("listUsername");
        var entries = AddressBook.Parse(request.ListUsername ?? "", MAX_ADDRESS_BOOK_ENTRIES);
        var hashes = entries.Select(e => _store.Key.Mac(StoreKey.NUMBER, e.Number)).ToList();
        var allowed = _store.SpendLookups(
            [
                new Budget("account:" + call.Caller.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), _options.MaxLookupsPerAccountPerDay),
                new Budget("address:" + AddressHash(call.Address), _options.MaxLookupsPerAddressPerDay),
            ], hashes, TimeSpan.FromDays(1), s_lookupMemory);
        var book = AddressBook.Candidates(entries.Where((_, i) => allowed.Contains(hashes[i])), call.Caller.PhoneCode);
        var found = _store.FindActiveAccounts(book.Keys.ToList());
        var matches = new List<(int AccountId, string Firstname, string Lastname)>();
        foreach (var (username, account) in found)
        {
            if (account.Id == call.Caller.Id || matches.Any(m => m.AccountId == account.Id))
                continue;
            matches.Add((account.Id, book[username], ""));
        }
        _store.AddContactsIfAbsent(call.Caller.Id, matches);
        var contacts = _store.ListContacts(call.Caller.Id);
        if (allowed.Count < hashes.Count)
        {
            var answer = new System.Text.Json.Nodes.JsonObject
            {
                ["Response"] = ResultCodes.LOOKUPS_SPENT,
                ["ListContact"] = System.Text.Json.JsonSerializer.SerializeToNode(contacts, RestJson.Options),
            };
            throw new RestFailure(ResultCodes.LOOKUPS_SPENT, $"the day's lookups are spent ({hashes.Count - allowed.Count} of {hashes.Count} numbers not looked up)",
                answer);
        }
        return new ZRListContact { ListContact = contacts };
    }

    /// <summary>
    /// Adds a contact by phone number or renames one already saved.
    /// </summary>
    private ZRResponse UpdateContact(RestCall call)
    {
        var request = call.Body.Bind<UpdateContactRequest>("username", "firstname");
        var username = RestText.Required(request.Username, "username", 32);
        var firstname = RestText.Name(request.Firstname, "firstname");
        var lastname = RestText.Name(request.Lastname, "lastname");
        if (firstname.Length == 0)
            throw new RestFailure(ResultCodes.FIRST_NAME_REQUIRED, "first name missing");
        var account = _store.FindAccount(username);
        // The customer-care desk is not of kind User, so it cannot be saved as a contact.
        if (account is null || account.Status != AccountStatus.Active || account.Kind != AccountKind.User)
            throw new RestFailure(ResultCodes.NOT_REGISTERED, "no such account");
        if (account.Id == call.Caller.Id)
            throw new RestFailure(ResultCodes.BAD_REQUEST, "one is not one's own contact");
        var contactId = _store.UpsertContact(call.Caller.Id, account.Id, firstname, lastname);
        return Ok(contactId, account.Id);
    }

    private ZRResponse DeleteContact(RestCall call)
    {
        var request = call.Body.Bind<DeleteContactRequest>();
        // A positive accountID wins over the username. Naming neither is an error here, whereas
        // GetAccountInfo takes it to mean the caller.
        var account = request.AccountID > 0 ? _store.FindAccount(request.AccountID)
            : !string.IsNullOrEmpty(request.Username) ? _store.FindAccount(RestText.Bounded(request.Username, "username", 32))
            : throw new RestFailure(ResultCodes.BAD_REQUEST, "name the contact by username or accountID");
        // The account's status is not tested, so a contact locked since it was saved can still be
        // removed. An unknown account and one that is no contact get the same answer.
        if (account is null || !_store.DeleteContact(call.Caller.Id, account.Id))
            throw new RestFailure(ResultCodes.NOT_REGISTERED, "not a contact");
        return Ok(accountId: account.Id);
    }

    private ZRAccountMessageList GetSysDetailMessages(RestCall call)
    {
        var request = call.Body.Bind<GetSysDetailMessagesRequest>("sourceID");
        // Tells an unknown source apart from a known one that merely has no notices for the
        // caller.
        if (!_store.NoticeSourceExists(request.SourceID))
            throw new RestFailure(ResultCodes.CONVERSATION_GONE, "no such notice source");
        return new ZRAccountMessageList { ListMessages = _store.Notices(call.Caller.Id, request.SourceID) };
    }

    private ZRResponse UpdateMessages(RestCall call)
    {
        var request = call.Body.Bind<UpdateMessagesRequest>("status");
        var ids = RestText.IdList(request.ListLogID, "listLogID");
        // A null list stands for all the caller's notices. Status 1 without ids therefore marks
        // everything read, while status 2 without ids falls past the guarded arm and is refused,
        // so an empty list cannot delete everything by accident. Status 3 ignores the ids.
        var changed = request.Status switch
        {
            NOTICES_READ => _store.ChangeNotices(call.Caller.Id, ids.Count == 0 ? null : ids, delete: false),
            NOTICE_DELETE when ids.Count > 0 => _store.ChangeNotices(call.Caller.Id, ids, delete: true),
            NOTICE_DELETE => throw new RestFailure(ResultCodes.BAD_REQUEST, "listLogID names no notice"),
            NOTICES_DELETE_ALL => _store.ChangeNotices(call.Caller.Id, null, delete: true),
            _ => throw new RestFailure(ResultCodes.BAD_REQUEST, "unknown status"),
        };
        return Ok(changed);
    }
}
