using System.Diagnostics;
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio.Headless;

/// <summary>
/// A capture device without hardware: one named device whose samples come from
/// <see cref="Generate"/>. Samples enter the looping ring either at real time from a thread of
/// its own, or when a test or tool calls <see cref="Pump"/>; either way the reader sees the same
/// ring and write position as with a real microphone.
/// </summary>
public abstract class HeadlessMicrophone : IAudioCapture, IDisposable
{
    private const int REAL_TIME_SLEEP_MS = 5;

    private readonly string _deviceName;
    private readonly bool _realTime;
    private readonly object _generateLock = new();
    private HeadlessRecordingRing? _ring;
    private Thread? _thread;
    private volatile bool _running;

    protected HeadlessMicrophone(string deviceName, bool realTime)
    {
        _deviceName = deviceName;
        _realTime = realTime;
    }

    public IReadOnlyList<string> DeviceNames => [_deviceName];

    /// <summary>Rate of the current (or last) recording.</summary>
    public int SampleRate { get; private set; }

    /// <summary>Samples generated since the recording started.</summary>
    public long SamplesGenerated { get; private set; }

    /// <summary>
    /// When sample 0 of a recording pumped by hand is heard (a recording at real time starts at
    /// the monotonic clock's now): a test puts the microphone and a headless output on one time line.
    /// </summary>
    public double TimeOrigin { get; set; }

    /// <summary>The room the microphone stands in: echo of the speakers and noise added to what it hears; none when null.</summary>
    public SimulatedRoom? Room { get; set; }

    public IAudioRecordingRing Start(string deviceName, int lengthSeconds, int sampleRate)
    {
        if (deviceName != _deviceName)
            throw new InvalidOperationException($"No capture device named \"{deviceName}\".");
        if (lengthSeconds < 1 || sampleRate < 1000)
            throw new InvalidOperationException($"Cannot record {lengthSeconds} s at {sampleRate} Hz.");
        End(deviceName);
        lock (_generateLock)
        {
            SampleRate = sampleRate;
            SamplesGenerated = 0;
            OnStart(sampleRate);
            _ring = new HeadlessRecordingRing(lengthSeconds * sampleRate) { StartSeconds = _realTime ? AudioClock.Now : TimeOrigin };
        }
        _running = true;
        if (_realTime)
        {
            _thread = new Thread(RealTimeLoop) { IsBackground = true, Name = "Headless microphone" };
            _thread.Start();
        }
        return _ring;
    }

    public void End(string deviceName)
    {
        if (deviceName != _deviceName)
            return;
        _running = false;
        var thread = _thread;
        _thread = null;
        if (thread is not null && thread != Thread.CurrentThread)
            thread.Join();
    }

    public bool IsRecording(string deviceName) => deviceName == _deviceName && _running;

    /// <summary>Writes the next <paramref name="sampleCount"/> samples into the ring (only while recording).</summary>
    public void Pump(int sampleCount)
    {
        Span<float> chunk = stackalloc float[256];
        lock (_generateLock)
        {
            var ring = _ring;
            if (ring is null || !_running)
                return;
            while (sampleCount > 0)
            {
                var part = chunk[..Math.Min(sampleCount, chunk.Length)];
                Generate(part);
                Room?.AddTo(part, SampleRate, ring.StartSeconds + SamplesGenerated / (double)SampleRate);
                ring.Write(part);
                SamplesGenerated += part.Length;
                sampleCount -= part.Length;
            }
        }
    }

    public void Dispose()
    {
        End(_deviceName);
        GC.SuppressFinalize(this);
    }

    /// <summary>A recording starts at <paramref name="sampleRate"/>: rewind the source.</summary>
    protected abstract void OnStart(int sampleRate);

    /// <summary>The next samples of the source, in order. Called under the generator lock.</summary>
    protected abstract void Generate(Span<float> destination);

    private void RealTimeLoop()
    {
        var clock = Stopwatch.StartNew();
        if (_ring is { } started)
            started.StartSeconds = AudioClock.Seconds(Stopwatch.GetTimestamp() - clock.ElapsedTicks);
        long pumped = 0;
        while (_running)
        {
            try
            {
                long due = (long)(clock.Elapsed.TotalSeconds * SampleRate);
                if (due > pumped)
                {
                    // Never more than one ring's worth: a stalled thread loses audio as hardware would.
                    int count = (int)Math.Min(due - pumped, SampleRate);
                    Pump(count);
                    pumped = due;
                }
            }
            catch (Exception e)
            {
                Log.Error("Error: " + e.Message);
            }
            Thread.Sleep(REAL_TIME_SLEEP_MS);
        }
    }
}

/// <summary>The looping ring a headless recording writes: samples first, then the position (release).</summary>
public sealed class HeadlessRecordingRing : IAudioRecordingRing
{
    private readonly float[] _samples;
    private readonly SamplesArrived _arrived = new();
    private int _writePosition;
    private double _startSeconds;

    public HeadlessRecordingRing(int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        _samples = new float[length];
    }

    public int Length => _samples.Length;

    public int WritePosition => Volatile.Read(ref _writePosition);

    public double StartSeconds
    {
        get => Volatile.Read(ref _startSeconds);
        set => Volatile.Write(ref _startSeconds, value);
    }

    public bool WaitForSamples(int millisecondsTimeout) => _arrived.Wait(millisecondsTimeout);

    public void Read(int offset, Span<float> destination)
    {
        int position = ((offset % _samples.Length) + _samples.Length) % _samples.Length;
        while (!destination.IsEmpty)
        {
            int n = Math.Min(destination.Length, _samples.Length - position);
            _samples.AsSpan(position, n).CopyTo(destination);
            destination = destination[n..];
            position = 0;
        }
    }

    /// <summary>Writer thread only.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        int position = _writePosition;
        while (!samples.IsEmpty)
        {
            int n = Math.Min(samples.Length, _samples.Length - position);
            samples[..n].CopyTo(_samples.AsSpan(position, n));
            samples = samples[n..];
            position = (position + n) % _samples.Length;
        }
        Volatile.Write(ref _writePosition, position);
        _arrived.Written();
    }
}

/// <summary>A microphone that hears a steady sine tone; <see cref="Amplitude"/> 0 makes it silent.</summary>
public sealed class SyntheticMicrophone : HeadlessMicrophone
{
    private double _phase;
    private double _step;
    private volatile float _amplitude;

    public SyntheticMicrophone(double frequency, float amplitude = 0.5f, bool realTime = false, string deviceName = "Synthetic tone")
        : base(deviceName, realTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Frequency = frequency;
        _amplitude = amplitude;
    }

    public double Frequency { get; }

    /// <summary>Peak level of the tone from the next generated sample on; any thread.</summary>
    public float Amplitude
    {
        get => _amplitude;
        set => _amplitude = value;
    }

    protected override void OnStart(int sampleRate)
    {
        _phase = 0;
        _step = 2 * Math.PI * Frequency / sampleRate;
    }

    protected override void Generate(Span<float> destination)
    {
        float amplitude = _amplitude;
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = (float)(amplitude * Math.Sin(_phase));
            _phase += _step;
            if (_phase >= 2 * Math.PI)
                _phase -= 2 * Math.PI;
        }
    }
}

/// <summary>
/// A microphone that says what a WAV file holds (16-bit PCM or float, mixed to mono and
/// resampled to the recording rate), once or in a loop; silence after the end.
/// </summary>
public sealed class WavFileMicrophone : HeadlessMicrophone
{
    private readonly WavAudio _audio;
    private readonly bool _loop;
    private float[] _samples = [];
    private int _position;

    public WavFileMicrophone(string path, bool loop = false, bool realTime = false, string deviceName = "WAV file")
        : base(deviceName, realTime)
    {
        _audio = WavFile.Read(path);
        _loop = loop;
    }

    /// <summary>The whole file has been played (never true when looping).</summary>
    public bool Finished => !_loop && _samples.Length > 0 && Volatile.Read(ref _position) >= _samples.Length;

    protected override void OnStart(int sampleRate)
    {
        _samples = _audio.ToMono(sampleRate);
        _position = 0;
    }

    protected override void Generate(Span<float> destination)
    {
        for (int i = 0; i < destination.Length; i++)
        {
            if (_position >= _samples.Length)
            {
                if (!_loop || _samples.Length == 0)
                {
                    destination[i..].Clear();
                    return;
                }
                _position = 0;
            }
            destination[i] = _samples[_position++];
        }
    }
}
