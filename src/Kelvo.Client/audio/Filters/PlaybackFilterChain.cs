namespace Kelvo.Client.Audio.Filters;

/// <summary>
/// The echo and low-pass filters of one playback output, set from the application's
/// <see cref="PlaybackFilterSettings"/> at every block; while the settings are off the block
/// passes untouched. Audio thread; allocates nothing after construction.
/// </summary>
internal sealed class PlaybackFilterChain(PlaybackFilterSettings settings, int sampleRate, int channels) : IAudioBlockFilter
{
    private readonly EchoFilter _echo = new(sampleRate, channels);
    private readonly LowPassFilter _low = new(sampleRate, channels);

    public void Process(float[] buffer, int count, int channels)
    {
        if (!settings.Enabled)
            return;
        settings.CopyTo(_echo, _low);
        _echo.Process(buffer, count, channels);
        _low.Process(buffer, count, channels);
    }
}
