using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;

namespace Kelvo.Client.Audio;

/// <summary>
/// The outgoing voice of one connection: a pool of microphone blocks, the encoding queue, the
/// Opus encoder and the worker thread that turns queued blocks into voice packets for the UDP
/// transport. Each talk spurt is numbered from sequence 0 in steps of 2 and ends with the end
/// flag, after which the encoder starts a fresh stream. The worker ends with <see cref="Dispose"/>.
/// </summary>
internal sealed partial class ManageAudioSendBuffer : IDisposable
{
    private const int SEQUENCE_STEP = 2;
    private const int WORKER_STOP_TIMEOUT_MS = 2000;

    /// <summary>How long the worker sleeps when its queue is empty in the middle of a talk spurt.</summary>
    public static readonly TimeSpan DEFAULT_IDLE_POLL = TimeSpan.FromMilliseconds(20);

    /// <summary>How long the worker sleeps between looks while the transport still sends the last datagram.</summary>
    public static readonly TimeSpan DEFAULT_SEND_IDLE_POLL = TimeSpan.FromMilliseconds(1);

    private readonly IVoiceTransport _udpConnection;
    private readonly IVoiceSessionClient _mumbleClient;
    private readonly AudioEncodingBuffer _encodingBuffer = new();
    private readonly List<PcmArray> _pcmArrays = [];
    private readonly AutoResetEvent _waitHandle = new(false);
    private readonly ManualResetEvent _terminate = new(false);
    private readonly WaitHandle[] _wakeEvents;
    private readonly TimeSpan _idlePoll;
    private readonly TimeSpan _sendIdlePoll;

    // Passes of the worker's loop, numbered before each look at the queue, and the number of the
    // last pass that found nothing to do: what WaitUntilIdle waits for.
    private long _passes;
    private long _idlePass;

    // Held by the worker for each encode, and by InitForSampleRate to swap the encoder.
    private readonly object _encoderLock = new();
    private OpusEncoder? _encoder;
    private Thread? _worker;
    private uint sequenceIndex;
    private int _stopSendingRequested;
    private int _disposed;

    /// <param name="udpConnection">Where the packets go.</param>
    /// <param name="mumbleClient">The session client whose microphone blocks are encoded.</param>
    /// <param name="idlePoll">The worker's sleep on an empty queue; <see cref="DEFAULT_IDLE_POLL"/> when null.</param>
    /// <param name="sendIdlePoll">Its sleep while the transport is still sending; <see cref="DEFAULT_SEND_IDLE_POLL"/> when null.</param>
    public ManageAudioSendBuffer(IVoiceTransport udpConnection, IVoiceSessionClient mumbleClient, TimeSpan? idlePoll = null, TimeSpan? sendIdlePoll = null)
    {
        _udpConnection = udpConnection ?? throw new ArgumentNullException(nameof(udpConnection));
        _mumbleClient = mumbleClient ?? throw new ArgumentNullException(nameof(mumbleClient));
        _idlePoll = idlePoll ?? DEFAULT_IDLE_POLL;
        _sendIdlePoll = sendIdlePoll ?? DEFAULT_SEND_IDLE_POLL;
        ArgumentOutOfRangeException.ThrowIfLessThan(_idlePoll, TimeSpan.Zero, nameof(idlePoll));
        ArgumentOutOfRangeException.ThrowIfLessThan(_sendIdlePoll, TimeSpan.Zero, nameof(sendIdlePoll));
        _wakeEvents = [_waitHandle, _terminate];
    }

    /// <summary>Blocks in the pool, free or in use. Main thread.</summary>
    public int PoolSize => _pcmArrays.Count;

    /// <summary>The encoding worker is running.</summary>
    public bool IsWorkerRunning => _worker is { IsAlive: true };

    private bool StopSendingRequested
    {
        get => Volatile.Read(ref _stopSendingRequested) != 0;
        set => Volatile.Write(ref _stopSendingRequested, value ? 1 : 0);
    }

    private bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>
    /// Main thread. Creates the encoder for the microphone rate and starts the worker. Encoder
    /// creation errors propagate to the caller.
    /// </summary>
    public void InitForSampleRate(int sampleRate)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var encoder = new OpusEncoder(sampleRate, 1);
        ProtectAgainstLoss(encoder);
        lock (_encoderLock)
        {
            if (_encoder is not null)
            {
                Log.Error("Destroying opus encoder");
                _encoder.Dispose();
            }
            _encoder = encoder;
        }
        if (_worker is null)
        {
            _worker = new Thread(EncodingThreadEntry) { IsBackground = true, Name = "Voice encoder" };
            _worker.Start();
        }
    }

    /// <summary>The microphone's capture thread (the one taker). A free pool block marked in use; the pool grows when none is free.</summary>
    public PcmArray GetAvailablePcmArray()
    {
        foreach (var block in _pcmArrays)
        {
            if (block.IsAvailable)
            {
                block.IsAvailable = false;
                return block;
            }
        }
        var created = new PcmArray(_pcmArrays.Count, Math.Max(1, _mumbleClient.NumSamplesPerOutgoingPacket));
        created.IsAvailable = false;
        _pcmArrays.Add(created);
        return created;
    }

    /// <summary>Main thread. Frees the block at <paramref name="indexOfFreedArray"/>; an unknown index is ignored.</summary>
    public void ReleasePcmArray(int indexOfFreedArray)
    {
        if ((uint)indexOfFreedArray < (uint)_pcmArrays.Count)
            _pcmArrays[indexOfFreedArray].IsAvailable = true;
    }

    /// <summary>The capture thread. Queues one block for encoding and wakes the worker.</summary>
    public void SendVoice(PcmArray pcm, SpeechTarget target, uint targetId)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        StopSendingRequested = false;
        _encodingBuffer.Add(pcm, target, targetId);
        _waitHandle.Set();
    }

    /// <summary>Main thread or the capture thread. The talk spurt ends with what is queued now (or an empty end packet).</summary>
    public void SendVoiceStopSignal()
    {
        _encodingBuffer.Stop();
        StopSendingRequested = true;
    }

    /// <summary>Ends the worker (it logs "Terminated encoding thread") and releases the encoder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _terminate.Set();
        var worker = _worker;
        if (worker is not null && worker != Thread.CurrentThread && !worker.Join(WORKER_STOP_TIMEOUT_MS))
            Log.Warning("Encoding thread did not stop in time");
        lock (_encoderLock)
        {
            _encoder?.Dispose();
            _encoder = null;
        }
    }

    /// <summary>Builds one plaintext voice packet: header 0x80, sequence and size varints, Opus bytes.</summary>
    internal static byte[] BuildVoicePacket(uint sequence, ArraySegment<byte> opus, bool isEnd) =>
        VoicePacket.CreateOpus(sequence, opus.AsSpan(), isEnd);

    /// <summary>
    /// Waits until the worker has looked at its queue after this call began and found nothing to
    /// do: every block queued and every stop given before the call has then gone out. A test's
    /// positive signal that nothing more is coming; false when the worker did not get there in time.
    /// </summary>
    internal bool WaitUntilIdle(TimeSpan timeout)
    {
        var since = Volatile.Read(ref _passes);
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Volatile.Read(ref _idlePass) <= since)
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0 || IsDisposed)
                return false;
            // A worker waiting between spurts (or for its first block) looks again when woken.
            _waitHandle.Set();
            Thread.Sleep(1);
        }

        return true;
    }

    private long NextPass() => Interlocked.Increment(ref _passes);

    private void ReportIdle(long pass) => Volatile.Write(ref _idlePass, pass);

    private void EncodingThreadEntry()
    {
        // Until the first block arrives there is nothing to encode.
        while (true)
        {
            var pass = NextPass();
            if (_encodingBuffer.Count > 0)
                break;
            ReportIdle(pass);
            if (WaitHandle.WaitAny(_wakeEvents) == 1)
            {
                Log.Info("Terminated encoding thread");
                return;
            }
        }
        Log.Info("Starting encoder thread");
        bool lastStop = false;
        while (!IsDisposed)
        {
            try
            {
                // Idle between talk spurts; SendVoice clears the request before it signals. A
                // spurt that was queued and stopped before this wait woke (a stop right after a
                // start) sets the request again, so waiting also ends when blocks are queued.
                var pass = NextPass();
                while (StopSendingRequested && lastStop && _encodingBuffer.Count == 0 && !IsDisposed)
                {
                    ReportIdle(pass);
                    WaitHandle.WaitAny(_wakeEvents);
                    pass = NextPass();
                }
                if (IsDisposed)
                    break;

                ArraySegment<byte> segment;
                bool isStop, isEmpty;
                lock (_encoderLock)
                {
                    if (_encoder is null)
                        break;
                    ApplyExpectedLoss(_encoder);
                    segment = _encodingBuffer.Encode(_encoder, out isStop, out isEmpty);
                }
                lastStop = isStop;
                if (isEmpty && !isStop)
                {
                    // An encode that failed took a block and gave nothing: that is not idle.
                    if (_encodingBuffer.Count == 0)
                        ReportIdle(pass);
                    // Woken by the next block as well: the capture thread queues each block the
                    // moment it has been said, and sleeping the poll out would hold it up to 20 ms.
                    WaitHandle.WaitAny(_wakeEvents, _idlePoll);
                    lastStop = false;
                    continue;
                }
                if (isStop)
                {
                    Log.Info("Will send last packet");
                    Log.Info("Adding end flag");
                }

                var packet = BuildVoicePacket(sequenceIndex, isEmpty ? AudioEncodingBuffer.EmptyByteSegment : segment, isStop);
                // Numbered before sending: a packet that fails to go out is lost like a dropped
                // datagram, and the next one must not reuse its sequence.
                Volatile.Write(ref sequenceIndex, isStop ? 0 : sequenceIndex + SEQUENCE_STEP);
                while (_udpConnection.IsSending && !IsDisposed)
                    Thread.Sleep(_sendIdlePoll);
                _udpConnection.SendVoicePacket(packet);
            }
            catch (Exception e)
            {
                Log.Error("Error: " + e.Message);
            }
        }
        Log.Info("Terminated encoding thread");
    }
}
