using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Kelvo.Client.Audio;
using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Client.Voice;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Benchmarks.Voice;

/// <summary>
/// One 20 ms voice frame end to end, against bare libopus encode + decode of the same frame.
/// The pipeline is the real code on both sides: the speaker's encoder and packet, the cipher,
/// the listener's UDP receive path (decrypt, parse, file with the session client), its decoding
/// buffer and decoder, and the main thread running the notice the packet queued. The target is
/// at most 1.10× the baseline; steady state allocates only the packet, the datagram and the
/// filed payload.
/// </summary>
[MemoryDiagnoser]
public class VoicePipelineBenchmarks
{
    private const int CAPTURE_RATE = 16000;
    private const int OUTPUT_RATE = 48000;
    private const int FRAME_IN = CAPTURE_RATE / 50;
    private const int FRAME_OUT = OUTPUT_RATE / 50;
    private const uint SPEAKER = 6;

    private readonly float[] _pcm = new float[FRAME_IN];
    private readonly float[] _decoded = new float[FRAME_OUT];
    private readonly byte[] _encoded = new byte[OpusEncoder.MaxPacketSize];

    // The benchmark's main thread: each frame runs what the listener queued for it.
    private readonly EventProcessor _mainThread = new();

    private IntPtr _bareEncoder;
    private IntPtr _bareDecoder;

    private OpusEncoder _encoder = null!;
    private CryptState _speakerCipher = null!;
    private MumbleClient _listener = null!;
    private MumbleUdpConnection _listenerUdp = null!;
    private AudioDecodingBuffer _buffer = null!;
    private long _sequence;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < _pcm.Length; i++)
            _pcm[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / CAPTURE_RATE);

        _bareEncoder = NativeMethods.opus_encoder_create(CAPTURE_RATE, 1, OpusApplication.Voip, out _);
        _bareDecoder = NativeMethods.opus_decoder_create(OUTPUT_RATE, 1, out _);

        var key = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        var toServer = new byte[16];
        var toClient = Enumerable.Range(50, 16).Select(i => (byte)i).ToArray();
        _encoder = new OpusEncoder(CAPTURE_RATE, 1);
        _speakerCipher = new CryptState();
        _speakerCipher.SetKey(key, toClient, toServer);

        _listener = new MumbleClient(
            "127.0.0.1",
            9,
            null,
            null,
            async: false,
            SpeakerCreationMode.ALL,
            null,
            NoVoiceSessionEvents.Instance,
            _mainThread.QueueEvent,
            new VoiceClientSettings { OutputSampleRate = OUTPUT_RATE, OutputChannelCount = 1 });
        _listener.AddUser(new UserState { Session = 1, Name = "listener", ChannelId = 7, UserId = 1 });
        _listener.AddUser(new UserState { Session = SPEAKER, Name = "speaker", ChannelId = 7, UserId = 2 });
        _listener.SetServerSync(new ServerSync { Session = 1 });
        _listenerUdp = _listener.UdpConnection!;
        _listenerUdp.SetCipher(new CryptSetup { Key = ByteString.CopyFrom(key), ClientNonce = ByteString.CopyFrom(toServer), ServerNonce = ByteString.CopyFrom(toClient) });
        _buffer = _listener.GetDecodingBuffer(SPEAKER)!;

        // Playback starts once three packets wait; from then on each frame in is one frame out.
        for (var i = 0; i < AudioDecodingBuffer.InitialSampleBuffer; i++)
            SendOneFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NativeMethods.destroy_opus(_bareEncoder);
        NativeMethods.destroy_opus(_bareDecoder);
        _listener.Close();
        _encoder.Dispose();
        _speakerCipher.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare libopus encode + decode")]
    public int BareOpus()
    {
        var length = NativeMethods.opus_encode(_bareEncoder, _pcm, FRAME_IN, 1, _encoded);
        return NativeMethods.opus_decode(_bareDecoder, _encoded.AsSpan(0, length), true, _decoded, OUTPUT_RATE, 1);
    }

    [Benchmark(Description = "packetize, encrypt, decrypt, parse, buffer, decode")]
    public int Pipeline()
    {
        SendOneFrame();
        return _buffer.Read(_decoded, 0, FRAME_OUT);
    }

    private void SendOneFrame()
    {
        var packet = VoicePacket.CreateOpus(_sequence, _encoder.Encode(_pcm), isLast: false, session: SPEAKER);
        _sequence += MumbleConstants.SEQUENCE_PER_PACKET;
        _listenerUdp.ProcessDatagram(_speakerCipher.Encrypt(packet, packet.Length));
        _mainThread.Update();
    }
}
