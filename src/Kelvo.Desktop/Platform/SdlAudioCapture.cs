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

    /// <summary>The system default first (<see cref="IAudioDevices.SYSTEM_DEFAULT"/>), then every microphone SDL lists.</summary>
    public IReadOnlyList<string> DeviceNames
    {
        get
        {
            var devices = Devices();
            if (devices.Count == 0)
                return [];
            var names = new List<string> { IAudioDevices.SYSTEM_DEFAULT };
            foreach (var (_, name) in devices)
                names.Add(name);
            return names;
        }
    }

    /// <summary>
    /// Starts recording <paramref name="deviceName"/>: the system default for
    /// <see cref="IAudioDevices.SYSTEM_DEFAULT"/> or a name no device has (until one has it).
    /// </summary>
    public IAudioRecordingRing Start(string deviceName, int lengthSeconds, int sampleRate)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(deviceName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        End(deviceName);
        var id = Find(deviceName);
        if (id == 0 && deviceName != IAudioDevices.SYSTEM_DEFAULT)
            Log.Warning($"No microphone named '{deviceName}'; recording from the system default until it is plugged in");
        var recording = new Recording(new RecordingRing(lengthSeconds * sampleRate), sampleRate, deviceName);
        recording.Handle = GCHandle.Alloc(recording);
        try
        {
            Open(recording, id);
        }
        catch
        {
            recording.Handle.Free();
            throw;
        }
        _recordings[deviceName] = recording;
        Log.Info($"Recording from {Describe(id)} at {sampleRate} Hz");
        return recording.Ring;
    }

    public void End(string deviceName)
    {
        if (!_recordings.Remove(deviceName, out var r))
            return;
        Close(r);
        r.Handle.Free();
    }

    public bool IsRecording(string deviceName) => _recordings.ContainsKey(deviceName);

    /// <summary>
    /// Main thread, on SDL's device added and removed events. A recording whose device went away
    /// goes on from the system default into the same ring, so the microphone's reader (and a
    /// call) never notices more than a short gap; one that fell back returns to its device when a
    /// device of its name is added.
    /// </summary>
    public void OnDeviceEvent(SDL_AudioDeviceID which, bool added)
    {
        foreach (var r in _recordings.Values)
        {
            try
            {
                if (!added && r.Physical != 0 && (which == r.Physical || which == r.Logical))
                {
                    Log.Warning($"The microphone '{r.Wanted}' was removed; recording from the system default");
                    Close(r);
                    Open(r, 0);
                }
                else if (added && r.Physical == 0 && r.Wanted != IAudioDevices.SYSTEM_DEFAULT && SDL_GetAudioDeviceName(which) == r.Wanted)
                {
                    Log.Info($"The microphone '{r.Wanted}' is back; recording from it again");
                    Close(r);
                    Open(r, which);
                }
            }
            catch (InvalidOperationException e)
            {
                // The ring stops moving; the reader waits, and the next device event may mend it.
                Log.Error(e.Message);
            }
        }
    }

    private static string Describe(SDL_AudioDeviceID id) => id == 0 ? "the system default microphone" : $"'{SDL_GetAudioDeviceName(id)}'";

    private SDL_AudioDeviceID Find(string deviceName)
    {
        if (deviceName == IAudioDevices.SYSTEM_DEFAULT)
            return 0;
        return Devices().FirstOrDefault(d => d.Name == deviceName).Id;
    }

    /// <summary>Opens a stream on <paramref name="physical"/> (0: the system default) that writes into the recording's ring.</summary>
    private static void Open(Recording recording, SDL_AudioDeviceID physical)
    {
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = recording.SampleRate };
        var frames = SDL_GetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES);
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DEVICE_SAMPLE_FRAMES);
        var stream = SDL_OpenAudioDeviceStream(physical == 0 ? SDL_AUDIO_DEVICE_DEFAULT_RECORDING : physical, &wanted, &Recorded, GCHandle.ToIntPtr(recording.Handle));
        if (frames is null)
            SDL_ResetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES);
        else
            SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, frames);
        if (stream == null)
            throw new InvalidOperationException($"Failed to open capture device {Describe(physical)}. SDL Error: {SDL_GetError()}");
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            var error = SDL_GetError();
            SDL_DestroyAudioStream(stream);
            throw new InvalidOperationException($"Failed to start capture device {Describe(physical)}. SDL Error: {error}");
        }
        recording.Stream = (nint)stream;
        recording.Physical = physical;
        recording.Logical = SDL_GetAudioStreamDevice(stream);
    }

    private static void Close(Recording recording)
    {
        if (recording.Stream == 0)
            return;
        // Destroying the stream waits for a callback in flight (it runs with the stream locked).
        SDL_DestroyAudioStream((SDL_AudioStream*)recording.Stream);
        recording.Stream = 0;
    }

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
    private sealed class Recording(RecordingRing ring, int sampleRate, string wanted)
    {
        // A device clock and the monotonic clock part slowly; the ring's time base follows when
        // they are this far apart (a jump for the echo canceller, so not for every wobble).
        private const double RESYNC_SECONDS = 0.02;

        private readonly float[] _chunk = new float[4096];
        private long _written;

        public RecordingRing Ring { get; } = ring;

        public int SampleRate => sampleRate;

        /// <summary>The device asked for, by name (<see cref="IAudioDevices.SYSTEM_DEFAULT"/> for the default).</summary>
        public string Wanted { get; } = wanted;

        /// <summary>The device recorded from; 0 while it is the system default.</summary>
        public SDL_AudioDeviceID Physical { get; set; }

        /// <summary>The stream's own (logical) device, which SDL also names when the device goes away.</summary>
        public SDL_AudioDeviceID Logical { get; set; }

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
