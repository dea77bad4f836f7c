namespace Kelvo.Client.Platform;

/// <summary>
/// String values by key that survive a restart (language, notices switch, cached configuration,
/// user name for silent login). Implementations must never leave a half-written store behind.
/// </summary>
public interface ISettingsStore
{
    string? GetString(string key);

    string GetString(string key, string defaultValue) => GetString(key) ?? defaultValue;

    bool HasKey(string key) => GetString(key) is not null;

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Makes every change so far durable.</summary>
    void Save();
}

/// <summary>A settings store held in memory, for tests and for runs that keep nothing.</summary>
internal sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? GetString(string key)
    {
        lock (_values)
            return _values.TryGetValue(key, out var value) ? value : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_values)
            _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        lock (_values)
            _values.Remove(key);
    }

    public void Save()
    {
    }
}
