using Kelvo.Client.Audio.Filters;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The playback filters' settings of every Kelvo of this user, in one file beside the profiles
/// ($XDG_CONFIG_HOME/kelvo/playback-filters.json): the filter tuning screen (<c>--screen filters</c>)
/// writes it as its sliders move, and a running Kelvo watches it, so a call in progress is heard
/// through the settings as they are being tuned. No file, or a file that does not read, leaves the
/// filters off.
/// </summary>
internal sealed class PlaybackFilterFile : IDisposable
{
    public const string FILE_NAME = "playback-filters.json";

    private readonly string _path;
    private readonly PlaybackFilterSettings _settings;
    private FileSystemWatcher? _watcher;
    private string? _lastWritten;

    public PlaybackFilterFile(string? configHome, PlaybackFilterSettings settings)
    {
        var directory = Path.Combine(configHome ?? ProfileDirectory.ConfigHome(), "kelvo");
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FILE_NAME);
        _settings = settings;
    }

    public string FilePath => _path;

    public PlaybackFilterSettings Settings => _settings;

    /// <summary>Reads the file into the settings; a missing or unreadable one changes nothing.</summary>
    public void Load()
    {
        string? text;
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists)
                return;
            text = info.Length > PlaybackFilterSettings.MAX_JSON_LENGTH ? null : AtomicFile.ReadAllText(_path);
        }
        catch (IOException e)
        {
            Log.Warning("Playback filters not read: " + e.Message);
            return;
        }
        if (!_settings.TryLoadJson(text, out var error))
            Log.Warning("Playback filters in " + _path + " not used: " + error);
    }

    /// <summary>Writes the settings, when they changed since the last write.</summary>
    public void Save()
    {
        var text = _settings.ToJson();
        if (text == _lastWritten)
            return;
        try
        {
            AtomicFile.WriteAllText(_path, text);
            _lastWritten = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Playback filters not saved: " + e.Message);
        }
    }

    /// <summary>From now on, a change of the file is read again on the main thread.</summary>
    public void Watch(Action<Action> toMainThread)
    {
        if (_watcher is not null)
            return;
        var watcher = new FileSystemWatcher(Path.GetDirectoryName(_path)!, FILE_NAME)
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        void Reload(object? sender, FileSystemEventArgs e) => toMainThread(Load);
        watcher.Changed += Reload;
        watcher.Created += Reload;
        watcher.Renamed += (s, e) => toMainThread(Load);
        watcher.EnableRaisingEvents = true;
        _watcher = watcher;
    }

    public void Dispose() => _watcher?.Dispose();
}
