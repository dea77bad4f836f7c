using Kelvo.Diagnostics;

namespace Kelvo.Client.View;

/// <summary>
/// Listeners of one view event (a click, a value change). A listener that throws is logged and
/// the others still run: one faulty screen handler must not swallow the event for the rest.
/// </summary>
public sealed class ViewEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"View event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>Listeners of one view event that carries a value.</summary>
public sealed class ViewEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"View event handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
