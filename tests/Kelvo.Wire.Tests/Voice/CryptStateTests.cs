/*
 * Exercises the voice datagram cipher, CryptState, from the raw OCB2 and AES steps up to whole
 * datagrams with their nonce tracking. Pair builds two ends with mirrored nonces, so what one
 * encrypts the other can decrypt, while ServerDatagram crafts a single datagram for a chosen
 * nonce. The OCB2 steps are held against published vectors and against ReferenceOcb2, a slow
 * version that works one block at a time. Each end keeps running state, so the order of Encrypt
 * and Decrypt calls within a test decides the nonces and counters it then expects.
 */
using System.Security.Cryptography;
using Google.Protobuf;
using Kelvo.Diagnostics;
using Kelvo.Wire.Voice;
using MumbleProto;

namespace Kelvo.Wire.Tests.Voice;

public class CryptStateTests
{
    /// <summary>
    /// Strips spaces first because Convert.FromHexString throws on them, which lets test rows write
    /// nonces as "11 02".
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Also passed as the nonce in the published vectors. ReferenceOcb2 is tied to this key, so
    /// whatever is compared with it must be encrypted under the same one.
    /// </summary>
    private static readonly byte[] s_key = Bytes("000102030405060708090A0B0C0D0E0F");

    /// <summary>
    /// Byte 0 is the least significant, so Nonce(0x10, 0x02) is 10 02 followed by fourteen zeros.
    /// More than 16 bytes makes CopyTo throw.
    /// </summary>
    private static byte[] Nonce(params byte[] low)
    {
        var nonce = new byte[16];
        low.CopyTo(nonce, 0);
        return nonce;
    }

    /// <summary>A client keyed with the server's set-up, and the server side that talks to it.</summary>
    private static (CryptState Client, CryptState Server) Pair(byte[]? clientNonce = null, byte[]? serverNonce = null)
    {
        clientNonce ??= Nonce(0x40, 0x07);
        serverNonce ??= Nonce(0x10, 0x02);
        // The client is keyed through the CryptSetup message and the server through SetKey, so
        // both ways in are covered.
        var client = new CryptState
        {
            CryptSetup = new CryptSetup
            {
                Key = ByteString.CopyFrom(s_key),
                ClientNonce = ByteString.CopyFrom(clientNonce),
                ServerNonce = ByteString.CopyFrom(serverNonce),
            },
        };
        var server = new CryptState();
        // The second argument is the nonce this end encrypts with and the third the one it
        // decrypts with, hence the server's own nonce comes first.
        server.SetKey(s_key, serverNonce, clientNonce);
        return (client, server);
    }

    /// <summary>A datagram from the server whose nonce is exactly <paramref name="nonce"/>.</summary>
    private static byte[] ServerDatagram(byte[] nonce, byte[] plain)
    {
        // Encrypt advances the nonce before using it, so the sender must start one below the
        // wanted value. The clone keeps the caller's array unchanged.
        var before = (byte[])nonce.Clone();
        // Subtracts one with borrow: the old value is compared, so a 0 becomes FF and the loop
        // goes on to the next byte. 00 02 turns into FF 01.
        for (var i = 0; i < 16 && before[i]-- == 0; i++)
        {
        }
        var server = new CryptState();
        server.SetKey(s_key, before, Nonce());
        return server.Encrypt(plain, plain.Length);
    }

    // Published OCB2-AES128 vectors: key and nonce 00 01 … 0F, plaintext 00 01 02 … of each length.
    [Theory]
    [InlineData(0, "", "BF3108130773AD5EC70EC69E7875A7B0")]
    [InlineData(8, "C636B3A868F429BB", "A4EB38B96530A449E4BA01F8C59CD73C")]
    [InlineData(16, "52E48F5D19FE2D9869F0C4A4B3D2BE57", "F78E964F6FD84B6A1E5514854D426340")]
    [InlineData(24, "F75D6BC8B4DC8D66B836A2B08B32A636CC579E145D323BEB", "A14EA25EAB7080EC8C5D4A7F33608365")]
    [InlineData(32, "F75D6BC8B4DC8D66B836A2B08B32A636CEC3C555037571709DA25E1BB0421A27", "095989E438DD4CD6A6F9AF452C3BFE30")]
    [InlineData(40, "F75D6BC8B4DC8D66B836A2B08B32A6369F1CD3C5228D79FD6C267F5F6AA7B231C7DFB9D59951AE9C", "9DB0CDF880F73E3E10D4EB3217766688")]
    public void Ocb2_matches_the_published_vectors_both_ways(int length, string cipherHex, string tagHex)
    {
        using var ecb = new Ecb(s_key);
        var plain = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var cipher = new byte[length];
        var tag = new byte[16];
        CryptState.OcbEncrypt(ecb.Encryptor, new CryptState.Scratch(), plain, cipher, s_key, tag);
        Assert.Equal(cipherHex, Convert.ToHexString(cipher));
        Assert.Equal(tagHex, Convert.ToHexString(tag));

        var back = new byte[length];
        // Decryption needs the forward transform too: OCB2 makes its offsets and the tail pad by
        // encrypting, and only full blocks go through the inverse cipher.
        Assert.True(CryptState.OcbDecrypt(ecb.Encryptor, ecb.Decryptor, new CryptState.Scratch(), cipher, back, s_key, tag));
        Assert.Equal(plain, back);
        Assert.Equal(tagHex, Convert.ToHexString(tag));
    }

    [Fact]
    public void Aes_blocks_match_fips_197()
    {
        var (client, _) = Pair();
        var output = new byte[16];
        client.EcbForTest(Bytes("00112233445566778899AABBCCDDEEFF"), output, decrypt: false);
        Assert.Equal("69C4E0D86A7B0430D8CDB78070B4C55A", Convert.ToHexString(output));
        // ToArray gives the input its own copy, so the result is not written over the bytes being
        // read.
        client.EcbForTest(output.ToArray(), output, decrypt: true);
        Assert.Equal("00112233445566778899AABBCCDDEEFF", Convert.ToHexString(output));
    }

    [Fact]
    public void Aes_instructions_agree_with_the_platform_cipher_both_ways()
    {
        if (!AesBlockTransform.IsSupported)
            return; // this processor uses the platform cipher, which the other tests check
        // A fixed seed makes a failing round repeat on the next run.
        var random = new Random(11);
        var key = new byte[16];
        for (var round = 0; round < 50; round++)
        {
            random.NextBytes(key);
            using var platform = new Ecb(key);
            using var encryptor = new AesBlockTransform(key, decrypt: false);
            using var decryptor = new AesBlockTransform(key, decrypt: true);
            // Runs of 1 to 8 blocks (round 0 has 16 bytes, round 7 has 128), so several blocks in
            // one call are checked as well as a lone one.
            var blocks = new byte[16 * (1 + round % 8)];
            random.NextBytes(blocks);
            var expected = new byte[blocks.Length];
            var actual = new byte[blocks.Length];
            platform.Encryptor.TransformBlock(blocks, 0, blocks.Length, expected, 0);
            encryptor.TransformBlock(blocks, 0, blocks.Length, actual, 0);
            Assert.Equal(expected, actual);
            var back = new byte[blocks.Length];
            decryptor.TransformBlock(actual, 0, actual.Length, back, 0);
            Assert.Equal(blocks, back);
        }
    }

    [Fact]
    public void Batched_blocks_agree_with_a_block_at_a_time_reference_for_every_length()
    {
        using var ecb = new Ecb(s_key);
        // One scratch serves all 201 messages, so anything left over from one that leaked into the
        // next would show as a mismatch.
        var scratch = new CryptState.Scratch();
        var random = new Random(7);
        var nonce = new byte[16];
        // Covers the empty message, every tail size from 1 to 16, and up to twelve full blocks
        // before the tail (200 = 12 * 16 + 8). Random text makes a nearly all-zero block
        // practically impossible, so the reference can do without the countermeasure.
        for (var length = 0; length <= 200; length++)
        {
            var plain = new byte[length];
            random.NextBytes(plain);
            random.NextBytes(nonce);
            var cipher = new byte[length];
            var tag = new byte[16];
            CryptState.OcbEncrypt(ecb.Encryptor, scratch, plain, cipher, nonce, tag);
            var (refCipher, refTag) = ReferenceOcb2(plain, nonce);
            Assert.Equal(refCipher, cipher);
            Assert.Equal(refTag, tag);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)] // all through the tail step
    [InlineData(17)] // one full block and a 1-byte tail
    [InlineData(33)]
    [InlineData(60)]
    [InlineData(1020)]
    public void Datagrams_round_trip_between_client_and_server(int length)
    {
        var (client, server) = Pair();
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        plain[0..Math.Min(length, 1)].AsSpan().Fill(0x80);

        for (var n = 0; n < 3; n++)
        {
            var up = client.Encrypt(plain, length);
            // The four extra bytes are the header: one nonce byte and three tag bytes.
            Assert.Equal(length + 4, up.Length);
            Assert.Equal(plain, server.Decrypt(up, up.Length));

            var down = server.Encrypt(plain, length);
            Assert.Equal(plain, client.Decrypt(down, down.Length));
        }
        Assert.Equal((3, 0, 0), (client.Good, client.Late, client.Lost));
        // Three datagrams each way advance byte 0 by three: 0x40 to 0x43 for sending and 0x10 to
        // 0x13 for receiving.
        Assert.Equal(Nonce(0x43, 0x07), client.EncryptNonce);
        Assert.Equal(Nonce(0x13, 0x02), client.DecryptNonce);
    }

    [Fact]
    public void Datagram_header_is_nonce_byte_0_then_three_tag_bytes()
    {
        using var ecb = new Ecb(s_key);
        var (client, _) = Pair(clientNonce: Nonce(0xFF, 0xFF, 0x00));
        var datagram = client.Encrypt([1, 2, 3], 3);

        var nonce = Nonce(0x00, 0x00, 0x01); // advanced with carry before use
        Assert.Equal(nonce, client.EncryptNonce);
        var cipher = new byte[3];
        var tag = new byte[16];
        CryptState.OcbEncrypt(ecb.Encryptor, new CryptState.Scratch(), new byte[] { 1, 2, 3 }, cipher, nonce, tag);
        // Just three of the sixteen tag bytes travel, so 3 bytes of text make a 7-byte datagram.
        Assert.Equal(new byte[] { 0x00, tag[0], tag[1], tag[2], cipher[0], cipher[1], cipher[2] }, datagram);
    }

    [Fact]
    public void Any_flipped_bit_is_rejected_and_changes_nothing()
    {
        var (client, server) = Pair();
        // Twenty zero bytes set off the encryptor's countermeasure, which alters a bit of the
        // text, so the last check asks for acceptance and not for equal bytes.
        var datagram = server.Encrypt(new byte[20], 20);
        for (var bit = 0; bit < datagram.Length * 8; bit++)
        {
            var forged = (byte[])datagram.Clone();
            // Walks all 192 bits of the 24 bytes, header included: bit 10, for example, flips 0x04
            // in byte 1.
            forged[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Null(client.Decrypt(forged, forged.Length));
        }
        Assert.Equal(Nonce(0x10, 0x02), client.DecryptNonce);
        Assert.Equal((0, 0, 0), (client.Good, client.Late, client.Lost));
        // The genuine datagram still gets through, so a refused forgery must not mark its nonce as
        // seen.
        Assert.NotNull(client.Decrypt(datagram, datagram.Length));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Datagrams_shorter_than_the_header_are_rejected(int length)
    {
        var (client, _) = Pair();
        Assert.Null(client.Decrypt(new byte[length], length));
        // The 8-byte destination has room to spare, which leaves the short input as the reason for
        // refusal.
        Assert.False(client.TryDecrypt(new byte[length], new byte[8]));
    }

    // Decrypt nonce starts at 10 02 00 …; each row is one datagram's nonce and what it does.
    [Theory]
    [InlineData("11 02", true, 0, 0, "11 02")] // in order
    [InlineData("15 02", true, 0, 4, "15 02")] // four lost
    [InlineData("08 02", true, 1, -1, "10 02")] // late: fills a gap, nonce stays
    [InlineData("F5 01", true, 1, -1, "10 02")] // late from before byte 0 wrapped
    [InlineData("10 02", false, 0, 0, "10 02")] // the current one again
    [InlineData("D0 02", false, 0, 0, "10 02")] // 64 behind: out of the window
    [InlineData("F2 01", false, 0, 0, "10 02")] // 30 behind: just out of the window
    [InlineData("F3 01", true, 1, -1, "10 02")] // 29 behind: just in
    [InlineData("90 02", true, 0, 127, "90 02")] // far ahead
    [InlineData("91 02", false, 0, 0, "10 02")] // diff folds to -127
    [InlineData("15 03", false, 0, 0, "10 02")] // right byte 0, wrong upper bytes: tag fails
    public void Receive_window_places_late_and_lost_datagrams(string nonceHex, bool accepted, int late, int lost, string afterHex)
    {
        var (client, _) = Pair();
        var datagram = ServerDatagram(Nonce(Bytes(nonceHex)), [0x20, 1, 2]);
        Assert.Equal(accepted, client.Decrypt(datagram, datagram.Length) is not null);
        // Distances come from byte 0: 15 is five ahead of 10, so four were skipped, and 90 is 128
        // ahead, so 127 were. A late arrival takes back one loss; this client had counted none
        // before it, so the total drops to -1.
        Assert.Equal((accepted ? 1 : 0, late, lost), (client.Good, client.Late, client.Lost));
        Assert.Equal(Nonce(Bytes(afterHex)), client.DecryptNonce);
    }

    // Decrypt nonces to start from: byte 1 at 00 from the start, or reaching it when byte 0
    // wraps after 16 datagrams, is where an empty replay history looked like datagrams seen.
    [Theory]
    [InlineData("10 00")]
    [InlineData("F0 FF")]
    [InlineData("10 02")]
    public void A_reordered_lossy_stream_decrypts_in_full_and_only_once(string startHex)
    {
        var (client, server) = Pair(serverNonce: Nonce(Bytes(startHex)));
        const int count = 600;
        // The payload carries the index in two bytes, so the check below can tell the right plain
        // text from another one. 600 datagrams take byte 0 through at least two wraps.
        var datagrams = Enumerable.Range(0, count).Select(i => server.Encrypt([0x20, (byte)i, (byte)(i >> 8)], 3)).ToArray();
        // As relay threads deliver them: each pair of neighbours swapped, and one in seven lost.
        var arrivals = Enumerable.Range(0, count).Select(i => i ^ 1).Where(i => i % 7 != 3).ToArray();

        // Decrypt runs once per arrival, in arrival order, as Count walks the array; the nonce
        // window depends on that order.
        var accepted = arrivals.Count(i => client.Decrypt(datagrams[i], datagrams[i].Length) is { } plain
                                          && plain[1] == (byte)i && plain[2] == (byte)(i >> 8));
        Assert.Equal(arrivals.Length, accepted);
        // 86 of the 600 indexes leave remainder 3, so 514 arrive. Each swap first counts a loss
        // for the skipped neighbour, and the late neighbour takes it back, leaving only the real
        // losses.
        Assert.Equal((arrivals.Length, count - arrivals.Length), (client.Good, client.Lost));
        // The last index, 599, does arrive (599 % 7 is 4), so the client ends on the server's
        // newest nonce.
        Assert.Equal(server.EncryptNonce, client.DecryptNonce);

        // Every one of them again (a replay, or a duplicating path): all refused, nothing moves.
        Assert.All(arrivals, i => Assert.Null(client.Decrypt(datagrams[i], datagrams[i].Length)));
        // Byte 0 of an old datagram can look new after a wrap, but the receiver then fills in the
        // wrong upper bytes and the tag fails.
        Assert.Equal(arrivals.Length, client.Good);
        Assert.Equal(server.EncryptNonce, client.DecryptNonce);
    }

    [Fact]
    public void A_late_datagram_seen_twice_is_a_repeat()
    {
        var (client, _) = Pair();
        var late = ServerDatagram(Nonce(0x08, 0x02), [1]);
        Assert.NotNull(client.Decrypt(late, late.Length));
        Assert.Null(client.Decrypt(late, late.Length));
        // The repeat must leave the counters alone: one accepted, one late, and one loss taken
        // back only once.
        Assert.Equal((1, 1, -1), (client.Good, client.Late, client.Lost));
        Assert.Equal(Nonce(0x10, 0x02), client.DecryptNonce);
    }

    [Theory]
    [InlineData("FF 01", "00 02", 0, "00 02")] // in order across the wrap: bytes 1 … 15 carried
    [InlineData("FF FF FF", "00 00 00 01", 0, "00 00 00 01")] // carry runs on
    [InlineData("F0 01", "05 02", 20, "05 02")] // lost across the wrap
    public void Nonce_byte_0_wrapping_carries_into_the_rest(string startHex, string incomingHex, int lost, string afterHex)
    {
        var (client, _) = Pair(serverNonce: Nonce(Bytes(startHex)));
        var datagram = ServerDatagram(Nonce(Bytes(incomingHex)), [7]);
        // Only byte 0 is sent, so the receiver must work out the carry itself; with a wrong upper
        // byte the tag would fail and this would be null.
        Assert.Equal([7], client.Decrypt(datagram, datagram.Length));
        // From F0 01 to 05 02 is 21 steps, so 20 datagrams were skipped.
        Assert.Equal(lost, client.Lost);
        Assert.Equal(Nonce(Bytes(afterHex)), client.DecryptNonce);
    }

    [Fact]
    public void Resynchronisation_replaces_the_decrypt_nonce()
    {
        var (client, server) = Pair();
        // The server jumped far ahead (as after a restart of its side): out of our window.
        server.SetKey(s_key, Nonce(0x80, 0x55, 0x09), Nonce(0x40, 0x07));
        var datagram = server.Encrypt([1, 2], 2);
        // Byte 0 is 0x81, 113 ahead of 0x10, but the client completes it with 02 00 instead of 55
        // 09, so the tag does not match.
        Assert.Null(client.Decrypt(datagram, datagram.Length));

        // A nonce of the wrong length is reported by the return value, where SetKey throws.
        Assert.False(client.SetDecryptNonce(new byte[15]));
        Assert.True(client.SetDecryptNonce(Nonce(0x80, 0x55, 0x09)));
        Assert.Equal([1, 2], client.Decrypt(datagram, datagram.Length));
        // CryptSetup reports the live nonce, already moved from 80 to 81 by the datagram just
        // accepted.
        Assert.Equal(Nonce(0x81, 0x55, 0x09), client.CryptSetup.ServerNonce.ToByteArray());
    }

    [Fact]
    public void Countermeasure_blocks_the_ocb2_forgery_shape_both_ways()
    {
        var (client, server) = Pair();
        // Second-to-last block starting with 120 zero bits: mumble-server drops such a datagram,
        // so our encryptor flips one bit of it instead.
        var plain = new byte[40];
        // Bytes 16 to 31 are the second-to-last block of the 40; its last byte lies outside the
        // 120 bits, so a value there does not prevent the match.
        plain[31] = 0x42;
        var datagram = server.Encrypt(plain, plain.Length);
        var received = client.Decrypt(datagram, datagram.Length)!;
        // The flipped bit is the lowest one of that block's first byte. The zero block before it
        // arrives unchanged.
        plain[16] ^= 1;
        Assert.Equal(plain, received);

        // A datagram that really carries such a block (built without the countermeasure) is refused.
        var nonce = Nonce(0x12, 0x02);
        // Nonce 12 02 is next in order after the datagram above and the tag is genuine, so the
        // zero block alone causes the refusal.
        var (cipher, tag) = ReferenceOcb2(new byte[20], nonce);
        var forged = new byte[] { nonce[0], tag[0], tag[1], tag[2] }.Concat(cipher).ToArray();
        Assert.Null(client.Decrypt(forged, forged.Length));
        Assert.Equal(1, client.Good);
    }

    [Fact]
    public void Set_up_needs_16_byte_key_and_nonces_and_a_key_before_use()
    {
        var unkeyed = new CryptState();
        Assert.False(unkeyed.IsValid);
        // Without a key, receiving yields null while sending throws.
        Assert.Null(unkeyed.Decrypt(new byte[8], 8));
        Assert.Throws<InvalidOperationException>(() => unkeyed.Encrypt(new byte[1], 1));
        Assert.Throws<ArgumentException>(() => unkeyed.SetKey(new byte[15], new byte[16], new byte[16]));
        // ServerNonce is left unset, and an incomplete set-up must throw and leave the state
        // unkeyed.
        Assert.Throws<ArgumentException>(() => unkeyed.CryptSetup = new CryptSetup { Key = ByteString.CopyFrom(s_key), ClientNonce = ByteString.CopyFrom(new byte[16]) });
        Assert.False(unkeyed.IsValid);
    }

    [Fact]
    public void Span_forms_allocate_nothing_per_datagram()
    {
        var (client, server) = Pair();
        var plain = new byte[60];
        var datagram = new byte[64];
        var back = new byte[60];
        // Warm-up rounds, so that one-time allocations happen before the measured part.
        for (var i = 0; i < 10; i++)
        {
            client.Encrypt(plain, datagram);
            server.TryDecrypt(datagram, back);
        }
        SteadyAllocation.AssertNone(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                client.Encrypt(plain, datagram);
                Assert.True(server.TryDecrypt(datagram, back));
            }
        });
    }

    /// <summary>OCB2 one block at a time, straight from its definition, without the countermeasure.</summary>
    private static (byte[] Cipher, byte[] Tag) ReferenceOcb2(byte[] plain, byte[] nonce)
    {
        using var aes = Aes.Create();
        aes.Key = s_key;
        byte[] E(byte[] block) => aes.EncryptEcb(block, PaddingMode.None);
        static byte[] Xor(byte[] a, byte[] b) => a.Zip(b, (x, y) => (byte)(x ^ y)).ToArray();
        // Doubles a block in GF(2^128), most significant byte first: everything shifts left by one
        // bit, and a bit pushed out at the top is folded back as 0x87. 80 00 … 00 becomes 00 … 00
        // 87.
        static byte[] Times2(byte[] b)
        {
            var r = new byte[16];
            for (var i = 0; i < 15; i++)
                r[i] = (byte)((b[i] << 1) | (b[i + 1] >> 7));
            r[15] = (byte)((b[15] << 1) ^ ((b[0] & 0x80) != 0 ? 0x87 : 0));
            return r;
        }

        var cipher = new byte[plain.Length];
        var checksum = new byte[16];
        var delta = E(nonce);
        var offset = 0;
        // Strictly greater than 16, so a text that ends on a block boundary leaves its last full
        // block to the tail step: 32 bytes give one pass here and a tail of 16.
        for (; plain.Length - offset > 16; offset += 16)
        {
            delta = Times2(delta);
            var block = plain[offset..(offset + 16)];
            checksum = Xor(checksum, block);
            Xor(delta, E(Xor(delta, block))).CopyTo(cipher, offset);
        }
        var r = plain.Length - offset;
        delta = Times2(delta);
        var length = new byte[16];
        // The tail length goes in as bits, big-endian: 16 bytes are 128, which puts 0x80 in byte
        // 15 and 0 in byte 14.
        length[14] = (byte)((r * 8) >> 8);
        length[15] = (byte)(r * 8);
        var pad = E(Xor(length, delta));
        // Starts from the pad and lays the text over it, so the checksum covers a whole block: the
        // r text bytes, then the unused pad bytes.
        var t = pad.ToArray();
        plain.AsSpan(offset).CopyTo(t);
        checksum = Xor(checksum, t);
        for (var i = 0; i < r; i++)
            cipher[offset + i] = (byte)(t[i] ^ pad[i]);
        // Two times delta XOR delta is three times delta, which sets the tag's offset apart from
        // those of the text blocks.
        delta = Xor(Times2(delta), delta);
        return (cipher, E(Xor(delta, checksum)));
    }

    /// <summary>
    /// Plain AES with no chaining or padding, since OCB2 does its own masking of each block. Owns
    /// the Aes object and both transforms until Dispose.
    /// </summary>
    private sealed class Ecb : IDisposable
    {
        private readonly Aes _aes = Aes.Create();

        public Ecb(byte[] key)
        {
            _aes.Key = key;
            _aes.Mode = CipherMode.ECB;
            _aes.Padding = PaddingMode.None;
            // Mode and padding must be set before this point, because a transform takes them over
            // when it is created.
            Encryptor = _aes.CreateEncryptor();
            Decryptor = _aes.CreateDecryptor();
        }

        public ICryptoTransform Encryptor { get; }

        public ICryptoTransform Decryptor { get; }

        public void Dispose()
        {
            Encryptor.Dispose();
            Decryptor.Dispose();
            _aes.Dispose();
        }
    }
}
