/*
 * Checks the AES-256-GCM document format of AesGcm256Utils: a clear but authenticated payload, the
 * nonce, the ciphertext and the tag, in that order. Published vectors and a document from another
 * implementation pin the format from outside; round trips, flipped bits and bad inputs then test
 * the utility against itself. The string overload works on Base64 and throws when authentication
 * fails, where the byte overload returns null.
 */
using System.Security.Cryptography;
using Kelvo.Wire.Config;

namespace Kelvo.Wire.Tests.Config;

public sealed class AesGcm256UtilsTests
{
    private const string VECTOR_KEY = "feffe9928665731c6d6a8f9467308308feffe9928665731c6d6a8f9467308308";
    private const string VECTOR_PLAIN = "d9313225f88406e5a55909c5aff5269a86a7a9531534f7da2e4c303d8a318a721c3c0c95956809532fcf0e2449a6b525b16aedf5aa0de657ba637b39";
    private const string VECTOR_AAD = "feedfacedeadbeeffeedfacedeadbeefabaddad2";

    // Published GCM test cases 17 (64-bit IV) and 18 (480-bit IV) for AES-256: both take the GHASH
    // path for the initial counter, as the configuration's 128-bit nonce does.
    [Theory]
    [InlineData("cafebabefacedbad",
        "c3762df1ca787d32ae47c13bf19844cbaf1ae14d0b976afac52ff7d79bba9de0feb582d33934a4f0954cc2363bc73f7862ac430e64abe499f47c9b1f",
        "3a337dbf46a792c45e454913fe2ea8f2")]
    [InlineData("9313225df88406e555909c5aff5269aa6a7a9538534f7da1e4c303d2a318a728c3c0c95156809539fcf0e2429a6b525416aedbf5a0de6a57a637b39b",
        "5a8def2f0c9e53f1f75d7853659e2a20eeb2b22aafde6419a058ab4f6f746bf40fc0c3b780f244452da3ebf1c5d82cdea2418997200ef82e44ae7e3f",
        "a44a8266ee1c8eb0c8b5d4cf5ae9f19a")]
    public void Encryption_matches_published_vectors_with_non_96_bit_ivs(string iv, string cipher, string tag)
    {
        var aad = Convert.FromHexString(VECTOR_AAD);
        var nonce = Convert.FromHexString(iv);
        var document = AesGcm256Utils.EncryptWithNonce(Convert.FromHexString(VECTOR_PLAIN), Convert.FromHexString(VECTOR_KEY), nonce, aad);

        // Comparing the whole document pins the layout as well as the cipher. With the 8-byte IV
        // it is 20 bytes of associated data, 8 of IV, 60 of ciphertext and 16 of tag, 104 in all.
        Assert.Equal(VECTOR_AAD + iv + cipher + tag, Convert.ToHexString(document).ToLowerInvariant());
    }

    [Fact]
    public void Decrypts_a_document_made_by_an_independent_implementation()
    {
        // Produced by another GCM implementation: key 00..1f, nonce 64..73 (16 bytes), no payload.
        const string key = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=";
        const string document = "ZGVmZ2hpamtsbW5vcHFyc6ORBz6JdU628ZbD7y6wzl8hUwqv85u1eamiLkzxg3O4Qe6h/VL8zfEvP2E0LUT8AulyK4XAlyGPD3Wudp8g8U0DfMuhW5mh/1RFXZHQiNDyGtxcfQNGjw==";

        Assert.Equal("{\"DomainConfig\":{\"RootUrl\":\"http://127.0.0.1:5000/oravel/api/oravel/\"}}",
            AesGcm256Utils.DecryptWithKey(document, key, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Round_trips_with_its_own_encryption_and_fresh_nonces(int payloadLength)
    {
        var key = AesGcm256Utils.NewKey();
        var payload = RandomNumberGenerator.GetBytes(payloadLength);

        var first = AesGcm256Utils.EncryptWithKey("xin chào, Kelvo", key, payload);
        var second = AesGcm256Utils.EncryptWithKey("xin chào, Kelvo", key, payload);

        // Text, key and payload are the same, so only a fresh nonce can make the two differ.
        Assert.NotEqual(first, second);
        // The two 16s are nonce and tag: a 7-byte payload gives 39 bytes besides the text. The
        // text is counted in UTF-8 bytes because à takes more than one.
        Assert.Equal(payloadLength + 16 + System.Text.Encoding.UTF8.GetByteCount("xin chào, Kelvo") + 16, Convert.FromBase64String(first).Length);
        // The reader has to pass the payload's length, as it decides where the nonce begins.
        Assert.Equal("xin chào, Kelvo", AesGcm256Utils.DecryptWithKey(first, key, payloadLength));
    }

    [Fact]
    public void A_flipped_bit_anywhere_fails_authentication()
    {
        var key = AesGcm256Utils.NewKey();
        var document = Convert.FromBase64String(AesGcm256Utils.EncryptWithKey("{}", key));
        // The document is 34 bytes: 16 of nonce, 2 of ciphertext and 16 of tag. Each gets its
        // lowest bit flipped in turn, on a clone, so that no earlier flip carries over.
        for (var i = 0; i < document.Length; i++)
        {
            var tampered = (byte[])document.Clone();
            tampered[i] ^= 0x01;
            Assert.Null(AesGcm256Utils.DecryptWithKey(tampered, Convert.FromBase64String(key)));
        }
        document[^1] ^= 0x80;
        // The same kind of damage through the string overload is an exception, not null.
        Assert.Throws<CryptographicException>(() => AesGcm256Utils.DecryptWithKey(Convert.ToBase64String(document), key, 0));
    }

    [Fact]
    public void Bad_inputs_give_the_utility_errors()
    {
        var key = AesGcm256Utils.NewKey();
        var empty = Assert.Throws<ArgumentException>(() => AesGcm256Utils.DecryptWithKey("", key, 0));
        Assert.Equal("encryptedMessage", empty.ParamName);
        Assert.StartsWith("Encrypted Message Required!", empty.Message);

        var shortKey = Convert.ToBase64String(new byte[16]);
        // "AAAA" is valid Base64 but decodes to three bytes, too short for a document; the error
        // must still be the one about the 128-bit key, so the key is checked first.
        var badKey = Assert.Throws<ArgumentException>(() => AesGcm256Utils.DecryptWithKey("AAAA", shortKey, 0));
        Assert.Equal("key", badKey.ParamName);
        Assert.StartsWith("Key needs to be 256 bit!", badKey.Message);

        Assert.Throws<FormatException>(() => AesGcm256Utils.DecryptWithKey("not base64!", key, 0));
        // Shorter than a nonce and a tag: no result rather than an out-of-range read.
        Assert.Null(AesGcm256Utils.DecryptWithKey(new byte[31], Convert.FromBase64String(key)));
    }
}
