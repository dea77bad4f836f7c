using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvo.Diagnostics;

namespace Kelvo.Services.Voice;

/// <summary>
/// What the voice server keeps across restarts: the registered user id of every account that
/// registered itself, and the permanent channels (group channels). Temporary channels and
/// sessions live in memory only. Written whole to one JSON file after each change.
/// </summary>
internal sealed class VoiceRegistry
{
    public const string FILE_NAME = "registry.json";

    private readonly string _path;
    private readonly RegistryFile _data;

    private VoiceRegistry(string path, RegistryFile data)
    {
        _path = path;
        _data = data;
    }

    public IReadOnlyList<StoredChannel> Channels => _data.Channels;

    public uint NextChannelId => Math.Max(_data.NextChannelId, 1);

    public static VoiceRegistry Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FILE_NAME);
        RegistryFile? data = null;
        if (File.Exists(path))
        {
            try
            {
                data = JsonSerializer.Deserialize(File.ReadAllText(path), RegistryJsonContext.Default.RegistryFile);
            }
            catch (JsonException e)
            {
                // Keep the unreadable file for the operator instead of overwriting what it held.
                var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                File.Move(path, aside);
                Log.Error("Voice server registry unreadable, moved to " + aside + ": " + e.Message);
            }
        }
        data ??= new RegistryFile();
        // A hand-edited file may hold nulls where the server never writes them; every log-in
        // reads these lists, so they are cleaned once here.
        data.Users = (data.Users ?? []).Where(u => u is not null).ToList();
        data.Channels = (data.Channels ?? []).Where(c => c is not null).ToList();
        foreach (var user in data.Users)
            user.UserName ??= "";
        foreach (var channel in data.Channels)
        {
            channel.Name ??= "";
            channel.Description ??= "";
        }
        return new VoiceRegistry(path, data);
    }

    /// <summary>The registered user id of an account, or 0 when it never registered.</summary>
    public uint UserIdOf(long accountId) =>
        _data.Users.FirstOrDefault(u => u.AccountId == accountId)?.UserId ?? 0;

    /// <summary>Registers an account (idempotent) and returns its user id, never 0.</summary>
    public uint Register(long accountId, string userName)
    {
        var existing = _data.Users.FirstOrDefault(u => u.AccountId == accountId);
        if (existing is not null)
            return existing.UserId;
        var id = _data.Users.Count == 0 ? 1 : _data.Users.Max(u => u.UserId) + 1;
        _data.Users.Add(new StoredUser { AccountId = accountId, UserName = userName, UserId = id });
        Save();
        return id;
    }

    public void SaveChannels(IEnumerable<StoredChannel> channels, uint nextChannelId)
    {
        _data.Channels = channels.ToList();
        _data.NextChannelId = nextChannelId;
        Save();
    }

    private void Save()
    {
        try
        {
            ServerCertificate.WriteAtomically(_path, JsonSerializer.Serialize(_data, RegistryJsonContext.Default.RegistryFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The server keeps running on what it has in memory; the next change retries the write.
            Log.Error("Voice server could not write its registry: " + e.Message);
        }
    }
}

internal sealed class RegistryFile
{
    public uint NextChannelId { get; set; } = 1;
    public List<StoredUser> Users { get; set; } = [];
    public List<StoredChannel> Channels { get; set; } = [];
}

internal sealed class StoredUser
{
    public long AccountId { get; set; }
    public string UserName { get; set; } = "";
    public uint UserId { get; set; }
}

internal sealed class StoredChannel
{
    public uint ChannelId { get; set; }
    public uint Parent { get; set; }
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public int Position { get; set; }
    public uint MaxUsers { get; set; }

    /// <summary>Account id of the maker; 0 in registries written before makers were recorded.</summary>
    public long Creator { get; set; }

    public DateTimeOffset? Created { get; set; }

    /// <summary>Last time a user entered or left; null in registries written before uses were recorded.</summary>
    public DateTimeOffset? LastUsed { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RegistryFile))]
internal sealed partial class RegistryJsonContext : JsonSerializerContext;
