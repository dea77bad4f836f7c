namespace Kelvo.Client.Audio.Filters;

/// <summary>
/// An effect on a playback output block, run on the audio thread after the block is filled:
/// <paramref name="buffer"/> holds <paramref name="count"/> interleaved samples of
/// <paramref name="channels"/> channels. It must not block, allocate or throw. Settings are
/// written on the main thread and picked up at the next block.
/// </summary>
public interface IAudioBlockFilter
{
    void Process(float[] buffer, int count, int channels);
}
