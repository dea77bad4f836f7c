/*
 * Ties six sliders to settings of an echo filter and a low-pass filter, with a text label beside
 * each slider. Start subscribes one handler per slider, then loads the filters' current settings
 * into the sliders and labels. From then on a slider's event reaches its handler, which rewrites
 * the label and stores the value in the filter. The filters hold the settings; this class keeps
 * only a flag that Start has run.
 */
using System.Globalization;
using Kelvo.Client.Audio.Filters;
using Kelvo.Client.View;

namespace Kelvo.Client.Ui.TestFilter;

/// <summary>
/// Tuning screen for the echo and low-pass filters on a playback output: six sliders with
/// labels, each move applied to its filter at once. A developer aid; nothing in the application
/// opens it. Its elements and filters are handed to it as configured, not looked up.
/// </summary>
public sealed class TestFilter
{
    /// <summary>
    /// Each prefix ends in a space because the number is appended directly: a delay of 250 reads
    /// "Echo Delay: 250".
    /// </summary>
    public const string ECHO_DELAY = "Echo Delay: ";
    public const string ECHO_DECAY = "Echo Decay: ";
    public const string ECHO_WET_MIX = "Echo WetMix: ";
    public const string ECHO_DRY_MIX = "Echo DryMix: ";
    public const string LOW_CUTOFF = "Low LowCutOff: ";
    public const string LOW_RESONANCE = "Low Resonance: ";

    private bool _started;

    /// <summary>
    /// Filters, sliders and labels are required and init-only, so the handlers added in Start keep
    /// working on the same objects.
    /// </summary>
    public required EchoFilter EchoFilter { get; init; }

    public required LowPassFilter LowFilter { get; init; }

    public required SliderElement SliderEchoDelay { get; init; }

    public required TextElement TxtEchoDelay { get; init; }

    public required SliderElement SliderEchoDecay { get; init; }

    public required TextElement TxtEchoDecay { get; init; }

    public required SliderElement SliderEchoWetMix { get; init; }

    public required TextElement TxtEchoWetMix { get; init; }

    public required SliderElement SliderEchoDryMix { get; init; }

    public required TextElement TxtEchoDryMix { get; init; }

    public required SliderElement SliderLowCutoff { get; init; }

    public required TextElement TxtLowCutoff { get; init; }

    public required SliderElement SliderLowResonance { get; init; }

    public required TextElement TxtLowResonance { get; init; }

    /// <summary>The set-up when the screen first starts: handlers, then sliders and labels from the filters' settings.</summary>
    public void Start()
    {
        // A repeated call leaves here, so handlers are not subscribed again and the sliders are
        // not reloaded.
        if (_started)
            return;
        _started = true;
        SliderEchoDelay.OnValueChanged.AddListener(OnSliderEchoDelay);
        SliderEchoDecay.OnValueChanged.AddListener(OnSliderEchoDecay);
        SliderEchoWetMix.OnValueChanged.AddListener(OnSliderEchoWetMix);
        SliderEchoDryMix.OnValueChanged.AddListener(OnSliderEchoDryMix);
        SliderLowCutoff.OnValueChanged.AddListener(OnSliderLowCutoff);
        SliderLowResonance.OnValueChanged.AddListener(OnSliderLowResonance);

        // Loading goes from filter to slider. The handlers are already attached, so an event
        // raised by an assignment would pass through them to the label and the filter.
        SliderEchoDelay.Value = EchoFilter.Delay;
        SliderEchoDecay.Value = EchoFilter.DecayRatio;
        SliderEchoWetMix.Value = EchoFilter.WetMix;
        SliderEchoDryMix.Value = EchoFilter.DryMix;
        SliderLowCutoff.Value = LowFilter.CutoffFrequency;
        SliderLowResonance.Value = LowFilter.LowpassResonanceQ;

        // The labels are written explicitly, so they are filled even if assigning a slider raises
        // no event. They read the filter, not the slider.
        TxtEchoDelay.Text = ECHO_DELAY + Decimal(EchoFilter.Delay);
        TxtEchoDecay.Text = ECHO_DECAY + Decimal(EchoFilter.DecayRatio);
        TxtEchoWetMix.Text = ECHO_WET_MIX + Decimal(EchoFilter.WetMix);
        TxtEchoDryMix.Text = ECHO_DRY_MIX + Decimal(EchoFilter.DryMix);
        TxtLowCutoff.Text = LOW_CUTOFF + Decimal(LowFilter.CutoffFrequency);
        TxtLowResonance.Text = LOW_RESONANCE + Decimal(LowFilter.LowpassResonanceQ);
    }

    /// <summary>
    /// The label shows the value as the slider delivered it, not read back from the filter; the
    /// other handlers follow the same pattern.
    /// </summary>
    public void OnSliderEchoDelay(float value)
    {
        TxtEchoDelay.Text = ECHO_DELAY + Decimal(value);
        EchoFilter.Delay = value;
    }

    public void OnSliderEchoDecay(float value)
    {
        TxtEchoDecay.Text = ECHO_DECAY + Decimal(value);
        EchoFilter.DecayRatio = value;
    }

    public void OnSliderEchoWetMix(float value)
    {
        TxtEchoWetMix.Text = ECHO_WET_MIX + Decimal(value);
        EchoFilter.WetMix = value;
    }

    public void OnSliderEchoDryMix(float value)
    {
        TxtEchoDryMix.Text = ECHO_DRY_MIX + Decimal(value);
        EchoFilter.DryMix = value;
    }

    /// <summary>
    /// From here on the handlers write to LowFilter instead of EchoFilter.
    /// </summary>
    public void OnSliderLowCutoff(float value)
    {
        TxtLowCutoff.Text = LOW_CUTOFF + Decimal(value);
        LowFilter.CutoffFrequency = value;
    }

    public void OnSliderLowResonance(float value)
    {
        TxtLowResonance.Text = LOW_RESONANCE + Decimal(value);
        LowFilter.LowpassResonanceQ = value;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every system: 0.5 gives "0.5",
    /// never "0,5".
    /// </summary>
    private static string Decimal(float value) => value.ToString(CultureInfo.InvariantCulture);
}
