using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace Kelvo.Wire.Config;

/// <summary>
/// AES-256-GCM for the configuration document. The layout is the non-secret payload, a 16-byte
/// nonce, then the ciphertext with its 16-byte tag, without length prefixes. A 16-byte nonce is
/// not the 96-bit size for which GCM uses the IV directly: the initial counter is derived by
/// GHASH, which .NET's AesGcm does not offer, so this goes through BouncyCastle's GCM.
/// </summary>
public static class AesGcm256Utils
{
    public const int KEY_BIT_SIZE = 256;
    public const int MAC_BIT_SIZE = 128;
    public const int NONCE_BIT_SIZE = 128;

    private const int NONCE_BYTES = NONCE_BIT_SIZE / 8;
    private const int MAC_BYTES = MAC_BIT_SIZE / 8;

    /// <summary>A fresh random key, in Base64.</summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(KEY_BIT_SIZE / 8));

    /// <summary>
    /// Decrypts a Base64 document with a Base64 key and returns the UTF-8 plaintext. Throws
    /// <see cref="ArgumentException"/> for a missing message or a wrong key length,
    /// <see cref="FormatException"/> for text that is not Base64, and
    /// <see cref="CryptographicException"/> when the document fails its authentication.
    /// </summary>
    public static string DecryptWithKey(string encryptedMessage, string key, int nonSecretPayloadLength = 0)
    {
        if (string.IsNullOrEmpty(encryptedMessage))
            throw new ArgumentException("Encrypted Message Required!", nameof(encryptedMessage));
        ArgumentNullException.ThrowIfNull(key);
        var plain = DecryptWithKey(Convert.FromBase64String(encryptedMessage), Convert.FromBase64String(key), nonSecretPayloadLength)
            ?? throw new CryptographicException("The configuration document failed its authentication check.");
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// Byte-level decryption. Returns null when the document is too short to hold a nonce and a tag
    /// or fails its authentication check; throws <see cref="ArgumentException"/> for a missing
    /// message, a key that is not 32 bytes or a bad payload length.
    /// </summary>
    public static byte[]? DecryptWithKey(byte[] encryptedMessage, byte[] key, int nonSecretPayloadLength = 0)
    {
        if (key is null || key.Length != KEY_BIT_SIZE / 8)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Key needs to be {0} bit!", KEY_BIT_SIZE), nameof(key));
        if (encryptedMessage is null || encryptedMessage.Length == 0)
            throw new ArgumentException("Encrypted Message Required!", nameof(encryptedMessage));
        ArgumentOutOfRangeException.ThrowIfNegative(nonSecretPayloadLength);

        if (encryptedMessage.Length < nonSecretPayloadLength + NONCE_BYTES + MAC_BYTES)
            return null;

        var nonSecretPayload = encryptedMessage.AsSpan(0, nonSecretPayloadLength).ToArray();
        var nonce = encryptedMessage.AsSpan(nonSecretPayloadLength, NONCE_BYTES).ToArray();
        var cipherOffset = nonSecretPayloadLength + NONCE_BYTES;
        var cipherLength = encryptedMessage.Length - cipherOffset;

        var cipher = new GcmBlockCipher(new AesEngine());
        cipher.Init(false, new AeadParameters(new KeyParameter(key), MAC_BIT_SIZE, nonce, nonSecretPayload));
        var plain = new byte[cipher.GetOutputSize(cipherLength)];
        try
        {
            var length = cipher.ProcessBytes(encryptedMessage, cipherOffset, cipherLength, plain, 0);
            length += cipher.DoFinal(plain, length);
            return length == plain.Length ? plain : plain.AsSpan(0, length).ToArray();
        }
        catch (InvalidCipherTextException)
        {
            return null;
        }
    }

    /// <summary>Encrypts UTF-8 text into a Base64 document under a Base64 key, with a fresh random nonce.</summary>
    public static string EncryptWithKey(string secretMessage, string key, byte[]? nonSecretPayload = null)
    {
        if (string.IsNullOrEmpty(secretMessage))
            throw new ArgumentException("Secret Message Required!", nameof(secretMessage));
        ArgumentNullException.ThrowIfNull(key);
        var cipherText = EncryptWithKey(Encoding.UTF8.GetBytes(secretMessage), Convert.FromBase64String(key), nonSecretPayload);
        return Convert.ToBase64String(cipherText);
    }

    /// <summary>Byte-level encryption: payload, fresh 16-byte nonce, ciphertext and tag.</summary>
    public static byte[] EncryptWithKey(byte[] secretMessage, byte[] key, byte[]? nonSecretPayload = null)
    {
        if (key is null || key.Length != KEY_BIT_SIZE / 8)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Key needs to be {0} bit!", KEY_BIT_SIZE), nameof(key));
        if (secretMessage is null || secretMessage.Length == 0)
            throw new ArgumentException("Secret Message Required!", nameof(secretMessage));
        return EncryptWithNonce(secretMessage, key, RandomNumberGenerator.GetBytes(NONCE_BYTES), nonSecretPayload ?? []);
    }

    /// <summary>Encryption with a given nonce of any length, for checking against published vectors.</summary>
    internal static byte[] EncryptWithNonce(byte[] secretMessage, byte[] key, byte[] nonce, byte[] nonSecretPayload)
    {
        var cipher = new GcmBlockCipher(new AesEngine());
        cipher.Init(true, new AeadParameters(new KeyParameter(key), MAC_BIT_SIZE, nonce, nonSecretPayload));
        var cipherText = new byte[cipher.GetOutputSize(secretMessage.Length)];
        var length = cipher.ProcessBytes(secretMessage, 0, secretMessage.Length, cipherText, 0);
        cipher.DoFinal(cipherText, length);

        var result = new byte[nonSecretPayload.Length + nonce.Length + cipherText.Length];
        nonSecretPayload.CopyTo(result, 0);
        nonce.CopyTo(result, nonSecretPayload.Length);
        cipherText.CopyTo(result, nonSecretPayload.Length + nonce.Length);
        return result;
    }
}
