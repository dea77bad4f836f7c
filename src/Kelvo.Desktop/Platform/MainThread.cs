using Kelvo.Client.Controller;

namespace Kelvo.Desktop.Platform;

/// <summary>Hands work to the main thread through the event queue (run at once when no queue exists yet).</summary>
internal static class MainThread
{
    public static void Post(Action action)
    {
        if (EventProcessor.Instance is { } queue)
            queue.QueueEvent(action);
        else
            action();
    }
}
