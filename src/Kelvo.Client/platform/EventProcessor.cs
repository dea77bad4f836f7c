using Kelvo.Diagnostics;

namespace Kelvo.Client.Platform;

/// <summary>
/// The main-thread action queue. Network, timer and audio threads never touch the controller or
/// a view: they queue an action here, and the frame loop runs the queue once per frame, in
/// queue order. <see cref="QueueEvent"/> is the only member other threads may call.
/// </summary>
/// <remarks>
/// The application's queue is made once by the host with <see cref="CreateApplicationInstance"/>,
/// which makes it <see cref="Instance"/>, and handed to every client that reports to the main
/// thread. A queue made with the constructor (a test, a tool with a loop of its own) is the
/// caller's alone: it never becomes <see cref="Instance"/> and never replaces it.
/// </remarks>
public sealed class EventProcessor
{
    private static EventProcessor? s_instance;

    private readonly object m_queueLock = new();
    private readonly List<Action> m_queuedEvents = [];
    private readonly List<Action> m_executingEvents = [];
    private bool _destroyed;

    /// <summary>A queue of the caller's own; it does not become <see cref="Instance"/>.</summary>
    public EventProcessor()
    {
    }

    /// <summary>
    /// The application's queue, or null before the host made it. Clients are handed the queue
    /// they report to; this is for diagnostics and for code that only the host's frame loop runs.
    /// </summary>
    public static EventProcessor? Instance => Volatile.Read(ref s_instance);

    /// <summary>
    /// The host: makes the application's queue and makes it <see cref="Instance"/>. An
    /// application queue that already exists is destroyed (logged as an error): its actions are
    /// dropped and it takes no more, so nothing runs twice or on a loop that no longer runs.
    /// </summary>
    public static EventProcessor CreateApplicationInstance()
    {
        var created = new EventProcessor();
        var existing = Interlocked.Exchange(ref s_instance, created);
        if (existing is not null)
        {
            Log.Error("Destroying EventProcessor!");
            existing.Destroy();
        }

        return created;
    }

    /// <summary>True once the queue was ended (<see cref="Destroy"/>, or replaced as the application's): it takes no more actions.</summary>
    public bool IsDestroyed
    {
        get
        {
            lock (m_queueLock)
                return _destroyed;
        }
    }

    /// <summary>Actions waiting, queued and taken over; for diagnostics and tests.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_queueLock)
                return m_queuedEvents.Count + m_executingEvents.Count;
        }
    }

    /// <summary>Any thread: appends <paramref name="action"/> to the queue.</summary>
    public void QueueEvent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_queueLock)
        {
            if (!_destroyed)
                m_queuedEvents.Add(action);
        }
    }

    /// <summary>Main thread: drops every action not yet run.</summary>
    public void RemoveAllEvent()
    {
        lock (m_queueLock)
        {
            m_queuedEvents.Clear();
            m_executingEvents.Clear();
        }
    }

    /// <summary>
    /// Main thread, once per frame. Actions queued while this runs wait for the next frame. An action
    /// that throws ends this frame's run; the rest run first in the next frame.
    /// </summary>
    public void Update()
    {
        lock (m_queueLock)
        {
            if (_destroyed)
                return;
            m_executingEvents.AddRange(m_queuedEvents);
            m_queuedEvents.Clear();
        }

        while (true)
        {
            Action action;
            // RemoveAllEvent may run from inside an action, so the list is read under the lock too.
            lock (m_queueLock)
            {
                if (m_executingEvents.Count == 0)
                    return;
                action = m_executingEvents[0];
                m_executingEvents.RemoveAt(0);
            }

            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Queued action failed: {e.GetType().Name}: {e.Message}");
                return;
            }
        }
    }

    /// <summary>
    /// The owner ends the queue (the host, when its frame loop has stopped): the actions not yet
    /// run are dropped, it takes no more, and it is no longer <see cref="Instance"/>, so the next
    /// application queue replaces nothing.
    /// </summary>
    public void Destroy()
    {
        lock (m_queueLock)
        {
            _destroyed = true;
            m_queuedEvents.Clear();
            m_executingEvents.Clear();
        }

        Interlocked.CompareExchange(ref s_instance, null, this);
    }
}
