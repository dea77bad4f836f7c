/*
 * Runs a 20 ms sine tone through two separate codec pairs, so neither benchmark disturbs the
 * other's encoder or decoder state. Setup prepares both pairs, keys the two crypt ends and
 * prefills the receive buffer through SendAndFile, the same step the full-path benchmark then
 * repeats before its one read. Everything runs in sequence on the calling thread, so no network or
 * thread hand-over is in the figures. Packet sequence and cipher state carry on from one
 * invocation to the next.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Kelvo.Client.Audio;
using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Audio;

/// <summary>
/// One 20 ms voice frame through the whole path: queued microphone block → encode → packet →
/// encrypt → decrypt → parse → receive buffer → decode on read, against bare libopus encode and
/// decode of the same frame. Target: the path costs at most 1.10× the bare codec, and allocates
/// only the per-packet arrays (packet, datagram, payload).
/// </summary>
[MemoryDiagnoser]
public class VoiceFrameBenchmarks
{
    private const int CAPTURE_RATE = 16000;
    private const int OUTPUT_RATE = 48000;
    /// <summary>
    /// One 20 ms mono frame at the output rate: 48000 / 50 = 960 floats.
    /// </summary>
    private const int OUTPUT_FLOATS = 960;

    private readonly float[] _output = new float[AudioDecodingBuffer.SubBufferSize];
    private readonly byte[] _plain = new byte[VoicePacket.MAX_OPUS_PACKET_LENGTH];
    private float[] _pcm = null!;
    private OpusEncoder _bareEncoder = null!;
    private OpusDecoder _bareDecoder = null!;

    private OpusEncoder _encoder = null!;
    private AudioEncodingBuffer _encodingBuffer = null!;
    private PcmArray _block = null!;
    private CryptState _sender = null!;
    private CryptState _receiver = null!;
    private AudioDecodingBuffer _buffer = null!;
    /// <summary>
    /// Grows by 2 per 20 ms packet, so successive packets are numbered 0, 2, 4.
    /// </summary>
    private uint _sequence;

    [GlobalSetup]
    public void Setup()
    {
        _pcm = new float[CAPTURE_RATE / 50];
        for (int i = 0; i < _pcm.Length; i++)
            _pcm[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / CAPTURE_RATE);

        _bareEncoder = new OpusEncoder(CAPTURE_RATE, 1);
        _bareDecoder = new OpusDecoder(OUTPUT_RATE, 1);

        _encoder = new OpusEncoder(CAPTURE_RATE, 1);
        _encodingBuffer = new AudioEncodingBuffer();
        _block = new PcmArray(0, _pcm.Length);
        _pcm.CopyTo(_block.Pcm);
        var key = RandomNumberGenerator.GetBytes(16);
        var clientNonce = RandomNumberGenerator.GetBytes(16);
        var serverNonce = RandomNumberGenerator.GetBytes(16);
        _sender = new CryptState();
        _sender.SetKey(key, clientNonce, serverNonce);
        // The receiver takes the same key with the two nonces swapped, so its decrypting direction
        // matches the sender's encrypting one.
        _receiver = new CryptState();
        _receiver.SetKey(key, serverNonce, clientNonce);
        _buffer = new AudioDecodingBuffer(OUTPUT_RATE, 1);

        // Playback has started: three packets wait, and each frame adds one and reads one.
        for (int i = 0; i < AudioDecodingBuffer.InitialSampleBuffer; i++)
            SendAndFile();
        _buffer.Read(_output, 0, OUTPUT_FLOATS);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bareEncoder.Dispose();
        _bareDecoder.Dispose();
        _encoder.Dispose();
        _sender.Dispose();
        _receiver.Dispose();
        _buffer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareEncodeDecode()
    {
        // The bare pair also goes from 16 kHz to 48 kHz: 320 samples in, 960 out, as on the full
        // path.
        var packet = _bareEncoder.Encode(_pcm);
        return _bareDecoder.Decode(packet.AsSpan(), _output);
    }

    [Benchmark]
    public int FrameThroughTheVoicePath()
    {
        SendAndFile();
        return _buffer.Read(_output, 0, OUTPUT_FLOATS);
    }

    private void SendAndFile()
    {
        // One block is queued again and again, so it is marked as taken before each hand-over.
        _block.IsAvailable = false;
        _encodingBuffer.Add(_block, SpeechTarget.Normal, 0);
        var opus = _encodingBuffer.Encode(_encoder, out _, out _);
        var packet = VoicePacket.CreateOpus(_sequence, opus.AsSpan(), isLast: false);
        _sequence += 2;

        var datagram = _sender.Encrypt(packet, packet.Length);
        // The header is the datagram's only overhead, and the slice of the larger scratch array
        // must have exactly the plaintext's length.
        var plainLength = datagram.Length - CryptState.HEADER_SIZE;
        if (!_receiver.TryDecrypt(datagram, _plain.AsSpan(0, plainLength)))
            throw new InvalidOperationException("The datagram did not decrypt");
        if (!VoicePacket.TryReadOpus(_plain.AsSpan(0, plainLength), hasSession: false, out var voice, out var error))
            throw new InvalidOperationException(error);
        _buffer.AddEncodedPacket(voice.Sequence, voice.Payload, voice.IsLast);
    }
}
