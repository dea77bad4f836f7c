namespace Kelvo.Client.Platform;

/// <summary>
/// Fills one block of an output source on the audio thread. <paramref name="buffer"/> holds
/// <paramref name="count"/> floats (frames × <paramref name="channels"/>, interleaved) that the
/// output has set to silence; the callee overwrites them. The array is the output's own and is
/// reused: it must not be kept. The callee must not block, allocate or throw.
/// </summary>
public delegate void AudioFillCallback(float[] buffer, int count, int channels);

/// <summary>
/// The audio output device: its format, and one source per remote speaker that it mixes.
/// Decoded voice is not resampled, so the decoders run at <see cref="SampleRate"/> and
/// <see cref="ChannelCount"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Any thread. Frames per second the device plays.</summary>
    int SampleRate { get; }

    /// <summary>Any thread. Interleaved channels per frame (1 mono, 2 stereo; anything else is a speaker mode voice does not support).</summary>
    int ChannelCount { get; }

    /// <summary>
    /// Main thread. Creates a stopped source whose samples come from <paramref name="fill"/>,
    /// called on the audio thread at the pace the device consumes them while the source plays.
    /// </summary>
    IAudioOutputSource CreateSource(AudioFillCallback fill);
}

/// <summary>One speaker's source in the output mix. <see cref="IDisposable.Dispose"/> destroys it.</summary>
public interface IAudioOutputSource : IDisposable
{
    /// <summary>Main thread. Gain 0…1 the output applies to this source after its fill callback.</summary>
    float Volume { get; set; }

    /// <summary>Main thread. True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    bool IsPlaying { get; }

    /// <summary>Main thread. The fill callback starts being called; harmless when already playing.</summary>
    void Start();

    /// <summary>Main thread. No fill callback is running or will run after this returns, until the next <see cref="Start"/>.</summary>
    void Stop();
}
