using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// The capture side. A capture thread of its own wakes whenever the platform's looping 1-second
/// recording ring has new samples, takes every whole 20 ms block beyond what it took before,
/// runs the microphone's processing on it (echo cancellation against what the speakers played,
/// noise suppression, gain control, voice activity), gates it when configured, and hands it to
/// the session client for encoding. So a block leaves as soon as it has been said, not at the
/// next 24 fps frame. The ring is read behind its write position only, so capture never waits.
/// </summary>
public sealed class MumbleMicrophone
{
    /// <summary>The microphone always records at this rate; the encoder runs at it too.</summary>
    public const int CAPTURE_SAMPLE_RATE = 16000;

    public const int NumRecordingSeconds = 1;

    /// <summary>The running mean of the voice-activity test is checked every this many samples.</summary>
    private const int AMPLITUDE_CHECK_STEP = 200;

    private const int SAMPLES_PER_BLOCK = 320;

    // The capture thread's wait for new samples; also how long stopping may wait for it.
    private const int CAPTURE_WAIT_MS = 20;

    // How long a block may wait for the speakers' history to reach it (an output thread running
    // late on a busy machine), so that its echo is cancelled against what really played.
    private const int FAR_END_WAIT_MS = 40;

    private readonly IAudioCapture _capture;
    private IVoiceSessionClient? _mumbleClient;
    private IAudioRecordingRing? _recordingRing;
    private MicrophoneProcessor? _processor;
    private Thread? _captureThread;
    private volatile bool _capturing;
    private int _captureFailureLogged;
    private string? _currentMic;
    private bool isRecording;
    private int _sampleRate = CAPTURE_SAMPLE_RATE;
    private int _previousPosition;

    // Sample counts since recording started. 64-bit: at 16 kHz a 32-bit count overflows after
    // 37 hours of recording, and a negative count would read the ring at the wrong place and
    // turn the voice hold around.
    private long _numTimesLooped;
    private long _totalNumSamplesSent;
    private int _voiceHoldSamples;
    private long _sampleNumberOfLastMinAmplitudeVoice = int.MinValue;

    public MumbleMicrophone(IAudioCapture capture)
    {
        _capture = capture ?? throw new ArgumentNullException(nameof(capture));
    }

    /// <summary>Carried from the microphone configuration; the controller decides when sending starts.</summary>
    public bool SendAudioOnStart { get; set; } = true;

    /// <summary>Index into the platform's list of capture devices, used when no device is chosen by name.</summary>
    public int MicNumberToUse { get; set; }

    /// <summary>
    /// Main thread, read when a recording is set up: the microphone the user chose by name
    /// (<see cref="IAudioDevices.SYSTEM_DEFAULT"/> or null: none). A chosen microphone that is not
    /// plugged in is still asked for where the platform lists a system default, which records
    /// from the default until it is back.
    /// </summary>
    public Func<string?>? ChosenDevice { get; set; }

    /// <summary>Where each block's level goes (the settings' meter); null: nowhere.</summary>
    internal InputLevelFeed? Level { get; set; }

    /// <summary>Threshold of the voice-activity test, as a mean absolute sample value (−1…1 units).</summary>
    public float MinAmplitude { get; set; } = 0.05f;

    /// <summary>How long quiet audio keeps being sent after the last loud block.</summary>
    public float VoiceHoldSeconds { get; set; }

    public MicType VoiceSendingType { get; set; } = MicType.PushToTalk;

    /// <summary>Carried from the configuration; push-to-talk keys are not handled.</summary>
    public int PushToTalkKeycode { get; set; } = 32;

    /// <summary>A mono clip at the capture rate played instead of the ring while the session client's <c>UseSyntheticSource</c> is on.</summary>
    public float[]? TestingClipToUse { get; set; }

    /// <summary>
    /// Blocks are taken on a capture thread as samples come in (the default). Off, they are taken
    /// by <see cref="Update"/> once per frame, as tests that step the microphone by hand need.
    /// </summary>
    public bool CaptureThread { get; init; } = true;

    /// <summary>Main thread. Which processing the next recording runs; none when null.</summary>
    internal Func<MicrophoneProcessing>? Processing { get; set; }

    /// <summary>What the speakers played, at 16 kHz: the echo canceller's far end. No cancelling without it.</summary>
    internal PlaybackHistory? EchoReference { get; set; }

    /// <summary>The processing of the current recording; null while not recording or with none.</summary>
    internal MicrophoneProcessor? Processor => _processor;

    /// <summary>Samples in one outgoing block (20 ms at 16 kHz).</summary>
    public int NumSamplesPerOutgoingPacket { get; private set; } = SAMPLES_PER_BLOCK;

    /// <summary>The session client's encoder rate, which is also the ring's length in samples.</summary>
    public int NumSamplesInMicBuffer => _mumbleClient?.EncoderSampleRate ?? -1;

    public bool IsRecording => isRecording;

    /// <summary>Main thread. Remembers the session client (its <c>AddMumbleMic</c> calls this); the capture thread takes it up at its next block.</summary>
    internal void Initialize(IVoiceSessionClient mumbleClient) => Volatile.Write(ref _mumbleClient, mumbleClient);

    /// <summary>
    /// Main thread. Picks the device at <see cref="MicNumberToUse"/> and returns the capture
    /// rate, or −1 when there is no such device (the connection then sends no voice).
    /// </summary>
    public int GetCurrentMicSampleRate()
    {
        if (PickDevice() is not { } device)
            return -1;
        NumSamplesPerOutgoingPacket = SAMPLES_PER_BLOCK;
        _currentMic = device;
        _voiceHoldSamples = (int)Math.Round(VoiceHoldSeconds * CAPTURE_SAMPLE_RATE, MidpointRounding.ToEven);
        return CAPTURE_SAMPLE_RATE;
    }

    /// <summary>The device to record: the one chosen by name, else the one at <see cref="MicNumberToUse"/>; null when there is none.</summary>
    private string? PickDevice()
    {
        var devices = _capture.DeviceNames;
        if (MicNumberToUse < 0 || devices.Count <= MicNumberToUse)
            return null;
        var chosen = ChosenDevice?.Invoke();
        return chosen is { Length: > 0 } && (devices.Contains(chosen) || devices[0] == IAudioDevices.SYSTEM_DEFAULT) ? chosen : devices[MicNumberToUse];
    }

    public void SetSampleRate(int rate) => _sampleRate = rate;

    /// <summary>Push-to-talk is not handled: every non-amplitude mode sends every block.</summary>
    internal void SetVoiceType(MicType type)
    {
    }

    /// <summary>Push-to-talk is not handled.</summary>
    public void SetPushToTalkStart(bool start)
    {
    }

    /// <summary>Main thread. The ring's write position, or 0 while not recording.</summary>
    public int GetMicPosition() => _recordingRing?.WritePosition ?? 0;

    /// <summary>Main thread. Opens the chosen device as a looping 1-second ring and starts taking blocks.</summary>
    public void StartSendingAudio()
    {
        if (_currentMic is null)
            return;
        StopCapture();
        // The choice made in the settings since the connection holds from this recording on.
        if (PickDevice() is { } device && device != _currentMic)
        {
            _capture.End(_currentMic);
            _currentMic = device;
        }
        _processor?.Dispose();
        _processor = null;
        try
        {
            _recordingRing = _capture.Start(_currentMic, NumRecordingSeconds, _sampleRate);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Could not start the microphone: " + e.Message);
            _recordingRing = null;
            return;
        }
        _sampleNumberOfLastMinAmplitudeVoice = int.MinValue;
        _previousPosition = 0;
        _totalNumSamplesSent = 0;
        _numTimesLooped = 0;
        _processor = CreateProcessor();
        isRecording = true;
        if (CaptureThread)
        {
            _capturing = true;
            _captureThread = new Thread(CaptureLoop) { IsBackground = true, Name = "Microphone", Priority = ThreadPriority.AboveNormal };
            _captureThread.Start();
        }
    }

    /// <summary>Main thread. Ends the recording and the talk spurt.</summary>
    public void StopSendingAudio()
    {
        // The capture thread is gone before the end of the spurt is signalled, so no block follows it.
        StopCapture();
        if (_currentMic is not null)
            _capture.End(_currentMic);
        isRecording = false;
        Level?.Publish(InputLevel.Silent);
        if (_processor is { CancelsEcho: true } processor)
            Log.Info($"Microphone processing: {processor.Counts.Blocks} blocks, the speakers played in {processor.Counts.WithFarEnd}");
        _processor?.Dispose();
        _processor = null;
        var client = Volatile.Read(ref _mumbleClient);
        if (client is null)
            return;
        client.SendVoiceStopSignal();
        var ourSession = client.GetOurSession();
        if (ourSession != 0)
            client.ShowUserTalking(ourSession, false);
    }

    /// <summary>Main thread, once per frame: takes the blocks only when there is no capture thread.</summary>
    public void Update()
    {
        if (CaptureThread)
            return;
        var client = _mumbleClient;
        if (client is not null && client.ConnectionSetupFinished && isRecording)
            SendVoiceIfReady();
    }

    private MicrophoneProcessor? CreateProcessor()
    {
        var settings = Processing?.Invoke();
        // Only the amplitude mode gates; elsewhere the detector's answer would go unused.
        if (settings is not null && VoiceSendingType != MicType.Amplitude)
            settings = settings with { VoiceActivityDetection = false };
        if (settings is null || settings.IsOff)
            return null;
        try
        {
            var processor = new MicrophoneProcessor(settings, EchoReference);
            Log.Info($"Microphone processing: echo cancellation {OnOff(processor.CancelsEcho)}, noise suppression {OnOff(settings.NoiseSuppression)}, gain control {OnOff(settings.GainControl)}, voice activity {OnOff(settings.VoiceActivityDetection)}");
            return processor;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Without libspeexdsp the call still goes, unprocessed.
            Log.Error("Microphone processing is off: " + e.Message);
            return null;
        }
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private void StopCapture()
    {
        _capturing = false;
        var thread = _captureThread;
        _captureThread = null;
        if (thread is not null && thread != Thread.CurrentThread)
            thread.Join();
    }

    /// <summary>The capture thread: blocks go out as they are complete.</summary>
    private void CaptureLoop()
    {
        var ring = _recordingRing;
        while (_capturing && ring is not null)
        {
            ring.WaitForSamples(CAPTURE_WAIT_MS);
            if (!_capturing)
                break;
            try
            {
                var client = Volatile.Read(ref _mumbleClient);
                if (client is not null && client.ConnectionSetupFinished)
                    SendVoiceIfReady();
            }
            catch (Exception e)
            {
                // The thread goes on with the next samples; one line, as the next pass fails alike.
                if (Interlocked.Exchange(ref _captureFailureLogged, 1) == 0)
                    Log.Error("Error: " + e.Message);
            }
        }
    }

    /// <summary>Takes every whole block recorded since the last call and sends or gates it.</summary>
    internal void SendVoiceIfReady()
    {
        var client = Volatile.Read(ref _mumbleClient);
        var ring = _recordingRing;
        if (client is null || ring is null)
            return;

        int pos = ring.WritePosition;
        if (pos < _previousPosition)
            _numTimesLooped++;
        _previousPosition = pos;

        // The ring holds one second, so its length is the rate.
        long written = _numTimesLooped * client.EncoderSampleRate + pos;
        while (written - _totalNumSamplesSent >= NumSamplesPerOutgoingPacket)
        {
            var block = client.GetAvailablePcmArray();
            int count = Math.Min(NumSamplesPerOutgoingPacket, block.Pcm.Length);
            var clip = TestingClipToUse;
            if (client.UseSyntheticSource && clip is { Length: > 0 })
                CopyWrapping(clip, _totalNumSamplesSent, block.Pcm.AsSpan(0, count));
            else
                ring.Read((int)(_totalNumSamplesSent % ring.Length), block.Pcm.AsSpan(0, count));
            // The level as the microphone heard it: a meter that shows whether it hears the user,
            // which noise suppression would hide for a steady sound.
            Level?.Publish(InputLevel.Of(block.Pcm.AsSpan(0, count)));
            var speech = true;
            if (_processor is { } processor && count == MicrophoneProcessor.FRAME_SAMPLES)
            {
                var heard = ring.StartSeconds + _totalNumSamplesSent / (double)CAPTURE_SAMPLE_RATE;
                for (var waited = 0; CaptureThread && waited < FAR_END_WAIT_MS && processor.FarEndIsLate(heard); waited++)
                    Thread.Sleep(1);
                speech = processor.Process(block.Pcm.AsSpan(0, count), heard);
            }
            _totalNumSamplesSent += NumSamplesPerOutgoingPacket;

            if (VoiceSendingType == MicType.Amplitude)
            {
                // The detector decides what is speech; the level test stays as a floor under it.
                if (speech && AmplitudeHigherThan(MinAmplitude, block.Pcm))
                {
                    _sampleNumberOfLastMinAmplitudeVoice = _totalNumSamplesSent;
                    client.SendVoicePacket(block);
                }
                else if (_totalNumSamplesSent > _voiceHoldSamples + _sampleNumberOfLastMinAmplitudeVoice)
                {
                    // The hold has run out: this quiet block is not sent.
                    block.IsAvailable = true;
                }
                else
                {
                    client.SendVoicePacket(block);
                    if (NumSamplesPerOutgoingPacket + _totalNumSamplesSent > _voiceHoldSamples + _sampleNumberOfLastMinAmplitudeVoice)
                        client.SendVoiceStopSignal();
                }
            }
            else
            {
                client.SendVoicePacket(block);
            }
        }
    }

    /// <summary>For tests: continue as if this many samples had been recorded and taken already.</summary>
    internal void ContinueAfter(long numTimesLooped, long totalNumSamplesSent)
    {
        _numTimesLooped = numTimesLooped;
        _totalNumSamplesSent = totalNumSamplesSent;
    }

    /// <summary>
    /// The voice-activity test: the running mean absolute value, checked after every 200th
    /// sample and at the end, must exceed <paramref name="minAmplitude"/>.
    /// </summary>
    public static bool AmplitudeHigherThan(float minAmplitude, float[] pcm)
    {
        float sum = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            sum += Math.Abs(pcm[i]);
            if (i > 0 && i % AMPLITUDE_CHECK_STEP == 0 && sum / (i + 1) > minAmplitude)
                return true;
        }
        return pcm.Length > 0 && sum / pcm.Length > minAmplitude;
    }

    private static void CopyWrapping(float[] source, long start, Span<float> destination)
    {
        int position = (int)(start % source.Length);
        while (!destination.IsEmpty)
        {
            int n = Math.Min(destination.Length, source.Length - position);
            source.AsSpan(position, n).CopyTo(destination);
            destination = destination[n..];
            position = 0;
        }
    }
}
