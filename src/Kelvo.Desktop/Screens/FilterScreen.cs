/*
 * Loops a generated clip through an echo and a low-pass filter while sliders change them and a
 * graph compares the level on either side. The constructor loads the stored settings into the
 * filters, builds the player's chain and hands filters and sliders to TestFilter. From then on the
 * filters hold the current values: OnFrame copies them back to the settings file and, during
 * playback, feeds both meters to the graph. The settings file and audio output come from the app's
 * platform, while the player is created and disposed here.
 */
using Kelvo.Client.Audio.Filters;
using Kelvo.Client.Controller;
using Kelvo.Client.Ui.TestFilter;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Platform;

namespace Kelvo.Desktop.Screens;

/// <summary>
/// The audio filter test screen on the desktop (<c>--screen filters</c>): a test sound through
/// the echo and low-pass filters, the six sliders of <see cref="TestFilter"/>, and a graph of the
/// sound's level before (gray) and after (blue) the filters.
/// </summary>
internal sealed class FilterScreen : IDesktopScreen
{
    private readonly DesktopApp _app;
    private readonly SoundPlayer _player;
    private readonly LevelMeter _before = new();
    private readonly LevelMeter _after = new();
    private readonly Graph _graph = new();
    private readonly GraphElement _graphView;
    private readonly PlaybackFilterFile _file;
    private readonly EchoFilter _echo;
    private readonly LowPassFilter _low;

    public FilterScreen(DesktopApp app)
    {
        _app = app;
        View = LayoutLoader.LoadLayout("filters", app.Theme);
        var output = app.Platform.AudioOutput;
        var echo = new EchoFilter(output.SampleRate, output.ChannelCount);
        var low = new LowPassFilter(output.SampleRate, output.ChannelCount);
        // The sliders start from, and write to, the settings every running Kelvo's calls are heard through.
        _file = app.Platform.PlaybackFilters;
        // The stored values must reach the filters before the first frame, because OnFrame copies
        // the filters back and would otherwise overwrite the settings with the filters' initial
        // values.
        _file.Settings.CopyTo(echo, low);
        _echo = echo;
        _low = low;
        _player = new SoundPlayer(output, TestClip(output.SampleRate), loop: true);
        // Filters are added in the order the sound passes them, so one meter sits ahead of the
        // echo and the other behind the low-pass.
        _player.AddFilter(_before);
        _player.AddFilter(echo);
        _player.AddFilter(low);
        _player.AddFilter(_after);
        Filters = new TestFilter
        {
            EchoFilter = echo,
            LowFilter = low,
            SliderEchoDelay = View.Get<SliderElement>("Body/SliderEchoDelay"),
            TxtEchoDelay = View.Get<TextElement>("Body/TxtEchoDelay"),
            SliderEchoDecay = View.Get<SliderElement>("Body/SliderEchoDecay"),
            TxtEchoDecay = View.Get<TextElement>("Body/TxtEchoDecay"),
            SliderEchoWetMix = View.Get<SliderElement>("Body/SliderEchoWetMix"),
            TxtEchoWetMix = View.Get<TextElement>("Body/TxtEchoWetMix"),
            SliderEchoDryMix = View.Get<SliderElement>("Body/SliderEchoDryMix"),
            TxtEchoDryMix = View.Get<TextElement>("Body/TxtEchoDryMix"),
            SliderLowCutoff = View.Get<SliderElement>("Body/SliderLowCutoff"),
            TxtLowCutoff = View.Get<TextElement>("Body/TxtLowCutoff"),
            SliderLowResonance = View.Get<SliderElement>("Body/SliderLowResonance"),
            TxtLowResonance = View.Get<TextElement>("Body/TxtLowResonance"),
        };
        // Started only after the initializer has assigned the filters and all the controls.
        Filters.Start();
        _graphView = View.Get<GraphElement>("Body/Graph");
        View.Get<ToggleElement>("Body/RowPlay/TgPlay").OnValueChanged.AddListener(on =>
        {
            if (on)
                _player.Play();
            else
                _player.Stop();
        });
        var inCalls = View.Get<ToggleElement>("Body/RowCalls/TgCalls");
        // Shows the stored state without raising a change, and before the listener exists, so
        // opening the screen does not count as a switch by the user.
        inCalls.SetIsOnWithoutNotify(_file.Settings.Enabled);
        inCalls.OnValueChanged.AddListener(on =>
        {
            _file.Settings.Enabled = on;
            _file.Save();
        });
        View.Get<ButtonElement>("Header/BtnBack").OnClick.AddListener(app.Host.Quit);
    }

    public ViewElement View { get; }

    public TestFilter Filters { get; }

    public SoundPlayer Player => _player;

    public void OnFrame()
    {
        if (_app.Host.BackKeyPressed)
            _app.Host.Quit();
        // At most one write a frame, however fast a slider moves; unchanged settings write nothing.
        _file.Settings.CopyFrom(_echo, _low);
        _file.Save();
        // This return comes after the save, so slider changes are kept even while nothing plays;
        // the graph just stays at its last picture.
        if (!_player.IsPlaying)
            return;
        _graph.Feed(0, _before.Level);
        _graph.Feed(1, _after.Level);
        // Takes the newest 240 levels at most. The Min keeps the slice in range while the history
        // is still short: with 10 levels it takes 10.
        _graphView.SetSeries(0, _graph.Channels[0].NewestFirst()[..Math.Min(_graph.Channels[0].Count, 240)], new ViewColor(128, 128, 128));
        _graphView.SetSeries(1, _graph.Channels[1].NewestFirst()[..Math.Min(_graph.Channels[1].Count, 240)], new ViewColor(64, 140, 255));
        // Both curves share one scale with a tenth of headroom, so a peak of 0.5 gives 0.55. The
        // floor of 0.05 keeps the range from collapsing in silence.
        _graphView.SetRange(0, MathF.Max(0.05f, _graph.SharedMax * 1.1f));
    }

    public void Dispose() => _player.Dispose();

    /// <summary>A short plucked phrase with a rest, so the echo has room to be heard.</summary>
    private static float[] TestClip(int rate)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        var noteLength = rate / 5;
        // The extra second past the notes stays zero and forms the rest. At 48000 Hz a note has
        // 9600 samples and the clip 4 * 9600 + 48000 = 86400, or 1.8 s.
        var clip = new float[noteLength * notes.Length + rate];
        for (var n = 0; n < notes.Length; n++)
        {
            for (var i = 0; i < noteLength; i++)
            {
                // Time restarts with each note, so its sines begin at zero and its envelope at
                // full strength; by the note's end, at 0.2 s, the envelope has fallen to about
                // 0.09.
                var t = (double)i / rate;
                var env = Math.Exp(-t * 12);
                // The fundamental and two weaker harmonics sum to at most 1.6, which the factor
                // 0.3 below brings under 0.48, well inside the -1 to 1 range.
                var v = Math.Sin(2 * Math.PI * notes[n] * t) + 0.4 * Math.Sin(4 * Math.PI * notes[n] * t) + 0.2 * Math.Sin(6 * Math.PI * notes[n] * t);
                clip[n * noteLength + i] = (float)(0.3 * env * v);
            }
        }
        return clip;
    }
}
