using Kelvo.Client.Audio;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Client.Voice;

/// <summary>
/// The audio hand-offs: microphone blocks going out, voice packets coming in, decoded samples
/// pulled by the audio thread, and which users get a decoding buffer and a playback object.
/// The voice path does one table lookup per packet or read and passes data on without copying.
/// </summary>
public sealed partial class MumbleClient
{
    /// <summary>
    /// The microphone's capture thread: one 20 ms microphone block to send, or straight back to
    /// the pool. That we talk is shown on the main thread, through the queue.
    /// </summary>
    public void SendVoicePacket(PcmArray block)
    {
        var our = _ourUserState;
        var sendBuffer = _manageSendBuffer;
        if (our is null || our.Mute || sendBuffer is null)
        {
            block.IsAvailable = true;
            return;
        }

        _queue(GetTalkingNotice(our.Session));
        sendBuffer.SendVoice(block, SpeechTarget.Normal, 0);
    }

    public void SendVoiceStopSignal() => _manageSendBuffer?.SendVoiceStopSignal();

    /// <summary>
    /// Control-channel reader thread: the server's running counts of the voice datagrams it got
    /// from us (opened, late, missing), from its ping answer; the encoder's loss protection
    /// follows them.
    /// </summary>
    internal void OnPeerReceiveStatistics(uint good, uint late, uint lost) =>
        _manageSendBuffer?.ReportPeerReceiveStatistics(good, late, lost);

    /// <summary>The loss share (percent) our encoder is told to expect now; for diagnostics and tests.</summary>
    public int ExpectedSendLossPercent => _manageSendBuffer?.ExpectedLossPercent ?? 0;

    /// <summary>
    /// The microphone's capture thread: a free block of the send buffer's pool. A closed client has no pool; a
    /// microphone still running then gets a loose block, which <see cref="SendVoicePacket"/> refuses.
    /// </summary>
    public PcmArray GetAvailablePcmArray() =>
        _manageSendBuffer?.GetAvailablePcmArray() ?? new PcmArray(0, Math.Max(NumSamplesPerOutgoingPacket, 1));

    public void ShowUserTalking(uint session, bool talking) => Events.ShowUserTalking(session, talking);

    /// <summary>UDP receive or control-channel reader thread: files one speaker's packet.</summary>
    public void ReceiveEncodedVoice(uint session, byte[] data, long sequence, bool isLast) =>
        ReceiveEncodedVoice(session, (ReadOnlySpan<byte>)(data ?? []), sequence, isLast);

    /// <summary>
    /// As above, with the payload where the datagram was parsed: the buffer copies it into an
    /// array of its own, so the receive path allocates nothing per packet.
    /// </summary>
    public void ReceiveEncodedVoice(uint session, ReadOnlySpan<byte> data, long sequence, bool isLast)
    {
        var our = _ourUserState;
        if (our is null || our.Deaf)
            return;
        AudioDecodingBuffer? buffer;
        lock (_tablesLock)
            _audioDecodingBuffers.TryGetValue(session, out buffer);
        if (buffer is null)
            return;
        buffer.AddEncodedPacket(sequence, data, isLast);
        _queue(GetTalkingNotice(session));
    }

    /// <summary>Audio thread: fills the block from the speaker's buffer, or leaves it as it is.</summary>
    public void LoadArrayWithVoiceData(uint session, float[] pcm, int offset, int length)
    {
        if (session == GetOurSession() && !_debugValues.UseLocalLoopback)
            return;
        AudioDecodingBuffer? buffer;
        lock (_tablesLock)
            _audioDecodingBuffers.TryGetValue(session, out buffer);
        buffer?.Read(pcm, offset, length);
    }

    /// <summary>Main thread: lowers every speaker's volume (while a call sound plays over them).</summary>
    public void TurnDownVolume()
    {
        foreach (var player in _mumbleAudioPlayers.Values)
            player.TurnDownVolume();
    }

    /// <summary>Main thread: puts every speaker's volume back.</summary>
    public void ResetVolume()
    {
        foreach (var player in _mumbleAudioPlayers.Values)
            player.ResetVolume();
    }

    public bool HasPlayableAudio(uint session)
    {
        lock (_tablesLock)
            return _audioDecodingBuffers.TryGetValue(session, out var buffer) && buffer.HasFilledInitialBuffer;
    }

    // One cached "talking" notice per session, so that 50 packets a second queue no new closures.
    private readonly Dictionary<uint, Action> _talkingNotices = [];

    private Action GetTalkingNotice(uint session)
    {
        lock (_talkingNotices)
        {
            if (!_talkingNotices.TryGetValue(session, out var notice))
            {
                notice = () => Events.ShowUserTalking(session, true);
                _talkingNotices[session] = notice;
            }

            return notice;
        }
    }

    private bool QualifiesForPlayback(UserState user)
    {
        if (_speakerCreationMode == SpeakerCreationMode.ALL)
            return true;
        var our = _ourUserState;
        if (our is null || user.ChannelId != our.ChannelId)
            return false;
        return _speakerCreationMode switch
        {
            SpeakerCreationMode.IN_ROOM => true,
            SpeakerCreationMode.IN_ROOM_NOT_ROOT => user.ChannelId != 0,
            SpeakerCreationMode.IN_ROOM_NOT_SERVER_MUTED => !user.Mute,
            SpeakerCreationMode.IN_ROOM_NO_MUTE => !user.Mute && !user.SelfMute,
            _ => false,
        };
    }

    private void AddDecodingBuffer(UserState user)
    {
        var session = user.Session;
        var pool = _decodingBufferPool;
        if (pool is null)
            return;
        lock (_tablesLock)
        {
            if (_audioDecodingBuffers.ContainsKey(session))
                return;
        }

        AudioDecodingBuffer buffer;
        lock (_poolLock)
            buffer = pool.GetDecodingBuffer();
        lock (_tablesLock)
        {
            if (!_audioDecodingBuffers.TryAdd(session, buffer))
            {
                lock (_poolLock)
                    pool.ReturnDecodingBuffer(buffer);
                return;
            }
        }

        UserState snapshot;
        lock (_tablesLock)
            snapshot = user.Clone();
        _queue(() =>
        {
            var player = _audioPlayerCreator?.Invoke(snapshot);
            if (player is null)
                return;
            _mumbleAudioPlayers[session] = player;
            player.Initialize(this, session);
        });
    }

    private void RemoveDecodingBuffer(uint session)
    {
        AudioDecodingBuffer? buffer;
        lock (_tablesLock)
        {
            if (!_audioDecodingBuffers.Remove(session, out buffer))
                return;
        }

        // Out of the map first, then reset: a read on the audio thread that still holds the buffer
        // finishes under the buffer's own lock before the reset runs.
        var pool = _decodingBufferPool;
        if (pool is not null)
        {
            lock (_poolLock)
                pool.ReturnDecodingBuffer(buffer);
        }

        _queue(() =>
        {
            if (_mumbleAudioPlayers.Remove(session, out var player))
                _audioPlayerDestroyer?.Invoke(session, player);
        });
    }

    private void ReevaluateAllDecodingBuffers()
    {
        UserState[] users;
        lock (_tablesLock)
            users = [.. _allUsers.Values];
        foreach (var user in users)
        {
            if (QualifiesForPlayback(user))
                AddDecodingBuffer(user);
            else
                RemoveDecodingBuffer(user.Session);
        }
    }

    internal AudioDecodingBuffer? GetDecodingBuffer(uint session)
    {
        lock (_tablesLock)
            return _audioDecodingBuffers.GetValueOrDefault(session);
    }

    /// <summary>Sessions that have a decoding buffer now; for diagnostics and tests.</summary>
    internal uint[] SessionsWithDecodingBuffers()
    {
        lock (_tablesLock)
            return [.. _audioDecodingBuffers.Keys];
    }
}
