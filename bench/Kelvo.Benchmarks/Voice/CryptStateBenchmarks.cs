/*
 * Times a seal-and-open round trip through two ciphers over the same random plaintext. Setup keys
 * a sender and a receiver CryptState as the two ends of one link and gives AesGcm the same key.
 * Both benchmarks write into buffers allocated beforehand, so the memory figures show what the
 * ciphers themselves allocate.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Kelvo.Wire.Voice;

namespace Kelvo.Benchmarks.Voice;

/// <summary>
/// The voice cipher against the platform's AES-GCM on one 60-byte voice datagram: encrypt at
/// the sender and decrypt at the receiver. Target: CryptState at most 1.5× the GCM baseline,
/// with nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class CryptStateBenchmarks
{
    private const int LENGTH = 60;

    private readonly byte[] _plain = new byte[LENGTH];
    private readonly byte[] _datagram = new byte[LENGTH + CryptState.HEADER_SIZE];
    private readonly byte[] _back = new byte[LENGTH];
    private readonly byte[] _gcmCipher = new byte[LENGTH];
    private readonly byte[] _gcmTag = new byte[16];
    private readonly byte[] _gcmNonce = new byte[12];
    private CryptState _sender = null!;
    private CryptState _receiver = null!;
    private AesGcm _gcm = null!;

    [GlobalSetup]
    public void Setup()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var nonceA = RandomNumberGenerator.GetBytes(16);
        var nonceB = RandomNumberGenerator.GetBytes(16);
        RandomNumberGenerator.Fill(_plain);
        // Must follow the random fill, which would otherwise overwrite this header byte.
        _plain[0] = VoicePacket.OPUS_HEADER;
        _sender = new CryptState();
        _sender.SetKey(key, nonceA, nonceB);
        _receiver = new CryptState();
        // The nonces are swapped relative to the sender, so the one it encrypts with is the one
        // this end decrypts with; in the same order, the two directions would not match.
        _receiver.SetKey(key, nonceB, nonceA);
        _gcm = new AesGcm(key, 16);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sender.Dispose();
        _receiver.Dispose();
        _gcm.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool AesGcmSealOpen()
    {
        _gcm.Encrypt(_gcmNonce, _plain, _gcmCipher, _gcmTag);
        _gcm.Decrypt(_gcmNonce, _gcmCipher, _gcmTag, _back);
        // Returning a value that depends on the output keeps the work from being optimised away.
        return _back[0] == _plain[0];
    }

    [Benchmark]
    public bool CryptStateEncryptDecrypt()
    {
        _sender.Encrypt(_plain, _datagram);
        return _receiver.TryDecrypt(_datagram, _back);
    }
}
