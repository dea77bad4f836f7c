using System.Text.Json;
using Kelvo.Client.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The settings store of one profile: string values by key in settings.json in the profile's
/// directory. Every change is written at once, atomically (temporary file, flush, rename), so a
/// crash or a kill during a write leaves the previous complete file. An unreadable file is kept
/// aside under another name rather than overwritten, and the store starts empty.
/// </summary>
internal sealed class FileSettingsStore : ISettingsStore
{
    public const string FILE_NAME = "settings.json";

    private readonly object _lock = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public FileSettingsStore(string directory)
    {
        FilePath = Path.Combine(directory, FILE_NAME);
        Load();
    }

    public string FilePath { get; }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_lock)
                return _values.Keys.ToArray();
        }
    }

    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == value)
                return;
            _values[key] = value;
            _dirty = true;
            SaveLogged();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.Remove(key))
                return;
            _dirty = true;
            SaveLogged();
        }
    }

    /// <summary>Writes pending changes; throws <see cref="IOException"/> when the file cannot be written.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_dirty)
                return;
            try
            {
                AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(_values));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Settings could not be saved to {FilePath}: {e.Message}", e);
            }
            _dirty = false;
        }
    }

    private void SaveLogged()
    {
        try
        {
            Save();
        }
        catch (IOException e)
        {
            // The value stays in memory and the next change or Save tries again.
            Log.Error(e.Message);
        }
    }

    private void Load()
    {
        string? text;
        try
        {
            text = AtomicFile.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Settings could not be read from {FilePath}: {e.Message}", e);
        }
        if (text is null)
            return;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in values)
            {
                if (v is not null)
                    _values[k] = v;
            }
        }
        catch (JsonException e)
        {
            var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(FilePath, aside, overwrite: true);
            Log.Warning($"Settings file {FilePath} is unreadable ({e.Message}); kept as {Path.GetFileName(aside)}, starting with no settings");
        }
    }
}
