using System.Collections.Concurrent;
using Kelvo.Client.Audio;
using Kelvo.Wire.Voice;

namespace Kelvo.Client.Tests.Audio;

/// <summary>One voice packet as the encoder built it (header 0x80, sequence, size field, Opus bytes).</summary>
internal sealed record SentPacket(long Sequence, bool IsLast, byte[] Opus)
{
    public static SentPacket Parse(byte[] packet)
    {
        Assert.Equal(0x80, packet[0]);
        var rest = packet.AsSpan(1);
        Assert.True(Var64.TryRead(rest, out var sequence, out var used));
        rest = rest[used..];
        Assert.True(Var64.TryRead(rest, out var size, out used));
        rest = rest[used..];
        Assert.Equal(size & 0x1FFF, rest.Length);
        return new SentPacket(sequence, (size & 0x2000) != 0, rest.ToArray());
    }
}

/// <summary>A transport that keeps what it is given; optionally busy or failing.</summary>
internal sealed class CapturingTransport : IVoiceTransport
{
    private volatile bool _isSending;
    private int _sendingChecks;

    public ConcurrentQueue<byte[]> Packets { get; } = new();

    public Action<byte[]>? OnPacket { get; set; }

    public Func<byte[], Exception?>? Fail { get; set; }

    public bool IsSending
    {
        get
        {
            Interlocked.Increment(ref _sendingChecks);
            return _isSending;
        }
        set => _isSending = value;
    }

    /// <summary>How often the worker asked whether a send is still in flight: it holds a packet while it asks.</summary>
    public int SendingChecks => Volatile.Read(ref _sendingChecks);

    public void SendVoicePacket(byte[] packet)
    {
        var failure = Fail?.Invoke(packet);
        if (failure is not null)
            throw failure;
        Packets.Enqueue(packet);
        OnPacket?.Invoke(packet);
    }

    public SentPacket[] Parsed() => Packets.Select(SentPacket.Parse).ToArray();

    /// <summary>Waits until <paramref name="condition"/> holds for the packets sent so far; returns them.</summary>
    public SentPacket[] WaitFor(Func<SentPacket[], bool> condition) =>
        Eventually.Until(Parsed, condition, "the packets sent");
}

/// <summary>
/// The audio hand-offs of a session client, the way the voice client makes them: a send buffer
/// over the given transport, a decoding buffer per heard session, our own session and mute.
/// </summary>
internal sealed class TestVoiceSession : IVoiceSessionClient, IDisposable
{
    private readonly ConcurrentDictionary<uint, AudioDecodingBuffer> _buffers = new();

    public TestVoiceSession(IVoiceTransport transport, TimeSpan? idlePoll = null)
    {
        SendBuffer = new ManageAudioSendBuffer(transport, this, idlePoll);
    }

    public ManageAudioSendBuffer SendBuffer { get; }

    public bool ConnectionSetupFinished { get; set; } = true;

    public int EncoderSampleRate { get; private set; } = -1;

    public int NumSamplesPerOutgoingPacket { get; private set; }

    public bool UseSyntheticSource { get; set; }

    public uint OurSession { get; set; } = 1;

    public bool Muted { get; set; }

    public int BlocksRefused { get; private set; }

    public List<(uint Session, bool Talking)> Talking { get; } = [];

    public void AddMumbleMic(MumbleMicrophone mic)
    {
        mic.Initialize(this);
        EncoderSampleRate = mic.GetCurrentMicSampleRate();
        if (EncoderSampleRate != -1)
        {
            NumSamplesPerOutgoingPacket = 2 * EncoderSampleRate / 100;
            SendBuffer.InitForSampleRate(EncoderSampleRate);
        }
    }

    public AudioDecodingBuffer Hear(uint session, AudioDecodingBuffer buffer) => _buffers[session] = buffer;

    public PcmArray GetAvailablePcmArray() => SendBuffer.GetAvailablePcmArray();

    /// <summary>Copies of the blocks handed over, when set.</summary>
    public List<float[]>? Blocks { get; set; }

    public void SendVoicePacket(PcmArray block)
    {
        Blocks?.Add(block.Pcm.ToArray());
        if (OurSession != 0 && !Muted)
        {
            SendBuffer.SendVoice(block, SpeechTarget.Normal, 0);
        }
        else
        {
            BlocksRefused++;
            SendBuffer.ReleasePcmArray(block.Index);
        }
    }

    public void SendVoiceStopSignal() => SendBuffer.SendVoiceStopSignal();

    public uint GetOurSession() => OurSession;

    public void ShowUserTalking(uint session, bool talking) => Talking.Add((session, talking));

    public string? GetUserName(uint session) => session == 7 ? "0|speaker" : null;

    public bool HasPlayableAudio(uint session) => _buffers.TryGetValue(session, out var b) && b.HasFilledInitialBuffer;

    /// <summary>Replaces the buffer read, to feed the player known samples.</summary>
    public Action<float[], int, int>? LoadOverride { get; set; }

    public void LoadArrayWithVoiceData(uint session, float[] pcm, int offset, int length)
    {
        if (LoadOverride is not null)
            LoadOverride(pcm, offset, length);
        else if (session != OurSession && _buffers.TryGetValue(session, out var buffer))
            buffer.Read(pcm, offset, length);
    }

    public void Dispose() => SendBuffer.Dispose();
}
