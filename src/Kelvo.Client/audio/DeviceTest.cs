using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// The settings' device test: the chosen microphone, processed as in a call (echo cancelling
/// against what the speakers play, noise suppression, gain), played straight back through the
/// speakers, so the user hears what the other side would. A capture thread of its own takes each
/// 20 ms block as it is recorded, processes it, reports its level and puts it in a one-second
/// loop; the output's audio thread plays the loop a little behind (60 ms), stretched from 16 kHz
/// to the output's rate. Without the canceller a laptop would howl; with it, the speakers' own
/// sound is taken out of what the microphone hears again. Nothing is allocated per block.
/// Start and Stop are main-thread operations.
/// </summary>
internal sealed class DeviceTest : IDisposable
{
    public const int SAMPLE_RATE = MicrophoneProcessor.SAMPLE_RATE;

    private const int BLOCK = MicrophoneProcessor.FRAME_SAMPLES;

    // Held back before playing, so a late capture wake-up does not empty the loop at once.
    private const int START_DEPTH = 960;

    // A microphone clock running ahead of the speakers' piles up; past this the playback skips
    // ahead to the start depth instead of drifting ever later.
    private const int MAX_DEPTH = 4800;

    private const int CAPTURE_WAIT_MS = 20;
    private const int FAR_END_WAIT_MS = 40;

    private readonly IAudioCapture _capture;
    private readonly IAudioOutput _output;
    private readonly PlaybackHistory? _echoReference;
    private readonly InputLevelFeed? _level;
    private readonly float[] _loop = new float[SAMPLE_RATE];
    private readonly float[] _block = new float[BLOCK];
    private string? _microphone;
    private IAudioRecordingRing? _ring;
    private MicrophoneProcessor? _processor;
    private IAudioOutputSource? _source;
    private Thread? _thread;
    private volatile bool _running;
    private long _written;
    private double _read;
    private bool _playing;

    /// <param name="echoReference">What the speakers play, at 16 kHz; null: no echo cancelling.</param>
    /// <param name="level">Where each block's level goes; null: nowhere.</param>
    public DeviceTest(IAudioCapture capture, IAudioOutput output, PlaybackHistory? echoReference, InputLevelFeed? level)
    {
        _capture = capture ?? throw new ArgumentNullException(nameof(capture));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _echoReference = echoReference;
        _level = level;
    }

    /// <summary>Main thread. Between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => _microphone is not null;

    /// <summary>
    /// Main thread. Records <paramref name="microphone"/> and plays it back. False, with the reason
    /// logged, when the microphone cannot be opened.
    /// </summary>
    public bool Start(string microphone, MicrophoneProcessing processing)
    {
        ArgumentNullException.ThrowIfNull(microphone);
        ArgumentNullException.ThrowIfNull(processing);
        Stop();
        try
        {
            _ring = _capture.Start(microphone, 1, SAMPLE_RATE);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Could not start the device test: " + e.Message);
            return false;
        }
        _microphone = microphone;
        try
        {
            // Nothing is gated in a test: the user is to hear everything the microphone sends.
            var settings = processing with { VoiceActivityDetection = false };
            _processor = settings.IsOff ? null : new MicrophoneProcessor(settings, _echoReference);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Error("Microphone processing is off in the device test: " + e.Message);
            _processor = null;
        }
        _written = 0;
        _read = 0;
        _playing = false;
        try
        {
            _source = _output.CreateSource(Fill);
            _source.Start();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Could not start the device test: " + e.Message);
            Stop();
            return false;
        }
        _running = true;
        _thread = new Thread(CaptureLoop) { IsBackground = true, Name = "Device test", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        Log.Info($"Device test started (echo cancellation {(_processor?.CancelsEcho == true ? "on" : "off")})");
        return true;
    }

    /// <summary>Main thread. Ends the recording and the playback; harmless when not running.</summary>
    public void Stop()
    {
        if (_microphone is null)
            return;
        _running = false;
        _thread?.Join();
        _thread = null;
        _capture.End(_microphone);
        _source?.Dispose();
        _source = null;
        _processor?.Dispose();
        _processor = null;
        _ring = null;
        _microphone = null;
        _level?.Publish(InputLevel.Silent);
        Log.Info("Device test stopped");
    }

    public void Dispose() => Stop();

    private void CaptureLoop()
    {
        var ring = _ring!;
        long taken = 0;
        long looped = 0;
        var previous = 0;
        while (_running)
        {
            ring.WaitForSamples(CAPTURE_WAIT_MS);
            var pos = ring.WritePosition;
            if (pos < previous)
                looped++;
            previous = pos;
            var recorded = looped * ring.Length + pos;
            // A reader that fell a whole ring behind (a stalled machine) starts again from the newest samples.
            if (recorded - taken > ring.Length - BLOCK)
                taken = recorded - BLOCK;
            while (_running && recorded - taken >= BLOCK)
            {
                ring.Read((int)(taken % ring.Length), _block);
                _level?.Publish(InputLevel.Of(_block));
                if (_processor is { } processor)
                {
                    var heard = ring.StartSeconds + taken / (double)SAMPLE_RATE;
                    for (var waited = 0; waited < FAR_END_WAIT_MS && processor.FarEndIsLate(heard); waited++)
                        Thread.Sleep(1);
                    processor.Process(_block, heard);
                }
                taken += BLOCK;
                var at = (int)(Volatile.Read(ref _written) % _loop.Length);
                _block.CopyTo(_loop, at);
                // Release: the block is in the loop before the output may read it.
                Volatile.Write(ref _written, Volatile.Read(ref _written) + BLOCK);
            }
        }
    }

    /// <summary>The output's audio thread: the loop, behind the capture, at the output's rate.</summary>
    private void Fill(float[] buffer, int count, int channels)
    {
        var written = Volatile.Read(ref _written);
        if (!_playing)
        {
            if (written < START_DEPTH)
                return;
            _read = written - START_DEPTH;
            _playing = true;
        }
        if (written - _read > MAX_DEPTH)
            _read = written - START_DEPTH;
        var step = SAMPLE_RATE / (double)_output.SampleRate;
        var n = _loop.Length;
        for (var frame = 0; frame + channels <= count; frame += channels)
        {
            // Nothing new: silence until the capture catches up (the buffer came cleared).
            if (_read + 1 >= written)
                break;
            var i = (long)_read;
            var t = (float)(_read - i);
            var v = _loop[i % n] * (1 - t) + _loop[(i + 1) % n] * t;
            for (var c = 0; c < channels; c++)
                buffer[frame + c] = v;
            _read += step;
        }
    }
}
