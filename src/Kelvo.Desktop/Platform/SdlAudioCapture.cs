using Kelvo.Client.Platform;
using Kelvo.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The microphone: an SDL recording stream per device in use, converting to mono float at the
/// asked rate, copied into the device's looping ring once per frame by <see cref="Pump"/> (a
/// per-frame step of the frame loop). Main thread only.
/// </summary>
internal sealed unsafe class SdlAudioCapture : IAudioCapture, IDisposable
{
    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);
    private readonly float[] _chunk = new float[4096];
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

    /// <summary>A real microphone exists (the dummy driver's silent one does not count).</summary>
    public bool HasDevice => Devices().Count > 0;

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
        var stream = SDL_OpenAudioDeviceStream(id, &wanted, null, 0);
        if (stream == null)
            throw new InvalidOperationException($"Failed to open capture device '{deviceName}'. SDL Error: {SDL_GetError()}");
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            var error = SDL_GetError();
            SDL_DestroyAudioStream(stream);
            throw new InvalidOperationException($"Failed to start capture device '{deviceName}'. SDL Error: {error}");
        }
        var ring = new RecordingRing(lengthSeconds * sampleRate);
        _recordings[deviceName] = new Recording((nint)stream, ring);
        Log.Info($"Recording from '{deviceName}' at {sampleRate} Hz");
        return ring;
    }

    public void End(string deviceName)
    {
        if (!_recordings.Remove(deviceName, out var r))
            return;
        SDL_DestroyAudioStream((SDL_AudioStream*)r.Stream);
    }

    public bool IsRecording(string deviceName) => _recordings.ContainsKey(deviceName);

    /// <summary>Per frame: moves what each device recorded since the last frame into its ring.</summary>
    public void Pump()
    {
        foreach (var r in _recordings.Values)
        {
            var stream = (SDL_AudioStream*)r.Stream;
            while (true)
            {
                int got;
                fixed (float* p = _chunk)
                    got = SDL_GetAudioStreamData(stream, (nint)p, _chunk.Length * sizeof(float));
                if (got <= 0)
                    break;
                r.Ring.Write(_chunk.AsSpan(0, got / sizeof(float)));
                if (got < _chunk.Length * sizeof(float))
                    break;
            }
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

    private sealed record Recording(nint Stream, RecordingRing Ring);
}

/// <summary>A looping buffer of recorded samples with a published write position.</summary>
internal sealed class RecordingRing(int length) : IAudioRecordingRing
{
    private readonly float[] _samples = new float[length];
    private int _writePosition;

    public int Length => _samples.Length;

    public int WritePosition => Volatile.Read(ref _writePosition);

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
    }
}
