using Kelvo.Diagnostics;
using Kelvo.Services.Store;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.SignalR;

namespace Kelvo.Services.Hub;

/// <summary>
/// What the REST service asks of the chat hub: put members' live connections into a new
/// conversation's channel, take a leaving member out, push notices and read marks, and end the
/// connections of a session that ended (logout, a new login).
/// </summary>
internal sealed class ChatHubBridge(IHubContext<ChatServerHub> hub, HubPresence presence)
{
    public async Task JoinAsync(long conversationId, IEnumerable<int> accountIds)
    {
        var channel = ChatHubNames.ChannelId(conversationId);
        foreach (var accountId in accountIds)
        {
            foreach (var connectionId in await presence.ConnectionIdsAsync(accountId))
                await hub.Groups.AddToGroupAsync(connectionId, channel);
        }
    }

    public async Task LeaveAsync(long conversationId, int accountId)
    {
        var channel = ChatHubNames.ChannelId(conversationId);
        foreach (var connectionId in await presence.ConnectionIdsAsync(accountId))
            await hub.Groups.RemoveFromGroupAsync(connectionId, channel);
    }

    public Task NotifyAsync(NoticeRow notice) =>
        hub.Clients.User(notice.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .SendAsync(ChatHubNames.NOTIFY_MESSAGE, ChatServerHub.ToNotify(notice));

    public Task ReadAsync(long conversationId, int readerId, IReadOnlyList<long> logIds) =>
        hub.Clients.Group(ChatHubNames.ChannelId(conversationId))
            .SendAsync(ChatHubNames.USER_READ_MESSAGE, readerId, string.Join(",", logIds));

    /// <summary>Ends the account's connections: this node's at once, the other nodes' as soon as they hear of it.</summary>
    public void Disconnect(int accountId) => Tell(presence.EndAllAsync(accountId));

    /// <summary>Ends the account's connections opened with any token but the one of <paramref name="keepTokenHash"/> (a new login).</summary>
    public void EndSessions(int accountId, string keepTokenHash) => Tell(presence.EndOthersAsync(accountId, keepTokenHash));

    private static void Tell(Task sent) =>
        // Other nodes that miss the word still close the connections at their next request or session check.
        sent.ContinueWith(t => Log.Warning($"The end of a session did not reach the other nodes: {t.Exception!.InnerException?.GetType().Name}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
