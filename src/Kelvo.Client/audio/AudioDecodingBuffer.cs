using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// The receive buffer of one remote speaker: a small jitter buffer. The network thread files Opus
/// packets with their sequence numbers; they are kept in sequence order, so a packet that arrives
/// out of order within the buffer's depth is played in its place. The audio thread reads decoded
/// floats, decoding on demand. A missing packet is rebuilt from its successor's in-band FEC when
/// the successor is there and carries it, else concealed; a packet that comes after its place
/// was played is dropped; large jumps are taken as a restarted stream.
/// </summary>
/// <remarks>
/// <para>How deep the buffer plays follows the path. Every arrival that trails the newest packet
/// of its stream raises the reorder depth to how far it trailed (at most
/// <see cref="MaxReorderDepth"/>); after <see cref="CalmArrivals"/> arrivals in which nothing
/// needed the whole depth, it comes down by one. A missing packet is waited for (playing short
/// concealment frames, which delays playback by as much) while no more than that many later
/// packets are there; a stream starts once one more than that many wait (at least
/// <see cref="InitialSampleBuffer"/>); and when for a whole <see cref="TrimWindow"/> playback always
/// had at least one packet more than that waiting, one packet is left out to bring the delay
/// back down.</para>
/// <para>While no packet has come out of order (reorder depth 0) a gap is handled as an in-order
/// stream's always was: one concealment frame, then the packet, except that a packet carrying FEC
/// first rebuilds the one just before it. Once packets come out of order, each missing packet is
/// handled on its own, for its own length, so that the packets after it keep their places.</para>
/// </remarks>
internal sealed class AudioDecodingBuffer : IDisposable
{
    public const int NumDecodedSubBuffers = 20;
    public const int SubBufferSize = 5760;
    public const long MaxMissingPackets = 25;

    /// <summary>Packets that must wait before a stream starts to play on a path seen in order.</summary>
    public const int InitialSampleBuffer = 2;

    /// <summary>
    /// The most packets by which an arrival may trail the newest one and still be waited for: 11
    /// packets (220 ms of 20 ms packets, 22 sequence units), inside <see cref="MaxMissingPackets"/>,
    /// so that a late packet is never taken for a restarted stream.
    /// </summary>
    public const int MaxReorderDepth = 11;

    /// <summary>At most this many packets wait undecoded (480 ms of speech); more are dropped.</summary>
    public const int MaxQueuedPackets = 24;

    /// <summary>Arrivals in a row (10 s of 20 ms packets) without one that needed the whole reorder depth before it comes down by one.</summary>
    public const int CalmArrivals = 500;

    /// <summary>Packets played (1 s) over which a delay beyond what the path needs is looked for.</summary>
    public const int TrimWindow = 50;

    private const int RING_SIZE = NumDecodedSubBuffers * SubBufferSize;

    // Concealment played while a packet is waited for is made of 10 ms frames: the delay grows by
    // no more than it must. At most this many in a row while nothing at all is there (20 ms), then
    // silence: a speaker who stopped without an end packet is not concealed for ever.
    private const int MAX_UNDERRUN_FRAMES = 2;

    // What a running output may hold a stream's first packet back anyway: one 10 ms device block.
    private const double LATE_START_ALLOWANCE_SECONDS = 0.010;

    // A missing packet is waited for at most this many 10 ms frames, whatever arrives.
    private const int MAX_WAIT_FRAMES = 2 * (MaxReorderDepth + 1);

    // Payload arrays start at this size and grow (rarely: voice packets are far smaller) on demand.
    private const int INITIAL_PAYLOAD_BYTES = 256;

    private readonly int _outputSampleRate;
    private readonly int _outputChannelCount;
    private readonly int _unitSize;

    // _queueLock guards the packet table and the filing state; it is held only for table work,
    // never for a decode. _readLock is held for a whole Read and by Reset and Dispose, so a buffer
    // returned to the pool is never reset under a running Read.
    private readonly object _queueLock = new();
    private readonly object _readLock = new();

    // Packets waiting, sorted by (stream, sequence). Each slot owns its payload array; the network
    // thread writes only into a free array, so the audio thread may read a waiting packet's bytes
    // outside the lock.
    private readonly Slot[] _slots = new Slot[MaxQueuedPackets];
    private readonly byte[]?[] _freePayloads = new byte[MaxQueuedPackets + 1][];
    private int _count;
    private int _freeCount;

    // The successor whose redundancy rebuilds a missing packet, read outside the lock (see _slots).
    private byte[]? _slots0Payload;
    private int _slots0Length;

    // The payload being decoded: swapped with the slot it came from, so taking a packet copies nothing.
    private byte[] _playing = new byte[INITIAL_PAYLOAD_BYTES];

    private readonly float[]?[] _decodedBuffer = new float[NumDecodedSubBuffers][];
    private readonly int[] _numSamplesInBuffer = new int[NumDecodedSubBuffers];
    private readonly int[] _readOffsetInBuffer = new int[NumDecodedSubBuffers];

    // Filing state (network thread, under _queueLock).
    private int _fileStream;
    private bool _fileHasAny;
    private long _fileHighest;
    private bool _endFiled;
    private long _endSequence;
    private int _reorderDepth;
    private bool _hasPrevious;
    private long _previousHighest;
    // Arrivals since the last one that needed the whole reorder depth.
    private int _arrivalsSinceDeep;

    // Playing state (audio thread, under _readLock; _playStream also read by filing under _queueLock).
    private int _playStream;
    private OpusDecoder? _decoder;
    private readonly PeriodicConcealment _periodic;
    private readonly Func<long>? _arrivalClock;

    // The output has read since the last reset: a stream that starts now starts on time.
    private bool _outputRunning;

    // Floats of the next decoded packet not to play: how late a late output's first packet is.
    private int _startSkip;
    private int _decodedCount;
    private int _readingOffset;
    private int _nextBufferToDecodeInto;
    private long _nextSequenceToDecode;
    private long _lastReceivedSequence;
    private int _lastPacketUnits = 2;
    private int _waitFrames;
    private int _underrunFrames;
    private int _windowPlayed;
    private int _windowMinLevel = int.MaxValue;
    private bool _trimPending;
    private int _lastLevel;

    private long _numPacketsLost;
    private long _numPacketsDecoded;
    private long _numFramesConcealed;
    private long _numFramesRecovered;
    private long _numFramesStretched;
    private long _numPacketsTrimmed;
    private long _numPacketsLate;
    private long _numPacketsOverflowed;
    private int _hasFilledInitialBuffer;
    private bool _decoderFailureLogged;

    // Set by Dispose under _readLock: the decoder is gone for good, and a buffer still held by a
    // closing session or a late audio callback stays silent instead of making a new one.
    private volatile bool _disposed;

    /// <param name="audioRate">The decoder's output rate.</param>
    /// <param name="channelCount">Its channel count.</param>
    /// <param name="arrivalClock">
    /// <see cref="System.Diagnostics.Stopwatch"/> ticks, read when a packet is filed: a stream whose
    /// output began reading late starts no later than its newest packet needs. None (tests that
    /// file and read step by step): whole packets only.
    /// </param>
    public AudioDecodingBuffer(int audioRate, int channelCount, Func<long>? arrivalClock = null)
    {
        if (!OpusRates.IsSupported(audioRate))
            throw new ArgumentOutOfRangeException(nameof(audioRate), audioRate, "Sample rate must be one of 8000, 12000, 16000, 24000 or 48000 Hz.");
        if (channelCount is < 1 or > OpusRates.MAX_CHANNELS)
            throw new ArgumentOutOfRangeException(nameof(channelCount), channelCount, "Channel count must be 1 or 2.");
        _outputSampleRate = audioRate;
        _outputChannelCount = channelCount;
        _unitSize = channelCount * audioRate / 100;
        _periodic = new PeriodicConcealment(audioRate, channelCount);
        _arrivalClock = arrivalClock;
    }

    /// <summary>Sequence units missing from the stream (lost on the way) since the last reset. Any thread.</summary>
    public long NumPacketsLost => Interlocked.Read(ref _numPacketsLost);

    /// <summary>Packets decoded into speech since the last reset. Any thread.</summary>
    public long NumPacketsDecoded => Interlocked.Read(ref _numPacketsDecoded);

    /// <summary>Concealment frames played in place of lost packets since the last reset. Any thread.</summary>
    public long NumFramesConcealed => Interlocked.Read(ref _numFramesConcealed);

    /// <summary>Lost packets rebuilt from their successor's in-band FEC since the last reset. Any thread.</summary>
    public long NumFramesRecovered => Interlocked.Read(ref _numFramesRecovered);

    /// <summary>10 ms concealment frames played while a packet was waited for (each delays playback by as much). Any thread.</summary>
    public long NumFramesStretched => Interlocked.Read(ref _numFramesStretched);

    /// <summary>Packets decoded but left out to bring a delay the path no longer needs back down. Any thread.</summary>
    public long NumPacketsTrimmed => Interlocked.Read(ref _numPacketsTrimmed);

    /// <summary>Packets dropped since the last reset because their place had been played already. Any thread.</summary>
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
            lock (_queueLock)
                return _count;
        }
    }

    /// <summary>How many later packets may arrive before a missing one is given up: the path's measured reordering. Any thread.</summary>
    public int ReorderDepth
    {
        get
        {
            lock (_queueLock)
                return _reorderDepth;
        }
    }

    /// <summary>Packets that must wait before a stream starts, and that playback keeps waiting at least: one more than <see cref="ReorderDepth"/>, at least <see cref="InitialSampleBuffer"/>. Any thread.</summary>
    public int TargetDepth
    {
        get
        {
            lock (_queueLock)
                return StartDepth;
        }
    }

    /// <summary>Packets that were waiting when the last one was taken to play. Any thread.</summary>
    public int PlayingDepth => Volatile.Read(ref _lastLevel);

    /// <summary>Sequence expected next (0 = none); for tests, read when no Read runs.</summary>
    internal long NextSequenceToDecode => _nextSequenceToDecode;

    /// <summary>Concealments (of lost packets and waits) that carried a periodic sound on. The audio thread's; tests and benchmarks.</summary>
    internal long NumFramesContinued => _periodic.Continued;

    /// <summary>The buffer holds a native decoder; for tests, read when no Read runs.</summary>
    internal bool HasDecoder => _decoder is not null;

    /// <summary>Read position in the ring of sub-buffers; for tests, read when no Read runs.</summary>
    internal int ReadingOffset => _readingOffset;

    private int StartDepth => Math.Max(InitialSampleBuffer, _reorderDepth + 1);

    /// <summary>
    /// Network thread. Files one packet in sequence order; a packet that finds the queue full is
    /// dropped. Copies the payload into an array of the buffer's, so the caller may reuse its
    /// own. Never waits for a decode.
    /// </summary>
    public void AddEncodedPacket(long sequence, byte[] data, bool isLast) =>
        AddEncodedPacket(sequence, (ReadOnlySpan<byte>)(data ?? []), isLast);

    /// <inheritdoc cref="AddEncodedPacket(long, byte[], bool)"/>
    public void AddEncodedPacket(long sequence, ReadOnlySpan<byte> data, bool isLast)
    {
        lock (_queueLock)
        {
            if (_disposed)
                return;
            if (_count >= MaxQueuedPackets)
            {
                Interlocked.Increment(ref _numPacketsOverflowed);
                return;
            }

            int stream = ClassifyArrival(sequence);
            if (isLast)
            {
                _endFiled = true;
                _endSequence = sequence;
            }

            var payload = TakeFreePayload(data.Length);
            data.CopyTo(payload);
            var slot = new Slot(payload, data.Length, sequence, isLast, stream, _arrivalClock?.Invoke() ?? 0);

            // Sorted insert from the back: in-order arrivals cost one comparison.
            int at = _count;
            while (at > 0 && Compare(_slots[at - 1], stream, sequence) > 0)
            {
                _slots[at] = _slots[at - 1];
                at--;
            }
            _slots[at] = slot;
            _count++;
            if (!HasFilledInitialBuffer)
                UpdateFilled();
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
                _outputRunning = true;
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

            _outputRunning = true;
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

    /// <summary>Back to the idle state for reuse by another speaker; arrays and decoder stay.</summary>
    public void Reset()
    {
        lock (_readLock)
        {
            lock (_queueLock)
            {
                Interlocked.Exchange(ref _numPacketsLost, 0);
                Interlocked.Exchange(ref _numPacketsDecoded, 0);
                Interlocked.Exchange(ref _numFramesConcealed, 0);
                Interlocked.Exchange(ref _numFramesRecovered, 0);
                Interlocked.Exchange(ref _numFramesStretched, 0);
                Interlocked.Exchange(ref _numPacketsTrimmed, 0);
                Interlocked.Exchange(ref _numPacketsLate, 0);
                Interlocked.Exchange(ref _numPacketsOverflowed, 0);
                HasFilledInitialBuffer = false;
                _decodedCount = 0;
                _readingOffset = 0;
                _nextBufferToDecodeInto = 0;
                _nextSequenceToDecode = 0;
                _lastReceivedSequence = 0;
                _lastPacketUnits = 2;
                Array.Clear(_numSamplesInBuffer);
                Array.Clear(_readOffsetInBuffer);
                while (_count > 0)
                    RemoveFirst();
                _fileStream = 0;
                _playStream = 0;
                _fileHasAny = false;
                _endFiled = false;
                _hasPrevious = false;
                _outputRunning = false;
                _startSkip = 0;
                _reorderDepth = 0;
                _arrivalsSinceDeep = 0;
                _waitFrames = 0;
                _underrunFrames = 0;
                _windowPlayed = 0;
                _windowMinLevel = int.MaxValue;
                _trimPending = false;
                Volatile.Write(ref _lastLevel, 0);
                _periodic.Reset();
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
            lock (_queueLock)
            {
                while (_count > 0)
                    RemoveFirst();
                HasFilledInitialBuffer = false;
            }
        }
    }

    // Under _queueLock. Which stream an arriving packet belongs to, and what it says about the
    // path's reordering.
    private int ClassifyArrival(long sequence)
    {
        if (!_fileHasAny)
        {
            _fileHasAny = true;
            _fileHighest = sequence;
            return _fileStream;
        }

        bool newStream = _endFiled
            // After an end packet, a packet at or past it, or far below it, starts the next talk
            // spurt; one a little below it is a late packet of the spurt that ended.
            ? sequence >= _endSequence || sequence < _endSequence - MaxMissingPackets
            // Far below the newest: a sender that restarted its numbering without an end packet.
            : sequence < _fileHighest - MaxMissingPackets;
        if (newStream)
        {
            _previousHighest = _endFiled ? Math.Max(_endSequence, _fileHighest) : _fileHighest;
            _hasPrevious = true;
            _fileStream++;
            _endFiled = false;
            _fileHighest = sequence;
            return _fileStream;
        }

        // Far above the newest of this spurt and just below where the last one got to: a late
        // packet of the last spurt. Taken for this one's, it would play as an abrupt jump and
        // make this spurt's next packets look like a restart.
        if (_hasPrevious && sequence > _fileHighest + MaxMissingPackets
            && sequence <= _previousHighest && sequence >= _previousHighest - MaxMissingPackets)
            return _fileStream - 1;

        if (sequence < _fileHighest)
        {
            // The packets that came before this one although they were sent after it: how deep
            // the buffer must be to put it back in its place.
            int trailing = (int)Math.Min(MaxReorderDepth, (_fileHighest - sequence + 1) / 2);
            if (trailing >= _reorderDepth)
            {
                _reorderDepth = trailing;
                _arrivalsSinceDeep = 0;
            }
        }
        else
        {
            _fileHighest = sequence;
        }

        // A calm path: nothing needed the whole depth for a while, so one packet less will do.
        if (++_arrivalsSinceDeep >= CalmArrivals)
        {
            if (_reorderDepth > 0)
                _reorderDepth--;
            _arrivalsSinceDeep = 0;
        }
        return _fileStream;
    }

    // Under _queueLock. The next stream may play once it has its start depth waiting, or its end.
    private void UpdateFilled()
    {
        int first = -1;
        int waiting = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].Stream < _playStream)
                continue;
            if (first < 0)
                first = _slots[i].Stream;
            else if (_slots[i].Stream != first)
                break;
            waiting++;
            // A spurt shorter than the start depth still plays, once its end is there.
            if (_slots[i].IsLast)
            {
                waiting = int.MaxValue;
                break;
            }
        }
        if (waiting >= StartDepth)
            HasFilledInitialBuffer = true;
    }

    private static int Compare(in Slot slot, int stream, long sequence) =>
        slot.Stream != stream ? slot.Stream.CompareTo(stream) : slot.Sequence.CompareTo(sequence);

    // Under _queueLock.
    private byte[] TakeFreePayload(int length)
    {
        byte[]? payload = _freeCount > 0 ? _freePayloads[--_freeCount] : null;
        if (payload is null || payload.Length < length)
            payload = new byte[Math.Max(INITIAL_PAYLOAD_BYTES, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, length)))];
        return payload;
    }

    // Under _queueLock: drops the first slot and keeps its array for the next arrival.
    private void RemoveFirst()
    {
        _freePayloads[_freeCount++] = _slots[0].Data;
        ShiftOut();
    }

    // Under _queueLock: the first slot's payload becomes the one being decoded; returns its length.
    private int TakeFirst(out Slot slot)
    {
        slot = _slots[0];
        var previous = _playing;
        _playing = slot.Data;
        _freePayloads[_freeCount++] = previous;
        ShiftOut();
        return slot.Length;
    }

    private void ShiftOut()
    {
        Array.Copy(_slots, 1, _slots, 0, _count - 1);
        _count--;
        _slots[_count] = default;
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

    private bool EnsureDecoder()
    {
        if (_decoder is not null)
            return true;
        try
        {
            _decoder = new OpusDecoder(_outputSampleRate, _outputChannelCount);
            return true;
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

    /// <summary>
    /// Audio thread. Decodes what plays next: a packet, a frame rebuilt or concealed in place of a
    /// missing one, or a short concealment frame while one is waited for. False when there is
    /// nothing to play.
    /// </summary>
    private bool FillBuffer()
    {
        if (_disposed || !EnsureDecoder())
            return false;
        var decoder = _decoder!;

        Step step;
        Slot packet = default;
        int length = 0;
        int missingUnits = 0;
        bool gapHasFec = false;
        bool trim = false;
        long lateSequence = -1;
        lock (_queueLock)
        {
            step = NextStep(ref packet, ref length, ref missingUnits, ref gapHasFec, ref trim, ref lateSequence);
        }

        switch (step)
        {
            case Step.Nothing:
                return false;
            case Step.Late:
                Log.Warning("Received old packet " + lateSequence + " expecting " + _nextSequenceToDecode);
                return true;
            case Step.Wait:
                Interlocked.Increment(ref _numFramesStretched);
                // Waiting plays on what was playing, when it was periodic, as a lost packet's place does.
                if (_periodic.TryConceal(Target(), _outputSampleRate / 100))
                    return Emit(_unitSize, continued: true) && _decodedCount > 0;
                return Emit(decoder.Conceal(Target(), _outputSampleRate / 100)) && _decodedCount > 0;
            case Step.LostOne:
            {
                // The missing packet on its own, for its own length: rebuilt from its
                // successor's redundancy, or concealed.
                int samples = missingUnits * _outputSampleRate / 100;
                Interlocked.Add(ref _numPacketsLost, missingUnits);
                int n;
                if (gapHasFec)
                {
                    n = decoder.DecodeLostFrom(_slots0Payload.AsSpan(0, _slots0Length), Target(), samples);
                    if (n > 0)
                        Interlocked.Increment(ref _numFramesRecovered);
                }
                else if (_periodic.TryConceal(Target(), samples))
                {
                    // What played was periodic: carried on in the lost packet's place instead of
                    // the decoder's concealment, which for a sound it coded as noise is noise.
                    // The decoder is not told of the gap: it takes up the next packet where it
                    // left off, and is back at full level sooner than after concealing.
                    n = samples * _outputChannelCount;
                    Interlocked.Increment(ref _numFramesConcealed);
                    _slots0Payload = null;
                    _nextSequenceToDecode += missingUnits;
                    _lastReceivedSequence = _nextSequenceToDecode - missingUnits;
                    Emit(n, continued: true);
                    return true;
                }
                else
                {
                    n = decoder.Conceal(Target(), samples);
                    if (n > 0)
                        Interlocked.Increment(ref _numFramesConcealed);
                }
                _slots0Payload = null;
                _nextSequenceToDecode += missingUnits;
                _lastReceivedSequence = _nextSequenceToDecode - missingUnits;
                Emit(Math.Max(0, n));
                return true;
            }
        }

        // A packet to decode, after what its arrival asks for first.
        var payload = _playing.AsSpan(0, length);
        if (step == Step.Restart)
        {
            Log.Info("Sequence has possibly reset diff = " + (packet.Sequence - _nextSequenceToDecode));
            decoder.ResetState();
            _periodic.Reset();
        }
        else if (step == Step.RateChanged)
        {
            Log.Info("Mumble sample rate may have changed");
        }
        else if (step == Step.Abrupt)
        {
            Log.Info("Mumble packet sequence changed abruptly pkt: " + packet.Sequence + " last: " + _lastReceivedSequence);
        }
        else if (step == Step.Gap)
        {
            // In order: one concealment frame for the whole gap, or, when the packet carries
            // redundancy for its predecessor, that predecessor rebuilt (after one concealment
            // frame when more than it is missing).
            Interlocked.Add(ref _numPacketsLost, missingUnits);
            int units = Math.Max(1, OpusPacketInfo.DurationUnits(payload));
            bool rebuild = gapHasFec && missingUnits >= units;
            if (!rebuild || missingUnits > units)
            {
                int concealed = Math.Max(0, decoder.Decode(null, Target()));
                if (concealed > 0)
                    Interlocked.Increment(ref _numFramesConcealed);
                Emit(concealed);
            }
            if (rebuild)
            {
                int rebuilt = decoder.DecodeLostFrom(payload, Target(), units * _outputSampleRate / 100);
                if (rebuilt > 0)
                    Interlocked.Increment(ref _numFramesRecovered);
                Emit(Math.Max(0, rebuilt));
            }
        }

        int decoded;
        if (length == 0)
        {
            Log.Info("empty packet data?");
            decoded = 0;
        }
        else
        {
            decoded = decoder.Decode(payload, Target());
            if (decoded < 0)
            {
                Log.Info("num read is < 0");
                return false;
            }
        }

        _lastReceivedSequence = packet.Sequence;
        if (decoded > 0)
        {
            Interlocked.Increment(ref _numPacketsDecoded);
            _lastPacketUnits = Math.Max(1, decoded / _unitSize);
        }

        if (packet.IsLast)
        {
            _nextSequenceToDecode = 0;
            decoder.ResetState();
            _periodic.Reset();
            lock (_queueLock)
            {
                _playStream = packet.Stream + 1;
                HasFilledInitialBuffer = false;
                UpdateFilled();
            }
        }
        else
        {
            _nextSequenceToDecode = packet.Sequence + decoded / _unitSize;
        }

        if (trim)
        {
            // Decoded, so the decoder's state runs on, but not played.
            Interlocked.Increment(ref _numPacketsTrimmed);
            return true;
        }
        if (_startSkip > 0 && decoded > 0)
        {
            // A late output's first packet: what it would have heard already is left out.
            int skip = Math.Min(_startSkip, decoded - _unitSize) / _outputChannelCount * _outputChannelCount;
            _startSkip = 0;
            if (skip > 0)
            {
                var target = Target();
                Array.Copy(target, skip, target, 0, decoded - skip);
                decoded -= skip;
            }
        }
        Emit(decoded);
        return true;
    }

    /// <summary>Under _queueLock: what the next decode is, taking the packet out when one plays.</summary>
    private Step NextStep(ref Slot packet, ref int length, ref int missingUnits, ref bool gapHasFec, ref bool trim, ref long lateSequence)
    {
        // Packets of a spurt that already ended.
        if (_count > 0 && _slots[0].Stream < _playStream)
        {
            lateSequence = _slots[0].Sequence;
            Interlocked.Increment(ref _numPacketsLate);
            RemoveFirst();
            return Step.Late;
        }

        if (_count == 0)
        {
            // Nothing is there: a packet is late, or the speaker went quiet.
            if (_nextSequenceToDecode == 0 || _underrunFrames >= MAX_UNDERRUN_FRAMES)
                return Step.Nothing;
            _underrunFrames++;
            return Step.Wait;
        }

        ref var first = ref _slots[0];
        if (_nextSequenceToDecode == 0)
        {
            // After an end packet the next spurt waits for its start depth, as the first did.
            if (!HasFilledInitialBuffer)
                return Step.Nothing;
            // The first packet of a stream is played without judgement.
            _playStream = first.Stream;
            if (!_outputRunning)
                StartLate();
            first = ref _slots[0];
            return Take(ref packet, ref length, Step.Play, false, ref trim);
        }
        if (first.Stream != _playStream)
        {
            // This stream never ended, and the next one is there: the sender restarted.
            _playStream = first.Stream;
            return Take(ref packet, ref length, Step.Restart, false, ref trim);
        }

        long diff = first.Sequence - _nextSequenceToDecode;
        if (diff < -MaxMissingPackets)
            return Take(ref packet, ref length, Step.Restart, false, ref trim);
        if (diff < 0 && first.Sequence > _lastReceivedSequence && !first.IsLast)
            return Take(ref packet, ref length, Step.RateChanged, false, ref trim);
        if (diff > MaxMissingPackets)
            return Take(ref packet, ref length, Step.Abrupt, false, ref trim);
        if (diff < 0)
        {
            if (first.IsLast)
                return Take(ref packet, ref length, Step.Play, false, ref trim);
            lateSequence = first.Sequence;
            Interlocked.Increment(ref _numPacketsLate);
            RemoveFirst();
            return Step.Late;
        }
        if (diff == 0)
        {
            // Played in its place: how much waited behind it says whether the delay is more
            // than the path needs.
            int level = _count;
            Volatile.Write(ref _lastLevel, level);
            _windowMinLevel = Math.Min(_windowMinLevel, level);
            if (++_windowPlayed >= TrimWindow)
            {
                _trimPending = _windowMinLevel >= StartDepth + 1;
                _windowPlayed = 0;
                _windowMinLevel = int.MaxValue;
            }
            bool trimThis = _trimPending && level >= StartDepth + 1 && !first.IsLast;
            if (trimThis)
                _trimPending = false;
            return Take(ref packet, ref length, Step.Play, trimThis, ref trim);
        }

        // A gap before the first packet waiting: the missing one may still come while no more
        // than the reorder depth of later packets are there.
        if (_reorderDepth > 0 && _count <= _reorderDepth && _waitFrames < MAX_WAIT_FRAMES)
        {
            _waitFrames++;
            return Step.Wait;
        }
        _waitFrames = 0;
        gapHasFec = OpusPacketInfo.HasInBandFec(first.Data.AsSpan(0, first.Length));
        if (_reorderDepth == 0)
        {
            missingUnits = (int)diff;
            return Take(ref packet, ref length, Step.Gap, false, ref trim);
        }

        // Out of order: one missing packet at a time; the first waiting packet is its successor
        // only when it follows it directly.
        missingUnits = (int)Math.Min(diff, _lastPacketUnits);
        gapHasFec &= diff == missingUnits;
        if (gapHasFec)
        {
            _slots0Payload = first.Data;
            _slots0Length = first.Length;
        }
        return Step.LostOne;
    }

    /// <summary>
    /// Under _queueLock, at a stream's first packet when the output had not read since the buffer
    /// was assigned: the packets came before anyone listened (the speaker's output is made on the
    /// main thread, after the speaker's first packets), and playing them all would hold the whole
    /// call that much later. The stream starts with its newest start-depth packets, and, timed,
    /// without what it would already have played had the output been reading (beyond one output
    /// block, which a running output may wait anyway).
    /// </summary>
    private void StartLate()
    {
        int stream = _slots[0].Stream;
        int waiting = 0;
        while (waiting < _count && _slots[waiting].Stream == stream && !_slots[waiting].IsLast)
            waiting++;
        int depth = StartDepth;
        while (waiting > depth)
        {
            RemoveFirst();
            waiting--;
            Interlocked.Increment(ref _numPacketsTrimmed);
        }
        if (_arrivalClock is null || waiting < depth)
            return;
        double lateSeconds = (double)(_arrivalClock() - _slots[waiting - 1].Arrived) / System.Diagnostics.Stopwatch.Frequency - LATE_START_ALLOWANCE_SECONDS;
        _startSkip = lateSeconds > 0 ? (int)Math.Min(lateSeconds * _outputSampleRate, _outputSampleRate / 50) * _outputChannelCount : 0;
    }

    private Step Take(ref Slot packet, ref int length, Step step, bool trimThis, ref bool trim)
    {
        length = TakeFirst(out packet);
        trim = trimThis;
        _waitFrames = 0;
        _underrunFrames = 0;
        return step;
    }

    private float[] Target() => _decodedBuffer[_nextBufferToDecodeInto] ??= new float[SubBufferSize];

    // Publishes n floats just decoded (or continued, already remembered as played) into the
    // target sub-buffer and moves on to the next one.
    private bool Emit(int n, bool continued = false)
    {
        if (n <= 0)
            return n == 0;
        if (!continued)
            _periodic.Played(_decodedBuffer[_nextBufferToDecodeInto].AsSpan(0, n));
        _decodedCount += n;
        _numSamplesInBuffer[_nextBufferToDecodeInto] = n;
        _readOffsetInBuffer[_nextBufferToDecodeInto] = 0;
        _nextBufferToDecodeInto = (_nextBufferToDecodeInto + 1) % NumDecodedSubBuffers;
        return true;
    }

    private enum Step
    {
        Nothing,
        Late,
        Wait,
        LostOne,
        Play,
        Gap,
        Restart,
        RateChanged,
        Abrupt,
    }

    private readonly record struct Slot(byte[] Data, int Length, long Sequence, bool IsLast, int Stream, long Arrived);
}
