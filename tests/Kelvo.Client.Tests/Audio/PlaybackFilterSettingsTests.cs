/*
 * Checks that playback filter settings survive a trip through JSON, and that the filter chain
 * obeys them. TryLoadJson either applies a text, clamping its numbers, or returns false with a
 * message and leaves the settings untouched. The chain works on the caller's block in place and
 * reads the settings object it was built with.
 */
using Kelvo.Client.Audio.Filters;

namespace Kelvo.Client.Tests.Audio;

public sealed class PlaybackFilterSettingsTests
{
    [Fact]
    public void Settings_written_are_read_back_whole_and_out_of_range_values_are_held_to_the_filters_ranges()
    {
        var written = new PlaybackFilterSettings { Enabled = true, EchoDelay = 120, EchoDecay = 0.25f, EchoWetMix = 0.5f, EchoDryMix = 0.75f, LowCutoff = 800, LowResonance = 2 };
        var read = new PlaybackFilterSettings();

        Assert.True(read.TryLoadJson(written.ToJson(), out _));
        Assert.Equal(written.ToJson(), read.ToJson());

        // 1e9 is held to the maximum delay and -5 to the minimum cutoff. The text does not mention
        // enabled, which therefore keeps the true from the load before.
        Assert.True(read.TryLoadJson("{\"echoDelay\":1e9,\"lowCutoff\":-5}", out _));
        Assert.Equal((EchoFilter.MAX_DELAY_MS, LowPassFilter.MIN_CUTOFF_HZ), (read.EchoDelay, read.LowCutoff));
        Assert.True(read.Enabled);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"enabled\":\"yes\"}")]
    [InlineData("{\"lowCutoff\":\"800\"}")]
    [InlineData("{\"lowCutoff\":{\"a\":1}}")]
    [InlineData("{\"enabled\":true,\"lowCutoff\":")]
    public void A_file_that_does_not_read_changes_nothing(string text)
    {
        var settings = new PlaybackFilterSettings();
        // Comparing the JSON text covers the serialized settings together, so a half-applied load
        // would show.
        var before = settings.ToJson();

        Assert.False(settings.TryLoadJson(text, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(before, settings.ToJson());
        // Leading spaces are legal in JSON, yet this text of 5002 characters is refused.
        Assert.False(settings.TryLoadJson(new string(' ', 5000) + "{}", out _));
    }

    [Fact]
    public void The_chain_leaves_the_block_alone_while_the_filters_are_off()
    {
        var settings = new PlaybackFilterSettings();
        var chain = new PlaybackFilterChain(settings, 48000, 1);
        var block = Enumerable.Range(0, 480).Select(i => (float)Math.Sin(i * 0.3)).ToArray();
        var copy = block.ToArray();

        chain.Process(block, block.Length, 1);
        Assert.Equal(copy, block);

        settings.Enabled = true;
        settings.LowCutoff = 50;
        // The chain picks up the change without being rebuilt. The block's tone lies near 0.3 ×
        // 48000 / 2π ≈ 2292 Hz, far above the 50 Hz cutoff, so the samples must change.
        chain.Process(block, block.Length, 1);
        Assert.NotEqual(copy, block);
    }
}
