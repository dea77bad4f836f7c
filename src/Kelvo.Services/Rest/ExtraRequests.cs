using System.Text.Json.Serialization;

namespace Kelvo.Services.Rest;

// Bodies of the endpoints the client has no operation for; their members follow the style of the
// others (lower camel case, 64-bit group ids).

/// <summary>Body of "DeleteContact": the contact by user name or by account id.</summary>
internal sealed class DeleteContactRequest
{
    [JsonPropertyName("username")] public string? Username { get; set; }
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
}

/// <summary>Body of "AddUserGroup": members to add, written like "listAccount" of "CreatedGroup".</summary>
internal sealed class AddUserGroupRequest
{
    [JsonPropertyName("groupID")] public long GroupID { get; set; }
    [JsonPropertyName("listAccount")] public string? ListAccount { get; set; }
}

/// <summary>Body of "RemoveUserGroup": the member to remove (0 or absent: the caller leaves).</summary>
internal sealed class RemoveUserGroupRequest
{
    [JsonPropertyName("groupID")] public long GroupID { get; set; }
    [JsonPropertyName("accountID")] public int AccountID { get; set; }
}
