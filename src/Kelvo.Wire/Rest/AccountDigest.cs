using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Wire.Rest;

/// <summary>
/// The digest the account requests carry: MD5 of the UTF-8 text as 32 lower-case hex digits. Both
/// ends compute it the same way, so it lives here once.
/// </summary>
public static class AccountDigest
{
    [SuppressMessage("Security", "CA5351:Do Not Use Broken Cryptographic Algorithms",
        Justification = "The account requests' digests are MD5 on the wire; the service keeps tokens as SHA-256.")]
    public static string Md5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
