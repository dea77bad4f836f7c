using BenchmarkDotNet.Attributes;
using Kelvo.Client.Audio;

namespace Kelvo.Benchmarks.Audio;

/// <summary>
/// The receive buffer's cost per 20 ms packet at 48 kHz stereo: filed and played in order, filed
/// out of order (every batch of eight arrives shuffled within a depth of two), and out of order
/// with one packet in eight lost and rebuilt from its successor's FEC, and a steady tone (which
/// libopus writes no FEC for) out of order with one packet in eight lost and carried on by
/// continuing its period; against bare decoding of the same packets. The difference to the bare
/// decoder is what the buffer itself costs. Target: no allocation in any of them (steady state:
/// arrays, decoder and depth settled in the set-up).
/// </summary>
[MemoryDiagnoser]
public class ReceiveBufferBenchmarks
{
    private const int RATE = 48000;
    private const int CHANNELS = 2;
    private const int BATCH = 8;
    private const int BLOCK = RATE / 50 * CHANNELS;

    // Arrival order within each batch: no packet trails the newest by more than two.
    private static readonly int[] s_shuffled = [1, 0, 2, 4, 3, 6, 5, 7];

    private readonly float[] _output = new float[BLOCK];
    private readonly float[] _bareOutput = new float[AudioDecodingBuffer.SubBufferSize];
    private byte[][] _packets = null!;
    private byte[][] _steady = null!;
    private AudioDecodingBuffer _continued = null!;
    private long _continuedSequence;
    private OpusDecoder _bare = null!;
    private AudioDecodingBuffer _inOrder = null!;
    private AudioDecodingBuffer _reordered = null!;
    private AudioDecodingBuffer _lossy = null!;
    private long _inOrderSequence;
    private long _reorderedSequence;
    private long _lossySequence;
    private int _packet;

    [GlobalSetup]
    public void Setup()
    {
        using var encoder = new OpusEncoder(16000, 1);
        encoder.EnableForwardErrorCorrection = true;
        encoder.ExpectedPacketLossPercent = 12;
        // Syllables of a tone, so that the encoder takes it for speech and writes FEC.
        _packets = new byte[50][];
        var pcm = new float[320];
        for (int i = 0; i < _packets.Length; i++)
        {
            for (int s = 0; s < pcm.Length; s++)
                pcm[s] = i % 25 < 15 ? 0.3f * MathF.Sin(2 * MathF.PI * 440 * (i * 320 + s) / 16000) : 0;
            _packets[i] = encoder.Encode(pcm).ToArray();
        }
        // A steady tone, past the encoder's first second: by then it codes it as noise, without FEC.
        using (var steadyEncoder = new OpusEncoder(16000, 1))
        {
            steadyEncoder.EnableForwardErrorCorrection = true;
            steadyEncoder.ExpectedPacketLossPercent = 12;
            _steady = new byte[50][];
            for (int i = 0; i < 100; i++)
            {
                for (int s = 0; s < pcm.Length; s++)
                    pcm[s] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * (i * 320 + s) / 16000);
                var packet = steadyEncoder.Encode(pcm).ToArray();
                if (i >= 50)
                    _steady[i - 50] = packet;
            }
        }
        _continued = new AudioDecodingBuffer(RATE, CHANNELS);
        _bare = new OpusDecoder(RATE, CHANNELS);
        _inOrder = new AudioDecodingBuffer(RATE, CHANNELS);
        _reordered = new AudioDecodingBuffer(RATE, CHANNELS);
        _lossy = new AudioDecodingBuffer(RATE, CHANNELS);
        for (int i = 0; i < 20; i++)
        {
            InOrder();
            Reordered();
            ReorderedWithLoss();
            ReorderedSteadyToneWithLoss();
        }
        if (_continued.NumFramesContinued == 0)
            throw new InvalidOperationException("The steady tone's losses were not carried on.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _inOrder.Dispose();
        _reordered.Dispose();
        _lossy.Dispose();
        _continued.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BATCH)]
    public int BareDecode()
    {
        int total = 0;
        for (int i = 0; i < BATCH; i++)
            total += _bare.Decode(Next(), _bareOutput);
        return total;
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public int InOrder()
    {
        for (int i = 0; i < BATCH; i++)
            _inOrder.AddEncodedPacket(_inOrderSequence + 2 * i, (ReadOnlySpan<byte>)Packet(i), false);
        _inOrderSequence += 2 * BATCH;
        return Play(_inOrder);
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public int Reordered()
    {
        foreach (var i in s_shuffled)
            _reordered.AddEncodedPacket(_reorderedSequence + 2 * i, (ReadOnlySpan<byte>)Packet(i), false);
        _reorderedSequence += 2 * BATCH;
        return Play(_reordered);
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public int ReorderedWithLoss()
    {
        foreach (var i in s_shuffled)
        {
            // Packet 3 of each batch is lost; packet 4, which arrives before it would have, carries its FEC.
            if (i != 3)
                _lossy.AddEncodedPacket(_lossySequence + 2 * i, (ReadOnlySpan<byte>)Packet(i), false);
        }
        _lossySequence += 2 * BATCH;
        return Play(_lossy);
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public int ReorderedSteadyToneWithLoss()
    {
        foreach (var i in s_shuffled)
        {
            // Packet 3 of each batch is lost, and nothing carries its FEC.
            if (i != 3)
                _continued.AddEncodedPacket(_continuedSequence + 2 * i, (ReadOnlySpan<byte>)_steady[(_packet + i) % _steady.Length], false);
        }
        _continuedSequence += 2 * BATCH;
        return Play(_continued);
    }

    private int Play(AudioDecodingBuffer buffer)
    {
        int total = 0;
        for (int i = 0; i < BATCH; i++)
            total += buffer.Read(_output, 0, _output.Length);
        _packet += BATCH;
        return total;
    }

    private byte[] Packet(int i) => _packets[(_packet + i) % _packets.Length];

    private byte[] Next() => _packets[_packet++ % _packets.Length];
}
