using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server;
using Kelvo.Diagnostics;
using Kelvo.Wire.Rest;
using MumbleProto;

namespace Kelvo.Client.Controller;

/// <summary>
/// The people and groups the user talks to: the registered contacts, the display-name rules,
/// group creation (a permanent voice channel, then the REST group, then an announcement to each
/// member) and opening a conversation with a contact, the customer-care account, a system
/// sender or an existing conversation.
/// </summary>
public sealed partial class KelvoManager
{
    public const string PHRASE_NOT_REGISTERED = "quib45";
    public const string PHRASE_GROUP_TIMEOUT = "ui.group.timeout";
    public const string GROUP_CREATION_TASK_KIND = "group-creation";

    /// <summary>Largest group announcement read; a group record is a few hundred bytes.</summary>
    public const int MAX_ADD_TO_GROUP_DATA = 16 * 1024;

    /// <summary>Announcements waiting for the service to confirm them; more are dropped.</summary>
    public const int MAX_PENDING_ANNOUNCEMENTS = 50;

    private PendingGroup? _pendingGroup;
    private readonly HashSet<long> _announcedGroups = [];
    private bool _confirmingGroups;

    /// <summary>The contacts the REST service matched from the address book, as the last answer gave them.</summary>
    public IReadOnlyList<ZRContact> Contacts => ContactBook.Contacts;

    public IReadOnlyList<ZRContact> LsContact => ContactBook.Contacts;

    /// <summary>The members chosen so far for a new group, in the order they were ticked.</summary>
    internal MemberSelection ListContactNewGroup { get; } = new();

    /// <summary>Seconds the voice server has to report the channel of a group being created.</summary>
    public double GroupCreationTimeoutSeconds { get; set; } = 15;

    /// <summary>A group whose channel was asked for and not yet reported.</summary>
    public bool IsGroupCreationPending => _pendingGroup is not null;

    /// <summary>Every contacts answer replaces the list; it is never merged.</summary>
    public void ReplaceContacts(ZRListContact contacts) => ContactBook.Replace(contacts);

    /// <summary>Log-out: the next account must not see this one's contacts.</summary>
    public void ClearContacts()
    {
        ContactBook.Clear();
        ListContactNewGroup.Clear();
        IsCreateNewGroup = false;
        CancelGroupCreation();
    }

    /// <summary>The first contact with <paramref name="accountID"/>, or null.</summary>
    public ZRContact? GetContactByID(long accountID) => ContactBook.ById(accountID);

    public ZRContact? GetContactByUsername(string? username) => ContactBook.ByUsername(username);

    /// <summary>
    /// The name a person is shown by everywhere (<see cref="Text.PersonName"/>): the contact's name
    /// when the user name or account id is a contact's, else <paramref name="serviceName"/>, else the number.
    /// </summary>
    public string PersonName(string? username, long accountId, string? serviceName)
    {
        var contact = GetContactByUsername(username) ?? (accountId > 0 ? GetContactByID(accountId) : null);
        var local = contact is null ? "" : DisplayName(contact.Firstname, contact.Lastname);
        return Kelvo.Client.Text.PersonName.Shown(local, serviceName, username ?? contact?.Username);
    }

    /// <summary>
    /// A voice user name as people read it: what lies between the first "|" and the next one (or
    /// the end); a name without "|" as it is. "0|84901234567" gives "84901234567".
    /// </summary>
    public static string GetDisplaynameByNickname(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        var first = nickname.IndexOf('|');
        if (first < 0)
            return nickname;
        var next = nickname.IndexOf('|', first + 1);
        return next < 0 ? nickname[(first + 1)..] : nickname[(first + 1)..next];
    }

    /// <summary>
    /// Starts creating a group named <paramref name="groupName"/>: a permanent voice channel is
    /// asked for, described with our user name. Not registered on the voice server, the user is
    /// told so and nothing is asked. The channel must be reported within
    /// <see cref="GroupCreationTimeoutSeconds"/>, or the creation is given up.
    /// </summary>
    public void CreateGroupChat(string groupName)
    {
        if (MainAccountData is not { } account)
            return;
        if (_mumbleClient.OurUserState is not { UserId: > 0 })
        {
            ShowNotify(Phrases[PHRASE_NOT_REGISTERED]);
            return;
        }
        var name = groupName.Trim();
        var known = _mumbleClient.GetChannels().Select(c => c.ChannelId).ToHashSet();
        var pending = new PendingGroup(name, account.Username ?? "", known);
        _pendingGroup = pending;
        _mumbleClient.CreateChannel(name, account.Username ?? "");
        Host.Tasks.StartUnique(GROUP_CREATION_TASK_KIND, GroupCreationTimeout(pending));
    }

    partial void OnNewChannelCreated(ChannelState channel) => HasNewChannelCreated(channel);

    /// <summary>
    /// Every channel state the voice server reports. The channel of the group being created is
    /// the first one with its name, our user name as description and an id that did not exist
    /// when it was asked for: a reconnect that reports our older channels again changes nothing.
    /// </summary>
    public void HasNewChannelCreated(ChannelState channel)
    {
        if (_pendingGroup is not { } pending || !IsCreateNewGroup)
            return;
        if (channel.ChannelId == 0 || pending.KnownChannels.Contains(channel.ChannelId))
            return;
        if (channel.Name != pending.Name || channel.Description != pending.Description)
            return;
        _pendingGroup = null;
        Host.Tasks.StopKind(GROUP_CREATION_TASK_KIND);
        OnCreateNewGroupSuccess(channel.Name, (int)channel.ChannelId);
    }

    /// <summary>
    /// The group's channel exists: the REST group is made with the ticked members and us last,
    /// then each member is told. A refusal leaves the selection as it was, for another try.
    /// </summary>
    public void OnCreateNewGroupSuccess(string groupName, int channelId)
    {
        if (MainAccountData is not { } account)
            return;
        ListContactNewGroup.TryAdd(account.AccountID, account.Username);
        var listAccount = MemberList.ForGroup(ListContactNewGroup.Members);
        Connector.CreateGroup(2, listAccount, account.AccountID, groupName, channelId, groupName, response =>
        {
            if (response.Response < 0)
            {
                KelvoUI.ShowFlashMessage(response.Response);
                return;
            }
            ListContactNewGroup.Remove(account.AccountID);
            var group = response.Groups ?? new ZRGroupData { GroupID = response.Response, GroupType = 2, Title = groupName, ChanelID = channelId, ChanelName = groupName };
            foreach (var member in ListContactNewGroup.Members)
                RequestAddToGroup(group, channelId, member.Username);
            IsCreateNewGroup = false;
            ListContactNewGroup.Clear();
            KelvoUI.OpenMessages();
            // The group the user just made is where they go next: it opens, saying it was created.
            KelvoUI.ShowNewGroup(group, groupName);
        });
    }

    /// <summary>
    /// Tells a member of a new group about it over the voice server. A member that is not
    /// connected is not told: it finds the group at its next conversation list.
    /// </summary>
    public void RequestAddToGroup(ZRGroupData groupData, int channelId, string userNameToAdd)
    {
        var session = _mumbleClient.GetUserSession(VoiceUserName(userNameToAdd));
        if (session == 0)
        {
            Log.Info("Group announcement not sent: the member is not on the voice server");
            return;
        }
        _mumbleClient.CallRequest(ADD_TO_GROUP_STATUS, session, (uint)Math.Max(0, channelId), GetPortalId(), RestJson.Serialize(groupData));
    }

    /// <summary>
    /// A peer announced a group. Its record is not trusted: only its id is read, and the group
    /// shows once the service confirms it is one of ours (the list is then loaded from the
    /// service). Announcements that do not parse or that the service does not confirm are dropped.
    /// </summary>
    partial void OnAddToGroup(UserCall call)
    {
        if (MainAccountData is null)
            return;
        ZRGroupData? record = null;
        var data = call.Data ?? "";
        if (data.Length is > 0 and <= MAX_ADD_TO_GROUP_DATA)
        {
            try
            {
                record = RestJson.Deserialize<ZRGroupData>(data);
            }
            catch (JsonException)
            {
            }
        }
        if (record is not { GroupID: > 0 })
        {
            Log.Warning("Group announcement dropped: its data is not a group record");
            return;
        }
        if (_announcedGroups.Count >= MAX_PENDING_ANNOUNCEMENTS)
        {
            Log.Warning("Group announcement dropped: too many wait to be confirmed");
            return;
        }
        _announcedGroups.Add(record.GroupID);
        ConfirmAnnouncedGroups();
    }

    /// <summary>Opens the one-to-one conversation with a contact, made by the service on first use.</summary>
    public void OnClickContact(ZRAccount accountFriendData)
    {
        if (MainAccountData is not { } account)
            return;
        var listAccount = MemberList.ForPair(account.AccountID, account.Username, accountFriendData.AccountID, accountFriendData.Username);
        Connector.CreateGroup(1, listAccount, account.AccountID, "TestTitle", 1, "Test", response =>
        {
            if (response.Response < 0)
            {
                KelvoUI.ShowFlashMessage(response.Response);
                return;
            }
            KelvoUI.ShowChatBox(EMessageType.NormalUser, response.Response, response.AccountID, accountFriendData.Username ?? "",
                accountFriendData.Nickname ?? DisplayName(accountFriendData.Firstname, accountFriendData.Lastname));
        });
    }

    /// <summary>Opens the conversation with the customer-care account the service assigns.</summary>
    public void OnClickCustomerCare()
    {
        if (MainAccountData is not { } account)
            return;
        Connector.GetUserSupport(account.AccountID, account.Username ?? "", 2, 0, response =>
        {
            if (response.Response < 0)
            {
                KelvoUI.ShowFlashMessage(response.Response);
                return;
            }
            var care = response.Accounts;
            var title = !string.IsNullOrEmpty(care?.Nickname) ? care.Nickname : DisplayName(care?.Firstname, care?.Lastname);
            KelvoUI.ShowChatBox(EMessageType.CustomerCare, response.Response, response.AccountID, care?.Username ?? "", title);
        });
    }

    /// <summary>Opens the messages of a system sender.</summary>
    public void OnClickSystemMessage(int sourceId, string name) =>
        Connector.GetSysDetailMessages(sourceId, KelvoUI.ShowSystemChatBox);

    /// <summary>Opens an existing conversation.</summary>
    internal void OnClickMessage(long groupId, long accountId, string userName, string title, EMessageType type) =>
        KelvoUI.ShowChatBox(type, groupId, accountId, userName, title);

    /// <summary>Asks the service for our groups and shows the announced ones it knows; one round at a time.</summary>
    private void ConfirmAnnouncedGroups()
    {
        if (_confirmingGroups || MainAccountData is not { } account)
            return;
        _confirmingGroups = true;
        var asked = _announcedGroups.ToList();
        Connector.GetGroups(account.AccountID, account.AccessToken ?? "", answer =>
        {
            _confirmingGroups = false;
            var ours = (answer.ListGroups ?? []).Where(g => g is { GroupType: 2 }).Select(g => g.GroupID).ToHashSet();
            var confirmed = 0;
            foreach (var id in asked)
            {
                _announcedGroups.Remove(id);
                if (ours.Contains(id))
                    confirmed++;
                else
                    Log.Warning("Group announcement dropped: the service does not know the group as ours");
            }
            if (confirmed > 0)
                KelvoUI.GetGroups();
            if (_announcedGroups.Count > 0)
                ConfirmAnnouncedGroups();
        }, () =>
        {
            // No answer: the announcements are dropped; the next list load shows what is ours.
            _confirmingGroups = false;
            _announcedGroups.Clear();
            Log.Warning("Group announcements dropped: the service did not answer");
        });
    }

    private IEnumerable<Wait> GroupCreationTimeout(PendingGroup pending)
    {
        yield return Wait.ForSeconds(GroupCreationTimeoutSeconds);
        if (!ReferenceEquals(_pendingGroup, pending))
            yield break;
        Log.Warning("Group creation given up: the voice server did not report the channel");
        _pendingGroup = null;
        IsCreateNewGroup = false;
        ListContactNewGroup.Clear();
        ShowFlashMessage(PHRASE_GROUP_TIMEOUT, 4);
    }

    private void CancelGroupCreation()
    {
        _pendingGroup = null;
        Host.Tasks.StopKind(GROUP_CREATION_TASK_KIND);
        _announcedGroups.Clear();
    }

    private sealed record PendingGroup(string Name, string Description, HashSet<uint> KnownChannels);
}
