/*
 * Turns calls about notices, contacts, conversations, call history and customer care into REST
 * requests. Each method fills one Operation record, with its URL read from _api at the moment of
 * the call, and hands it to Run; nothing is returned, so a result reaches the caller only through
 * the callback it passed in. GetContacts alone also changes shared state, the controller's contact
 * list. Operations that set ShowsLoading set HidesLoading with it, while notices, log entries and
 * status reports set neither.
 */
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>Contact, system notice, conversation, call and customer-care operations.</summary>
public sealed partial class KelvoConnector
{
    /// <summary>
    /// The request has no body, so a caller cannot narrow the list here; GetSysDetailMessages does
    /// that by source and decodes its answer into the same record type.
    /// </summary>
    public void GetSystemMessages(Action<ZRAccountMessageList>? callback)
    {
        Run(new Operation<ZRAccountMessageList>
        {
            Url = _api.GetSysMessages,
            LogName = "GetSystemMessages",
            Body = null,
            Callback = callback,
        });
    }

    public void GetSysDetailMessages(int sourceId, Action<ZRAccountMessageList>? callback)
    {
        Run(new Operation<ZRAccountMessageList>
        {
            Url = _api.GetSysDetailMessages,
            LogName = "GetSysDetailMessages",
            Body = new GetSysDetailMessagesRequest { SourceID = sourceId },
            Callback = callback,
        });
    }

    /// <summary>Marks or deletes system notices: status 1 all read, 2 delete one, 3 delete all.</summary>
    public void UpdateMessages(string listLogId, int status, Action<ZRResponse>? callback)
    {
        // Both values go out unchecked, and ListLogID is sent even for statuses 1 and 3, which
        // concern all notices. The log name differs from the method's, so look for
        // "UpdateSystemMessages" in the log.
        Run(new Operation<ZRResponse>
        {
            Url = _api.UpdateMessages,
            LogName = "UpdateSystemMessages",
            Body = new UpdateMessagesRequest { ListLogID = listLogId, Status = status },
            Callback = callback,
        });
    }

    /// <summary>
    /// Matches the address book against registered accounts. The answer replaces the controller's
    /// contact list after the callback has run, so the callback still sees the previous list.
    /// </summary>
    public void GetContacts(string listUsername, Action<ZRListContact>? callback)
    {
        // The body is decoded twice after the callback: as a contact list for the controller, then
        // as a plain response for its code. The list is replaced before the code is tested, so a
        // spent quota still delivers the contacts found. With no controller the first decoding is
        // skipped, but the notice can still show. The invariant culture keeps the phrase key the
        // same under every user locale.
        Run(new Operation<ZRListContact>
        {
            Url = _api.GetContacts,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "GetContacts",
            Body = new GetContactsRequest { ListUsername = listUsername },
            Callback = callback,
            AfterCallback = (_, body) =>
            {
                // Decoded afresh: the callback may have changed the record it was given.
                _contacts?.ReplaceContacts(RestJson.Deserialize<ZRListContact>(body));
                // The day's lookups are spent: the list holds the contacts found so far, and the user learns why the rest did not come.
                if (RestJson.Deserialize<ZRResponse>(body).Response == LOOKUPS_SPENT)
                    _feedback.ShowFlashMessage("me" + LOOKUPS_SPENT.ToString(System.Globalization.CultureInfo.InvariantCulture), 3);
            },
        });
    }

    /// <summary>
    /// Both names pass through ReplaceName first, so the service may store something other than
    /// what was typed; the username goes unchanged. The controller's contact list is not touched
    /// here: it follows at the next GetContacts.
    /// </summary>
    public void UpdateContact(string username, string firstName, string lastName, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.UpdateContact,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "UpdateContact",
            Body = new UpdateContactRequest { Username = username, Firstname = ReplaceName(firstName), Lastname = ReplaceName(lastName) },
            Callback = callback,
        });
    }

    /// <summary>
    /// The device identifier is the connector's own, not the caller's. The accounts travel as one
    /// string, passed on as given.
    /// </summary>
    public void CreateGroup(int groupType, string listAccount, int accountId, string title, int channelId, string channelName, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.CreatedGroup,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "CreateGroup",
            Body = new CreateGroupRequest
            {
                GroupType = groupType,
                ListAccount = listAccount,
                AccountID = accountId,
                Title = title,
                ChanelID = channelId,
                ChanelName = channelName,
                DeviceUniqueIdentifier = DeviceUniqueIdentifier,
            },
            Callback = callback,
        });
    }

    /// <summary>
    /// Account, access token and device travel in the body, as in GetGroups. GroupUpdateMessages,
    /// which deletes entries, sends none of the three.
    /// </summary>
    public void DeleteGroup(long groupId, int accountId, string accessToken, Action<ZRResponse>? callback)
    {
        Run(new Operation<ZRResponse>
        {
            Url = _api.DeleteGroup,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "DeleteGroup",
            Body = new DeleteGroupRequest
            {
                GroupID = groupId,
                AccountID = accountId,
                AccessToken = accessToken,
                DeviceUniqueIdentifier = DeviceUniqueIdentifier,
            },
            Callback = callback,
        });
    }

    /// <summary>Writes log entries into a conversation; the entries travel as JSON text inside "dataGroups".</summary>
    public void InsertLogChat(long groupId, IReadOnlyList<ZRGroupLogInsert> logs, Action<ZRResponse>? callback, Action? failed = null)
    {
        // A null list throws to the caller at once, before any request exists, so neither callback
        // nor failed runs. An empty list passes and is sent.
        ArgumentNullException.ThrowIfNull(logs);
        // The entries become text right here, so changes the caller makes to the list afterwards
        // do not reach this request.
        Run(new Operation<ZRResponse>
        {
            Url = _api.InsertGroupDetails,
            LogName = "InsertLogChat",
            Body = new InsertGroupDetailsRequest { GroupID = groupId, DataGroups = RestJson.Serialize(logs) },
            Callback = callback,
            Failed = failed,
        });
    }

    /// <summary>Deletes entries: status 2 one entry, 4 a whole conversation; group 0 with status 5 the whole call history.</summary>
    public void GroupUpdateMessages(long groupId, int status, string listLogId, Action<ZRResponse>? callback)
    {
        // The codes are not those of UpdateMessages: 2 deletes one entry in both, but deleting
        // everything is 3 there and 4 here. Clearing the call history takes groupId 0 with status
        // 5.
        Run(new Operation<ZRResponse>
        {
            Url = _api.GroupUpdateMessages,
            LogName = "GroupUpdateMessages",
            Body = new GroupUpdateMessagesRequest { GroupID = groupId, Status = status, ListLogID = listLogId },
            Callback = callback,
        });
    }

    /// <summary>The conversations; <paramref name="failed"/> runs when no usable answer came.</summary>
    public void GetGroups(int accountId, string accessToken, Action<ZRListGroupResponse>? callback, Action? failed = null)
    {
        Run(new Operation<ZRListGroupResponse>
        {
            Failed = failed,
            Url = _api.GetGroups,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "GetGroups",
            Body = new GetGroupsRequest { AccountID = accountId, AccessToken = accessToken, DeviceUniqueIdentifier = DeviceUniqueIdentifier },
            Callback = callback,
        });
    }

    /// <summary>
    /// The body names only the conversation, with no page or range, so a caller cannot ask for part
    /// of it.
    /// </summary>
    public void GetGroupDetail(long groupId, Action<ZRListGroupDetailResponse>? callback)
    {
        Run(new Operation<ZRListGroupDetailResponse>
        {
            Url = _api.GetDetailGroups,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "GetGroupDetail",
            Body = new GetDetailGroupsRequest { GroupID = groupId },
            Callback = callback,
        });
    }

    /// <summary>
    /// This only reads; the call history is cleared through GroupUpdateMessages. The type is passed
    /// on unchecked.
    /// </summary>
    public void GetCalls(int type, Action<ZRListCallResponse>? callback)
    {
        Run(new Operation<ZRListCallResponse>
        {
            Url = _api.GetCalls,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = "GetCalls",
            Body = new GetCallsRequest { Type = type },
            Callback = callback,
        });
    }

    /// <summary>Finds the customer-care conversation; a bad answer is only logged, with no flash message.</summary>
    public void GetUserSupport(int accountId, string username, int accountType, int accountAgencyId, Action<ZRResponse>? callback)
    {
        // accountType and accountAgencyId are neighbouring integers, so swapping them at a call
        // site still compiles; the named members below show which is which.
        Run(new Operation<ZRResponse>
        {
            Url = _api.GetUserSupport,
            ShowsLoading = true,
            HidesLoading = true,
            LogName = null,
            FlashOnBadAnswer = false,
            Body = new GetUserSupportRequest
            {
                AccountID = accountId,
                Username = username,
                AccountAgencyID = accountAgencyId,
                AccountType = accountType,
            },
            Callback = callback,
        });
    }

    /// <summary>Reports a customer-care status; the answer is not read.</summary>
    public void UpdateStatusSupport(int accountId, string username, long groupId, string channelName, int channelId, int status)
    {
        // With no callback and the answer ignored, the caller never learns the outcome, so no
        // later step may depend on it. channelId and status are neighbouring integers, and
        // swapping them would compile.
        Run(new Operation<ZRResponse>
        {
            Url = _api.UpdateStatusSupport,
            IgnoreAnswer = true,
            Body = new UpdateUserSupportRequest
            {
                AccountID = accountId,
                Username = username,
                GroupID = groupId,
                ChanelName = channelName,
                ChanelID = channelId,
                Status = status,
            },
        });
    }
}
