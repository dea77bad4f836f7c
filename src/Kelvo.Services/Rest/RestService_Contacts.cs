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

    /// <summary>
    /// Matches the address book ("phone,name,;" entries) against activated accounts, keeps the
    /// matches as contacts (names the user saved earlier win), and answers all the caller's contacts.
    /// An empty book just answers the saved contacts. Each number the book asks about spends from
    /// the caller's and its address's daily budgets (one already asked within the day costs
    /// nothing): a book beyond either is not looked up at all and answers -644 with the contacts
    /// saved so far, so a client that takes the list as its own loses none.
    /// </summary>
    private ZRListContact GetContacts(RestCall call)
    {
        var request = call.Body.Bind<GetContactsRequest>("listUsername");
        var book = AddressBook.Parse(request.ListUsername ?? "", call.Caller.PhoneCode, MAX_ADDRESS_BOOK_ENTRIES, out var numbers);
        var numberHashes = numbers.Select(n => _store.Key.Mac(StoreKey.NUMBER, n)).ToList();
        if (!_store.SpendLookups(
            [
                new Budget("account:" + call.Caller.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), _options.MaxLookupsPerAccountPerDay),
                new Budget("address:" + AddressHash(call.Address), _options.MaxLookupsPerAddressPerDay),
            ], numberHashes, TimeSpan.FromDays(1)))
        {
            var saved = new System.Text.Json.Nodes.JsonObject
            {
                ["Response"] = ResultCodes.LOOKUPS_SPENT,
                ["ListContact"] = System.Text.Json.JsonSerializer.SerializeToNode(_store.ListContacts(call.Caller.Id), RestJson.Options),
            };
            throw new RestFailure(ResultCodes.LOOKUPS_SPENT, $"the day's lookups are spent ({numbers.Count} numbers asked)", saved);
        }
        var found = _store.FindActiveAccounts(book.Keys.ToList());
        var matches = new List<(int AccountId, string Firstname, string Lastname)>();
        foreach (var (username, account) in found)
        {
            if (account.Id == call.Caller.Id || matches.Any(m => m.AccountId == account.Id))
                continue;
            matches.Add((account.Id, book[username], ""));
        }
        _store.AddContactsIfAbsent(call.Caller.Id, matches);
        return new ZRListContact { ListContact = _store.ListContacts(call.Caller.Id) };
    }

    private ZRResponse UpdateContact(RestCall call)
    {
        var request = call.Body.Bind<UpdateContactRequest>("username", "firstname");
        var username = RestText.Required(request.Username, "username", 32);
        var firstname = RestText.Name(request.Firstname, "firstname");
        var lastname = RestText.Name(request.Lastname, "lastname");
        if (firstname.Length == 0)
            throw new RestFailure(ResultCodes.FIRST_NAME_REQUIRED, "first name missing");
        var account = _store.FindAccount(username);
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
        var account = request.AccountID > 0 ? _store.FindAccount(request.AccountID)
            : !string.IsNullOrEmpty(request.Username) ? _store.FindAccount(RestText.Bounded(request.Username, "username", 32))
            : throw new RestFailure(ResultCodes.BAD_REQUEST, "name the contact by username or accountID");
        if (account is null || !_store.DeleteContact(call.Caller.Id, account.Id))
            throw new RestFailure(ResultCodes.NOT_REGISTERED, "not a contact");
        return Ok(accountId: account.Id);
    }

    private ZRAccountMessageList GetSysDetailMessages(RestCall call)
    {
        var request = call.Body.Bind<GetSysDetailMessagesRequest>("sourceID");
        if (!_store.NoticeSourceExists(request.SourceID))
            throw new RestFailure(ResultCodes.CONVERSATION_GONE, "no such notice source");
        return new ZRAccountMessageList { ListMessages = _store.Notices(call.Caller.Id, request.SourceID) };
    }

    private ZRResponse UpdateMessages(RestCall call)
    {
        var request = call.Body.Bind<UpdateMessagesRequest>("status");
        var ids = RestText.IdList(request.ListLogID, "listLogID");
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
