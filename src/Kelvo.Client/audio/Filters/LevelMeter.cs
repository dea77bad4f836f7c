namespace Kelvo.Client.Audio.Filters;

/// <summary>
/// Measures a block's level (RMS over all channels) without changing it; the main thread reads
/// the latest value once per frame, e.g. for a level graph.
/// </summary>
public sealed class LevelMeter : IAudioBlockFilter
{
    private float _level;

    public float Level => Volatile.Read(ref _level);

    public void Process(float[] buffer, int count, int channels)
    {
        if (count <= 0)
            return;
        double sum = 0;
        for (var i = 0; i < count; i++)
            sum += buffer[i] * buffer[i];
        Volatile.Write(ref _level, (float)Math.Sqrt(sum / count));
    }
}
