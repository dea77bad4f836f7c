using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// The receive buffer of one remote speaker. The network thread files Opus packets with their
/// sequence numbers; the audio thread reads decoded floats, decoding queued packets on demand.
/// Each packet's sequence is judged against the one expected: small gaps get one concealment
/// frame, late copies are dropped, large jumps are taken as a restarted stream. Playback may
/// draw from the buffer once <see cref="InitialSampleBuffer"/> packets have waited, and stops
/// drawing after a packet with the end flag until that many wait again.
/// </summary>
public sealed class AudioDecodingBuffer : IDisposable
{
    public const int NumDecodedSubBuffers = 20;
    public const int SubBufferSize = 5760;
    public const long MaxMissingPackets = 25;
    public const int InitialSampleBuffer = 3;

    /// <summary>At most this many packets wait undecoded (about 220 ms of speech).</summary>
    public const int MaxQueuedPackets = 11;

    private const int RING_SIZE = NumDecodedSubBuffers * SubBufferSize;

    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;

    // The queue is the lock of the filing side; _readLock is held for a whole Read and by Reset
    // and Dispose, so a buffer returned to the pool is never reset under a running Read.
    private readonly Queue<BufferPacket> _encodedBuffer = new(MaxQueuedPackets);
    private readonly object _readLock = new();

    private readonly float[]?[] _decodedBuffer = new float[NumDecodedSubBuffers][];
    private readonly int[] _numSamplesInBuffer = new int[NumDecodedSubBuffers];
    private readonly int[] _readOffsetInBuffer = new int[NumDecodedSubBuffers];

    private OpusDecoder? _decoder;
    private int _decodedCount;
    private int _readingOffset;
    private int _nextBufferToDecodeInto;
    private long _nextSequenceToDecode;
    private long _lastReceivedSequence;
    private long _numPacketsLost;
    private long _numPacketsDecoded;
    private long _numFramesConcealed;
    private long _numPacketsLate;
    private long _numPacketsOverflowed;
    private int _hasFilledInitialBuffer;
    private bool _decoderFailureLogged;

    // Set by Dispose under _readLock: the decoder is gone for good, and a buffer still held by a
    // closing session or a late audio callback stays silent instead of making a new one.
    private volatile bool _disposed;

    public AudioDecodingBuffer(int audioRate, int channelCount)
    {
        if (!OpusRates.IsSupported(audioRate))
            throw new ArgumentOutOfRangeException(nameof(audioRate), audioRate, "Sample rate must be one of 8000, 12000, 16000, 24000 or 48000 Hz.");
        if (channelCount is < 1 or > OpusRates.MAX_CHANNELS)
            throw new ArgumentOutOfRangeException(nameof(channelCount), channelCount, "Channel count must be 1 or 2.");
        _outputSampleRate = audioRate;
        _outputChannelCount = channelCount;
    }

    /// <summary>Sequence units concealed since the last reset. Any thread.</summary>
    public long NumPacketsLost => Interlocked.Read(ref _numPacketsLost);

    /// <summary>Packets decoded into speech since the last reset. Any thread.</summary>
    public long NumPacketsDecoded => Interlocked.Read(ref _numPacketsDecoded);

    /// <summary>Concealment frames played in place of lost packets since the last reset (one per gap). Any thread.</summary>
    public long NumFramesConcealed => Interlocked.Read(ref _numFramesConcealed);

    /// <summary>Packets dropped since the last reset because a later one had been played already. Any thread.</summary>
    public long NumPacketsLate => Interlocked.Read(ref _numPacketsLate);

    /// <summary>Packets dropped since the last reset because the queue was full: playback did not keep up. Any thread.</summary>
    public long NumPacketsOverflowed => Interlocked.Read(ref _numPacketsOverflowed);

    /// <summary>Playback may draw from this buffer. Written by the network and audio threads, read by the main thread.</summary>
    public bool HasFilledInitialBuffer
    {
        get => Volatile.Read(ref _hasFilledInitialBuffer) != 0;
        private set => Volatile.Write(ref _hasFilledInitialBuffer, value ? 1 : 0);
    }

    /// <summary>Packets waiting undecoded. Any thread.</summary>
    public int QueuedPacketCount
    {
        get
        {
            lock (_encodedBuffer)
                return _encodedBuffer.Count;
        }
    }

    /// <summary>Sequence expected next (0 = none); for tests, read when no Read runs.</summary>
    internal long NextSequenceToDecode => _nextSequenceToDecode;

    /// <summary>The buffer holds a native decoder; for tests, read when no Read runs.</summary>
    internal bool HasDecoder => _decoder is not null;

    /// <summary>Read position in the ring of sub-buffers; for tests, read when no Read runs.</summary>
    internal int ReadingOffset => _readingOffset;

    /// <summary>
    /// Network thread. Files one packet; a packet that finds the queue full is dropped. Never
    /// waits for a decode.
    /// </summary>
    public void AddEncodedPacket(long sequence, byte[] data, bool isLast)
    {
        lock (_encodedBuffer)
        {
            if (_disposed)
                return;
            if (_encodedBuffer.Count >= MaxQueuedPackets)
            {
                Interlocked.Increment(ref _numPacketsOverflowed);
                return;
            }
            _encodedBuffer.Enqueue(new BufferPacket(data ?? [], sequence, isLast));
            if (_encodedBuffer.Count >= InitialSampleBuffer && !HasFilledInitialBuffer)
                HasFilledInitialBuffer = true;
        }
    }

    /// <summary>
    /// Audio thread. Fills <paramref name="buffer"/>[offset … offset+count) with decoded floats,
    /// zeros where there is nothing to play; returns the floats that came from the speaker.
    /// </summary>
    public int Read(float[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || count < 0 || offset > buffer.Length - count)
            throw new ArgumentOutOfRangeException(nameof(count), "The range lies outside the buffer.");

        lock (_readLock)
        {
            if (!HasFilledInitialBuffer)
            {
                Array.Clear(buffer, offset, count);
                return 0;
            }

            int read = 0;
            bool ranOut = false;
            while (read < count)
            {
                if (_decodedCount < 1)
                {
                    if (FillBuffer())
                        continue;
                    ranOut = true;
                    break;
                }
                read += ReadFromBuffer(buffer, offset + read, count - read);
            }

            if (read == 0)
            {
                Array.Clear(buffer, offset, count);
                return 0;
            }
            if (ranOut)
                Array.Clear(buffer, offset + read, count - read);
            return read;
        }
    }

    /// <summary>Back to the idle state for reuse by another speaker; sub-buffers and decoder stay.</summary>
    public void Reset()
    {
        lock (_readLock)
        {
            lock (_encodedBuffer)
            {
                Interlocked.Exchange(ref _numPacketsLost, 0);
                Interlocked.Exchange(ref _numPacketsDecoded, 0);
                Interlocked.Exchange(ref _numFramesConcealed, 0);
                Interlocked.Exchange(ref _numPacketsLate, 0);
                Interlocked.Exchange(ref _numPacketsOverflowed, 0);
                HasFilledInitialBuffer = false;
                _decodedCount = 0;
                _readingOffset = 0;
                _nextBufferToDecodeInto = 0;
                _nextSequenceToDecode = 0;
                _lastReceivedSequence = 0;
                Array.Clear(_numSamplesInBuffer);
                Array.Clear(_readOffsetInBuffer);
                _encodedBuffer.Clear();
                _decoder?.ResetState();
            }
        }
    }

    /// <summary>
    /// Releases the decoder (waiting for a running read to finish). The buffer then plays
    /// silence and files nothing; it cannot be reused.
    /// </summary>
    public void Dispose()
    {
        lock (_readLock)
        {
            _disposed = true;
            _decoder?.Dispose();
            _decoder = null;
            lock (_encodedBuffer)
            {
                _encodedBuffer.Clear();
                HasFilledInitialBuffer = false;
            }
        }
    }

    private bool GetNextEncodedData(out BufferPacket packet)
    {
        lock (_encodedBuffer)
            return _encodedBuffer.TryDequeue(out packet);
    }

    private int ReadFromBuffer(float[] dst, int dstOffset, int count)
    {
        int idx = _readingOffset / SubBufferSize;
        int n = Math.Min(count, _numSamplesInBuffer[idx]);
        if (n > 0)
            Array.Copy(_decodedBuffer[idx]!, _readOffsetInBuffer[idx], dst, dstOffset, n);

        _decodedCount -= n;
        _readingOffset += n;
        _readOffsetInBuffer[idx] += n;
        _numSamplesInBuffer[idx] -= n;

        if (_numSamplesInBuffer[idx] == 0)
        {
            _readingOffset += SubBufferSize - _readOffsetInBuffer[idx];
            if (_readingOffset == RING_SIZE)
                _readingOffset = 0;
        }
        return n;
    }

    /// <summary>Decodes the next queued packet; false when there was none to decode.</summary>
    private bool FillBuffer()
    {
        if (_disposed || !GetNextEncodedData(out var packet))
            return false;

        if (_decoder is null)
        {
            try
            {
                _decoder = new OpusDecoder(_outputSampleRate, _outputChannelCount);
            }
            catch (Exception e)
            {
                // Only a failure inside the codec library gets here; the audio thread must go on,
                // and one line per buffer says why this speaker stays silent.
                if (!_decoderFailureLogged)
                {
                    _decoderFailureLogged = true;
                    Log.Error("Error: " + e.Message);
                }
                return false;
            }
        }
        var target = _decodedBuffer[_nextBufferToDecodeInto] ??= new float[SubBufferSize];
        int unitSize = _outputChannelCount * _outputSampleRate / 100;

        if (_nextSequenceToDecode != 0)
        {
            long diff = packet.Sequence - _nextSequenceToDecode;
            if (diff < -MaxMissingPackets)
            {
                Log.Info("Sequence has possibly reset diff = " + diff);
                _decoder.ResetState();
            }
            else if (diff < 0 && packet.Sequence > _lastReceivedSequence && !packet.IsLast)
            {
                Log.Info("Mumble sample rate may have changed");
            }
            else if (diff > MaxMissingPackets)
            {
                Log.Info("Mumble packet sequence changed abruptly pkt: " + packet.Sequence + " last: " + _lastReceivedSequence);
            }
            else if (diff < 0)
            {
                if (!packet.IsLast)
                {
                    Log.Warning("Received old packet " + packet.Sequence + " expecting " + _nextSequenceToDecode);
                    Interlocked.Increment(ref _numPacketsLate);
                    return false;
                }
            }
            else if (diff > 0)
            {
                Interlocked.Add(ref _numPacketsLost, diff);
                int concealed = Math.Max(0, _decoder.Decode(null, target));
                if (concealed > 0)
                    Interlocked.Increment(ref _numFramesConcealed);
                _decodedCount += concealed;
                _numSamplesInBuffer[_nextBufferToDecodeInto] = concealed;
                _readOffsetInBuffer[_nextBufferToDecodeInto] = 0;
                _nextSequenceToDecode = packet.Sequence + concealed / unitSize;
                _nextBufferToDecodeInto = (_nextBufferToDecodeInto + 1) % NumDecodedSubBuffers;
                target = _decodedBuffer[_nextBufferToDecodeInto] ??= new float[SubBufferSize];
            }
        }

        int n;
        if (packet.Data.Length == 0)
        {
            Log.Info("empty packet data?");
            n = 0;
        }
        else
        {
            n = _decoder.Decode(packet.Data, target);
            if (n < 0)
            {
                Log.Info("num read is < 0");
                return false;
            }
        }

        _decodedCount += n;
        _numSamplesInBuffer[_nextBufferToDecodeInto] = n;
        _readOffsetInBuffer[_nextBufferToDecodeInto] = 0;
        _lastReceivedSequence = packet.Sequence;
        if (n > 0)
            Interlocked.Increment(ref _numPacketsDecoded);

        if (packet.IsLast)
        {
            _nextSequenceToDecode = 0;
            HasFilledInitialBuffer = false;
            _decoder.ResetState();
        }
        else
        {
            _nextSequenceToDecode = packet.Sequence + n / unitSize;
        }

        if (n >= 1)
            _nextBufferToDecodeInto = (_nextBufferToDecodeInto + 1) % NumDecodedSubBuffers;
        return true;
    }

    private readonly record struct BufferPacket(byte[] Data, long Sequence, bool IsLast);
}
