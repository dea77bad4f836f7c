using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Voice;
using MumbleProto;

namespace Kelvo.Desktop.Probe;

/// <summary>
/// The probe's sound: a headless microphone that says a tone or a WAV file, a headless output
/// drained at real time that plays every speaker of our channel, and a WAV writer for what it
/// played. The players are made and destroyed through the voice client's two callbacks.
/// </summary>
internal sealed class ProbeAudio : IDisposable
{
    public const int OUTPUT_SAMPLE_RATE = 48000;
    public const double MIN_TONE_HZ = 50;
    public const double MAX_TONE_HZ = 7000;

    private readonly HeadlessMicrophone? _capture;
    private readonly MumbleMicrophone? _microphone;
    private readonly HeadlessAudioOutput _output = new(OUTPUT_SAMPLE_RATE, 1);
    private readonly WavFileWriter? _recorder;
    private readonly string? _recordPath;
    private readonly string _source;
    private readonly Dictionary<uint, MumbleAudioPlayer> _players = [];
    private bool _talking;
    private bool _finished;

    private ProbeAudio(HeadlessMicrophone? capture, string source, string? recordPath)
    {
        _capture = capture;
        _source = source;
        if (capture is not null)
            _microphone = new MumbleMicrophone(capture) { VoiceSendingType = MicType.AlwaysSend };
        if (recordPath is not null)
        {
            _recordPath = recordPath;
            _recorder = new WavFileWriter(recordPath, OUTPUT_SAMPLE_RATE, 1);
            // Called on the output's draining thread, the only writer.
            _output.Played = block => _recorder.Write(block);
        }
    }

    /// <summary>Opens what the options name; a file that cannot be read or written is a clear error.</summary>
    public static ProbeAudio Create(VoiceProbeOptions options)
    {
        if (options.ToneHz is { } hz)
            return new ProbeAudio(new SyntheticMicrophone(hz, 0.5f, realTime: true), $"tone {hz:0.#} Hz", options.RecordFile);
        if (options.PlayFile is { } path)
            return new ProbeAudio(new WavFileMicrophone(path, loop: false, realTime: true), "file " + Path.GetFileName(path), options.RecordFile);
        return new ProbeAudio(null, "none", options.RecordFile);
    }

    /// <summary>Links the microphone with the client and starts playing out.</summary>
    public void Attach(MumbleClient client)
    {
        if (_microphone is not null)
            client.AddMumbleMic(_microphone);
        _output.StartRealTime();
    }

    public MumbleAudioPlayer? CreatePlayer(UserState user)
    {
        var player = new MumbleAudioPlayer(_output);
        _players[user.Session] = player;
        return player;
    }

    public void RemovePlayer(uint session, MumbleAudioPlayer player)
    {
        _players.Remove(session);
        player.Dispose();
    }

    public void StartTalking(ProbeReporter reporter)
    {
        reporter.Event("microphone", ("source", _source));
        if (_microphone is null)
            return;
        _microphone.StartSendingAudio();
        _talking = true;
    }

    public void StopTalking()
    {
        if (!_talking)
            return;
        _talking = false;
        _microphone!.StopSendingAudio();
    }

    /// <summary>Loop thread, once per frame: microphone blocks out, players started and stopped.</summary>
    public void Step()
    {
        _microphone?.Update();
        foreach (var player in _players.Values)
            player.Update();
    }

    /// <summary>Stops playing out, closes the recording and reports what it holds.</summary>
    public void Finish(ProbeReporter reporter)
    {
        if (_finished)
            return;
        _finished = true;
        _output.StopRealTime();
        if (_recorder is null)
            return;
        _recorder.Dispose();
        var recorded = WavFile.Read(_recordPath!).Samples;
        var dominant = ToneDetector.DominantFrequency(recorded, OUTPUT_SAMPLE_RATE);
        reporter.Event("recorded",
            ("file", _recordPath),
            ("seconds", recorded.Length / (double)OUTPUT_SAMPLE_RATE),
            ("rms", ToneDetector.Rms(recorded)),
            ("dominant-hz", dominant > 0 ? dominant : null));
    }

    public void Dispose()
    {
        StopTalking();
        _output.StopRealTime();
        foreach (var player in _players.Values)
            player.Dispose();
        _players.Clear();
        if (!_finished)
            _recorder?.Dispose();
        _capture?.Dispose();
        _output.Dispose();
    }
}
