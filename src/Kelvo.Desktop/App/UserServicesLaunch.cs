using System.Diagnostics;
using System.Globalization;

namespace Kelvo.Desktop.App;

/// <summary>
/// How a window starts the user's services: this same kelvo running `kelvo services` with the
/// idle stop, in a session of its own (a Ctrl+C or a hang-up of the window's terminal must not
/// reach it) and with no standard streams (the window's may be a pipe that a reader waits to see
/// closed). It writes its own log file.
/// </summary>
internal sealed record UserServicesLaunch(string DataDirectory, int HttpPort, int VoicePort, TimeSpan IdleStop, string LogFile)
{
    public string LogHint => $"their log is {LogFile}";

    public IReadOnlyList<string> Arguments()
    {
        var arguments = new List<string>();
        var host = Environment.ProcessPath ?? "dotnet";
        arguments.Add(host);
        // Run as `dotnet kelvo.dll`, the library follows the host; the apphost `kelvo` needs none.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            arguments.Add(typeof(UserServicesLaunch).Assembly.Location);
        arguments.AddRange([
            "services",
            "--data-dir", DataDirectory,
            "--http-port", HttpPort.ToString(CultureInfo.InvariantCulture),
            "--voice-port", VoicePort.ToString(CultureInfo.InvariantCulture),
            "--idle-stop", ((int)Math.Ceiling(IdleStop.TotalSeconds)).ToString(CultureInfo.InvariantCulture),
        ]);
        return arguments;
    }

    public Process Start()
    {
        // sh only redirects and execs: the arguments are passed as its positional parameters,
        // never parsed as shell text. setsid execs in place (a child is no group leader), so the
        // process's id stays the one returned here.
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec setsid \"$@\" </dev/null >/dev/null 2>&1");
        start.ArgumentList.Add("kelvo-services");
        foreach (var argument in Arguments())
            start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new UserServicesException("Could not start the local services process");
    }
}
