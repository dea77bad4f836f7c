using System.Globalization;
using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Client.Server.Base;
using Kelvo.Client.Text;
using Kelvo.Wire.Hub;
using Kelvo.Wire.Rest;

namespace Kelvo.Client.Server;

/// <summary>
/// The chat hub client: live lines, read receipts and system notices. It opens the hub at the
/// configured URL with the REST token, invokes the five hub methods with one ChatRequest each,
/// hands the three hub events to the user-interface manager, and, unless the application closed it,
/// retries every 3 seconds until the hub is back.
/// </summary>
internal sealed class ChatHub : BSignalRCore
{
    public const double RETRY_SECONDS = 3;
    public const string RECONNECT_TASK_KIND = "chathub-reconnect";

    private readonly KelvoAPIConfig _api;
    private readonly IDeviceInfo _device;
    private readonly IKelvoFeedback _feedback;
    private readonly IChatListener _listener;
    private readonly Func<ZRAccount?> _mainAccount;
    private readonly TaskRunner _tasks;
    private MainThreadTask? _reconnect;

    public ChatHub(
        BaseConnector connector,
        KelvoAPIConfig api,
        IDeviceInfo device,
        IKelvoFeedback feedback,
        IChatListener listener,
        Func<ZRAccount?> mainAccount,
        TaskRunner tasks,
        Action<Action> toMainThread)
        : base(() => connector.AuthenToken, toMainThread, () => connector.CertificatePin)
    {
        _api = api ?? throw new ArgumentNullException(nameof(api));
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _feedback = feedback ?? throw new ArgumentNullException(nameof(feedback));
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        _mainAccount = mainAccount ?? throw new ArgumentNullException(nameof(mainAccount));
        _tasks = tasks ?? throw new ArgumentNullException(nameof(tasks));
    }

    /// <summary>A reconnect task has begun and no connection has been made since.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>Opens the hub at the configured URL; shows the loading indicator unless a retry is under way.</summary>
    public void Init()
    {
        if (!IsReconnecting)
            _feedback.ShowLoading();
        var url = _api.ChatHubUrl;
        if (string.IsNullOrEmpty(url))
            return;
        Init(url);
    }

    protected override void ClientListener()
    {
        On<List<ChatMessage>>(ChatHubNames.RECEIVE_MESSAGE, OnReceiveMessage);
        On<int, string>(ChatHubNames.USER_READ_MESSAGE, OnUserReadMessage);
        On<OravelNotify>(ChatHubNames.NOTIFY_MESSAGE, OnNotifyMessage);
    }

    protected override void OnConnected(Microsoft.AspNetCore.SignalR.Client.HubConnection hub)
    {
        base.OnConnected(hub);
        IsReconnecting = false;
        StopReconnect();
        _feedback.HideReconnecting();
        _feedback.HideLoading();
        // The hub answers the handshake before it has put the connection in its conversations'
        // channels, and reads the connection's first call only once it has: a line passed on in
        // between reaches none of our connections. So what needs the connection ready (reading
        // the list again, the outbox) waits for the answer to that first call.
        ActiveUser(true, answered: () => Ready(hub));
    }

    /// <summary>The hub has set up the connection <paramref name="hub"/>; nothing happens when another has replaced it since.</summary>
    private void Ready(Microsoft.AspNetCore.SignalR.Client.HubConnection hub)
    {
        if (ReferenceEquals(Connection, hub) && IsInit)
            _listener.HubConnected();
    }

    protected override void OnClosed(Microsoft.AspNetCore.SignalR.Client.HubConnection? hub)
    {
        base.OnClosed(hub);
        if (IsMyReset)
            return;
        StopReconnect();
        _reconnect = _tasks.StartUnique(RECONNECT_TASK_KIND, Reconnect());
        _feedback.ShowReconnecting();
    }

    /// <summary>
    /// Closes the hub at logout. A retry under way ends too: left running it would reopen the hub
    /// for a user who has logged out, and its view would stay up over the start screen.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        StopReconnect();
        if (IsReconnecting)
        {
            IsReconnecting = false;
            _feedback.HideReconnecting();
        }
    }

    /// <summary>Tells the hub whether the user is looking at the application.</summary>
    public void ActiveUser(bool isActive) => ActiveUser(isActive, answered: null);

    /// <summary>As <see cref="ActiveUser(bool)"/>; <paramref name="answered"/> runs once the hub has answered, or has given no answer.</summary>
    private void ActiveUser(bool isActive, Action? answered)
    {
        DebugLog("ActiveUser:" + isActive);
        var request = new ChatRequest { DeviceID = _device.DeviceUniqueIdentifier, Active = isActive };
        if (answered is null)
            Call<ClientMessage<object>>(ChatHubNames.ACTIVE_USER, null, request);
        else
            Call<ClientMessage<object>>(ChatHubNames.ACTIVE_USER, _ => answered(), answered, request);
    }

    public void Register()
    {
        DebugLog("RegisterHub");
        Call<ClientMessage<object>>(ChatHubNames.REGISTER, null, new ChatRequest { DeviceID = _device.DeviceUniqueIdentifier });
    }

    /// <summary>Asks whether the peer of a conversation is reachable; <paramref name="callback"/> gets the hub's code.</summary>
    public void CheckOnline(long accountId, long groupId, string? userName, string? message, Action<int>? callback)
    {
        DebugLog("CheckOnline");
        Call<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, result => callback?.Invoke(result.Code),
            new ChatRequest
            {
                // The hub's account ids are 32-bit: the low half is what it knows.
                AccountID = unchecked((int)accountId),
                GroupID = groupId,
                UserName = userName,
                Message = message,
            });
    }

    /// <summary>
    /// Asks whether the peer of a conversation is reachable: <paramref name="onAnswer"/> gets the
    /// hub's code (negative: not reachable), <paramref name="onNoAnswer"/> runs when the hub could
    /// not be asked or gave no answer.
    /// </summary>
    public void AskOnline(long accountId, long groupId, string? userName, string? message, Action<int> onAnswer, Action onNoAnswer)
    {
        DebugLog("CheckOnline");
        Ask<ClientMessage<object>>(ChatHubNames.CHECK_ONLINE, result => onAnswer(result.Code), onNoAnswer,
            new ChatRequest
            {
                AccountID = unchecked((int)accountId),
                GroupID = groupId,
                UserName = userName,
                Message = message,
            });
    }

    /// <summary>
    /// Sends a chat line to a conversation; <paramref name="callBack"/> gets the new line's log id
    /// (0 when the hub gave none). The time stamp is the sender's own and stays on this side.
    /// </summary>
    public void SendMessage(string? timeStamp, string message, long groupId, Action<long>? callBack)
    {
        Call<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, result => callBack?.Invoke(ToInt64(result.Data)),
            new ChatRequest
            {
                ChannelID = ChatHubNames.ChannelId(groupId),
                Message = message,
                GroupID = groupId,
                DeviceID = _device.DeviceUniqueIdentifier,
            });
    }

    /// <summary>
    /// Sends a chat line and reports the hub's answer: its code and the new line's log id (0 when
    /// none), or, through <paramref name="failed"/>, that no answer came (not connected, the
    /// connection lost on the way), so the caller cannot tell whether the line was stored.
    /// </summary>
    public void SendMessage(string message, long groupId, Action<int, long> answered, Action failed)
    {
        Call<ClientMessage<object>>(ChatHubNames.SEND_MESSAGE, result => answered(result.Code, ToInt64(result.Data)), failed,
            new ChatRequest
            {
                ChannelID = ChatHubNames.ChannelId(groupId),
                Message = message,
                GroupID = groupId,
                DeviceID = _device.DeviceUniqueIdentifier,
            });
    }

    /// <summary>Reports lines of a conversation read (log ids separated by ",").</summary>
    public void ReadMessage(long groupId, string logIds)
    {
        DebugLog(logIds);
        Call<ClientMessage<object>>(ChatHubNames.READ_MESSAGE, null,
            new ChatRequest
            {
                ChannelID = ChatHubNames.ChannelId(groupId),
                GroupID = groupId,
                LogIDs = logIds,
                DeviceID = _device.DeviceUniqueIdentifier,
            });
    }

    private IEnumerable<Wait> Reconnect()
    {
        IsReconnecting = true;
        while (!IsInit)
        {
            yield return Wait.ForSeconds(RETRY_SECONDS);
            // A slow attempt is not cancelled by the next one; whichever connects first is kept.
            Init();
        }
    }

    private void StopReconnect()
    {
        _tasks.Stop(_reconnect);
        _reconnect = null;
    }

    internal void OnReceiveMessage(List<ChatMessage>? messages)
    {
        if (messages is null || messages.Count == 0)
            return;
        DebugLog("Message: " + HubJson.Serialize(messages));
        var myAccountId = (long)(_mainAccount()?.AccountID ?? 0);
        foreach (var message in messages)
        {
            if (message is null || !ChatHubNames.TryParseGroupId(message.ChanelId, out var groupId))
                continue;
            if (message.AccountId != myAccountId)
            {
                var groupData = new ZRGroupData
                {
                    GroupID = groupId,
                    Title = message.NickName,
                    Username = message.Username,
                    DisplayName = message.NickName,
                    Messages = message.Content,
                    AccountId = message.AccountId,
                };
                _listener.ReceiveNewMessage(EMessageType.NormalUser, groupData, message.LogId);
            }
            else
            {
                _listener.AddNewMyMessage(groupId.ToString(CultureInfo.InvariantCulture), message.Content, message.LogId);
            }
        }
    }

    internal void OnUserReadMessage(int readerAccountId, string? logIds)
    {
        DebugLog("OK: " + readerAccountId + ", " + logIds);
        if (readerAccountId == (_mainAccount()?.AccountID ?? 0))
            return;
        var read = _listener.ListKeyReaded;
        foreach (var part in (logIds ?? "").Split(','))
        {
            if (part.Length == 0 || !long.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var logId))
                continue;
            if (!read.Contains(logId))
                read.Add(logId);
        }
        _listener.SetMessageReaded();
    }

    internal void OnNotifyMessage(OravelNotify? notice)
    {
        if (notice is null)
            return;
        DebugLog("System Message: " + HubJson.Serialize(notice));
        _listener.ReceiveNewSystemMessage(notice);
    }

    /// <summary>The hub result's "d" as a 64-bit id: a JSON number or numeric text; 0 for null or anything else.</summary>
    internal static long ToInt64(object? data) => data switch
    {
        null => 0,
        long l => l,
        int i => i,
        JsonElement { ValueKind: JsonValueKind.Number } e when e.TryGetInt64(out var n) => n,
        JsonElement { ValueKind: JsonValueKind.String } e when long.TryParse(TextOf(e), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
        _ => 0,
    };

    // The hub's JSON reaches us as it came: a text that is not UTF-8, or an escape that makes no
    // text ("\ud800" alone), cannot be read, and is no id.
    private static string? TextOf(JsonElement text)
    {
        try
        {
            return text.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    // Hub diagnostics carry message texts: written in debug builds only.
    private static void DebugLog(string text) => Utils.Log(text);
}
