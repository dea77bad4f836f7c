/*
 * Creates conversations, changes their members, writes and clears their logs, and lists them and
 * the calls for the calling account. A handler given a conversation id gets its row through
 * MemberConversation before acting on it, and store calls carry the caller's id. Member lists go
 * through ResolveMembers, which uses MayReach to keep strangers out, and CheckGroupChange turns
 * the store's outcome into a return or a RestFailure. Membership is changed in the store first and
 * told to the hub afterwards, so a refused change does not reach live connections.
 */
using System.Globalization;
using System.Text.Json;
using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Kelvo.Wire.Rest;

namespace Kelvo.Services.Rest;

/// <summary>Conversations, their logs and read marks, the call history and the customer-care conversation.</summary>
internal sealed partial class RestService
{
    /// <summary>
    /// Limits the entries of one InsertGroupDetails call. The JSON text has its own limit of 64 *
    /// 1024, which is applied first, so long entries can reach that one earlier.
    /// </summary>
    private const int MAX_LOG_ENTRIES = 100;

    // Status values of "GroupUpdateMessages".
    private const int MARK_READ = 1;
    /// <summary>
    /// Hides the listed entries for the caller: HideEntries is given the caller's id along with the
    /// conversation's.
    /// </summary>
    private const int DELETE_ENTRY = 2;
    /// <summary>
    /// Works on the whole conversation, so listLogID is parsed but not used. The value 3 has no
    /// constant here and ends as an unknown status.
    /// </summary>
    private const int CLEAR_CONVERSATION = 4;
    /// <summary>
    /// Clears the caller's call history as a whole, which is why it is the one status that accepts
    /// groupID 0.
    /// </summary>
    private const int CLEAR_CALLS = 5;

    /// <summary>
    /// Makes a pair or a group from a member list. The returned list from ResolveMembers includes
    /// the caller, and the counts below depend on that.
    /// </summary>
    private async ValueTask<object> CreateGroupAsync(RestCall call)
    {
        var request = call.Body.Bind<CreateGroupRequest>("groupType", "listAccount");
        CheckSelf(call, request.AccountID);
        if (request.GroupType is not (ConversationKinds.ONE_TO_ONE or ConversationKinds.GROUP))
            throw new RestFailure(ResultCodes.BAD_REQUEST, "groupType is 1 or 2");
        var members = ResolveMembers(call, RestText.Required(request.ListAccount, "listAccount", 64 * 1024));
        var chanelName = RestText.Bounded(request.ChanelName, "chanelName", RestText.MAX_TITLE);
        long id;
        int otherId = 0;
        switch (request.GroupType)
        {
            case ConversationKinds.ONE_TO_ONE:
                // The caller is taken out before counting. For caller 7, "7,;9," leaves account 9
                // and passes, while "7," leaves nobody and is refused. Repeated ids were already
                // dropped by ResolveMembers.
                var others = members.Where(m => m.Id != call.Caller.Id).ToList();
                if (others.Count != 1)
                    throw new RestFailure(ResultCodes.BAD_REQUEST, "a one-to-one conversation has the caller and one other account");
                otherId = others[0].Id;
                id = _store.GetOrCreatePair(call.Caller.Id, otherId, RestText.Bounded(request.Title, "title", RestText.MAX_TITLE),
                    request.ChanelID, chanelName);
                break;
            case ConversationKinds.GROUP:
                var title = RestText.Name(request.Title, "title");
                if (title.Length == 0)
                    throw new RestFailure(ResultCodes.BAD_REQUEST, "a group needs a title");
                // The caller is one of the members, so 2 means at least one other account.
                if (members.Count < 2)
                    throw new RestFailure(ResultCodes.BAD_REQUEST, "a group needs another member");
                // The id is set by the store call inside the argument; any result but Done throws
                // here, before the id can be used.
                CheckGroupChange(_store.CreateGroup(call.Caller.Id, title, request.ChanelID, chanelName, members.Select(m => m.Id).ToList(),
                    GroupLimits(), out id));
                break;
            // Not reached, because the type was checked at the top, but without a throwing default
            // the compiler would not accept id as assigned after the switch.
            default:
                throw new RestFailure(ResultCodes.BAD_REQUEST, "groupType is 1 or 2");
        }

        // Runs for a pair that existed before as well as for a new conversation, so the hub may be
        // given accounts that joined it earlier.
        await _hub.JoinAsync(id, members.Select(m => m.Id));
        var conversation = _store.FindConversation(id) ?? throw new RestFailure(ResultCodes.CONVERSATION_GONE, "conversation vanished");
        // On success Response carries the conversation id and not ResultCodes.OK. AccountID is the
        // other person in a pair and the caller in a group, where otherId has stayed 0.
        return new ZRResponse
        {
            Response = id,
            AccountID = otherId != 0 ? otherId : call.Caller.Id,
            Groups = _store.GroupData(conversation, call.Caller.Id),
        };
    }

    private async ValueTask<object> DeleteGroupAsync(RestCall call)
    {
        var request = call.Body.Bind<DeleteGroupRequest>("groupID");
        CheckSelf(call, request.AccountID, request.AccessToken);
        var conversation = MemberConversation(call, request.GroupID);
        if (conversation.GroupType == ConversationKinds.GROUP)
        {
            // Deleting a group leaves it; the others keep talking.
            _store.RemoveMember(conversation.Id, call.Caller.Id);
            await _hub.LeaveAsync(conversation.Id, call.Caller.Id);
        }
        else
        {
            // In a pair the caller remains a member: the conversation is hidden for the caller,
            // and the hub is not told to leave.
            _store.HideConversation(conversation.Id, call.Caller.Id);
        }
        return Ok();
    }

    private async ValueTask<object> AddUserGroupAsync(RestCall call)
    {
        var request = call.Body.Bind<AddUserGroupRequest>("groupID", "listAccount");
        var conversation = MemberConversation(call, request.GroupID);
        if (conversation.GroupType != ConversationKinds.GROUP)
            throw new RestFailure(ResultCodes.BAD_REQUEST, "members are added to groups only");
        var members = ResolveMembers(call, RestText.Required(request.ListAccount, "listAccount", 64 * 1024));
        // The requested list contains the caller, who is in the group already. The hub call and
        // the returned count therefore use the store's list of added accounts, not the requested
        // one.
        CheckGroupChange(_store.AddMembers(conversation.Id, call.Caller.Id, members.Select(m => m.Id).ToList(), GroupLimits(), out var added));
        await _hub.JoinAsync(conversation.Id, added);
        return Ok(added.Count);
    }

    private async ValueTask<object> RemoveUserGroupAsync(RestCall call)
    {
        var request = call.Body.Bind<RemoveUserGroupRequest>("groupID");
        var conversation = MemberConversation(call, request.GroupID);
        if (conversation.GroupType != ConversationKinds.GROUP)
            throw new RestFailure(ResultCodes.BAD_REQUEST, "members are removed from groups only");
        // An accountID of 0, which is also what an omitted one gives, means the caller leaves the
        // group.
        var target = request.AccountID == 0 ? call.Caller.Id : request.AccountID;
        // Leaving is open to each member; removing somebody else is kept to the account in
        // CreatedBy.
        if (target != call.Caller.Id && conversation.CreatedBy != call.Caller.Id)
            throw new RestFailure(ResultCodes.NOT_A_MEMBER, "only the group's creator removes others");
        // A false result means there was nobody to remove, so the hub is left alone.
        if (!_store.RemoveMember(conversation.Id, target))
            throw new RestFailure(ResultCodes.NOT_REGISTERED, "not a member of the group");
        await _hub.LeaveAsync(conversation.Id, target);
        return Ok();
    }

    /// <summary>Writes call (or text) entries the client logs itself; each entry must name the caller as its author.</summary>
    private ZRResponse InsertGroupDetails(RestCall call)
    {
        var request = call.Body.Bind<InsertGroupDetailsRequest>("groupID", "dataGroups");
        List<ZRGroupLogInsert>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<ZRGroupLogInsert>>(RestText.Required(request.DataGroups, "dataGroups", 64 * 1024), RestJson.Options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escaped half of a surrogate pair, which is no text.
            throw new RestFailure(ResultCodes.BAD_REQUEST, "dataGroups is not a JSON array of log entries");
        }
        // The JSON text null gives a null list and [null] gives a list with a null entry, which is
        // why the list is tested here and each entry again in the loop.
        if (entries is null || entries.Count == 0 || entries.Count > MAX_LOG_ENTRIES)
            throw new RestFailure(ResultCodes.BAD_REQUEST, $"dataGroups holds 1 to {MAX_LOG_ENTRIES} entries");

        // Rows are collected first and written by one call after the loop, so a bad entry anywhere
        // in the list leaves none of it written.
        var rows = new List<LogEntry>();
        foreach (var entry in entries)
        {
            if (entry is null || entry.Type is not (ConversationKinds.TEXT_ENTRY or ConversationKinds.CALL_ENTRY))
                throw new RestFailure(ResultCodes.BAD_REQUEST, "an entry's Type is 1 or 2");
            // An id of 0 or an empty user name counts as not given, and the entry is then the
            // caller's. If both are given, both must match. A mismatch is answered with
            // SESSION_EXPIRED, as in GetUserSupportAsync, and not as a malformed request.
            if ((entry.AccountID != 0 && entry.AccountID != call.Caller.Id)
                || (!string.IsNullOrEmpty(entry.Username) && !string.Equals(entry.Username, call.Caller.Username, StringComparison.Ordinal)))
                throw new RestFailure(ResultCodes.SESSION_EXPIRED, "an entry names another author");
            if (!ZRGroupLogInsert.TryParseDate(entry.BeginDate, out var begin) || !ZRGroupLogInsert.TryParseDate(entry.EndDate, out var end))
                throw new RestFailure(ResultCodes.BAD_REQUEST, "dates are written yyyy:MM:dd HH:mm:ss");
            var text = RestText.Clean(RestText.Required(entry.Messages, "Messages", RestText.MAX_MESSAGE), "Messages");
            // From 10:00:00 to 10:01:30 gives 90 seconds. An end before its begin gives 0 and is
            // not refused. The upper bound keeps the cast to int in range for dates many decades
            // apart.
            var duration = (int)Math.Clamp((end - begin).TotalSeconds, 0, int.MaxValue);
            // Dates arrive with colons in the date part and are stored with hyphens and a T, with
            // no time zone applied. The invariant culture matters because ":" in a format string
            // otherwise becomes the culture's own time separator.
            rows.Add(new LogEntry(entry.Type, text, duration,
                begin.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture), end.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture)));
        }
        // Membership is checked after the entries are parsed, but it has to stay ahead of
        // AppendLogs.
        var conversation = MemberConversation(call, request.GroupID);
        var last = _store.AppendLogs(conversation.Id, call.Caller.Id, rows);
        return Ok(last);
    }

    private async ValueTask<object> GroupUpdateMessagesAsync(RestCall call)
    {
        var request = call.Body.Bind<GroupUpdateMessagesRequest>("groupID", "status");
        var ids = RestText.IdList(request.ListLogID, "listLogID");
        // Handled before the shared MemberConversation call, because that call would be made with
        // groupID 0 when the client clears its calls without naming a conversation.
        if (request.Status == CLEAR_CALLS)
        {
            // A conversation that is named must still pass the membership check, though its id
            // does not narrow what is cleared. The returned row is not needed.
            if (request.GroupID != 0)
                MemberConversation(call, request.GroupID);
            _store.ClearCalls(call.Caller.Id);
            return Ok();
        }

        var conversation = MemberConversation(call, request.GroupID);
        switch (request.Status)
        {
            case MARK_READ:
                // The others are told of the entries the store returns, not of those asked for,
                // and of nothing when that list is empty. An empty id list is passed on to the
                // store and not refused.
                var marked = _store.MarkRead(conversation.Id, call.Caller.Id, ids);
                if (marked.Count > 0)
                    await _hub.ReadAsync(conversation.Id, call.Caller.Id, marked);
                return Ok(marked.Count);
            case DELETE_ENTRY:
                // Unlike marking as read, deleting needs ids: an empty list is refused here and
                // does not reach the store.
                if (ids.Count == 0)
                    throw new RestFailure(ResultCodes.BAD_REQUEST, "listLogID names no entry");
                var hidden = _store.HideEntries(conversation.Id, call.Caller.Id, ids);
                // Partial success counts: if two of three ids are hidden the answer is 2, and the
                // request fails just when none was.
                if (hidden == 0)
                    throw new RestFailure(ResultCodes.CONVERSATION_GONE, "no such entry in this conversation");
                return Ok(hidden);
            case CLEAR_CONVERSATION:
                _store.ClearConversation(conversation.Id, call.Caller.Id);
                return Ok();
            default:
                throw new RestFailure(ResultCodes.BAD_REQUEST, "unknown status");
        }
    }

    private ZRListGroupResponse GetGroups(RestCall call)
    {
        // A null body is allowed and stands for a request with default values, which still goes
        // through CheckSelf.
        var request = call.Body.IsNull ? new GetGroupsRequest() : call.Body.Bind<GetGroupsRequest>();
        CheckSelf(call, request.AccountID, request.AccessToken);
        return new ZRListGroupResponse { ListGroups = _store.ListConversations(call.Caller.Id) };
    }

    private ZRListGroupDetailResponse GetDetailGroups(RestCall call)
    {
        var request = call.Body.Bind<GetDetailGroupsRequest>("groupID");
        var conversation = MemberConversation(call, request.GroupID);
        // The caller's id goes along because entries are hidden and conversations cleared per
        // account, so two members may be shown different logs.
        return new ZRListGroupDetailResponse { ListDetailGroups = _store.ReadLog(conversation.Id, call.Caller.Id) };
    }

    private ZRListCallResponse GetCalls(RestCall call)
    {
        var request = call.Body.IsNull ? new GetCallsRequest() : call.Body.Bind<GetCallsRequest>();
        return new ZRListCallResponse { ListCalls = _store.ListCalls(call.Caller.Id, request.Type) };
    }

    /// <summary>Opens (creating once) the caller's conversation with the customer-care account.</summary>
    private async ValueTask<object> GetUserSupportAsync(RestCall call)
    {
        var request = call.Body.Bind<GetUserSupportRequest>("AccountID");
        CheckSelf(call, request.AccountID);
        // The user name is optional, but if sent it must be the caller's exactly.
        if (!string.IsNullOrEmpty(request.Username) && !string.Equals(request.Username, call.Caller.Username, StringComparison.Ordinal))
            throw new RestFailure(ResultCodes.SESSION_EXPIRED, "the body names another account");
        // Uses the same pair lookup as a one-to-one conversation, with a fixed title and no
        // channel, so a repeated call is meant to find the first conversation again.
        var id = _store.GetOrCreatePair(call.Caller.Id, _customerCare.Id, "Customer care", 0, "");
        await _hub.JoinAsync(id, [call.Caller.Id, _customerCare.Id]);
        var conversation = _store.FindConversation(id) ?? throw new RestFailure(ResultCodes.CONVERSATION_GONE, "conversation vanished");
        return new ZRResponse
        {
            Response = id,
            AccountID = _customerCare.Id,
            IsActive = true,
            Accounts = PublicAccount(_customerCare),
            Groups = _store.GroupData(conversation, call.Caller.Id),
        };
    }

    private ZRResponse UpdateUserSupport(RestCall call)
    {
        var request = call.Body.Bind<UpdateUserSupportRequest>("GroupID", "Status");
        CheckSelf(call, request.AccountID);
        var conversation = MemberConversation(call, request.GroupID);
        // What marks a customer-care conversation is that the desk is a member; its GroupType is
        // not looked at.
        if (!_store.IsMember(conversation.Id, _customerCare.Id))
            throw new RestFailure(ResultCodes.NOT_A_MEMBER, "not a customer-care conversation");
        _store.SetSupportStatus(conversation.Id, request.Status, request.ChanelID, RestText.Bounded(request.ChanelName, "ChanelName", RestText.MAX_TITLE));
        return Ok();
    }

    /// <summary>
    /// The accounts of a member list ("id,username" entries separated by ";"), in order, the
    /// caller added when missing. Each entry must be an activated account whose id and user name
    /// agree, so a list cannot smuggle in an account under a false name, and one the caller may
    /// reach: an account id alone must not open a conversation with a stranger, which would tell
    /// the caller the stranger's number and name and put the caller in the stranger's list.
    /// Unknown and unreachable accounts get the same answer, so ids cannot be probed.
    /// </summary>
    private List<AccountRow> ResolveMembers(RestCall call, string listAccount)
    {
        // For caller 5, "7,4412345678; 9;;7" gives 7 with its user name checked, 9 by id alone,
        // skips the empty piece and the second 7, and ends as 7, 9, 5.
        var members = new List<AccountRow>();
        foreach (var item in listAccount.Split(';'))
        {
            var entry = item.Trim();
            if (entry.Length == 0)
                continue;
            var comma = entry.IndexOf(',');
            var idText = comma < 0 ? entry : entry[..comma];
            var username = comma < 0 ? null : entry[(comma + 1)..].Trim();
            // NumberStyles.None takes digits alone, so a sign or a space before the comma, as in
            // "7 ,name", makes the entry malformed. Numbers too large for int are refused the same
            // way.
            if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new RestFailure(ResultCodes.BAD_REQUEST, "listAccount entries are id,username");
            // Repeats are dropped before the lookup, so the first entry for an id is the one whose
            // user name is compared.
            if (members.Any(m => m.Id == id))
                continue;
            var account = _store.FindAccount(id);
            if (account is null || account.Status != AccountStatus.Active
                || (!string.IsNullOrEmpty(username) && !string.Equals(username, account.Username, StringComparison.Ordinal)))
                throw new RestFailure(ResultCodes.NOT_REGISTERED, "listAccount names an account that is not registered");
            if (!MayReach(call.Caller, account))
                throw new RestFailure(ResultCodes.NOT_REGISTERED, "listAccount names an account the caller has not found by its number");
            members.Add(account);
            // Tested inside the loop so that an overlong list stops at the first account too many
            // and costs no further lookups. The caller may still be added after it; the store gets
            // the same limit through GroupLimits.
            if (members.Count > _options.MaxGroupMembers)
                throw new RestFailure(ResultCodes.BAD_REQUEST, $"a group has at most {_options.MaxGroupMembers} members");
        }
        // All is true for an empty list, so a text of nothing but separators yields the caller
        // alone. CreateGroupAsync then refuses it by its member counts.
        if (members.All(m => m.Id != call.Caller.Id))
            members.Add(call.Caller);
        return members;
    }

    /// <summary>
    /// Whether the caller may name <paramref name="other"/> in a conversation or ask about it:
    /// itself, the customer-care desk (open to everybody), an account it found by its number, or
    /// one it already shares a conversation with.
    /// </summary>
    private bool MayReach(AccountRow caller, AccountRow other) =>
        other.Id == caller.Id || other.Id == _customerCare.Id || _store.MayReach(caller.Id, other.Id);

    /// <summary>
    /// Passed by position: members per group, groups created per hour, members added per hour.
    /// </summary>
    private GroupLimits GroupLimits() => new(_options.MaxGroupMembers, _options.MaxGroupsCreatedPerHour, _options.MaxMembersAddedPerHour);

    /// <summary>
    /// Returns for Done and throws for the rest. Both callers hand it the store call directly, so
    /// the out values of that call are used after success alone.
    /// </summary>
    private void CheckGroupChange(GroupChange change)
    {
        switch (change)
        {
            case GroupChange.Done:
                return;
            case GroupChange.Full:
                throw new RestFailure(ResultCodes.BAD_REQUEST, $"a group has at most {_options.MaxGroupMembers} members");
            // Adding members can end here even after MemberConversation found the group, since it
            // may disappear between the two store calls.
            case GroupChange.Gone:
                throw new RestFailure(ResultCodes.CONVERSATION_GONE, "no such conversation");
            case GroupChange.TooManyGroups:
                throw new RestFailure(ResultCodes.GROUP_LIMIT, "too many groups created this hour");
            // Takes each value not named above, so a new GroupChange value would be reported as
            // the hourly limit on added members until it gets its own case.
            default:
                throw new RestFailure(ResultCodes.GROUP_LIMIT, "too many members added this hour");
        }
    }
}
