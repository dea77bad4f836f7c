using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>Receives each block a player produced, on the audio thread (the level graph listens here).</summary>
public delegate void AudioSampleCallback(ReadOnlySpan<float> block);

/// <summary>
/// Plays one remote speaker through its own output source. The source runs from the moment the
/// player is bound: the output's audio thread pulls blocks through <see cref="OnAudioFilterRead"/>,
/// which reads them from the session client's decoding buffer for <see cref="Session"/> and
/// plays silence while the buffer has nothing to play. So a talk spurt is heard at the next
/// output block once its first packets are in, not at the next frame. The main thread only
/// follows whether the speaker is talking.
/// </summary>
public sealed class MumbleAudioPlayer : IDisposable
{
    private const float START_VOLUME = 0.3f;
    private const float TURNED_DOWN_VOLUME = 0.04f;
    private const float RESET_VOLUME = 0.5f;

    private readonly IAudioOutputSource _source;
    private IVoiceSessionClient? _mumbleClient;
    private AudioSampleCallback? _onAudioSample;
    private uint _session;
    private bool _isPlaying;
    private int _callbackFailureLogged;

    public MumbleAudioPlayer(IAudioOutput output, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(output);
        Gain = gain;
        _source = output.CreateSource(OnAudioFilterRead);
    }

    /// <summary>Gain applied to every sample, clamped to −1…1; 1 leaves the samples as decoded.</summary>
    public float Gain { get; set; }

    /// <summary>The speaker's session. Set on the main thread, read on the audio thread.</summary>
    public uint Session
    {
        get => Volatile.Read(ref _session);
        set => Volatile.Write(ref _session, value);
    }

    /// <summary>Called with every block after it has been filled, on the audio thread.</summary>
    internal AudioSampleCallback? OnAudioSample
    {
        get => Volatile.Read(ref _onAudioSample);
        set => Volatile.Write(ref _onAudioSample, value);
    }

    public bool IsPlaying => _isPlaying;

    /// <summary>Effects on the filled block (the echo and low-pass of the playback filters), before the gain.</summary>
    internal Filters.IAudioBlockFilter? Filter
    {
        get => Volatile.Read(ref _filter);
        set => Volatile.Write(ref _filter, value);
    }

    private Filters.IAudioBlockFilter? _filter;

    /// <summary>Main thread. Binds the player to its session client and speaker, and starts its source.</summary>
    internal void Initialize(IVoiceSessionClient mumbleClient, uint session)
    {
        Session = session;
        Volatile.Write(ref _mumbleClient, mumbleClient);
        _source.Volume = START_VOLUME;
        _source.Start();
    }

    /// <summary>Main thread. The speaker's name, or null when the player is not bound or the user is gone.</summary>
    public string? GetUsername() => Volatile.Read(ref _mumbleClient)?.GetUserName(Session);

    /// <summary>Main thread, once per frame: follows the speaker's buffer filling (talking) and running dry (stopped talking).</summary>
    public void Update()
    {
        var client = Volatile.Read(ref _mumbleClient);
        if (client is null)
            return;
        if (!_isPlaying)
        {
            if (client.HasPlayableAudio(Session))
            {
                _isPlaying = true;
                Log.Info("Playing audio");
            }
        }
        else if (!client.HasPlayableAudio(Session))
        {
            _isPlaying = false;
            client.ShowUserTalking(Session, false);
            Log.Info("Stopping audio");
        }
    }

    public void TurnDownVolume() => _source.Volume = TURNED_DOWN_VOLUME;

    public void ResetVolume() => _source.Volume = RESET_VOLUME;

    /// <summary>Main thread. Unbinds the player and stops its source; it can be initialised again.</summary>
    public void Reset()
    {
        Session = 0;
        OnAudioSample = null;
        Volatile.Write(ref _mumbleClient, null);
        _isPlaying = false;
        _source.Stop();
    }

    /// <summary>Main thread. Stops and destroys the output source.</summary>
    public void Dispose()
    {
        Volatile.Write(ref _mumbleClient, null);
        _isPlaying = false;
        _source.Stop();
        _source.Dispose();
    }

    /// <summary>
    /// Audio thread: fills one block. The block is taken to have the decoders' channel count,
    /// which the session client chose from the same output, so <paramref name="channels"/> is
    /// not consulted.
    /// </summary>
    internal void OnAudioFilterRead(float[] data, int count, int channels)
    {
        try
        {
            var client = Volatile.Read(ref _mumbleClient);
            if (client is null || !client.ConnectionSetupFinished)
                return;
            client.LoadArrayWithVoiceData(Session, data, 0, count);
            OnAudioSample?.Invoke(data.AsSpan(0, count));
            Filter?.Process(data, count, channels);
            float gain = Gain;
            if (gain != 1f)
            {
                var block = data.AsSpan(0, count);
                for (int i = 0; i < block.Length; i++)
                    block[i] = Math.Clamp(block[i] * gain, -1f, 1f);
            }
        }
        catch (Exception e)
        {
            // The audio thread must survive; one line is enough, the next block will fail alike.
            if (Interlocked.Exchange(ref _callbackFailureLogged, 1) == 0)
                Log.Error("Error: " + e.Message);
        }
    }
}
