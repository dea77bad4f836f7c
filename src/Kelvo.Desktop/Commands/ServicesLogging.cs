using Kelvo.Services.Hosting;
using Microsoft.Extensions.Hosting.Systemd;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// The log providers of a `kelvo services` process and its word to systemd. Lines go to standard
/// error (standard output carries the addresses the command prints): as text with the time, as
/// JSON objects one a line (LogFormat "json"), or, under systemd with text, with the journal's
/// priority prefix and no time of their own (the journal stamps them).
/// </summary>
internal static class ServicesLogging
{
    public static ILoggerFactory CreateFactory(ServicesSettings settings) => LoggerFactory.Create(logging =>
    {
        logging.AddConfiguration(settings.Configuration.GetSection("Logging"));
        logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        if (settings.LogFormat == "json")
        {
            logging.AddJsonConsole(json =>
            {
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else if (SystemdHelpers.IsSystemdService())
        {
            logging.AddSystemdConsole();
        }
        else
        {
            logging.AddSimpleConsole(text =>
            {
                text.SingleLine = true;
                text.TimestampFormat = "HH:mm:ss.fff ";
            });
        }
    });

    /// <summary>Tells systemd the service's state when it runs the process with Type=notify; nothing otherwise.</summary>
    public static void NotifySystemd(ServiceState state)
    {
        var notifier = new SystemdNotifier();
        if (notifier.IsEnabled)
            notifier.Notify(state);
    }
}
