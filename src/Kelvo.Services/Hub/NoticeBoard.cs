using Kelvo.Diagnostics;
using Kelvo.Services.Store;

namespace Kelvo.Services.Hub;

/// <summary>System notices: stored for the account and pushed to its live hub connections as "notifyMessage".</summary>
public sealed class NoticeBoard
{
    public const string WELCOME_TEXT = "Welcome to Kelvo! Call and message your contacts for free.";

    private readonly KelvoStore _store;
    private readonly ChatHubBridge _bridge;

    internal NoticeBoard(KelvoStore store, ChatHubBridge bridge)
    {
        _store = store;
        _bridge = bridge;
    }

    /// <summary>Posts a notice from the system source to one account; returns its log id.</summary>
    public async Task<long> PostAsync(int accountId, string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var notice = _store.AddNotice(accountId, StoreSchema.SYSTEM_SOURCE_ID, text);
        try
        {
            await _bridge.NotifyAsync(notice);
        }
        catch (Exception e)
        {
            // The notice is stored; the live push is a courtesy the next notice list makes up for.
            Log.Warning($"Notice {notice.Id} not pushed: {e.Message}");
        }
        return notice.Id;
    }
}
