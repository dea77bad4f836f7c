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

    /// <summary>
    /// Any thread. <paramref name="tap"/> hears the mix as it goes to the device, from the next
    /// block on (the echo canceller's far end; a simulated room). Adding it twice is harmless.
    /// </summary>
    void AddPlaybackTap(IPlaybackTap tap);

    /// <summary>Any thread. Once this returns, <paramref name="tap"/> is no longer called.</summary>
    void RemovePlaybackTap(IPlaybackTap tap);
}

/// <summary>
/// Hears what an output plays: each mixed block as it is handed to the device, on the audio
/// thread. It must not block, allocate (after its first block) or throw, and must not keep the span.
/// </summary>
public interface IPlaybackTap
{
    /// <param name="mix">Interleaved frames of <paramref name="channels"/> channels, clipped to ±1.</param>
    /// <param name="startSeconds">
    /// When the block's first frame plays, on the monotonic clock; where the device does not tell,
    /// the earliest it can (the moment it is handed over), since a far end that seems early is
    /// still cancelled and one that seems late is not.
    /// </param>
    void Played(ReadOnlySpan<float> mix, int channels, int sampleRate, double startSeconds);
}

/// <summary>
/// The taps of one output: added and removed on any thread, called on the audio thread without
/// a lock (the array is replaced, never changed).
/// </summary>
public sealed class PlaybackTaps
{
    private readonly object _lock = new();
    private IPlaybackTap[] _taps = [];

    public bool IsEmpty => Volatile.Read(ref _taps).Length == 0;

    public void Add(IPlaybackTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        lock (_lock)
        {
            if (Array.IndexOf(_taps, tap) < 0)
                Volatile.Write(ref _taps, [.. _taps, tap]);
        }
    }

    /// <summary>Removed for the next block; a block being played may still reach it (the output waits for that where it must).</summary>
    public void Remove(IPlaybackTap tap)
    {
        lock (_lock)
            Volatile.Write(ref _taps, Array.FindAll(_taps, t => !ReferenceEquals(t, tap)));
    }

    /// <summary>Audio thread: hands the block to every tap; a tap that throws is skipped for this block.</summary>
    public void Played(ReadOnlySpan<float> mix, int channels, int sampleRate, double startSeconds)
    {
        foreach (var tap in Volatile.Read(ref _taps))
        {
            try
            {
                tap.Played(mix, channels, sampleRate, startSeconds);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The audio thread must go on; the tap hears the next block again.
            }
        }
    }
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
