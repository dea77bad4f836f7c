/*
 * Holds the addresses of the chat hub and the REST endpoints in one object, so that a single call
 * can move the client to other hosts. FromDeployment passes the development hosts through a
 * DomainConfig to the constructor, which fills the table by calling SetRoot; a later SetRoot
 * overwrites the same instance. KelvoConnector keeps a reference to its table and reads a URL as
 * it builds each operation, so a new root applies from the next operation on, while a request
 * already posted keeps the address it was given.
 */
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>
/// The endpoint table: the chat hub URL and one URL per REST endpoint, each the API root followed
/// directly by the endpoint name. It starts from the development hosts and is rebuilt from the
/// remote configuration by <see cref="SetRoot"/>. The application uses <see cref="Current"/>.
/// </summary>
public sealed class KelvoAPIConfig
{
    public KelvoAPIConfig(string rootUrl, string chatHubUrl)
    {
        // SetRoot leaves this property alone, so after a move to other hosts it still gives the
        // starting root and does not tell where the endpoints point now. A null root gets as far
        // as SetRoot, which throws, so no instance comes into being.
        RootUrl = rootUrl;
        SetRoot(rootUrl, chatHubUrl);
    }

    /// <summary>The process-wide table, built from the deployment's development hosts.</summary>
    public static KelvoAPIConfig Current { get; } = FromDeployment(DeploymentSettings.Current);

    /// <summary>The development API root the table started from.</summary>
    public string RootUrl { get; }

    public string ChatHubUrl { get; private set; } = "";

    /// <summary>
    /// The empty strings satisfy the non-nullable type until the constructor's SetRoot call
    /// replaces them. A new endpoint needs both a property here and an assignment in SetRoot;
    /// without the assignment it stays empty and the compiler does not object.
    /// </summary>
    public string CreateAccount { get; private set; } = "";
    public string ActiveAccount { get; private set; } = "";
    public string Authen { get; private set; } = "";
    public string SendDPWD { get; private set; } = "";
    public string UpdatePlayID { get; private set; } = "";
    public string LogOut { get; private set; } = "";
    public string GetAccountInfo { get; private set; } = "";
    public string UpdateAccountInfo { get; private set; } = "";
    public string GetContacts { get; private set; } = "";
    public string UpdateContact { get; private set; } = "";
    public string GetSysMessages { get; private set; } = "";
    public string GetSysDetailMessages { get; private set; } = "";
    public string DeleteContact { get; private set; } = "";
    public string UpdateMessages { get; private set; } = "";
    public string CreatedGroup { get; private set; } = "";
    public string DeleteGroup { get; private set; } = "";
    public string AddUserGroup { get; private set; } = "";
    public string RemoveUserGroup { get; private set; } = "";
    public string InsertGroupDetails { get; private set; } = "";
    public string GroupUpdateMessages { get; private set; } = "";
    public string GetGroups { get; private set; } = "";
    public string GetDetailGroups { get; private set; } = "";
    public string GetCalls { get; private set; } = "";
    public string GetCountry { get; private set; } = "";
    public string GetUserSupport { get; private set; } = "";
    public string UpdateStatusSupport { get; private set; } = "";

    public static KelvoAPIConfig FromDeployment(DeploymentSettings deployment)
    {
        // The voice address goes in with the two hosts, but just the API root and the hub URL are
        // read back. The "!" marks check nothing at run time: a null root would be stopped by the
        // guard in SetRoot, and a null hub URL would become an empty string.
        var domain = new Wire.Config.DomainConfig();
        domain.SetToAlpha(deployment.DevChatHost, deployment.DevApiHost, deployment.DevVoiceAddress);
        return new KelvoAPIConfig(domain.RootUrl!, domain.ChatHubUrl!);
    }

    /// <summary>Points the hub at <paramref name="chatHubUrl"/> and every endpoint at <paramref name="urlRoot"/> + its name.</summary>
    public void SetRoot(string urlRoot, string chatHubUrl)
    {
        // Checked before the first assignment, so a null root throws and leaves the previous table
        // whole. Concatenation would otherwise treat null as empty and produce bare endpoint
        // names.
        ArgumentNullException.ThrowIfNull(urlRoot);
        ChatHubUrl = chatHubUrl ?? "";
        // No separator is added, so the root has to bring its own: "x/api/" with the name "N"
        // gives "x/api/N", while "x/api" gives "x/apiN".
        CreateAccount = urlRoot + RestEndpoints.CREATE_ACCOUNT;
        ActiveAccount = urlRoot + RestEndpoints.ACTIVE_ACCOUNT;
        Authen = urlRoot + RestEndpoints.AUTHEN;
        SendDPWD = urlRoot + RestEndpoints.SEND_DPWD;
        UpdatePlayID = urlRoot + RestEndpoints.UPDATE_PLAY_ID;
        LogOut = urlRoot + RestEndpoints.LOG_OUT;
        GetAccountInfo = urlRoot + RestEndpoints.GET_ACCOUNT_INFO;
        UpdateAccountInfo = urlRoot + RestEndpoints.UPDATE_ACCOUNT_INFO;
        GetContacts = urlRoot + RestEndpoints.GET_CONTACTS;
        UpdateContact = urlRoot + RestEndpoints.UPDATE_CONTACT;
        GetSysMessages = urlRoot + RestEndpoints.GET_SYS_MESSAGES;
        GetSysDetailMessages = urlRoot + RestEndpoints.GET_SYS_DETAIL_MESSAGES;
        DeleteContact = urlRoot + RestEndpoints.DELETE_CONTACT;
        UpdateMessages = urlRoot + RestEndpoints.UPDATE_MESSAGES;
        CreatedGroup = urlRoot + RestEndpoints.CREATED_GROUP;
        DeleteGroup = urlRoot + RestEndpoints.DELETE_GROUP;
        AddUserGroup = urlRoot + RestEndpoints.ADD_USER_GROUP;
        RemoveUserGroup = urlRoot + RestEndpoints.REMOVE_USER_GROUP;
        InsertGroupDetails = urlRoot + RestEndpoints.INSERT_GROUP_DETAILS;
        GroupUpdateMessages = urlRoot + RestEndpoints.GROUP_UPDATE_MESSAGES;
        GetGroups = urlRoot + RestEndpoints.GET_GROUPS;
        GetDetailGroups = urlRoot + RestEndpoints.GET_DETAIL_GROUPS;
        GetCalls = urlRoot + RestEndpoints.GET_CALLS;
        GetCountry = urlRoot + RestEndpoints.GET_COUNTRY;
        GetUserSupport = urlRoot + RestEndpoints.GET_USER_SUPPORT;
        UpdateStatusSupport = urlRoot + RestEndpoints.UPDATE_USER_SUPPORT;
    }
}
