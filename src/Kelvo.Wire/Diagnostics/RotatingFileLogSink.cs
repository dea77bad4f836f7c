using System.Globalization;
using System.Text;

namespace Kelvo.Diagnostics;

/// <summary>
/// Writes log lines to a file that never grows past <c>maxBytes</c>: when a line would take it
/// over, the file becomes "NAME.1" (the older ones move up to "NAME.2" … and the oldest beyond
/// <c>keep</c> goes), and a new file starts. The file is owner-only (0600): it names numbers and
/// conversations, though never a secret. Lines carry the date, the time, the process id and the
/// level, so the logs of several processes read side by side. A sink that cannot write (disk
/// full, folder removed) drops lines rather than failing the thread that logged; a file removed
/// under it (the user cleared the folder) is made again at the next look, every
/// <c>checkInterval</c>, rather than written on unseen.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;
    public const int DEFAULT_KEEP = 3;

    private readonly object _writeLock = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly LogLevel _minimum;
    private readonly long _checkIntervalMs;
    private long _lastCheck;
    private FileStream? _stream;
    private bool _disposed;

    public RotatingFileLogSink(string path, long maxBytes = DEFAULT_MAX_BYTES, int keep = DEFAULT_KEEP, LogLevel minimum = LogLevel.Info,
        TimeSpan? checkInterval = null)
    {
        _checkIntervalMs = (long)(checkInterval ?? TimeSpan.FromSeconds(1)).TotalMilliseconds;
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        _minimum = minimum;
    }

    public string FilePath => _path;

    public void Write(LogLevel level, string text)
    {
        if (level < _minimum)
            return;
        var line = Encoding.UTF8.GetBytes(
            $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Environment.ProcessId}] [{level}] {text}\n");
        lock (_writeLock)
        {
            if (_disposed)
                return;
            try
            {
                var now = Environment.TickCount64;
                if (_stream is not null && now - _lastCheck >= _checkIntervalMs)
                {
                    _lastCheck = now;
                    if (!File.Exists(_path))
                    {
                        _stream.Dispose();
                        _stream = null;
                    }
                }
                var stream = _stream ??= Open();
                if (stream.Length > 0 && stream.Length + line.Length > _maxBytes)
                {
                    Rotate();
                    stream = _stream = Open();
                }
                stream.Write(line);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Disk full or folder gone: the line is lost, the next one tries again.
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_writeLock)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(_path, options);
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        if (_keep == 0)
        {
            File.Delete(_path);
            return;
        }
        File.Delete($"{_path}.{_keep}");
        for (var i = _keep - 1; i >= 1; i--)
        {
            if (File.Exists($"{_path}.{i}"))
                File.Move($"{_path}.{i}", $"{_path}.{i + 1}");
        }
        File.Move(_path, $"{_path}.1");
    }
}
