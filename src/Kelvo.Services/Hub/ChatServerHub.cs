using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Services.Hub;

/// <summary>
/// The chat hub at "/chatserver/chatHub". A connection belongs to the account of its bearer
/// token and sits in the channel "Group:" + id of every conversation the account is a member of.
/// Every method takes one <see cref="ChatRequest"/> and answers a <see cref="ClientMessage{T}"/>
/// whose code is 0 or above on success; a request that is wrong or not allowed gets a negative
/// code and changes nothing.
/// </summary>
[Authorize(AuthenticationSchemes = BearerTokenHandler.SCHEME)]
internal sealed class ChatServerHub(KelvoStore store, HubPresence presence, KelvoServicesOptions options, Hosting.KelvoMetrics metrics)
    : Microsoft.AspNetCore.SignalR.Hub
{
    public const int ONLINE = 0;
    public const int ONLINE_IN_BACKGROUND = 1;
    public const int OFFLINE = -1;

    private int AccountId => int.Parse(Context.UserIdentifier!, CultureInfo.InvariantCulture);

    public override async Task OnConnectedAsync()
    {
        var accountId = AccountId;
        if (options.HubSetUpHold is { } hold)
            await hold(accountId);
        var tokenHash = Context.User?.FindFirst(BearerTokenHandler.TOKEN_HASH_CLAIM)?.Value ?? "";
        await presence.AddAsync(accountId, Context, tokenHash);
        // A login or logout between the upgrade's token check and the line above looked for this
        // connection before it was listed: look at the token again now that it is.
        if (!HubSessionCheck.IsLive(store, accountId, tokenHash))
        {
            Log.Info($"Hub connection of account {accountId} closed: its session has ended");
            Context.Abort();
            return;
        }
        // One token holds a bounded number of connections: the newest stays, the oldest goes.
        if (presence.CloseOldest(accountId, tokenHash, options.MaxHubConnectionsPerToken) is var closed and > 0)
            Log.Info($"Hub: account {accountId} opened more than {options.MaxHubConnectionsPerToken} connections with one token; the oldest closed ({closed})");
        foreach (var conversationId in store.ConversationIdsOf(accountId))
            await Groups.AddToGroupAsync(Context.ConnectionId, ChatHubNames.ChannelId(conversationId));
        await base.OnConnectedAsync();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        await presence.RemoveAsync(AccountId, Context.ConnectionId);
        await base.OnDisconnectedAsync(exception);
    }

    [HubMethodName(ChatHubNames.ACTIVE_USER)]
    public async Task<ClientMessage<object>> ActiveUser(ChatRequest? request)
    {
        if (request is null)
            return Refuse(ResultCodes.BAD_REQUEST, "no request");
        await presence.SetActiveAsync(AccountId, Context.ConnectionId, request.Active);
        return Ok(null);
    }

    [HubMethodName(ChatHubNames.REGISTER)]
    public ClientMessage<object> Register(ChatRequest? request) =>
        request is null ? Refuse(ResultCodes.BAD_REQUEST, "no request") : Ok(null);

    /// <summary>
    /// Whether a peer can be called: 0 when it has a live connection in the foreground, 1 in the
    /// background, -1 offline. Only peers the caller shares a conversation with can be asked about.
    /// </summary>
    [HubMethodName(ChatHubNames.CHECK_ONLINE)]
    public async Task<ClientMessage<object>> CheckOnline(ChatRequest? request)
    {
        if (request is null)
            return Refuse(ResultCodes.BAD_REQUEST, "no request");
        var peer = request.AccountID > 0 ? store.FindAccount(request.AccountID)
            : request.UserName is { Length: > 0 and <= 32 } name ? store.FindAccount(name) : null;
        if (peer is null || peer.Status != AccountStatus.Active)
            return Refuse(ResultCodes.NOT_REGISTERED, "unknown peer");
        var caller = AccountId;
        if (peer.Id != caller && !store.ShareConversation(caller, peer.Id))
            return Refuse(ResultCodes.NOT_A_MEMBER, "no conversation with this peer");
        var code = await presence.IsActiveAsync(peer.Id) switch
        {
            true => ONLINE,
            false => ONLINE_IN_BACKGROUND,
            null => OFFLINE,
        };
        return new ClientMessage<object> { Code = code, Message = code >= 0 ? "online" : "offline" };
    }

    /// <summary>
    /// Stores the line, then delivers it to every member connection (the sender's own included)
    /// and answers its log id in "d": a line nobody could store reaches nobody. A sender beyond its
    /// rate or byte budget is refused before it gets here (<see cref="HubSendBudget"/>).
    /// </summary>
    [HubMethodName(ChatHubNames.SEND_MESSAGE)]
    public async Task<ClientMessage<object>> SendMessage(ChatRequest? request)
    {
        var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
        if (request is null)
            return Refuse(ResultCodes.BAD_REQUEST, "no request");
        if (!TryConversation(request, out var conversationId, out var refusal))
            return refusal;
        if (string.IsNullOrEmpty(request.Message) || request.Message.Length > RestText.MAX_MESSAGE)
            return Refuse(ResultCodes.BAD_REQUEST, "a message is 1 to 4000 characters");
        if (!RestText.IsStorable(request.Message))
            return Refuse(ResultCodes.BAD_REQUEST, "a message holds a control character or a broken character");
        var (conversation, isMember) = store.FindConversation(conversationId, AccountId);
        if (conversation is null)
            return Refuse(ResultCodes.CONVERSATION_GONE, "no such conversation");
        var sender = HubSessionCheck.CallerAccount(Context) ?? store.FindAccount(AccountId);
        if (sender is null || !isMember)
            return Refuse(ResultCodes.NOT_A_MEMBER, "not a member of this conversation");

        var now = KelvoStore.TimeText(store.UtcNow);
        long logId;
        try
        {
            logId = await store.StoreAsync(store.ReserveLog(conversationId, sender.Id, new LogEntry(ConversationKinds.TEXT_ENTRY, request.Message, 0, now, now)));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The conversation was deleted meanwhile, or the database failed: the line does not exist, so nobody sees it.
            Log.Warning($"Hub: a line of account {sender.Id} could not be stored: {e.GetType().Name}");
            return store.FindConversation(conversationId) is null
                ? Refuse(ResultCodes.CONVERSATION_GONE, "the conversation was deleted")
                : Refuse(ResultCodes.SERVER_ERROR, "the line could not be stored");
        }
        var line = new ChatMessage
        {
            ChanelId = ChatHubNames.ChannelId(conversationId),
            LogId = logId,
            TimeStamp = now,
            AccountId = sender.Id,
            NickName = sender.DisplayName,
            Content = request.Message,
            GroupType = conversation.GroupType,
            GroupTitle = conversation.Title,
            Username = sender.Username,
        };
        var lines = new List<ChatMessage> { line };
        await Clients.GroupExcept(line.ChanelId, Context.ConnectionId).SendAsync(ChatHubNames.RECEIVE_MESSAGE, lines);
        metrics.HubLine(arrived);
        // Straight to this connection (not through the backplane), so its echo is here before its answer.
        await Clients.Caller.SendAsync(ChatHubNames.RECEIVE_MESSAGE, lines);
        return Ok(logId);
    }

    /// <summary>Marks the listed lines read and tells the other members with "userReadMessage".</summary>
    [HubMethodName(ChatHubNames.READ_MESSAGE)]
    public async Task<ClientMessage<object>> ReadMessage(ChatRequest? request)
    {
        if (request is null)
            return Refuse(ResultCodes.BAD_REQUEST, "no request");
        if (!TryConversation(request, out var conversationId, out var refusal))
            return refusal;
        List<long> ids;
        try
        {
            ids = RestText.IdList(request.LogIDs, "LogIDs");
        }
        catch (RestFailure e)
        {
            return Refuse(e.Code, e.Message);
        }
        var reader = AccountId;
        var (conversation, isMember) = store.FindConversation(conversationId, reader);
        if (conversation is null)
            return Refuse(ResultCodes.CONVERSATION_GONE, "no such conversation");
        if (!isMember)
            return Refuse(ResultCodes.NOT_A_MEMBER, "not a member of this conversation");
        var marked = store.MarkRead(conversationId, reader, ids);
        if (marked.Count > 0)
            await Clients.OthersInGroup(ChatHubNames.ChannelId(conversationId))
                .SendAsync(ChatHubNames.USER_READ_MESSAGE, reader, string.Join(",", marked));
        return Ok(marked.Count);
    }

    internal static OravelNotify ToNotify(NoticeRow notice) => new()
    {
        LogID = notice.Id,
        SourceID = notice.SourceId,
        AccountID = notice.SenderId,
        MessageOut = notice.Message,
        Title = notice.Title,
        PlayID = notice.PlayId,
    };

    /// <summary>The conversation a request names by "GroupID" or "ChannelID"; both, when given, must agree.</summary>
    private static bool TryConversation(ChatRequest request, out long conversationId, out ClientMessage<object> refusal)
    {
        conversationId = request.GroupID;
        refusal = null!;
        if (request.ChannelID is { } channel)
        {
            if (!ChatHubNames.TryParseGroupId(channel, out var fromChannel) || (conversationId != 0 && fromChannel != conversationId))
            {
                refusal = Refuse(ResultCodes.BAD_REQUEST, "ChannelID and GroupID disagree");
                return false;
            }
            conversationId = fromChannel;
        }
        if (conversationId <= 0)
        {
            refusal = Refuse(ResultCodes.BAD_REQUEST, "no conversation named");
            return false;
        }
        return true;
    }

    private static ClientMessage<object> Ok(object? data) => new() { Code = 0, Data = data, Message = "OK" };

    private static ClientMessage<object> Refuse(long code, string reason)
    {
        Log.Info($"Hub request refused ({code}): {reason}");
        return new ClientMessage<object> { Code = (int)code, Message = reason };
    }
}
