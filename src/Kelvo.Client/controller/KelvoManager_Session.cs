using Kelvo.Client.Platform;
using Kelvo.Client.Text;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Controller;

/// <summary>The hand-over after a successful login, and what the screens reach through the controller.</summary>
public sealed partial class KelvoManager
{
    public IPushService PushService => _env.Push;

    /// <summary>What kind of conversation the user is in.</summary>
    internal EChatType ChatType { get; set; }

    /// <summary>The contacts screen is picking the members of a new group.</summary>
    public bool IsCreateNewGroup { get; set; }

    public IPermissions Permissions => _env.Permissions;

    public IAddressBook AddressBook => _env.AddressBook;

    /// <summary>
    /// The account is signed in: the chat hub opens with its token, the voice client connects, and
    /// the contacts are matched, after which the conversation list loads. The hub and the voice
    /// connection proceed independently; the first to finish hides the loading overlay.
    /// </summary>
    /// <param name="loadLists">False defers the contacts and the conversation list (the user completes the profile first).</param>
    public void OnLoginSuccess(ZRAccount account, bool loadLists = true)
    {
        MainAccountData = account;
        ChatHub.Init();
        OnConnectToServerVoice();
        if (loadLists)
            KelvoUI.LoadContactsThenConversations();
    }

    /// <summary>The display name of the signed-in account: first name, and the last name when there is one.</summary>
    public string GetDisplayname() => DisplayName(MainAccountData?.Firstname, MainAccountData?.Lastname);

    public static string DisplayName(string? firstName, string? lastName) => Utils.DisplayName(firstName, lastName);
}
