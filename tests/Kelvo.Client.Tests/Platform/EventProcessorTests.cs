/*
 * Checks the queue that carries actions from any thread to the frame loop: QueueEvent stores an
 * action and Update runs what was waiting when the frame began. Most tests use a queue of their
 * own. The last one covers the application queue, which CreateApplicationInstance puts in the
 * static Instance and Destroy takes out again.
 */
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Platform;

// EventProcessor.Instance is process-wide: only the test of the application queue touches it.
[Collection(nameof(EventProcessorTests))]
public sealed class EventProcessorTests
{
    [Fact]
    public void Actions_from_two_threads_run_in_queue_order_in_the_next_frame()
    {
        var queue = new EventProcessor();
        var ran = new List<string>();
        using var go = new ManualResetEventSlim();
        var threads = new[] { "a", "b" }.Select(name => new Thread(() =>
        {
            // Holds both threads until they can start together, so that their calls overlap.
            go.Wait();
            for (var i = 0; i < 100; i++)
            {
                // The lambda needs its own copy, because a for loop has one variable for all
                // rounds and the actions run after the loop has ended.
                var n = i;
                queue.QueueEvent(() => ran.Add($"{name}{n}"));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        go.Set();
        // After the joins all 200 actions are queued. The plain List is safe to fill because only
        // Update, on this thread, runs them.
        foreach (var t in threads) t.Join();

        Assert.Empty(ran);
        queue.Update();

        Assert.Equal(200, ran.Count);
        // Each thread's own actions keep their order.
        foreach (var name in new[] { "a", "b" })
            Assert.Equal(Enumerable.Range(0, 100).Select(i => $"{name}{i}"), ran.Where(r => r[0] == name[0]));
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_in_the_following_frame()
    {
        var queue = new EventProcessor();
        var ran = new List<int>();
        queue.QueueEvent(() =>
        {
            ran.Add(1);
            queue.QueueEvent(() => ran.Add(2));
        });

        // The inner action is queued while this Update runs and has to wait for the next one.
        // Otherwise an action that queues itself again would keep the frame from ending.
        queue.Update();
        Assert.Equal([1], ran);
        queue.Update();
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void RemoveAllEvent_drops_earlier_actions_and_keeps_later_ones()
    {
        var queue = new EventProcessor();
        var ran = new List<int>();
        queue.QueueEvent(() => ran.Add(1));
        queue.RemoveAllEvent();
        queue.QueueEvent(() => ran.Add(2));

        queue.Update();

        Assert.Equal([2], ran);
    }

    [Fact]
    public void A_failing_action_ends_the_frame_and_the_rest_run_first_next_frame()
    {
        var queue = new EventProcessor();
        var ran = new List<int>();
        using var log = LogCapture.Start();
        queue.QueueEvent(() => ran.Add(1));
        queue.QueueEvent(() => throw new InvalidOperationException("boom"));
        queue.QueueEvent(() => ran.Add(3));

        queue.Update();
        // Update catches the exception, logs it and stops there, so 3 has not run yet.
        Assert.Equal([1], ran);
        Assert.True(log.Contains("boom", LogLevel.Error));

        queue.QueueEvent(() => ran.Add(4));
        queue.Update();
        // The failed action is not tried again, and 3, left over from the last frame, runs before
        // the newly queued 4.
        Assert.Equal([1, 3, 4], ran);
    }

    [Fact]
    public void A_second_application_queue_replaces_the_first_and_logs_it_while_plain_queues_stay_apart()
    {
        var first = EventProcessor.CreateApplicationInstance();
        var ran = false;
        first.QueueEvent(() => ran = true);
        using var log = LogCapture.Start();

        // A tool's or a test's own queue neither becomes the application's nor ends it.
        var plain = new EventProcessor();
        Assert.Same(first, EventProcessor.Instance);
        Assert.False(log.Contains("Destroying EventProcessor!"));

        var second = EventProcessor.CreateApplicationInstance();

        Assert.Same(second, EventProcessor.Instance);
        Assert.True(log.Contains("Destroying EventProcessor!", LogLevel.Error));
        // Being replaced also dropped the action that was waiting in the first queue, so its
        // Update runs nothing.
        first.Update();
        Assert.False(ran);
        // The destroyed queue takes nothing more; the plain one still works.
        first.QueueEvent(() => ran = true);
        first.Update();
        Assert.False(ran);
        plain.QueueEvent(() => ran = true);
        plain.Update();
        Assert.True(ran);

        // Its owner ends the application queue: it is no longer the instance.
        second.Destroy();
        Assert.Null(EventProcessor.Instance);
    }
}
