namespace Kelvo.Client.Audio;

/// <summary>
/// Idle receive buffers of one connection, all at the connection's output rate and channel
/// count. Buffers keep their decoded sub-buffers and decoder between speakers, so a new speaker
/// costs no allocation once the pool has warmed up. The pool owns every buffer it made, idle or
/// assigned: disposing it releases all their decoders when the connection closes.
/// </summary>
internal sealed class DecodingBufferPool : IDisposable
{
    private readonly Stack<AudioDecodingBuffer> _audioDecodingBuffers = new();
    private readonly List<AudioDecodingBuffer> _allBuffers = [];
    private bool _disposed;
    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;

    /// <param name="rate">The decoders' output rate.</param>
    /// <param name="channelCount">Their channel count.</param>
    /// <param name="arrivalClock">What each buffer times arrivals by (see <see cref="AudioDecodingBuffer"/>); none: untimed.</param>
    public DecodingBufferPool(int rate, int channelCount, Func<long>? arrivalClock = null)
    {
        if (!OpusRates.IsSupported(rate))
            throw new ArgumentOutOfRangeException(nameof(rate), rate, "Sample rate must be one of 8000, 12000, 16000, 24000 or 48000 Hz.");
        if (channelCount is < 1 or > OpusRates.MAX_CHANNELS)
            throw new ArgumentOutOfRangeException(nameof(channelCount), channelCount, "Channel count must be 1 or 2.");
        _outputSampleRate = rate;
        _outputChannelCount = channelCount;
        _arrivalClock = arrivalClock;
    }

    private readonly Func<long>? _arrivalClock;

    /// <summary>Idle buffers in the pool. Any thread.</summary>
    public int IdleCount
    {
        get
        {
            lock (_audioDecodingBuffers)
                return _audioDecodingBuffers.Count;
        }
    }

    /// <summary>Any thread. An idle buffer, or a new one (a silent one once the pool is disposed).</summary>
    public AudioDecodingBuffer GetDecodingBuffer()
    {
        lock (_audioDecodingBuffers)
        {
            if (_audioDecodingBuffers.TryPop(out var buffer))
                return buffer;
            var created = new AudioDecodingBuffer(_outputSampleRate, _outputChannelCount, _arrivalClock);
            if (_disposed)
                created.Dispose();
            else
                _allBuffers.Add(created);
            return created;
        }
    }

    /// <summary>
    /// Any thread. Resets the buffer (waiting for a running read of it to finish) and keeps it
    /// for the next speaker. The caller has already removed it from its session map.
    /// </summary>
    public void ReturnDecodingBuffer(AudioDecodingBuffer decodingBuffer)
    {
        ArgumentNullException.ThrowIfNull(decodingBuffer);
        decodingBuffer.Reset();
        lock (_audioDecodingBuffers)
        {
            if (!_disposed && !_audioDecodingBuffers.Contains(decodingBuffer))
                _audioDecodingBuffers.Push(decodingBuffer);
        }
    }

    /// <summary>
    /// Releases the decoders of every buffer this pool made, idle or still assigned to a speaker
    /// (each waits for a running read of it to finish); those buffers play silence from then on.
    /// </summary>
    public void Dispose()
    {
        lock (_audioDecodingBuffers)
        {
            if (_disposed)
                return;
            _disposed = true;
            _audioDecodingBuffers.Clear();
            foreach (var buffer in _allBuffers)
                buffer.Dispose();
            _allBuffers.Clear();
        }
    }
}
