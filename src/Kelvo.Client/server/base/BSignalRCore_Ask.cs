using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Client.Server.Base;

/// <summary>Questions whose caller must learn that no answer came, not only what the answer was.</summary>
internal partial class BSignalRCore
{
    /// <summary>
    /// Invokes <paramref name="methodName"/>: <paramref name="onAnswer"/> gets its result, read as
    /// <typeparamref name="T"/>; <paramref name="onNoAnswer"/> runs instead when the hub is not
    /// connected, the call fails, or the result is not a <typeparamref name="T"/>. Exactly one of
    /// the two runs, on the main thread, and never before this returns.
    /// </summary>
    public void Ask<T>(string methodName, Action<T> onAnswer, Action onNoAnswer, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        ArgumentNullException.ThrowIfNull(onNoAnswer);
        var connection = ConnectedOrNull();
        if (connection is null)
        {
            _toMainThread(onNoAnswer);
            return;
        }
        _ = AskAsync(connection, methodName, args, onAnswer, onNoAnswer);
    }

    private async Task AskAsync<T>(HubConnection connection, string methodName, object?[] args, Action<T> onAnswer, Action onNoAnswer)
    {
        object? result;
        try
        {
            result = await connection.InvokeCoreAsync(methodName, typeof(T), args).ConfigureAwait(false);
        }
        catch
        {
            // An error completion, a lost connection or a time-out: all the same to the asker.
            _toMainThread(onNoAnswer);
            return;
        }
        if (result is T typed)
            _toMainThread(() => onAnswer(typed));
        else
            _toMainThread(onNoAnswer);
    }
}
