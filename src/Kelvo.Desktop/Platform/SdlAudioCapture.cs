using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvo.Client.Audio;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The microphone: an SDL recording stream per device in use, converting to mono float at the
/// asked rate. SDL calls the stream's callback on its audio thread as the device delivers; the
/// callback moves what came into the device's looping ring at once, where the microphone's
/// capture thread is waiting for it. Start and End are main-thread operations.
/// </summary>
internal sealed unsafe class SdlAudioCapture : IAudioCapture, IDisposable
{
    // Frames per device buffer asked for: a recording arrives in pieces of this, so smaller is
    // sooner (10 ms at 48 kHz); SDL's default of 1024 would hold each piece back 21 ms.
    private const string DEVICE_SAMPLE_FRAMES = "480";

    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);
    private bool _disposed;

    public SdlAudioCapture() => SdlAudioSystem.Acquire();

    public IReadOnlyList<string> DeviceNames
    {
        get
        {
            var names = new List<string>();
            foreach (var (_, name) in Devices())
                names.Add(name);
            return names;
        }
    }

    public IAudioRecordingRing Start(string deviceName, int lengthSeconds, int sampleRate)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        End(deviceName);
        var id = Devices().FirstOrDefault(d => d.Name == deviceName).Id;
        if (id == 0)
            throw new InvalidOperationException($"No capture device named '{deviceName}'");
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = sampleRate };
        var recording = new Recording(new RecordingRing(lengthSeconds * sampleRate), sampleRate);
        var handle = GCHandle.Alloc(recording);
        var frames = SDL_GetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES);
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DEVICE_SAMPLE_FRAMES);
        var stream = SDL_OpenAudioDeviceStream(id, &wanted, &Recorded, GCHandle.ToIntPtr(handle));
        if (frames is null)
            SDL_ResetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES);
        else
            SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, frames);
        if (stream == null)
        {
            handle.Free();
            throw new InvalidOperationException($"Failed to open capture device '{deviceName}'. SDL Error: {SDL_GetError()}");
        }
        recording.Stream = (nint)stream;
        recording.Handle = handle;
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            var error = SDL_GetError();
            SDL_DestroyAudioStream(stream);
            handle.Free();
            throw new InvalidOperationException($"Failed to start capture device '{deviceName}'. SDL Error: {error}");
        }
        _recordings[deviceName] = recording;
        Log.Info($"Recording from '{deviceName}' at {sampleRate} Hz");
        return recording.Ring;
    }

    public void End(string deviceName)
    {
        if (!_recordings.Remove(deviceName, out var r))
            return;
        // Destroying the stream waits for a callback in flight (it runs with the stream locked).
        SDL_DestroyAudioStream((SDL_AudioStream*)r.Stream);
        r.Handle.Free();
    }

    public bool IsRecording(string deviceName) => _recordings.ContainsKey(deviceName);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Recorded(nint userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        // SDL's audio thread: an exception escaping here would end the process.
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is Recording recording)
                recording.Take(stream);
        }
        catch
        {
            // Nothing can be reported from here without allocating; the ring misses this piece.
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var name in _recordings.Keys.ToArray())
            End(name);
        SdlAudioSystem.Release();
    }

    private static List<(SDL_AudioDeviceID Id, string Name)> Devices()
    {
        var list = new List<(SDL_AudioDeviceID, string)>();
        // The dummy driver stands in when there is no sound hardware; its recording device only
        // produces silence, so to the application there is no microphone.
        if (SdlAudioSystem.IsDummy)
            return list;
        int count;
        var ids = SDL_GetAudioRecordingDevices(&count);
        if (ids == null)
            return list;
        try
        {
            for (var i = 0; i < count; i++)
                list.Add((ids[i], SDL_GetAudioDeviceName(ids[i]) ?? $"Microphone {i + 1}"));
        }
        finally
        {
            SDL_free(ids);
        }
        return list;
    }

    /// <summary>One device's recording: its stream, its ring and the callback's own buffer.</summary>
    private sealed class Recording(RecordingRing ring, int sampleRate)
    {
        // A device clock and the monotonic clock part slowly; the ring's time base follows when
        // they are this far apart (a jump for the echo canceller, so not for every wobble).
        private const double RESYNC_SECONDS = 0.02;

        private readonly float[] _chunk = new float[4096];
        private long _written;

        public RecordingRing Ring { get; } = ring;

        public nint Stream { get; set; }

        public GCHandle Handle { get; set; }

        /// <summary>SDL's audio thread: moves what the stream holds into the ring.</summary>
        public void Take(SDL_AudioStream* stream)
        {
            while (true)
            {
                int got;
                fixed (float* p = _chunk)
                    got = SDL_GetAudioStreamData(stream, (nint)p, _chunk.Length * sizeof(float));
                if (got <= 0)
                    break;
                var samples = got / sizeof(float);
                Ring.Write(_chunk.AsSpan(0, samples));
                _written += samples;
                if (got < _chunk.Length * sizeof(float))
                    break;
            }
            // The last sample came in now at the latest: taking that as when it was heard errs
            // late, the side the echo canceller can absorb.
            var start = AudioClock.Now - _written / (double)sampleRate;
            if (_written > 0 && (Ring.StartSeconds == 0 || Math.Abs(start - Ring.StartSeconds) > RESYNC_SECONDS))
                Ring.StartSeconds = start;
        }
    }
}

/// <summary>A looping buffer of recorded samples with a published write position.</summary>
internal sealed class RecordingRing(int length) : IAudioRecordingRing
{
    private readonly float[] _samples = new float[length];
    private readonly SamplesArrived _arrived = new();
    private int _writePosition;
    private double _startSeconds;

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
        var n = _samples.Length;
        offset = ((offset % n) + n) % n;
        var first = Math.Min(destination.Length, n - offset);
        _samples.AsSpan(offset, first).CopyTo(destination);
        var rest = destination.Length - first;
        while (rest > 0)
        {
            var take = Math.Min(rest, n);
            _samples.AsSpan(0, take).CopyTo(destination.Slice(destination.Length - rest, take));
            rest -= take;
        }
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        var n = _samples.Length;
        var pos = _writePosition;
        foreach (var s in samples)
        {
            _samples[pos] = s;
            pos = pos + 1 == n ? 0 : pos + 1;
        }
        // Release: the samples are visible before the new position.
        Volatile.Write(ref _writePosition, pos);
        _arrived.Written();
    }
}
