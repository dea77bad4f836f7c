using Kelvo.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvo.Client.Server.Base;

/// <summary>Invoking hub methods and subscribing to the methods the hub invokes on the client.</summary>
internal partial class BSignalRCore
{
    /// <summary>
    /// Invokes <paramref name="methodName"/>; <paramref name="callback"/> gets true on the main thread
    /// when the hub completes it without error. Not connected: "Hub error" and nothing is sent.
    /// </summary>
    public void Call(string methodName, Action<bool>? callback, params object?[] args)
    {
        var connection = ConnectedOrNull();
        if (connection is null)
            return;
        _ = InvokeAsync(connection, methodName, args, callback);
    }

    /// <summary>Invokes <paramref name="methodName"/> and hands its result, read as <typeparamref name="T"/>, to <paramref name="callback"/>.</summary>
    public void Call<T>(string methodName, Action<T>? callback, params object?[] args)
    {
        var connection = ConnectedOrNull();
        if (connection is null)
            return;
        _ = InvokeAsync(connection, methodName, args, callback);
    }

    /// <summary>
    /// Like <see cref="Call{T}(string, Action{T}?, object?[])"/>, and <paramref name="failed"/> runs
    /// on the main thread when the hub gives no result: not connected, the connection lost on the
    /// way, or an error completion. Exactly one of the two runs.
    /// </summary>
    public void Call<T>(string methodName, Action<T> callback, Action failed, params object?[] args)
    {
        var connection = ConnectedOrNull();
        if (connection is null)
        {
            _toMainThread(failed);
            return;
        }
        _ = InvokeAsync(connection, methodName, args, callback, failed);
    }

    public void On(string methodName, Action callback) =>
        Register(methodName, [], _ => callback());

    public void On<T1>(string methodName, Action<T1?> callback) =>
        Register(methodName, [typeof(T1)], a => callback((T1?)a[0]));

    public void On<T1, T2>(string methodName, Action<T1?, T2?> callback) =>
        Register(methodName, [typeof(T1), typeof(T2)], a => callback((T1?)a[0], (T2?)a[1]));

    public void On<T1, T2, T3>(string methodName, Action<T1?, T2?, T3?> callback) =>
        Register(methodName, [typeof(T1), typeof(T2), typeof(T3)], a => callback((T1?)a[0], (T2?)a[1], (T3?)a[2]));

    public void On<T1, T2, T3, T4>(string methodName, Action<T1?, T2?, T3?, T4?> callback) =>
        Register(methodName, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)],
            a => callback((T1?)a[0], (T2?)a[1], (T3?)a[2], (T4?)a[3]));

    public void On<T1, T2, T3, T4, T5>(string methodName, Action<T1?, T2?, T3?, T4?, T5?> callback) =>
        Register(methodName, [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)],
            a => callback((T1?)a[0], (T2?)a[1], (T3?)a[2], (T4?)a[3], (T5?)a[4]));

    private HubConnection? ConnectedOrNull()
    {
        var connection = _hub?.Connection;
        if (connection is null || connection.State != HubConnectionState.Connected)
        {
            Log.Info("Hub error");
            return null;
        }
        return connection;
    }

    private async Task InvokeAsync(HubConnection connection, string methodName, object?[] args, Action<bool>? callback)
    {
        try
        {
            await connection.InvokeCoreAsync(methodName, args).ConfigureAwait(false);
        }
        catch
        {
            // An error completion, a lost connection or a time-out calls nothing.
            return;
        }
        if (callback is not null)
            _toMainThread(() => callback(true));
    }

    private async Task InvokeAsync<T>(HubConnection connection, string methodName, object?[] args, Action<T>? callback)
    {
        object? result;
        try
        {
            result = await connection.InvokeCoreAsync(methodName, typeof(T), args).ConfigureAwait(false);
        }
        catch
        {
            return;
        }
        if (callback is not null && result is T typed)
            _toMainThread(() => callback(typed));
    }

    private async Task InvokeAsync<T>(HubConnection connection, string methodName, object?[] args, Action<T> callback, Action failed)
    {
        object? result;
        try
        {
            result = await connection.InvokeCoreAsync(methodName, typeof(T), args).ConfigureAwait(false);
        }
        catch
        {
            _toMainThread(failed);
            return;
        }
        if (result is T typed)
            _toMainThread(() => callback(typed));
        else
            _toMainThread(failed);
    }

    private void Register(string methodName, Type[] parameterTypes, Action<object?[]> handler)
    {
        var connection = _hub?.Connection;
        if (connection is null)
            return;
        try
        {
            connection.On(methodName, parameterTypes, (arguments, _) =>
            {
                // Server invocations arrive on a pool thread; the handler runs on the main thread.
                _toMainThread(() => handler(arguments));
                return Task.CompletedTask;
            }, this);
        }
        catch (Exception e)
        {
            Log.Error(e.Message + e.StackTrace);
        }
    }
}
