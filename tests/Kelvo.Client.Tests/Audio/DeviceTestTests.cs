/*
 * Runs a microphone-to-speakers loop on headless devices and checks the level values that go with
 * it. The first test pumps a tone in, pulls speaker blocks until it comes out, then stops the loop
 * and expects both devices released and the level silent. The other two drive the level feed and
 * the level value alone. Delivery actions collect in a list that stands for the main-thread queue,
 * so a level becomes current only when a test runs its action.
 */
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Audio.Processing;

namespace Kelvo.Client.Tests.Audio;

/// <summary>
/// The settings' device test and input meter on the headless devices: what the microphone hears
/// comes out of the speakers, and its level reaches the main-thread queue as one value at a time.
/// </summary>
public sealed class DeviceTestTests
{
    [Fact]
    public void The_microphone_comes_back_out_of_the_speakers_at_their_rate_and_its_level_reaches_the_queue()
    {
        var queue = new List<Action>();
        // Levels can be published off the test thread, so the list is locked wherever it is
        // touched while the device test runs.
        var level = new InputLevelFeed(a => { lock (queue) queue.Add(a); });
        using var microphone = new SyntheticMicrophone(440, amplitude: 0.5f);
        using var speakers = new HeadlessAudioOutput(48000, 2, 480);
        using var test = new DeviceTest(microphone, speakers, echoReference: null, level);
        Assert.True(test.Start(microphone.DeviceNames[0], MicrophoneProcessing.Off));
        Assert.True(microphone.IsRecording(microphone.DeviceNames[0]));
        microphone.Pump(8000);

        // Silence until the capture thread has taken enough, then the tone, on both channels.
        var heard = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // 2880 frames of two interleaved channels: 60 ms at 48 kHz, about 26 periods of 440 Hz.
        while (heard.Count < 2 * 2880 && DateTime.UtcNow < deadline)
        {
            var block = speakers.Pull(480);
            // Only leading silence is dropped; after the first sound every block is kept, so a
            // dropout would stay in the checked samples.
            if (heard.Count > 0 || block.ToArray().Any(s => s != 0))
                heard.AddRange(block.ToArray());
            else
                Thread.Sleep(5);
        }
        Assert.True(heard.Count >= 2 * 2880, "the speakers played nothing of the microphone");
        var left = heard.Where((_, i) => i % 2 == 0).Take(2880).ToArray();
        var right = heard.Where((_, i) => i % 2 == 1).Take(2880).ToArray();
        Assert.Equal(left, right);
        Assert.InRange(ToneDetector.DominantFrequency(left, 48000), 430, 450);
        Assert.InRange(left.Max(), 0.45f, 0.55f);

        Action[] queued;
        lock (queue)
            queued = [.. queue];
        // No action has run yet, so later levels replaced the pending value instead of queueing
        // more.
        Assert.Single(queued);
        queued[0]();
        Assert.InRange(level.Current.Peak, 0.45f, 0.55f);
        // A peak of 0.5 is 20·log10(0.5), about -6 dB.
        Assert.InRange(level.Current.PeakDecibels, -7, -5);

        test.Stop();
        Assert.False(test.IsRunning);
        Assert.False(microphone.IsRecording(microphone.DeviceNames[0]));
        Assert.Equal(0, speakers.PlayingSourceCount);
        // The earlier action has run, so the silent level from stopping is delivered by the newest
        // one.
        lock (queue)
            queue.Last()();
        Assert.Equal(InputLevel.Silent, level.Current);
    }

    [Fact]
    public void Levels_published_faster_than_the_main_thread_runs_queue_one_delivery_of_the_newest_and_allocate_nothing()
    {
        var queue = new List<Action>(4);
        var level = new InputLevelFeed(queue.Add);
        var delivered = new List<InputLevel>();
        level.Changed += delivered.Add;
        // Queues the one pending delivery before measuring, so the loop below only replaces its
        // value.
        level.Publish(new InputLevel(0.1f, 0.05f));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            level.Publish(new InputLevel(i / 1000f, i / 2000f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Single(queue);

        queue[0]();
        Assert.Equal([new InputLevel(0.999f, 0.4995f)], delivered);
        // Running the action cleared the pending state, so this publish queues a second one.
        level.Publish(new InputLevel(1, 0.5f));
        Assert.Equal(2, queue.Count);
        queue[1]();
        Assert.Equal(new InputLevel(1, 0.5f), level.Current);
        Assert.Equal(1, level.Current.Meter);
    }

    /// <summary>
    /// The meter is (dB + 60) / 60: a peak of 0.1 is -20 dB, giving 40/60. A peak of 0.0001 would
    /// be -80 dB and is clamped to -60, as is zero, whose logarithm is not finite.
    /// </summary>
    [Theory]
    [InlineData(0f, -60f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.1f, -20f, 0.6667f)]
    [InlineData(0.0001f, -60f, 0f)]
    public void The_meter_runs_from_minus_60_dB_to_full_scale(float peak, float decibels, float meter)
    {
        var level = new InputLevel(peak, peak);
        Assert.Equal(decibels, level.PeakDecibels, 0.01f);
        Assert.Equal(meter, level.Meter, 0.001f);
    }
}
