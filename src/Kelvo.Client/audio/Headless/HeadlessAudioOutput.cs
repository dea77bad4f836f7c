using System.Diagnostics;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio.Headless;

/// <summary>
/// An audio output without hardware. Whoever drains it (a test step by step, or its own thread
/// at real time) pulls mixed blocks: each playing source's fill callback is called on the
/// draining thread, scaled by the source's volume, summed and hard-clipped at ±1 as a device
/// mix would be. What was played can go to <see cref="Played"/> (for example a WAV writer).
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput, IDisposable
{
    private const int REAL_TIME_SLEEP_MS = 5;

    // Held while fill callbacks run; Stop and Dispose of a source take it, so once they return
    // no callback of that source is running.
    private readonly object _mixLock = new();
    private readonly List<Source> _sources = [];
    private readonly PlaybackTaps _taps = new();
    private readonly float[] _mix;
    private Thread? _thread;
    private volatile bool _running;

    public HeadlessAudioOutput(int sampleRate = 48000, int channelCount = 1, int blockFrames = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channelCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockFrames, 1);
        SampleRate = sampleRate;
        ChannelCount = channelCount;
        BlockFrames = blockFrames;
        _mix = new float[blockFrames * channelCount];
    }

    public int SampleRate { get; }

    public int ChannelCount { get; }

    /// <summary>Frames per fill callback, as a device's period.</summary>
    public int BlockFrames { get; }

    /// <summary>Frames played (pulled) so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Receives every mixed block on the draining thread, before the next one is made.</summary>
    public AudioSampleCallback? Played { get; set; }

    /// <summary>
    /// When frame 0 plays, on the monotonic clock (or on a test's own time line): the taps are
    /// told that frame n plays at this + n / rate. Draining at real time sets it.
    /// </summary>
    public double TimeOrigin { get; set; }

    public void AddPlaybackTap(IPlaybackTap tap) => _taps.Add(tap);

    public void RemovePlaybackTap(IPlaybackTap tap)
    {
        _taps.Remove(tap);
        // A block being mixed may still be handing itself to the tap: wait it out.
        lock (_mixLock)
        {
        }
    }

    public int PlayingSourceCount
    {
        get
        {
            lock (_mixLock)
                return _sources.Count(s => s.IsPlaying);
        }
    }

    public IAudioOutputSource CreateSource(AudioFillCallback fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var source = new Source(this, fill, BlockFrames * ChannelCount);
        lock (_mixLock)
            _sources.Add(source);
        return source;
    }

    /// <summary>
    /// Plays <paramref name="frames"/> frames (in whole blocks, rounded up) and returns the last
    /// mixed block. The returned span is reused by the next pull.
    /// </summary>
    public ReadOnlySpan<float> Pull(int frames)
    {
        int blocks = Math.Max(1, (frames + BlockFrames - 1) / BlockFrames);
        for (int b = 0; b < blocks; b++)
            PullBlock();
        return _mix;
    }

    /// <summary>Starts draining from a thread of its own at the pace of <see cref="SampleRate"/>.</summary>
    public void StartRealTime()
    {
        if (_thread is not null)
            return;
        _running = true;
        TimeOrigin = AudioClock.Now - FramesPlayed / (double)SampleRate;
        _thread = new Thread(RealTimeLoop) { IsBackground = true, Name = "Headless audio output" };
        _thread.Start();
    }

    public void StopRealTime()
    {
        _running = false;
        var thread = _thread;
        _thread = null;
        if (thread is not null && thread != Thread.CurrentThread)
            thread.Join();
    }

    public void Dispose() => StopRealTime();

    private void PullBlock()
    {
        lock (_mixLock)
        {
            Array.Clear(_mix);
            foreach (var source in _sources)
            {
                if (!source.IsPlaying)
                    continue;
                var block = source.Buffer;
                Array.Clear(block);
                try
                {
                    source.Fill(block, block.Length, ChannelCount);
                }
                catch (Exception e)
                {
                    // A device thread would not survive a throwing callback; this one says so and plays silence.
                    Log.Error("Error: " + e.Message);
                    continue;
                }
                float volume = source.Volume;
                for (int i = 0; i < _mix.Length; i++)
                    _mix[i] += block[i] * volume;
            }
            for (int i = 0; i < _mix.Length; i++)
                _mix[i] = Math.Clamp(_mix[i], -1f, 1f);
            if (!_taps.IsEmpty)
                _taps.Played(_mix, ChannelCount, SampleRate, TimeOrigin + FramesPlayed / (double)SampleRate);
            FramesPlayed += BlockFrames;
            Played?.Invoke(_mix);
        }
    }

    private void RealTimeLoop()
    {
        var clock = Stopwatch.StartNew();
        long played = 0;
        while (_running)
        {
            try
            {
                long due = (long)(clock.Elapsed.TotalSeconds * SampleRate);
                // A stalled thread skips ahead rather than bursting seconds of audio at once.
                if (due - played > SampleRate)
                {
                    // The frames skipped did not play: later frames play that much later than counted.
                    TimeOrigin += (due - BlockFrames - played) / (double)SampleRate;
                    played = due - BlockFrames;
                }
                while (played + BlockFrames <= due && _running)
                {
                    PullBlock();
                    played += BlockFrames;
                }
            }
            catch (Exception e)
            {
                Log.Error("Error: " + e.Message);
            }
            Thread.Sleep(REAL_TIME_SLEEP_MS);
        }
    }

    private void Remove(Source source)
    {
        lock (_mixLock)
            _sources.Remove(source);
    }

    private sealed class Source(HeadlessAudioOutput output, AudioFillCallback fill, int blockLength) : IAudioOutputSource
    {
        private volatile bool _isPlaying;
        private volatile float _volume = 1f;

        public AudioFillCallback Fill { get; } = fill;

        public float[] Buffer { get; } = new float[blockLength];

        public float Volume
        {
            get => _volume;
            set => _volume = Math.Clamp(value, 0f, 1f);
        }

        public bool IsPlaying => _isPlaying;

        public void Start() => _isPlaying = true;

        public void Stop()
        {
            lock (output._mixLock)
                _isPlaying = false;
        }

        public void Dispose()
        {
            Stop();
            output.Remove(this);
        }
    }
}
