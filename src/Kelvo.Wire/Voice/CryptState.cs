using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using Google.Protobuf;
using MumbleProto;

namespace Kelvo.Wire.Voice;

/// <summary>
/// The voice datagram cipher: OCB2 authenticated encryption over AES-128, one 16-byte
/// little-endian counter nonce per direction that advances by one per datagram. A datagram is
/// nonce byte 0, tag bytes 0–2, then the ciphertext (as long as the plaintext). Decryption
/// tolerates reordering up to 29 datagrams back, counts late and lost datagrams, and rejects
/// repeats, forgeries and anything it cannot place, leaving its state as it was.
/// </summary>
/// <remarks>
/// Role-neutral: the client encrypts with <c>client_nonce</c> and decrypts with
/// <c>server_nonce</c> (<see cref="CryptSetup"/>); a server keys its per-user state the other
/// way round with <see cref="SetKey"/>. Encryption and decryption keep separate working state,
/// so one thread may encrypt while another decrypts; but two encryptions, two decryptions, or a
/// decryption and <see cref="SetDecryptNonce"/>, must not overlap (callers hold a lock).
/// Nothing is allocated per datagram by the span forms.
/// </remarks>
public sealed class CryptState : IDisposable
{
    public const int AES_BLOCK_SIZE = 16;

    /// <summary>Bytes a datagram carries in front of its ciphertext: nonce byte 0 and 3 tag bytes.</summary>
    public const int HEADER_SIZE = 4;

    /// <summary>How far behind the expected nonce byte a datagram may arrive and still be accepted.</summary>
    private const int LATE_WINDOW = 30;

    private readonly byte[] _encryptIv = new byte[AES_BLOCK_SIZE];
    private readonly byte[] _decryptIv = new byte[AES_BLOCK_SIZE];
    /// <summary>Marks a slot of the decrypt history that no datagram has filled since the cipher was keyed.</summary>
    private const long NEVER_SEEN = -1;

    /// <summary>
    /// Per value of nonce byte 0: bytes 1–7 of the last datagram accepted with it, or
    /// <see cref="NEVER_SEEN"/>, so that a datagram arriving twice is refused. A slot must not
    /// start out looking like a datagram already seen: with byte-sized slots that began at 0, a
    /// peer whose nonce had 0 in byte 1 (one in 256) had every datagram after a gap or out of
    /// order refused as a repeat, and its stream stalled until the nonce moved on or was resent.
    /// </summary>
    private readonly long[] _decryptHistory = new long[256];
    private readonly Scratch _enc = new();
    private readonly Scratch _dec = new();
    private byte[] _key = [];

    // AES in ECB use, kept open: the processor's instructions where it has them, else the
    // platform's cipher (a fresh one-shot cipher per call costs more than the whole datagram). The decrypt side has its own forward transform (for the nonce,
    // pad and tag blocks) so that it shares no native state with the encrypt side.
    private Aes? _aes;
    private ICryptoTransform? _encryptor;
    private ICryptoTransform? _decryptSideEncryptor;
    private ICryptoTransform? _decryptor;

    private int _good;
    private int _late;
    private int _lost;

    /// <summary>True once a key and both nonces are set.</summary>
    public bool IsValid => _encryptor is not null;

    /// <summary>Datagrams accepted.</summary>
    public int Good => _good;

    /// <summary>Datagrams accepted although they arrived after a later one.</summary>
    public int Late => _late;

    /// <summary>Gaps in the nonce sequence; goes down by one when a late datagram fills one.</summary>
    public int Lost => _lost;

    /// <summary>
    /// The client's view of the set-up: <c>key</c>, <c>client_nonce</c> (encrypt side) and
    /// <c>server_nonce</c> (decrypt side). Reading yields the current nonces; assigning keys the
    /// cipher and throws <see cref="ArgumentException"/> unless all three are 16 bytes.
    /// </summary>
    public CryptSetup CryptSetup
    {
        get => new()
        {
            Key = ByteString.CopyFrom(_key),
            ClientNonce = ByteString.CopyFrom(_encryptIv),
            ServerNonce = ByteString.CopyFrom(_decryptIv),
        };
        set => SetKey(value.Key.Span, value.ClientNonce.Span, value.ServerNonce.Span);
    }

    /// <summary>Keys the cipher; the two nonces are copied and advanced here from now on.</summary>
    public void SetKey(ReadOnlySpan<byte> key, ReadOnlySpan<byte> encryptNonce, ReadOnlySpan<byte> decryptNonce)
    {
        if (key.Length != AES_BLOCK_SIZE || encryptNonce.Length != AES_BLOCK_SIZE || decryptNonce.Length != AES_BLOCK_SIZE)
            throw new ArgumentException(
                $"Voice cipher needs a 16-byte key and 16-byte nonces (got {key.Length}, {encryptNonce.Length}, {decryptNonce.Length})");

        DisposeCipher();
        // A new key starts a new nonce space: nothing of it has been seen yet.
        Array.Fill(_decryptHistory, NEVER_SEEN);
        _key = key.ToArray();
        encryptNonce.CopyTo(_encryptIv);
        decryptNonce.CopyTo(_decryptIv);
        if (AesBlockTransform.IsSupported)
        {
            _encryptor = new AesBlockTransform(_key, decrypt: false);
            _decryptSideEncryptor = new AesBlockTransform(_key, decrypt: false);
            _decryptor = new AesBlockTransform(_key, decrypt: true);
            return;
        }
        _aes = Aes.Create();
        _aes.Key = _key;
        _aes.Mode = CipherMode.ECB;
        // Blocks go in whole; no padding, so no block is held back by the transforms either.
        _aes.Padding = PaddingMode.None;
        _encryptor = _aes.CreateEncryptor();
        _decryptSideEncryptor = _aes.CreateEncryptor();
        _decryptor = _aes.CreateDecryptor();
    }

    /// <summary>The current encrypt nonce (the client's <c>client_nonce</c>), as a copy.</summary>
    public byte[] EncryptNonce => (byte[])_encryptIv.Clone();

    /// <summary>The current decrypt nonce (the client's <c>server_nonce</c>), as a copy.</summary>
    public byte[] DecryptNonce => (byte[])_decryptIv.Clone();

    /// <summary>
    /// Resynchronisation: replaces the decrypt nonce whole (on the client, with the server's
    /// <c>server_nonce</c>). A nonce that is not 16 bytes is ignored and false returned.
    /// </summary>
    public bool SetDecryptNonce(ReadOnlySpan<byte> nonce)
    {
        if (nonce.Length != AES_BLOCK_SIZE)
            return false;
        nonce.CopyTo(_decryptIv);
        return true;
    }

    /// <summary>Encrypts into a new array of <paramref name="length"/> + 4 bytes.</summary>
    public byte[] Encrypt(byte[] inBytes, int length)
    {
        var datagram = new byte[length + HEADER_SIZE];
        Encrypt(inBytes.AsSpan(0, length), datagram);
        return datagram;
    }

    /// <summary>
    /// Advances the encrypt nonce and writes the datagram (plaintext length + 4 bytes) into
    /// <paramref name="destination"/>, which must not overlap the plaintext. Returns its length.
    /// </summary>
    public int Encrypt(ReadOnlySpan<byte> plain, Span<byte> destination)
    {
        var encryptor = _encryptor ?? throw new InvalidOperationException("Voice cipher used before it was keyed");
        if (destination.Length < plain.Length + HEADER_SIZE)
            throw new ArgumentException($"A datagram of {plain.Length + HEADER_SIZE} bytes does not fit in {destination.Length}", nameof(destination));

        Increment(_encryptIv);
        Span<byte> tag = stackalloc byte[AES_BLOCK_SIZE];
        OcbEncrypt(encryptor, _enc, plain, destination[HEADER_SIZE..], _encryptIv, tag);
        destination[0] = _encryptIv[0];
        tag[..3].CopyTo(destination[1..HEADER_SIZE]);
        return plain.Length + HEADER_SIZE;
    }

    /// <summary>Decrypts the first <paramref name="length"/> bytes; null when the datagram is rejected.</summary>
    public byte[]? Decrypt(byte[] source, int length)
    {
        if (length < HEADER_SIZE || length > source.Length)
            return null;
        if (!TryDecrypt(source.AsSpan(0, length), _dec.Plain(length - HEADER_SIZE)))
            return null;
        return _dec.Plain(length - HEADER_SIZE).ToArray();
    }

    /// <summary>
    /// Authenticates and decrypts a datagram into <paramref name="plain"/> (at least length − 4
    /// bytes). False, with nonce, history and counters unchanged, for a datagram that is short,
    /// forged, corrupted, repeated or too far out of order.
    /// </summary>
    public bool TryDecrypt(ReadOnlySpan<byte> source, Span<byte> plain)
    {
        if (_decryptor is null || _decryptSideEncryptor is null || source.Length < HEADER_SIZE
            || plain.Length < source.Length - HEADER_SIZE)
            return false;

        var iv = _decryptIv;
        Span<byte> saved = stackalloc byte[AES_BLOCK_SIZE];
        iv.CopyTo(saved);
        var ivByte = source[0];
        var restore = false;
        var late = 0;
        var lost = 0;

        if (((iv[0] + 1) & 0xFF) == ivByte)
        {
            // In order.
            if (ivByte < iv[0])
                CarryFromByte1(iv);
            iv[0] = ivByte;
        }
        else
        {
            var diff = ivByte - iv[0];
            if (diff > 128)
                diff -= 256;
            else if (diff < -128)
                diff += 256;

            if (ivByte < iv[0] && diff > -LATE_WINDOW && diff < 0)
            {
                late = 1;
                lost = -1;
                iv[0] = ivByte;
                restore = true;
            }
            else if (ivByte > iv[0] && diff > -LATE_WINDOW && diff < 0)
            {
                // Late, from before byte 0 last wrapped.
                late = 1;
                lost = -1;
                iv[0] = ivByte;
                BorrowFromByte1(iv);
                restore = true;
            }
            else if (ivByte > iv[0] && diff > 0)
            {
                lost = ivByte - iv[0] - 1;
                iv[0] = ivByte;
            }
            else if (ivByte < iv[0] && diff > 0)
            {
                lost = 256 - iv[0] + ivByte - 1;
                iv[0] = ivByte;
                CarryFromByte1(iv);
            }
            else
            {
                return false;
            }

            if (_decryptHistory[iv[0]] == UpperBytes(iv))
            {
                saved.CopyTo(iv);
                return false;
            }
        }

        Span<byte> tag = stackalloc byte[AES_BLOCK_SIZE];
        var text = plain[..(source.Length - HEADER_SIZE)];
        if (!OcbDecrypt(_decryptSideEncryptor, _decryptor, _dec, source[HEADER_SIZE..], text, iv, tag)
            || !tag[..3].SequenceEqual(source.Slice(1, 3)))
        {
            saved.CopyTo(iv);
            return false;
        }

        _decryptHistory[iv[0]] = UpperBytes(iv);
        if (restore)
            saved.CopyTo(iv);
        _good++;
        _late += late;
        _lost += lost;
        return true;
    }

    public void Dispose() => DisposeCipher();

    /// <summary>One AES-128 block operation with this key, for checking the platform cipher.</summary>
    internal void EcbForTest(ReadOnlySpan<byte> input, Span<byte> output, bool decrypt)
    {
        _enc.Ensure(1);
        input.CopyTo(_enc.In);
        (decrypt ? _decryptor! : _encryptor!).TransformBlock(_enc.In, 0, AES_BLOCK_SIZE, _enc.Out, 0);
        _enc.Out.AsSpan(0, AES_BLOCK_SIZE).CopyTo(output);
    }

    /// <summary>
    /// OCB2 encryption of <paramref name="plain"/> under <paramref name="nonce"/> with the full
    /// 16-byte tag. The deltas of all blocks follow from E(nonce) by doublings, so all block
    /// inputs (and the tail's pad input) go through AES in one call: three calls per datagram.
    /// </summary>
    internal static void OcbEncrypt(ICryptoTransform encryptor, Scratch s, ReadOnlySpan<byte> plain, Span<byte> cipher,
        ReadOnlySpan<byte> nonce, Span<byte> tag)
    {
        var full = FullBlocks(plain.Length);
        var tail = plain.Length - full * AES_BLOCK_SIZE;
        s.Ensure(full + 1);
        var (hi, lo) = EncryptNonceBlock(encryptor, s, nonce);

        var checksum = Vector128<byte>.Zero;
        var input = s.In.AsSpan();
        var deltas = s.Deltas.AsSpan();
        for (var i = 0; i < full; i++)
        {
            Double(ref hi, ref lo);
            var delta = Store(deltas.Slice(i * AES_BLOCK_SIZE), hi, lo);
            var block = Vector128.Create(plain.Slice(i * AES_BLOCK_SIZE, AES_BLOCK_SIZE));
            // mumble-server refuses datagrams whose second-to-last plaintext block begins with
            // 120 zero bits: that block shape is what the published OCB2 forgery needs. Flip
            // one bit so that the datagram is still delivered; the peer sees one bit of Opus
            // payload changed, which the codec hides.
            if (i == full - 1 && IsZero15(plain.Slice(i * AES_BLOCK_SIZE, AES_BLOCK_SIZE)))
                block ^= Vector128.CreateScalar((byte)1);
            checksum ^= block;
            (delta ^ block).CopyTo(input.Slice(i * AES_BLOCK_SIZE));
        }
        Double(ref hi, ref lo);
        Store(input.Slice(full * AES_BLOCK_SIZE), hi, lo ^ (ulong)(tail * 8));

        encryptor.TransformBlock(s.In, 0, (full + 1) * AES_BLOCK_SIZE, s.Out, 0);

        var output = s.Out.AsSpan();
        for (var i = 0; i < full; i++)
        {
            var slot = i * AES_BLOCK_SIZE;
            (Vector128.Create(deltas.Slice(slot, AES_BLOCK_SIZE)) ^ Vector128.Create(output.Slice(slot, AES_BLOCK_SIZE)))
                .CopyTo(cipher.Slice(slot));
        }

        var pad = output.Slice(full * AES_BLOCK_SIZE, AES_BLOCK_SIZE);
        Span<byte> t = stackalloc byte[AES_BLOCK_SIZE];
        pad.CopyTo(t);
        plain.Slice(full * AES_BLOCK_SIZE, tail).CopyTo(t);
        checksum ^= Vector128.Create((ReadOnlySpan<byte>)t);
        var cipherTail = cipher.Slice(full * AES_BLOCK_SIZE, tail);
        for (var i = 0; i < tail; i++)
            cipherTail[i] = (byte)(t[i] ^ pad[i]);

        Triple(ref hi, ref lo);
        FinishTag(encryptor, s, hi, lo, checksum, tag);
    }

    /// <summary>
    /// OCB2 decryption with the full 16-byte tag; false when the plaintext has the block shape
    /// that the OCB2 forgery needs (our encryptor never sends one, see <see cref="OcbEncrypt"/>).
    /// </summary>
    internal static bool OcbDecrypt(ICryptoTransform encryptor, ICryptoTransform decryptor, Scratch s,
        ReadOnlySpan<byte> cipher, Span<byte> plain, ReadOnlySpan<byte> nonce, Span<byte> tag)
    {
        var full = FullBlocks(cipher.Length);
        var tail = cipher.Length - full * AES_BLOCK_SIZE;
        s.Ensure(full + 1);
        var (hi, lo) = EncryptNonceBlock(encryptor, s, nonce);

        var checksum = Vector128<byte>.Zero;
        var input = s.In.AsSpan();
        var output = s.Out.AsSpan();
        var deltas = s.Deltas.AsSpan();
        for (var i = 0; i < full; i++)
        {
            Double(ref hi, ref lo);
            var delta = Store(deltas.Slice(i * AES_BLOCK_SIZE), hi, lo);
            (delta ^ Vector128.Create(cipher.Slice(i * AES_BLOCK_SIZE, AES_BLOCK_SIZE))).CopyTo(input.Slice(i * AES_BLOCK_SIZE));
        }
        var forged = false;
        if (full > 0)
        {
            decryptor.TransformBlock(s.In, 0, full * AES_BLOCK_SIZE, s.Out, 0);
            for (var i = 0; i < full; i++)
            {
                var slot = i * AES_BLOCK_SIZE;
                var block = Vector128.Create(deltas.Slice(slot, AES_BLOCK_SIZE)) ^ Vector128.Create(output.Slice(slot, AES_BLOCK_SIZE));
                block.CopyTo(plain.Slice(slot));
                checksum ^= block;
            }
            forged = IsZero15(plain.Slice((full - 1) * AES_BLOCK_SIZE, AES_BLOCK_SIZE));
        }

        Double(ref hi, ref lo);
        Store(input, hi, lo ^ (ulong)(tail * 8));
        encryptor.TransformBlock(s.In, 0, AES_BLOCK_SIZE, s.Out, 0);
        Span<byte> t = stackalloc byte[AES_BLOCK_SIZE];
        t.Clear();
        cipher.Slice(full * AES_BLOCK_SIZE, tail).CopyTo(t);
        var padded = Vector128.Create((ReadOnlySpan<byte>)t) ^ Vector128.Create(output[..AES_BLOCK_SIZE]);
        checksum ^= padded;
        padded.CopyTo(t);
        t[..tail].CopyTo(plain.Slice(full * AES_BLOCK_SIZE));

        Triple(ref hi, ref lo);
        FinishTag(encryptor, s, hi, lo, checksum, tag);
        return !forged;
    }

    private static int FullBlocks(int length) => length > AES_BLOCK_SIZE ? (length - 1) / AES_BLOCK_SIZE : 0;

    private static (ulong Hi, ulong Lo) EncryptNonceBlock(ICryptoTransform encryptor, Scratch s, ReadOnlySpan<byte> nonce)
    {
        nonce.CopyTo(s.In);
        encryptor.TransformBlock(s.In, 0, AES_BLOCK_SIZE, s.Out, 0);
        return (BinaryPrimitives.ReadUInt64BigEndian(s.Out), BinaryPrimitives.ReadUInt64BigEndian(s.Out.AsSpan(8)));
    }

    private static void FinishTag(ICryptoTransform encryptor, Scratch s, ulong hi, ulong lo, Vector128<byte> checksum, Span<byte> tag)
    {
        (Store(s.In, hi, lo) ^ checksum).CopyTo(s.In);
        encryptor.TransformBlock(s.In, 0, AES_BLOCK_SIZE, s.Out, 0);
        s.Out.AsSpan(0, AES_BLOCK_SIZE).CopyTo(tag);
    }

    /// <summary>Multiplication by two in GF(2^128) with the block read big-endian.</summary>
    private static void Double(ref ulong hi, ref ulong lo)
    {
        var carry = hi >> 63;
        hi = (hi << 1) | (lo >> 63);
        lo = (lo << 1) ^ (carry * 0x87);
    }

    /// <summary>Multiplication by three: the double XOR the block.</summary>
    private static void Triple(ref ulong hi, ref ulong lo)
    {
        ulong h = hi, l = lo;
        Double(ref h, ref l);
        hi ^= h;
        lo ^= l;
    }

    private static Vector128<byte> Store(Span<byte> destination, ulong hi, ulong lo)
    {
        BinaryPrimitives.WriteUInt64BigEndian(destination, hi);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], lo);
        return Vector128.Create((ReadOnlySpan<byte>)destination[..AES_BLOCK_SIZE]);
    }

    private static bool IsZero15(ReadOnlySpan<byte> block) => !block[..15].ContainsAnyExcept((byte)0);

    /// <summary>Nonce bytes 1–7 as one non-negative number, for the decrypt history.</summary>
    private static long UpperBytes(byte[] nonce) => (long)(BinaryPrimitives.ReadUInt64LittleEndian(nonce) >> 8);

    private static void Increment(byte[] nonce)
    {
        for (var i = 0; i < AES_BLOCK_SIZE; i++)
        {
            if (++nonce[i] != 0)
                break;
        }
    }

    private static void CarryFromByte1(byte[] nonce)
    {
        for (var i = 1; i < AES_BLOCK_SIZE; i++)
        {
            if (++nonce[i] != 0)
                break;
        }
    }

    private static void BorrowFromByte1(byte[] nonce)
    {
        for (var i = 1; i < AES_BLOCK_SIZE; i++)
        {
            if (nonce[i]-- != 0)
                break;
        }
    }

    private void DisposeCipher()
    {
        _encryptor?.Dispose();
        _decryptSideEncryptor?.Dispose();
        _decryptor?.Dispose();
        _aes?.Dispose();
        _encryptor = _decryptSideEncryptor = _decryptor = null;
        _aes = null;
    }

    /// <summary>
    /// Working arrays of one direction, grown to the largest datagram seen and then reused
    /// (the platform transforms take arrays, not spans).
    /// </summary>
    internal sealed class Scratch
    {
        private byte[] _plain = new byte[256];

        public byte[] In { get; private set; } = new byte[8 * AES_BLOCK_SIZE];

        public byte[] Out { get; private set; } = new byte[8 * AES_BLOCK_SIZE];

        public byte[] Deltas { get; private set; } = new byte[8 * AES_BLOCK_SIZE];

        public void Ensure(int blocks)
        {
            var bytes = blocks * AES_BLOCK_SIZE;
            if (In.Length >= bytes)
                return;
            var size = (int)Math.Min(int.MaxValue / 2, BitOperations.RoundUpToPowerOf2((uint)bytes));
            In = new byte[size];
            Out = new byte[size];
            Deltas = new byte[size];
        }

        public Span<byte> Plain(int length)
        {
            if (_plain.Length < length)
                _plain = new byte[(int)Math.Min(int.MaxValue / 2, BitOperations.RoundUpToPowerOf2((uint)length))];
            return _plain.AsSpan(0, length);
        }
    }
}
