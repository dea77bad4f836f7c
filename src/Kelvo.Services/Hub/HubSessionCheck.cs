using Kelvo.Diagnostics;
using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Kelvo.Wire.Hub;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;

namespace Kelvo.Services.Hub;

/// <summary>
/// Keeps hub connections no longer than the session they were opened with. A token stops being
/// valid when it expires, when a new login replaces it, at logout, or when its account is locked;
/// login and logout close the connections themselves. This check closes the rest: every
/// invocation first looks at its connection's token, and a housekeeping pass every
/// <see cref="KelvoServicesOptions.HubSessionCheckInterval"/> looks at the connections that only
/// listen.
/// </summary>
internal sealed class HubSessionCheck(KelvoStore store, HubPresence presence, KelvoServicesOptions options) : BackgroundService, IHubFilter
{
    /// <summary>Whether <paramref name="tokenHash"/> is a live token of <paramref name="accountId"/>.</summary>
    public static bool IsLive(KelvoStore store, int accountId, string tokenHash) => LiveAccount(store, accountId, tokenHash) is not null;

    /// <summary>The account of a live token <paramref name="tokenHash"/> of <paramref name="accountId"/>, else null.</summary>
    private static AccountRow? LiveAccount(KelvoStore store, int accountId, string tokenHash) =>
        tokenHash.Length > 0 && store.FindAccountByTokenHash(tokenHash) is { } account && account.Id == accountId ? account : null;

    /// <summary>The caller's account as the session check of this invocation read it (hub methods need not read it again).</summary>
    public static AccountRow? CallerAccount(HubCallerContext context) => context.Items.TryGetValue(CALLER_ACCOUNT, out var account) ? account as AccountRow : null;

    private static readonly object CALLER_ACCOUNT = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var context = invocationContext.Context;
        var tokenHash = context.User?.FindFirst(BearerTokenHandler.TOKEN_HASH_CLAIM)?.Value ?? "";
        if (int.TryParse(context.UserIdentifier, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var accountId)
            && LiveAccount(store, accountId, tokenHash) is { } account)
        {
            // Invocations of one connection run one at a time (SignalR's default), so the item is this invocation's.
            context.Items[CALLER_ACCOUNT] = account;
            return await next(invocationContext);
        }
        Log.Info($"Hub request refused ({ResultCodes.SESSION_EXPIRED}): the session of account {context.UserIdentifier} has ended");
        context.Abort();
        return new ClientMessage<object> { Code = (int)ResultCodes.SESSION_EXPIRED, Message = "session ended" };
    }

    /// <summary>Closes the connections whose token is no longer live; returns how many.</summary>
    public int Sweep()
    {
        var ended = 0;
        foreach (var (accountId, tokenHash) in presence.Sessions())
        {
            if (IsLive(store, accountId, tokenHash))
                continue;
            var closed = presence.AbortSession(accountId, tokenHash);
            if (closed > 0)
                Log.Info($"Hub connections of account {accountId} closed ({closed}): their session has ended");
            ended += closed;
        }
        return ended;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.HubSessionCheckInterval, options.TimeProvider);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    Sweep();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The next pass tries again; a connection lives at most one more interval.
                    Log.Warning($"Hub session check failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
