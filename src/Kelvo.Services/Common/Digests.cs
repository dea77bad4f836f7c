using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Services.Common;

/// <summary>
/// The three account digests as the client computes them (MD5 of UTF-8 text, 32 lower-case hex
/// digits), checked here in constant time.
/// </summary>
internal static class Digests
{
    public static string Md5(string text) => Kelvo.Wire.Rest.AccountDigest.Md5(text);

    /// <summary>Login: MD5(username + device id + salt).</summary>
    public static string Login(string username, string deviceId, string salt) => Md5(username + deviceId + salt);

    /// <summary>Registration: MD5(salt + "|" + MD5(username) + "|" + device id).</summary>
    public static string Registration(string username, string deviceId, string salt) => Md5(salt + "|" + Md5(username) + "|" + deviceId);

    /// <summary>Activation, from the MD5 of the code: MD5(salt + "," + MD5(code) + "," + device id).</summary>
    public static string ActivationFromCodeMd5(string codeMd5, string deviceId, string salt) => Md5(salt + "," + codeMd5 + "," + deviceId);

    /// <summary>Access tokens are kept as SHA-256 hex: a copy of the database grants no session.</summary>
    public static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A fresh access token: 256 random bits, Base64url without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A six-digit one-time code from the secure random source.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    public static bool Matches(string expected, string? given)
    {
        if (given is null)
            return false;
        var a = Encoding.ASCII.GetBytes(expected);
        var b = Encoding.ASCII.GetBytes(given.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
