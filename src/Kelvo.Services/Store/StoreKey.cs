using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Services.Store;

/// <summary>
/// The secret of the database's verifiers. The database keeps keyed hashes (HMAC-SHA256) of the
/// device an account is bound to and of the digest that activates a code, never the values: the
/// login digest is built from the user name, the device id and a public salt, so a database that
/// held the device id would log in as anyone. The key lives in an owner-only file beside the
/// database and never inside it, so a copy of the database alone reproduces neither.
/// </summary>
internal sealed class StoreKey
{
    public const int KEY_BYTES = 32;

    /// <summary>What a device hash is taken of: the device id an account or a code is bound to.</summary>
    public const string DEVICE = "device";

    /// <summary>What an activation verifier is taken of: the activation digest a code expects.</summary>
    public const string ACTIVATION = "activation";

    /// <summary>What an address hash is taken of: the source address the per-address budgets count.</summary>
    public const string ADDRESS = "address";

    /// <summary>What a number hash is taken of: a phone number looked up or refused.</summary>
    public const string NUMBER = "number";

    private readonly byte[] _key;

    private StoreKey(byte[] key) => _key = key;

    /// <summary>HMAC-SHA256 of <paramref name="value"/> for one purpose, as 64 lower-case hex digits.</summary>
    public string Mac(string purpose, string value) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(purpose + "\n" + value)));

    /// <summary>Whether <paramref name="stored"/> is the hash of <paramref name="value"/>, compared in constant time.</summary>
    public bool Matches(string purpose, string value, string? stored) =>
        stored is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Mac(purpose, value)), Encoding.ASCII.GetBytes(stored));

    /// <summary>
    /// Reads the key file, or makes a new one when <paramref name="mayCreate"/> (a database that
    /// holds no hash made with an earlier key). A missing key for a database that needs it, or a
    /// damaged file, stops the start: with another key nobody could log in or activate.
    /// </summary>
    public static StoreKey Open(string path, bool mayCreate)
    {
        if (!File.Exists(path))
        {
            if (!mayCreate)
                throw new InvalidOperationException(
                    $"The database key {path} is missing, and the database holds hashes made with it. Restore the file from where the " +
                    "database came from; without it no account can log in.");
            // Another start on the same data that made it first wins; its key is the one read below.
            OwnerOnlyFiles.CreateOnce(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(KEY_BYTES)));
        }
        OwnerOnlyFiles.Restrict(path);
        var text = File.ReadAllText(path).Trim();
        var key = new byte[KEY_BYTES + 3];
        if (!Convert.TryFromBase64String(text, key, out var length) || length != KEY_BYTES)
            throw new InvalidOperationException($"The database key {path} is not the Base64 text of {KEY_BYTES} bytes. Restore it.");
        return new StoreKey(key[..KEY_BYTES]);
    }
}
