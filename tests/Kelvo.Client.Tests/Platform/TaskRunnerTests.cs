/*
 * Checks the runner that spreads work over frames on one thread. A task is an iterator whose
 * yielded Wait says when to continue: Start runs it up to its first wait, and Step resumes the
 * tasks that have come due. After wraps a delayed action in the same way, and a kind lets a new
 * task replace the running one. Time comes from a manual clock, so nothing here sleeps.
 */
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Platform;

public sealed class TaskRunnerTests
{
    private readonly ManualClock _clock = new();
    private readonly TaskRunner _tasks;

    public TaskRunnerTests() => _tasks = new TaskRunner(_clock);

    // Advances the clock in frames of 1/24 s, as the frame loop does.
    private void RunFrames(int count)
    {
        // The clock has to move before Step, which judges the waits by the current time; 24 rounds
        // make one second.
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 24);
            _tasks.Step();
        }
    }

    private static IEnumerable<Wait> Countdown(List<int> seen, int from)
    {
        for (var i = from; i > 0; i--)
        {
            seen.Add(i);
            yield return Wait.ForSeconds(1);
        }
        // Reached only when the last wait has passed, so from 3 the list ends with 0 after three
        // seconds.
        seen.Add(0);
    }

    [Fact]
    public void A_countdown_steps_once_a_second_and_its_first_step_runs_at_start()
    {
        var seen = new List<int>();
        _tasks.Start(Countdown(seen, 3));
        Assert.Equal([3], seen);

        // 23 frames are about 0.96 s, just short of the wait; the next frame completes the second.
        RunFrames(23);
        Assert.Equal([3], seen);
        RunFrames(1);
        Assert.Equal([3, 2], seen);
        RunFrames(48);
        Assert.Equal([3, 2, 1, 0], seen);
        Assert.Equal(0, _tasks.Count);
    }

    [Fact]
    public void A_frame_wait_resumes_on_the_next_step_only()
    {
        var steps = 0;
        IEnumerable<Wait> Body()
        {
            // The endless loop is harmless because each pass yields: one pass runs in Start and
            // one in each of the two Steps, three in all.
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }

        _tasks.Start(Body());
        Assert.Equal(1, steps);
        _tasks.Step();
        _tasks.Step();
        Assert.Equal(3, steps);
    }

    [Fact]
    public void A_unique_task_replaces_the_running_one_of_its_kind()
    {
        var fired = new List<string>();
        _tasks.After(30, () => fired.Add("first"), kind: "hide");
        RunFrames(24 * 10);
        _tasks.After(30, () => fired.Add("second"), kind: "hide");

        // This is 35 s after the first task began, past its 30 s, but only 25 s into the second,
        // so an empty list proves the first was cancelled.
        RunFrames(24 * 25);
        Assert.Empty(fired);
        // The extra frame allows for rounding in the summed 1/24 steps.
        RunFrames(24 * 5 + 1);
        Assert.Equal(["second"], fired);
        Assert.False(_tasks.IsRunning("hide"));
    }

    [Fact]
    public void A_stopped_task_never_runs_again_even_when_stopped_by_another_task_in_the_same_frame()
    {
        var fired = new List<string>();
        // Declared before the task that stops it, because the lambda captures the variable and
        // reads it only when it fires, after the assignment below.
        MainThreadTask? victim = null;
        // Both tasks come due in the same frame and this one was started first, so Stop has to
        // work on a task that is already due.
        _tasks.After(1, () => _tasks.Stop(victim));
        victim = _tasks.After(1, () => fired.Add("victim"));

        RunFrames(48);

        Assert.Empty(fired);
        Assert.False(victim.IsRunning);
    }

    [Fact]
    public void A_failing_task_ends_without_stopping_the_others()
    {
        var fired = new List<string>();
        using var log = LogCapture.Start();
        _tasks.After(1, () => throw new InvalidOperationException("boom"));
        _tasks.After(1, () => fired.Add("ok"));

        // One frame more than a second, so both tasks are due; the failing one goes first and must
        // not cost the other its turn.
        RunFrames(25);

        Assert.Equal(["ok"], fired);
        Assert.Equal(0, _tasks.Count);
        Assert.True(log.Contains("Main-thread task failed: InvalidOperationException: boom", LogLevel.Error));
    }
}
