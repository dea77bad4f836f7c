using System.Diagnostics;
using System.Globalization;
using Kelvo.Client.Audio.Headless;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// A microphone that hears a WAV file (any rate, mixed to mono) played in a loop at real time
/// from the moment Kelvo starts, whether or not anybody records: a recording takes what plays
/// from then on, as a real microphone would. The file's time base (when its first sample played,
/// on the monotonic clock) is logged, so what was said can be found again at the far end. A
/// simulated room, when given, adds the speakers' echo and noise to what the file says.
/// </summary>
internal sealed class FileMicrophone : IAudioCapture, IDisposable
{
    public const string DEVICE_NAME = "Microphone file";

    // Samples enter the ring this often; well below a 20 ms voice frame.
    private const int PUMP_INTERVAL_MS = 2;

    private readonly string _path;
    private readonly WavAudio _audio;
    private readonly long _startTimestamp;
    private readonly SimulatedRoom? _room;
    private readonly object _lock = new();
    private HeadlessRecordingRing? _ring;
    private float[] _samples = [];
    private int _rate;
    private long _written;
    private Thread? _thread;
    private volatile bool _running;

    public FileMicrophone(string path, SimulatedRoom? room = null)
    {
        _path = path;
        _room = room;
        _audio = WavFile.Read(path);
        if (_audio.FrameCount == 0)
            throw new InvalidDataException("The microphone file holds no samples: " + path);
        _startTimestamp = Stopwatch.GetTimestamp();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Microphone file {Path.GetFileName(path)}: {_audio.FrameCount / (double)_audio.SampleRate:0.###} s at {_audio.SampleRate} Hz, looped; its sample 0 played at monotonic {MonotonicTime.Seconds(_startTimestamp):0.000000} s"));
    }

    /// <summary>When the file's first sample played, on the monotonic clock.</summary>
    public double StartSeconds => MonotonicTime.Seconds(_startTimestamp);

    public IReadOnlyList<string> DeviceNames => [DEVICE_NAME];

    public IAudioRecordingRing Start(string deviceName, int lengthSeconds, int sampleRate)
    {
        if (deviceName != DEVICE_NAME)
            throw new InvalidOperationException($"No capture device named \"{deviceName}\".");
        if (lengthSeconds < 1 || sampleRate < 1000)
            throw new InvalidOperationException($"Cannot record {lengthSeconds} s at {sampleRate} Hz.");
        End(deviceName);
        lock (_lock)
        {
            if (_rate != sampleRate)
            {
                _samples = _audio.ToMono(sampleRate);
                _rate = sampleRate;
            }
            _written = Due();
            _ring = new HeadlessRecordingRing(lengthSeconds * sampleRate) { StartSeconds = StartSeconds + _written / (double)sampleRate };
        }
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "Microphone file" };
        _thread.Start();
        return _ring;
    }

    public void End(string deviceName)
    {
        if (deviceName != DEVICE_NAME)
            return;
        _running = false;
        var thread = _thread;
        _thread = null;
        if (thread is not null && thread != Thread.CurrentThread)
            thread.Join();
    }

    public bool IsRecording(string deviceName) => deviceName == DEVICE_NAME && _running;

    public void Dispose() => End(DEVICE_NAME);

    /// <summary>Index, at the recording rate, of the file sample playing now (counting loops).</summary>
    private long Due() => (long)(Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds * _rate);

    private void Run()
    {
        Span<float> chunk = stackalloc float[512];
        while (_running)
        {
            try
            {
                lock (_lock)
                {
                    var ring = _ring!;
                    var due = Due();
                    // A stalled thread loses what it missed, as hardware would; at most one ring's worth is written.
                    if (due - _written > ring.Length)
                        _written = due - ring.Length;
                    while (_written < due)
                    {
                        var n = (int)Math.Min(chunk.Length, due - _written);
                        var part = chunk[..n];
                        var at = (int)(_written % _samples.Length);
                        for (var i = 0; i < n; i++)
                        {
                            part[i] = _samples[at];
                            if (++at == _samples.Length)
                                at = 0;
                        }
                        _room?.AddTo(part, _rate, StartSeconds + _written / (double)_rate);
                        ring.Write(part);
                        _written += n;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error("Microphone file " + _path + ": " + e.Message);
            }
            Thread.Sleep(PUMP_INTERVAL_MS);
        }
    }
}
