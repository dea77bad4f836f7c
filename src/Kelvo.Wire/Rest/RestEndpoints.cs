namespace Kelvo.Wire.Rest;

/// <summary>
/// Endpoint names of the REST service. A request goes to the API root followed directly by one
/// of these names (the root ends with "/"). Some names do not match the operation that uses them
/// ("CreatedAccount", "GetDetailGroups", "UpdateUserSupport"): they are the service's own.
/// </summary>
public static class RestEndpoints
{
    public const string CREATE_ACCOUNT = "CreatedAccount";
    public const string ACTIVE_ACCOUNT = "ActiveAccount";
    public const string AUTHEN = "Authen";
    public const string SEND_DPWD = "SendDPWD";
    public const string UPDATE_PLAY_ID = "UpdatePlayID";
    public const string LOG_OUT = "LogOut";
    public const string GET_ACCOUNT_INFO = "GetAccountInfo";
    public const string UPDATE_ACCOUNT_INFO = "UpdateAccountInfo";
    public const string GET_CONTACTS = "GetContacts";
    public const string UPDATE_CONTACT = "UpdateContact";
    public const string GET_SYS_MESSAGES = "GetSysMessages";
    public const string GET_SYS_DETAIL_MESSAGES = "GetSysDetailMessages";
    public const string DELETE_CONTACT = "DeleteContact";
    public const string UPDATE_MESSAGES = "UpdateMessages";
    public const string CREATED_GROUP = "CreatedGroup";
    public const string DELETE_GROUP = "DeleteGroup";
    public const string ADD_USER_GROUP = "AddUserGroup";
    public const string REMOVE_USER_GROUP = "RemoveUserGroup";
    public const string INSERT_GROUP_DETAILS = "InsertGroupDetails";
    public const string GROUP_UPDATE_MESSAGES = "GroupUpdateMessages";
    public const string GET_GROUPS = "GetGroups";
    public const string GET_DETAIL_GROUPS = "GetDetailGroups";
    public const string GET_CALLS = "GetCalls";
    public const string GET_COUNTRY = "GetCountry";
    public const string GET_USER_SUPPORT = "GetUserSupport";
    public const string UPDATE_USER_SUPPORT = "UpdateUserSupport";

    /// <summary>Every endpoint name, for the service's routing and for tests.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        CREATE_ACCOUNT, ACTIVE_ACCOUNT, AUTHEN, SEND_DPWD, UPDATE_PLAY_ID, LOG_OUT, GET_ACCOUNT_INFO,
        UPDATE_ACCOUNT_INFO, GET_CONTACTS, UPDATE_CONTACT, GET_SYS_MESSAGES, GET_SYS_DETAIL_MESSAGES,
        DELETE_CONTACT, UPDATE_MESSAGES, CREATED_GROUP, DELETE_GROUP, ADD_USER_GROUP, REMOVE_USER_GROUP,
        INSERT_GROUP_DETAILS, GROUP_UPDATE_MESSAGES, GET_GROUPS, GET_DETAIL_GROUPS, GET_CALLS, GET_COUNTRY,
        GET_USER_SUPPORT, UPDATE_USER_SUPPORT,
    ];
}
