using System.Text.Json.Serialization;

namespace Kelvo.Wire.Rest;

// Request bodies of the contact, notice, conversation, call and customer-care operations. Member
// names are case-sensitive on the wire as written: lower camel case, except the two
// customer-care bodies, which the service reads with capitalised names. "chanelID" and
// "chanelName" are spelled with one "n". Group ids are 64-bit.

/// <summary>Body of "GetSysDetailMessages".</summary>
public sealed class GetSysDetailMessagesRequest
{
    [JsonPropertyName("sourceID")] public int SourceID { get; set; }
}

/// <summary>Body of "UpdateMessages": 1 marks all notices read, 2 deletes one, 3 deletes all.</summary>
public sealed class UpdateMessagesRequest
{
    [JsonPropertyName("listLogID")] public string? ListLogID { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
}

/// <summary>Body of "GetContacts": the address book as "phone,name,;" entries, or empty.</summary>
public sealed class GetContactsRequest
{
    [JsonPropertyName("listUsername")] public string? ListUsername { get; set; }
}

/// <summary>Body of "UpdateContact".</summary>
public sealed class UpdateContactRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("firstname")] public string? Firstname { get; set; }
    [JsonPropertyName("lastname")] public string? Lastname { get; set; }
}

/// <summary>Body of "CreatedGroup": a one-to-one conversation (groupType 1) or a group (2).</summary>
public sealed class CreateGroupRequest
{
    [JsonPropertyName("groupType")] public int GroupType { get; set; }
    [JsonPropertyName("listAccount")] public string? ListAccount { get; set; }
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("chanelID")] public int ChanelID { get; set; }
    [JsonPropertyName("chanelName")] public string? ChanelName { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
}

/// <summary>Body of "DeleteGroup".</summary>
public sealed class DeleteGroupRequest
{
    [JsonPropertyName("groupID")] public long GroupID { get; set; }
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
    [JsonPropertyName("accessToken")] public string? AccessToken { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
}

/// <summary>
/// Body of "InsertGroupDetails". "dataGroups" is the JSON text of a <see cref="ZRGroupLogInsert"/>
/// array carried as a string, so the entries arrive escaped inside it.
/// </summary>
public sealed class InsertGroupDetailsRequest
{
    [JsonPropertyName("groupID")] public long GroupID { get; set; }
    [JsonPropertyName("dataGroups")] public string? DataGroups { get; set; }
}

/// <summary>
/// Body of "GroupUpdateMessages": status 2 deletes one entry, 4 clears a conversation, and
/// group 0 with status 5 clears the whole call history (so "groupID" 0 is always written).
/// </summary>
public sealed class GroupUpdateMessagesRequest
{
    [JsonPropertyName("groupID")] public long GroupID { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("listLogID")] public string? ListLogID { get; set; }
}

/// <summary>Body of "GetGroups".</summary>
public sealed class GetGroupsRequest
{
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
    [JsonPropertyName("accessToken")] public string? AccessToken { get; set; }
    [JsonPropertyName("deviceUniqueIdentifier")] public string? DeviceUniqueIdentifier { get; set; }
}

/// <summary>Body of "GetDetailGroups".</summary>
public sealed class GetDetailGroupsRequest
{
    [JsonPropertyName("groupID")] public long GroupID { get; set; }
}

/// <summary>Body of "GetCalls".</summary>
public sealed class GetCallsRequest
{
    [JsonPropertyName("type")] public int Type { get; set; }
}

/// <summary>Body of "GetUserSupport": asks for the customer-care conversation of an account.</summary>
public sealed class GetUserSupportRequest
{
    [JsonPropertyName("AccountID")] public int AccountID { get; set; }
    [JsonPropertyName("Username")] public string? Username { get; set; }
    [JsonPropertyName("AccountAgencyID")] public int AccountAgencyID { get; set; }
    [JsonPropertyName("AccountType")] public int AccountType { get; set; }
}

/// <summary>Body of "UpdateUserSupport".</summary>
public sealed class UpdateUserSupportRequest
{
    [JsonPropertyName("AccountID")] public int AccountID { get; set; }
    [JsonPropertyName("Username")] public string? Username { get; set; }
    [JsonPropertyName("GroupID")] public long GroupID { get; set; }
    [JsonPropertyName("ChanelName")] public string? ChanelName { get; set; }
    [JsonPropertyName("ChanelID")] public int ChanelID { get; set; }
    [JsonPropertyName("Status")] public int Status { get; set; }
}
