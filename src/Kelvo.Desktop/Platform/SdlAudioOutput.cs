using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kelvo.Client.Audio;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The playback device: opened in the device's own format, with one SDL audio stream per
/// speaker bound to it. SDL mixes the bound streams; each stream pulls its samples from the
/// speaker's fill callback on SDL's audio thread. Streams carry float samples at the first
/// device's rate and channel count, so nothing is resampled on the usual device; moving to
/// another device (the user's choice, or the default when the chosen one is unplugged) moves
/// the streams over as they are and SDL converts for the new one.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IAudioOutput, IDisposable
{
    private readonly List<SdlAudioSource> _sources = [];
    private readonly PlaybackTaps _taps = new();
    private GCHandle _self;
    private bool _disposed;

    public SdlAudioOutput()
    {
        SdlAudioSystem.Acquire();
        var device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        Speaker = IAudioDevices.SYSTEM_DEFAULT;
        if (device == 0)
        {
            SdlAudioSystem.FallBackToDummy(SDL_GetError() ?? "no device");
            device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
            if (device == 0)
            {
                var error = SDL_GetError();
                SdlAudioSystem.Release();
                throw new InvalidOperationException($"Failed to open an audio playback device. SDL Error: {error}");
            }
        }
        // Paused until the first stream is bound: binding to a running device races its thread.
        SDL_PauseAudioDevice(device);
        Device = device;
        SDL_AudioSpec deviceFormat;
        int frames;
        if (!SDL_GetAudioDeviceFormat(device, &deviceFormat, &frames))
        {
            var error = SDL_GetError();
            SDL_CloseAudioDevice(device);
            SdlAudioSystem.Release();
            throw new InvalidOperationException($"Failed to read the playback format. SDL Error: {error}");
        }
        DeviceFormat = deviceFormat.format;
        // Voice is decoded at one of Opus's rates and never resampled by the voice path, so the
        // streams run at the device's rate when it is one of those and at 48 kHz otherwise (a
        // 44.1 kHz card, the dummy and disk drivers); SDL converts each stream to the device.
        DeviceSampleRate = deviceFormat.freq;
        SampleRate = Array.IndexOf(s_voiceRates, deviceFormat.freq) >= 0 ? deviceFormat.freq : 48000;
        ChannelCount = deviceFormat.channels;
        DeviceBufferFrames = frames;
        _self = GCHandle.Alloc(this);
        if (!SDL_SetAudioPostmixCallback(device, &Postmix, GCHandle.ToIntPtr(_self)))
            Log.Warning($"The playback mix cannot be followed (no echo cancelling). SDL Error: {SDL_GetError()}");
        Log.Info($"Audio output: driver '{SdlAudioSystem.Driver}', device {deviceFormat.freq} Hz, streams {SampleRate} Hz, {ChannelCount} channels, {frames} frames per buffer");
    }

    private static readonly int[] s_voiceRates = [8000, 12000, 16000, 24000, 48000];

    public int SampleRate { get; }

    /// <summary>The rate the device itself plays (what the disk driver writes).</summary>
    public int DeviceSampleRate { get; private set; }

    public int ChannelCount { get; }

    internal SDL_AudioDeviceID Device { get; private set; }

    internal SDL_AudioFormat DeviceFormat { get; private set; }

    /// <summary>The speakers asked for by name; <see cref="IAudioDevices.SYSTEM_DEFAULT"/> for the default.</summary>
    public string Speaker { get; private set; }

    /// <summary>True while the speakers asked for are missing and the default plays instead.</summary>
    public bool FellBack => _physical == 0 && Speaker != IAudioDevices.SYSTEM_DEFAULT;

    // The device played on; 0 while it is the system default (which SDL moves by itself).
    private SDL_AudioDeviceID _physical;

    /// <summary>The system default first, then every playback device SDL lists (none more on the dummy driver).</summary>
    public IReadOnlyList<string> DeviceNames
    {
        get
        {
            var names = new List<string> { IAudioDevices.SYSTEM_DEFAULT };
            if (SdlAudioSystem.IsDummy)
                return names;
            int count;
            var ids = SDL_GetAudioPlaybackDevices(&count);
            if (ids == null)
                return names;
            try
            {
                for (var i = 0; i < count; i++)
                    names.Add(SDL_GetAudioDeviceName(ids[i]) ?? $"Speakers {i + 1}");
            }
            finally
            {
                SDL_free(ids);
            }
            return names;
        }
    }

    /// <summary>
    /// Main thread. Plays on the device named <paramref name="name"/> from now on: the default for
    /// <see cref="IAudioDevices.SYSTEM_DEFAULT"/>, and also while no device has the name (until one has).
    /// </summary>
    public void UseDevice(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Speaker = name;
        var physical = name == IAudioDevices.SYSTEM_DEFAULT ? 0 : FindPlayback(name);
        if (physical == 0 && name != IAudioDevices.SYSTEM_DEFAULT)
            Log.Warning($"No speakers named '{name}'; playing on the system default until they are plugged in");
        if (physical != _physical)
            MoveTo(physical);
    }

    /// <summary>
    /// Main thread, on SDL's device added and removed events: the chosen speakers unplugged, the
    /// sound moves to the default at once (a call goes on); plugged in again, back to them.
    /// </summary>
    public void OnDeviceEvent(SDL_AudioDeviceID which, bool added)
    {
        if (!added && _physical != 0 && (which == _physical || which == Device))
        {
            Log.Warning($"The speakers '{Speaker}' were removed; playing on the system default");
            MoveTo(0);
        }
        else if (added && FellBack && SDL_GetAudioDeviceName(which) == Speaker)
        {
            Log.Info($"The speakers '{Speaker}' are back; playing on them again");
            MoveTo(which);
        }
    }

    private static SDL_AudioDeviceID FindPlayback(string name)
    {
        if (SdlAudioSystem.IsDummy)
            return 0;
        int count;
        var ids = SDL_GetAudioPlaybackDevices(&count);
        if (ids == null)
            return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (SDL_GetAudioDeviceName(ids[i]) == name)
                    return ids[i];
            }
            return 0;
        }
        finally
        {
            SDL_free(ids);
        }
    }

    /// <summary>
    /// Opens the new device paused, follows its mix, moves every playing stream over and only
    /// then lets it run and closes the old one, so no block is lost between them. A device that
    /// cannot be opened leaves everything where it was.
    /// </summary>
    private void MoveTo(SDL_AudioDeviceID physical)
    {
        var device = SDL_OpenAudioDevice(physical == 0 ? SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK : physical, null);
        if (device == 0)
        {
            Log.Error($"Could not open the speakers '{(physical == 0 ? "system default" : SDL_GetAudioDeviceName(physical))}'. SDL Error: {SDL_GetError()}");
            return;
        }
        SDL_PauseAudioDevice(device);
        if (!SDL_SetAudioPostmixCallback(device, &Postmix, GCHandle.ToIntPtr(_self)))
            Log.Warning($"The playback mix cannot be followed (no echo cancelling). SDL Error: {SDL_GetError()}");
        var old = Device;
        Device = device;
        foreach (var source in _sources)
            source.Rebind();
        SDL_AudioSpec format;
        int frames;
        if (SDL_GetAudioDeviceFormat(device, &format, &frames))
        {
            DeviceFormat = format.format;
            DeviceSampleRate = format.freq;
        }
        SDL_ResumeAudioDevice(device);
        SDL_CloseAudioDevice(old);
        _physical = physical;
        Log.Info($"Audio output moved to {(physical == 0 ? "the system default" : $"'{SDL_GetAudioDeviceName(physical)}'")}, device {format.freq} Hz");
    }

    internal int DeviceBufferFrames { get; }

    public IAudioOutputSource CreateSource(AudioFillCallback fill)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(fill);
        var source = new SdlAudioSource(this, fill);
        _sources.Add(source);
        return source;
    }

    internal void Forget(SdlAudioSource source) => _sources.Remove(source);

    public void AddPlaybackTap(IPlaybackTap tap) => _taps.Add(tap);

    public void RemovePlaybackTap(IPlaybackTap tap)
    {
        _taps.Remove(tap);
        // The post-mix callback runs with the device locked: pausing and resuming waits one out.
        SDL_PauseAudioDevice(Device);
        SDL_ResumeAudioDevice(Device);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Postmix(nint userdata, SDL_AudioSpec* spec, float* buffer, int buflen)
    {
        // SDL's audio thread, with the mix about to go to the device: an exception escaping here would end the process.
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlAudioOutput output && !output._taps.IsEmpty && spec->channels > 0)
            {
                // Handed over now, it plays now at the earliest: the side of error the echo canceller absorbs.
                output._taps.Played(new ReadOnlySpan<float>(buffer, buflen / sizeof(float)), spec->channels, spec->freq, AudioClock.Now);
            }
        }
        catch
        {
            // Nothing can be reported from here without allocating.
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var s in _sources.ToArray())
            s.Dispose();
        SDL_CloseAudioDevice(Device);
        if (_self.IsAllocated)
            _self.Free();
        SdlAudioSystem.Release();
    }
}

/// <summary>One speaker's stream in the output mix.</summary>
internal sealed unsafe class SdlAudioSource : IAudioOutputSource
{
    // Largest block asked of the fill callback at once; SDL asks for about one device buffer.
    private const int MAX_BLOCK_FRAMES = 4096;

    private readonly SdlAudioOutput _output;
    private readonly AudioFillCallback _fill;
    private readonly float[] _block;
    private readonly int _channels;
    private GCHandle _self;
    private SDL_AudioStream* _stream;
    private float _volume = 1;
    private bool _playing;

    public SdlAudioSource(SdlAudioOutput output, AudioFillCallback fill)
    {
        _output = output;
        _fill = fill;
        _channels = output.ChannelCount;
        _block = new float[MAX_BLOCK_FRAMES * _channels];
        var streamFormat = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = output.ChannelCount, freq = output.SampleRate };
        _stream = SDL_CreateAudioStream(&streamFormat, &streamFormat);
        if (_stream == null)
            throw new InvalidOperationException($"Failed to create an audio stream. SDL Error: {SDL_GetError()}");
        _self = GCHandle.Alloc(this);
        if (!SDL_SetAudioStreamGetCallback(_stream, &GetCallback, GCHandle.ToIntPtr(_self)))
        {
            var error = SDL_GetError();
            SDL_DestroyAudioStream(_stream);
            _self.Free();
            throw new InvalidOperationException($"Failed to set the audio stream callback. SDL Error: {error}");
        }
    }

    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, Math.Clamp(value, 0, 1));
    }

    public bool IsPlaying => _playing;

    public void Start()
    {
        if (_playing || _stream == null)
            return;
        // Bound with the device paused, also when other speakers already play: the pause only
        // holds the mix for the moment the bind takes.
        SDL_PauseAudioDevice(_output.Device);
        if (!SDL_BindAudioStream(_output.Device, _stream))
        {
            var error = SDL_GetError();
            SDL_ResumeAudioDevice(_output.Device);
            throw new InvalidOperationException($"Failed to bind the audio stream. SDL Error: {error}");
        }
        SDL_ResumeAudioDevice(_output.Device);
        _playing = true;
    }

    /// <summary>The output moved to another device: a playing stream goes with it (the new device is paused meanwhile).</summary>
    internal void Rebind()
    {
        if (!_playing || _stream == null)
            return;
        SDL_UnbindAudioStream(_stream);
        if (!SDL_BindAudioStream(_output.Device, _stream))
        {
            Log.Error($"A speaker's stream could not move to the new device. SDL Error: {SDL_GetError()}");
            _playing = false;
        }
    }

    public void Stop()
    {
        if (!_playing || _stream == null)
            return;
        SDL_UnbindAudioStream(_stream);
        // The callback runs with the stream locked: taking the lock waits for one in flight.
        SDL_LockAudioStream(_stream);
        SDL_UnlockAudioStream(_stream);
        SDL_ClearAudioStream(_stream);
        _playing = false;
    }

    public void Dispose()
    {
        if (_stream == null)
            return;
        Stop();
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        _self.Free();
        _output.Forget(this);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetCallback(nint userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        // Runs on SDL's audio thread: an exception escaping here would end the process.
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlAudioSource source)
                source.Produce(stream, additionalAmount);
        }
        catch
        {
            // Nothing can be reported from here without allocating; the stream plays silence.
        }
    }

    private void Produce(SDL_AudioStream* stream, int bytesWanted)
    {
        var frameBytes = sizeof(float) * _channels;
        var volume = Volume;
        while (bytesWanted > 0)
        {
            var frames = Math.Min(MAX_BLOCK_FRAMES, (bytesWanted + frameBytes - 1) / frameBytes);
            var count = frames * _channels;
            Array.Clear(_block, 0, count);
            try
            {
                _fill(_block, count, _channels);
            }
            catch
            {
                Array.Clear(_block, 0, count);
            }
            if (volume < 1)
            {
                for (var i = 0; i < count; i++)
                    _block[i] *= volume;
            }
            fixed (float* p = _block)
                SDL_PutAudioStreamData(stream, (nint)p, count * sizeof(float));
            bytesWanted -= count * sizeof(float);
        }
    }
}
