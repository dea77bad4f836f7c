namespace Kelvo.Client.Ui.TestFilter;

/// <summary>
/// A level history of up to <see cref="MAX_CHANNELS"/> channels (coloured gray, blue and red
/// when drawn), each keeping its last <see cref="GraphChannel.MAX_HISTORY"/> values newest first,
/// with its own running minimum and maximum and one shared by all channels.
/// </summary>
public sealed class Graph
{
    public const int MAX_CHANNELS = 3;

    private readonly GraphChannel[] _channels;

    public Graph()
    {
        _channels = new GraphChannel[MAX_CHANNELS];
        for (var i = 0; i < MAX_CHANNELS; i++)
            _channels[i] = new GraphChannel(this);
    }

    public IReadOnlyList<GraphChannel> Channels => _channels;

    /// <summary>Smallest value any channel has seen (+∞ before the first).</summary>
    public float SharedMin { get; private set; } = float.PositiveInfinity;

    public float SharedMax { get; private set; } = float.NegativeInfinity;

    public void Feed(int channel, float value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, MAX_CHANNELS);
        _channels[channel].Feed(value);
    }

    internal void Seen(float value)
    {
        if (value < SharedMin)
            SharedMin = value;
        if (value > SharedMax)
            SharedMax = value;
    }
}

/// <summary>One channel of a <see cref="Graph"/>.</summary>
public sealed class GraphChannel
{
    public const int MAX_HISTORY = 1024;

    private readonly Graph _graph;
    private readonly float[] _ring = new float[MAX_HISTORY];
    private readonly float[] _newestFirst = new float[MAX_HISTORY];
    private int _next;
    private int _count;

    internal GraphChannel(Graph graph) => _graph = graph;

    public int Count => _count;

    public float Min { get; private set; } = float.PositiveInfinity;

    public float Max { get; private set; } = float.NegativeInfinity;

    /// <summary>The value <paramref name="age"/> feeds ago (0 is the newest).</summary>
    public float this[int age]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(age);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(age, _count);
            return _ring[(_next - 1 - age + 2 * MAX_HISTORY) % MAX_HISTORY];
        }
    }

    /// <summary>The history newest first, in a buffer reused by every call.</summary>
    public ReadOnlySpan<float> NewestFirst()
    {
        for (var i = 0; i < _count; i++)
            _newestFirst[i] = this[i];
        return _newestFirst.AsSpan(0, _count);
    }

    public void Feed(float value)
    {
        if (!float.IsFinite(value))
            return;
        _ring[_next] = value;
        _next = (_next + 1) % MAX_HISTORY;
        if (_count < MAX_HISTORY)
            _count++;
        if (value < Min)
            Min = value;
        if (value > Max)
            Max = value;
        _graph.Seen(value);
    }
}
