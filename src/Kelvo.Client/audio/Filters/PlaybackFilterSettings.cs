using System.Globalization;
using System.Text.Json;

namespace Kelvo.Client.Audio.Filters;

/// <summary>
/// How the speakers' playback outputs are filtered: whether the echo and low-pass filters are on,
/// and their settings. One set serves every speaker of the application; each output runs its own
/// filters (<see cref="PlaybackFilterChain"/>), which pick the settings up at the next block. The
/// filter tuning screen writes them; read from outside, the JSON text is parsed totally: anything
/// but a small object of known numbers is refused and the settings stay as they were.
/// </summary>
public sealed class PlaybackFilterSettings
{
    public const int MAX_JSON_LENGTH = 4096;

    private int _enabled;
    private float _echoDelay = 300;
    private float _echoDecay = 0.4f;
    private float _echoWetMix = 0.6f;
    private float _echoDryMix = 1;
    private float _lowCutoff = 5000;
    private float _lowResonance = 1;

    /// <summary>Off by default: a call is heard as it was sent until someone turns the filters on.</summary>
    public bool Enabled
    {
        get => Volatile.Read(ref _enabled) != 0;
        set => Volatile.Write(ref _enabled, value ? 1 : 0);
    }

    public float EchoDelay { get => Volatile.Read(ref _echoDelay); set => Volatile.Write(ref _echoDelay, Clamp(value, EchoFilter.MIN_DELAY_MS, EchoFilter.MAX_DELAY_MS, 300)); }

    public float EchoDecay { get => Volatile.Read(ref _echoDecay); set => Volatile.Write(ref _echoDecay, Clamp(value, 0, 1, 0.4f)); }

    public float EchoWetMix { get => Volatile.Read(ref _echoWetMix); set => Volatile.Write(ref _echoWetMix, Clamp(value, 0, 1, 0.6f)); }

    public float EchoDryMix { get => Volatile.Read(ref _echoDryMix); set => Volatile.Write(ref _echoDryMix, Clamp(value, 0, 1, 1)); }

    public float LowCutoff { get => Volatile.Read(ref _lowCutoff); set => Volatile.Write(ref _lowCutoff, Clamp(value, LowPassFilter.MIN_CUTOFF_HZ, LowPassFilter.MAX_CUTOFF_HZ, 5000)); }

    public float LowResonance { get => Volatile.Read(ref _lowResonance); set => Volatile.Write(ref _lowResonance, Clamp(value, LowPassFilter.MIN_Q, LowPassFilter.MAX_Q, 1)); }

    /// <summary>Writes these settings into a pair of filters (any thread; the filters take them at their next block).</summary>
    public void CopyTo(EchoFilter echo, LowPassFilter low)
    {
        echo.Delay = EchoDelay;
        echo.DecayRatio = EchoDecay;
        echo.WetMix = EchoWetMix;
        echo.DryMix = EchoDryMix;
        low.CutoffFrequency = LowCutoff;
        low.LowpassResonanceQ = LowResonance;
    }

    /// <summary>Takes the settings of a pair of filters (the tuning screen's).</summary>
    public void CopyFrom(EchoFilter echo, LowPassFilter low)
    {
        EchoDelay = echo.Delay;
        EchoDecay = echo.DecayRatio;
        EchoWetMix = echo.WetMix;
        EchoDryMix = echo.DryMix;
        LowCutoff = low.CutoffFrequency;
        LowResonance = low.LowpassResonanceQ;
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"enabled\":{(Enabled ? "true" : "false")},\"echoDelay\":{EchoDelay},\"echoDecay\":{EchoDecay},\"echoWetMix\":{EchoWetMix},\"echoDryMix\":{EchoDryMix},\"lowCutoff\":{LowCutoff},\"lowResonance\":{LowResonance}}}\n");

    /// <summary>Takes the settings of a JSON text as <see cref="ToJson"/> writes it; false (nothing changed) with the reason otherwise.</summary>
    public bool TryLoadJson(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text) || text.Length > MAX_JSON_LENGTH)
        {
            error = "empty or longer than " + MAX_JSON_LENGTH + " characters";
            return false;
        }
        var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 2 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            foreach (var member in document.RootElement.EnumerateObject())
                read[member.Name] = member.Value.Clone();
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        bool? enabled = null;
        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var (name, value) in read)
        {
            if (name == "enabled" && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                enabled = value.GetBoolean();
            else if (name != "enabled" && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
                numbers[name] = number;
            else
            {
                error = "member " + name + " is not usable";
                return false;
            }
        }
        if (enabled is { } on)
            Enabled = on;
        foreach (var (name, value) in numbers)
        {
            switch (name)
            {
                case "echoDelay": EchoDelay = value; break;
                case "echoDecay": EchoDecay = value; break;
                case "echoWetMix": EchoWetMix = value; break;
                case "echoDryMix": EchoDryMix = value; break;
                case "lowCutoff": LowCutoff = value; break;
                case "lowResonance": LowResonance = value; break;
            }
        }
        return true;
    }

    private static float Clamp(float value, float min, float max, float fallback) => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
