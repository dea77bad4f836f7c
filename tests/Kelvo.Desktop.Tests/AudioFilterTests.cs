/*
 * Checks the playback filters, the graph, the call sounds, the tuning screen and the settings file
 * that screen writes. The first class works without a window or sound device: it calls Process on
 * sample blocks, or pulls sound out of PullOutput, and compares the numbers. FilterScreenTests
 * runs the screen in an SDL test app, where a pushed click takes effect when a frame is stepped.
 * PlaybackFilterFileTests opens two settings objects on one directory and passes a change from one
 * to the other through the file and an event queue.
 */
using Kelvo.Client.Audio.Filters;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Ui.TestFilter;
using Kelvo.Client.View;
using Kelvo.Desktop.Screens;

namespace Kelvo.Desktop.Tests;

public class AudioFilterTests
{
    private const int RATE = 48000;

    [Fact]
    public void The_echo_repeats_an_impulse_after_its_delay_decaying_each_time()
    {
        // Delay is in milliseconds: 10 ms at 48000 Hz is 480 frames. Samples are interleaved, so
        // with two channels the left sample of frame f is at index 2 * f and the right one at 2 *
        // f + 1.
        var echo = new EchoFilter(RATE, 2) { Delay = 10, DecayRatio = 0.5f, WetMix = 0.8f, DryMix = 1 };
        // Room for 1440 stereo frames, so the echoes at frames 480 and 960 both fall inside the
        // block.
        var block = new float[2 * 3 * 480];
        block[0] = 1; // left channel only
        echo.Process(block, block.Length, 2);

        Assert.Equal(1, block[0]);
        // The first echo carries the wet mix alone, 0.8. The second has been through the feedback
        // once more, so it is 0.8 * 0.5 = 0.4.
        Assert.Equal(0.8f, block[2 * 480], 5);
        Assert.Equal(0.8f * 0.5f, block[2 * 960], 5);
        // The right channel stays silent, so the channels must not share a delay line. The check
        // after it looks at frame 100, between the impulse and its first echo.
        Assert.Equal(0, block[2 * 480 + 1]);
        Assert.Equal(0, block[2 * 100]);
    }

    [Fact]
    public void The_low_pass_keeps_low_tones_and_cuts_high_ones_and_follows_a_new_cutoff()
    {
        var low = new LowPassFilter(RATE, 1) { CutoffFrequency = 500, LowpassResonanceQ = 1 };
        // The input sine has a peak of 1, so these bounds are gains. 100 Hz lies well under the
        // 500 Hz cut-off, and 8000 Hz is sixteen times above it.
        Assert.True(Level(low, 100) > 0.65);
        Assert.True(Level(low, 8000) < 0.01);
        // The same filter object goes on, so the new cut-off must take effect on a filter that has
        // already processed sound. The 8000 Hz tone it just removed now has to pass.
        low.CutoffFrequency = 15000;
        Assert.True(Level(low, 8000) > 0.65);
        // Bad settings must not spoil the sound: a NaN cut-off may not turn the output into NaN or
        // infinity, and a resonance of 100 is held at the upper limit of 10.
        low.CutoffFrequency = float.NaN;
        low.LowpassResonanceQ = 100;
        Assert.Equal(10, low.LowpassResonanceQ);
        Assert.True(float.IsFinite(Level(low, 1000)));
    }

    [Fact]
    public void The_graph_keeps_the_last_values_newest_first_with_running_extremes()
    {
        var graph = new Graph();
        // 1500 values go into a history of 1024, so 0 to 475 drop out. Index 0 is then 1499, and
        // index 1023 is 1499 - 1023 = 476.
        for (var i = 0; i < 1500; i++)
            graph.Feed(1, i);
        graph.Feed(2, -3);
        // A NaN is dropped and not stored, which is why channel 2 counts one value below and its
        // minimum stays -3.
        graph.Feed(2, float.NaN);
        var blue = graph.Channels[1];

        Assert.Equal(GraphChannel.MAX_HISTORY, blue.Count);
        Assert.Equal(1499, blue[0]);
        Assert.Equal(1499 - 1023, blue[1023]);
        Assert.Equal(1499, blue.NewestFirst()[0]);
        // The extremes cover all that was fed, not just what the history still holds: 0 is the
        // minimum although it has left the list.
        Assert.Equal((0, 1499), (blue.Min, blue.Max));
        Assert.Equal(1, graph.Channels[2].Count);
        // The shared range joins the channels: -3 comes from channel 2 and 1499 from channel 1.
        Assert.Equal((-3, 1499), (graph.SharedMin, graph.SharedMax));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.Feed(3, 0));
    }

    [Fact]
    public void Opening_the_filter_screen_shows_the_present_settings_and_a_slider_move_applies_at_once()
    {
        var (screen, echo, low) = NewScreen();
        // Set before Start, so that Start has to read the filters and fill the sliders and labels
        // from them. Decay is left alone, and its 0.5 below is the filter's own default.
        echo.Delay = 250;
        low.CutoffFrequency = 1200;
        screen.Start();

        Assert.Equal("Echo Delay: 250", screen.TxtEchoDelay.Text);
        Assert.Equal("Low LowCutOff: 1200", screen.TxtLowCutoff.Text);
        Assert.Equal("Echo Decay: 0.5", screen.TxtEchoDecay.Text);
        Assert.Equal(250, screen.SliderEchoDelay.Value);
        // Filling the sliders may raise their change handlers. The filters must come out of it
        // with the values they had.
        Assert.Equal(250, echo.Delay);
        Assert.Equal(1200, low.CutoffFrequency);

        // Assigning Value acts like a drag: the slider's change handler updates the label and the
        // filter in the same call, with no frame or Start in between.
        screen.SliderLowCutoff.Value = 5000;
        Assert.Equal("Low LowCutOff: 5000", screen.TxtLowCutoff.Text);
        Assert.Equal(5000, low.CutoffFrequency);
        screen.SliderEchoWetMix.Value = 0.25f;
        Assert.Equal("Echo WetMix: 0.25", screen.TxtEchoWetMix.Text);
        Assert.Equal(0.25f, echo.WetMix);
    }

    [Fact]
    public void Call_sounds_loop_or_end_and_stop_and_mute_together()
    {
        var output = new PullOutput();
        using var sound = new KelvoSound(output);
        sound.SoundRinging.Play();
        sound.SoundDisconect.Play();
        // Source 0 belongs to SoundRinging and source 3 to SoundDisconect, by the order in which
        // KelvoSound creates its sources. Pulling more than two clip lengths goes past the point
        // where a sound that does not loop would fall silent.
        var ringing = output.Pull(0, sound.SoundRinging.ClipLength * 2 + 100);
        // Reading past the end of the clip is what ends this sound. Nothing has called StopSound
        // yet when IsPlaying is checked.
        output.Pull(3, sound.SoundDisconect.ClipLength + 10);

        Assert.True(sound.SoundRinging.IsPlaying);
        Assert.False(sound.SoundDisconect.IsPlaying);
        Assert.Contains(ringing.Skip(sound.SoundRinging.ClipLength), v => v != 0);
        sound.MuteSound(true);
        Assert.All(output.Sources, s => Assert.Equal(0, s.Volume));
        sound.StopSound();
        Assert.All(output.Sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Call_sound_clips_are_short_bounded_and_click_free_at_the_ends()
    {
        foreach (var clip in new[] { CallSoundClips.Busy(RATE), CallSoundClips.Ringing(RATE), CallSoundClips.Calling(RATE), CallSoundClips.Disconnect(RATE) })
        {
            // Between half a second and five seconds, which is 24000 to 240000 samples at this
            // rate.
            Assert.InRange(clip.Length, RATE / 2, 5 * RATE);
            Assert.All(clip, v => Assert.InRange(v, -1f, 1f));
            // A clip that starts or ends away from zero would jump at its start, at its end or at
            // the seam of a loop, and a jump is heard as a click.
            Assert.True(Math.Abs(clip[0]) < 0.01 && Math.Abs(clip[^1]) < 0.01);
        }
    }

    /// <summary>
    /// Wires a TestFilter by hand with real filters, sliders and labels. Start is left to the
    /// caller, so a test can change the filters first. The slider ranges contain the values the
    /// test uses, such as a delay of 250 within 10 to 2000.
    /// </summary>
    private static (TestFilter, EchoFilter, LowPassFilter) NewScreen()
    {
        var echo = new EchoFilter(RATE, 2);
        var low = new LowPassFilter(RATE, 2);
        SliderElement S(float min, float max) => new("S") { MinValue = min, MaxValue = max };
        var screen = new TestFilter
        {
            EchoFilter = echo,
            LowFilter = low,
            SliderEchoDelay = S(10, 2000), TxtEchoDelay = new TextElement("T"),
            SliderEchoDecay = S(0, 1), TxtEchoDecay = new TextElement("T"),
            SliderEchoWetMix = S(0, 1), TxtEchoWetMix = new TextElement("T"),
            SliderEchoDryMix = S(0, 1), TxtEchoDryMix = new TextElement("T"),
            SliderLowCutoff = S(10, 22000), TxtLowCutoff = new TextElement("T"),
            SliderLowResonance = S(1, 10), TxtLowResonance = new TextElement("T"),
        };
        return (screen, echo, low);
    }

    /// <summary>Peak of a sine of <paramref name="hz"/> after the filter has settled.</summary>
    private static float Level(IAudioBlockFilter filter, double hz)
    {
        // A quarter of a second, 12000 samples. The peak is taken from the last 6000, when the
        // start-up swing has died down; at 100 Hz that is still 12.5 periods, so a full peak is in
        // it.
        var block = new float[RATE / 4];
        for (var i = 0; i < block.Length; i++)
            block[i] = (float)Math.Sin(2 * Math.PI * hz * i / RATE);
        filter.Process(block, block.Length, 1);
        return block.Skip(block.Length / 2).Max(MathF.Abs);
    }

    /// <summary>An output whose sources are pulled by the test instead of an audio thread.</summary>
    private sealed class PullOutput : IAudioOutput
    {
        public List<Source> Sources { get; } = [];

        public int SampleRate => RATE;

        public int ChannelCount => 1;

        public IAudioOutputSource CreateSource(AudioFillCallback fill)
        {
            var s = new Source(fill);
            Sources.Add(s);
            return s;
        }

        public void AddPlaybackTap(IPlaybackTap tap)
        {
        }

        public void RemovePlaybackTap(IPlaybackTap tap)
        {
        }

        /// <summary>
        /// Runs the fill callback of one source directly, whatever its IsPlaying or Volume say, and
        /// returns the sound as filled. Blocks are asked for whole: for 1000 frames the source
        /// advances by 1440, and the last 440 are thrown away.
        /// </summary>
        public float[] Pull(int source, int frames)
        {
            var all = new float[frames];
            var block = new float[480];
            for (var at = 0; at < frames; at += block.Length)
            {
                // The block is reused, so without this a callback that writes nothing, or adds to
                // what is there, would repeat older sound.
                Array.Clear(block);
                Sources[source].Fill(block, block.Length, 1);
                Array.Copy(block, 0, all, at, Math.Min(block.Length, frames - at));
            }
            return all;
        }

        public sealed class Source(AudioFillCallback fill) : IAudioOutputSource
        {
            public AudioFillCallback Fill { get; } = fill;

            public float Volume { get; set; } = 1;

            public bool IsPlaying { get; private set; }

            public void Start() => IsPlaying = true;

            public void Stop() => IsPlaying = false;

            public void Dispose() => IsPlaying = false;
        }
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so the tests that open
/// SDL windows take turns.
/// </summary>
[Collection(SdlCollection.NAME)]
public class FilterScreenTests
{
    [Fact]
    public void The_filter_screen_opens_with_the_filters_settings_and_plays_through_them()
    {
        using var t = new SdlTestApp("filters");
        var screen = Assert.IsType<FilterScreen>(t.App.Screen);
        Assert.Equal("Echo Delay: 300", t.Root.Get<TextElement>("TestFilter/Body/TxtEchoDelay").Text);
        t.PushClick("TestFilter/Body/RowPlay/TgPlay");
        // PushClick leaves the click waiting as input. The screen reacts when this frame handles
        // it, so the checks have to come after the frame.
        t.Frame();
        Assert.True(screen.Player.IsPlaying);
        t.PushClick("TestFilter/Body/SliderLowCutoff");
        t.Frame();
        // The click lands in the middle of the slider. With the range NewScreen uses for it, 10 to
        // 22000, the middle is 11005, and the band leaves room for the rounding of pixels.
        Assert.InRange(screen.Filters.LowFilter.CutoffFrequency, 10000, 12000);
        Assert.StartsWith("Low LowCutOff: ", t.Root.Get<TextElement>("TestFilter/Body/TxtLowCutoff").Text);
    }
}

/// <summary>The playback filters' file: written by the tuning screen, followed by a running Kelvo.</summary>
public sealed class PlaybackFilterFileTests
{
    [Fact]
    public void A_running_kelvo_follows_the_file_the_tuning_screen_writes()
    {
        var home = Directory.CreateTempSubdirectory("kelvo-filters-").FullName;
        try
        {
            using var screen = new Kelvo.Desktop.Platform.PlaybackFilterFile(home, new Kelvo.Client.Audio.Filters.PlaybackFilterSettings());
            // Two objects on the same home play the two processes. Each has settings of its own,
            // so a value can reach the second one through the file alone.
            using var running = new Kelvo.Desktop.Platform.PlaybackFilterFile(home, new Kelvo.Client.Audio.Filters.PlaybackFilterSettings());
            var queue = new EventProcessor();
            // Changes are handed to the queue and take effect when Update runs, so the settings
            // change on this thread, in the step below.
            running.Watch(queue.QueueEvent);

            screen.Settings.Enabled = true;
            screen.Settings.LowCutoff = 900;
            screen.Save();

            Eventually.Until(() => running.Settings.Enabled && running.Settings.LowCutoff == 900, "the saved settings taken in",
                seen: () => $"enabled {running.Settings.Enabled}, low cut-off {running.Settings.LowCutoff}",
                step: () =>
                {
                    Thread.Sleep(10);
                    queue.Update();
                });
            Assert.True(running.Settings.Enabled);
            Assert.Equal(900, running.Settings.LowCutoff);

            // A file someone broke is not used: the settings in force stay.
            using var log = Kelvo.Diagnostics.LogCapture.Start();
            // The JSON breaks off after its first key. Load has to log a warning and keep Enabled
            // as it was, instead of throwing or falling back to defaults.
            File.WriteAllText(screen.FilePath, "{\"enabled\":");
            running.Load();
            Assert.True(running.Settings.Enabled);
            Assert.True(log.Contains("not used", Kelvo.Diagnostics.LogLevel.Warning));
        }
        finally
        {
            // The using declarations inside the try block are disposed before this runs, so both
            // settings files are closed when their directory goes.
            Directory.Delete(home, recursive: true);
        }
    }
}
