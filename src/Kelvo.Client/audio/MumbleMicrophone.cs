using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// The capture side on the main thread: once per frame it takes every whole 20 ms block that
/// the platform's looping 1-second recording ring holds beyond what it took before, gates it
/// with the voice-activity test when configured, and hands it to the session client for
/// encoding. The ring is read behind its write position only, so capture never waits.
/// </summary>
public sealed class MumbleMicrophone
{
    /// <summary>The microphone always records at this rate; the encoder runs at it too.</summary>
    public const int CAPTURE_SAMPLE_RATE = 16000;

    public const int NumRecordingSeconds = 1;

    /// <summary>The running mean of the voice-activity test is checked every this many samples.</summary>
    private const int AMPLITUDE_CHECK_STEP = 200;

    private const int SAMPLES_PER_BLOCK = 320;

    private readonly IAudioCapture _capture;
    private IVoiceSessionClient? _mumbleClient;
    private IAudioRecordingRing? _recordingRing;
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

    /// <summary>Index into the platform's list of capture devices.</summary>
    public int MicNumberToUse { get; set; }

    /// <summary>Threshold of the voice-activity test, as a mean absolute sample value (−1…1 units).</summary>
    public float MinAmplitude { get; set; } = 0.05f;

    /// <summary>How long quiet audio keeps being sent after the last loud block.</summary>
    public float VoiceHoldSeconds { get; set; }

    public MicType VoiceSendingType { get; set; } = MicType.PushToTalk;

    /// <summary>Carried from the configuration; push-to-talk keys are not handled.</summary>
    public int PushToTalkKeycode { get; set; } = 32;

    /// <summary>A mono clip at the capture rate played instead of the ring while the session client's <c>UseSyntheticSource</c> is on.</summary>
    public float[]? TestingClipToUse { get; set; }

    /// <summary>Samples in one outgoing block (20 ms at 16 kHz).</summary>
    public int NumSamplesPerOutgoingPacket { get; private set; } = SAMPLES_PER_BLOCK;

    /// <summary>The session client's encoder rate, which is also the ring's length in samples.</summary>
    public int NumSamplesInMicBuffer => _mumbleClient?.EncoderSampleRate ?? -1;

    public bool IsRecording => isRecording;

    /// <summary>Name of the device chosen by <see cref="GetCurrentMicSampleRate"/>, or null.</summary>
    public string? CurrentMic => _currentMic;

    /// <summary>Main thread. Remembers the session client (its <c>AddMumbleMic</c> calls this).</summary>
    public void Initialize(IVoiceSessionClient mumbleClient) => _mumbleClient = mumbleClient;

    /// <summary>
    /// Main thread. Picks the device at <see cref="MicNumberToUse"/> and returns the capture
    /// rate, or −1 when there is no such device (the connection then sends no voice).
    /// </summary>
    public int GetCurrentMicSampleRate()
    {
        var devices = _capture.DeviceNames;
        if (MicNumberToUse < 0 || devices.Count <= MicNumberToUse)
            return -1;
        NumSamplesPerOutgoingPacket = SAMPLES_PER_BLOCK;
        _currentMic = devices[MicNumberToUse];
        _voiceHoldSamples = (int)Math.Round(VoiceHoldSeconds * CAPTURE_SAMPLE_RATE, MidpointRounding.ToEven);
        return CAPTURE_SAMPLE_RATE;
    }

    public void SetSampleRate(int rate) => _sampleRate = rate;

    /// <summary>Push-to-talk is not handled: every non-amplitude mode sends every block.</summary>
    public void SetVoiceType(MicType type)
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
        isRecording = true;
    }

    /// <summary>Main thread. Ends the recording and the talk spurt.</summary>
    public void StopSendingAudio()
    {
        if (_currentMic is not null)
            _capture.End(_currentMic);
        isRecording = false;
        var client = _mumbleClient;
        if (client is null)
            return;
        client.SendVoiceStopSignal();
        var ourSession = client.GetOurSession();
        if (ourSession != 0)
            client.ShowUserTalking(ourSession, false);
    }

    /// <summary>Main thread, once per frame.</summary>
    public void Update()
    {
        var client = _mumbleClient;
        if (client is not null && client.ConnectionSetupFinished && isRecording)
            SendVoiceIfReady();
    }

    /// <summary>Takes every whole block recorded since the last call and sends or gates it.</summary>
    internal void SendVoiceIfReady()
    {
        var client = _mumbleClient;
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
            _totalNumSamplesSent += NumSamplesPerOutgoingPacket;

            if (VoiceSendingType == MicType.Amplitude)
            {
                if (AmplitudeHigherThan(MinAmplitude, block.Pcm))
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
