using System.Text.Json;
using Kelvo.Wire.Config;

namespace Kelvo.Services;

/// <summary>
/// The files of the local services inside their data directory. The configuration key resource
/// is generated on first start and kept: clients that were given it must keep decrypting the
/// configuration document after a restart.
/// </summary>
internal sealed class ServiceDataDirectory
{
    public const string DATABASE_FILE = "kelvo.db";
    public const string KEY_RESOURCE_FILE = "config-key.json";
    public const string SMS_OUTBOX_FILE = "sms-outbox.jsonl";

    /// <summary>Key of the database's verifiers. Not named like the database, so that copying "kelvo.db*" does not take it along.</summary>
    public const string STORE_KEY_FILE = "store.key";
    public const string VOICE_DIRECTORY = "voice";

    private const string KEY_RESOURCE_LABEL = "kelvo-configuration-key";

    private ServiceDataDirectory(string root, string keyResource, string key)
    {
        Root = root;
        KeyResource = keyResource;
        Key = key;
    }

    public string Root { get; }

    public string DatabasePath => Path.Combine(Root, DATABASE_FILE);

    public string KeyResourcePath => Path.Combine(Root, KEY_RESOURCE_FILE);

    public string SmsOutboxPath => Path.Combine(Root, SMS_OUTBOX_FILE);

    public string StoreKeyPath => Path.Combine(Root, STORE_KEY_FILE);

    public string VoiceDirectory => Path.Combine(Root, VOICE_DIRECTORY);

    /// <summary>The key resource text: a JSON array of strings whose element 1 is the Base64 key.</summary>
    public string KeyResource { get; }

    /// <summary>The configuration key in Base64. A secret: never logged.</summary>
    public string Key { get; }

    public static ServiceDataDirectory Open(string directory)
    {
        var root = Path.GetFullPath(directory);
        if (!Directory.Exists(root))
        {
            // The database holds token and code digests and the key file the configuration key: owner only.
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(root);
            else
                Directory.CreateDirectory(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // SQLite creates the WAL and shared-memory files with the database's own mode, so a
        // database made owner-only before SQLite first opens it keeps all three owner-only. Files
        // an earlier start left readable to others are narrowed.
        var database = Path.Combine(root, DATABASE_FILE);
        OwnerOnlyFiles.Ensure(database);
        foreach (var companion in new[] { "-wal", "-shm", "-journal" })
            OwnerOnlyFiles.Restrict(database + companion);
        OwnerOnlyFiles.Restrict(Path.Combine(root, SMS_OUTBOX_FILE));

        var keyPath = Path.Combine(root, KEY_RESOURCE_FILE);
        if (!File.Exists(keyPath))
            OwnerOnlyFiles.CreateOnce(keyPath, JsonSerializer.Serialize(new[] { KEY_RESOURCE_LABEL, AesGcm256Utils.NewKey() }));
        OwnerOnlyFiles.Restrict(keyPath);
        var text = File.ReadAllText(keyPath);
        var key = ParseKeyResource(text)
            ?? throw new InvalidOperationException(
                $"The configuration key resource {keyPath} is not a JSON array of strings whose element 1 is a Base64 key of 32 bytes. " +
                "Restore it, or delete it to generate a new key (clients given the old one must then be given the new one).");
        return new ServiceDataDirectory(root, text, key);
    }

    /// <summary>Element 1 of a key resource when it is a Base64 text of 32 bytes; null for anything else.</summary>
    public static string? ParseKeyResource(string text)
    {
        try
        {
            var items = JsonSerializer.Deserialize<string?[]>(text);
            if (items is not { Length: >= 2 } || items[1] is not { } key)
                return null;
            var bytes = new byte[AesGcm256Utils.KEY_BIT_SIZE / 8 + 3];
            return Convert.TryFromBase64String(key, bytes, out var length) && length == AesGcm256Utils.KEY_BIT_SIZE / 8 ? key : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
