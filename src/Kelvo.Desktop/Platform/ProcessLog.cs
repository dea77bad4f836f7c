using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// Each long-lived kelvo process writes its debug log to a file of its own in the state folder
/// (rotated at 1 MB, three old files kept): "services.log" for the local services, and
/// "kelvo-PROFILE.log" for a window (one window per profile runs at a time). `kelvo logs` shows them.
/// </summary>
internal static class ProcessLog
{
    public const string SERVICES = "services";
    public const string EXTENSION = ".log";

    public static string WindowName(string profile) => "kelvo-" + profile;

    /// <summary>The log file of a process of that name.</summary>
    public static string PathOf(string name, string? directory = null) => Path.Combine(directory ?? StateDirectory.Root(), name + EXTENSION);

    /// <summary>Adds the file sink for the life of the returned object; a state folder that cannot be made leaves the process without a file log.</summary>
    public static Attachment Attach(string name)
    {
        try
        {
            return new Attachment(new RotatingFileLogSink(PathOf(name)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file: {e.Message}");
            return new Attachment(null);
        }
    }

    /// <summary>The file sink while it is attached; <see cref="Sink"/> is null when there is no file.</summary>
    internal sealed class Attachment : IDisposable
    {
        private readonly RotatingFileLogSink? _sink;

        public Attachment(RotatingFileLogSink? sink)
        {
            _sink = sink;
            if (sink is not null)
                Log.AddSink(sink);
        }

        public ILogSink? Sink => _sink;

        public void Dispose()
        {
            if (_sink is null)
                return;
            Log.RemoveSink(_sink);
            _sink.Dispose();
        }
    }
}
