/*
 * Defines the options of the root command and the action that runs the desktop application.
 * Parsing rejects malformed single options; the action then checks what needs several options or a
 * closer look, and attaches the logs. If another process already holds the profile, its window is
 * raised and this start ends. Otherwise the services start in the background beside
 * DesktopApp.Run, whose result becomes the exit code, and they are stopped however the run ends.
 */
using System.CommandLine;
using Kelvo.Client.Audio.Processing;
using Kelvo.Client.View;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Commands;

/// <summary>The root command's own options and action: running the application.</summary>
internal static class AppCommand
{
    // How long a window closed at once waits for the look for the services to finish, so it can let go of them.
    private static readonly TimeSpan SERVICES_STOP_WAIT = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Only registers options and the action; nothing runs until the root command is invoked. The
    /// action returns 2 for unusable arguments, 1 for a start or run that failed with a known
    /// error, and otherwise 0 or what DesktopApp.Run returns.
    /// </summary>
    public static void Configure(RootCommand root)
    {
        // Recursive makes the option valid after subcommands too, and the default factory means
        // the action always gets a name, "default" when none is typed.
        var profile = new Option<string>("--profile")
        {
            Description = "Settings profile to use (two users on one machine use two profiles).",
            DefaultValueFactory = _ => "default",
            Recursive = true,
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Render a frame to this PNG file and exit (needs no display).",
        };
        var screen = new Option<string>("--screen")
        {
            Description = $"Screen to open: {string.Join(", ", DesktopApp.SCREENS)}.",
            DefaultValueFactory = _ => DesktopApp.APP_SCREEN,
        };
        // An unknown screen name is a parse error, so the action passes the value on without
        // checking it again.
        screen.AcceptOnlyFromAmong([.. DesktopApp.SCREENS]);
        var contacts = new Option<FileInfo?>("--contacts")
        {
            Description = "Address book to read (a vCard .vcf file); the profile's contacts.vcf by default.",
        };
        var micFile = new Option<FileInfo?>("--mic-file")
        {
            Description = "Microphone from a WAV file (any rate), played in a loop at real time, instead of a sound device.",
        };
        var speakerFile = new Option<FileInfo?>("--speaker-file")
        {
            Description = "Speakers into a WAV file (48 kHz mono), written as it plays, instead of a sound device.",
        };
        var roomEcho = new Option<string?>("--room-echo")
        {
            Description = "With --mic-file: the microphone also hears the speakers DELAY_MS later at GAIN_DB, through a short decaying tail (DELAY_MS:GAIN_DB, e.g. 40:-6).",
        };
        // Runs during parsing, so a malformed value is reported before the action starts. Without
        // a text there is nothing to parse and no error is added.
        roomEcho.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && SimulatedRoom.ParseEcho(text, out var error) is null)
                result.AddError("--room-echo: " + error);
        });
        var roomNoise = new Option<string?>("--room-noise")
        {
            Description = "With --mic-file: white noise at LEVEL_DB dBFS (RMS) added to the microphone (e.g. -30).",
        };
        roomNoise.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } text && SimulatedRoom.ParseNoise(text, out var error) is null)
                result.AddError("--room-noise: " + error);
        });
        var voiceTunnel = new Option<bool>("--voice-tunnel")
        {
            Description = "Send voice through the voice server's control channel only, never by UDP.",
        };
        // Automation channel (src/Kelvo.Desktop/Automation): only when asked for.
        var automation = new Option<FileInfo?>("--automation")
        {
            Description = "Answer automation requests (one-line JSON) on a Unix socket at this path, owner-only (tests, demos, support).",
        };
        var windowSize = new Option<string?>("--window-size")
        {
            Description = "Open the window at this size in window coordinates, WxH (e.g. 480x800), instead of the kept or default one.",
        };
        root.Options.Add(windowSize);
        root.Options.Add(profile);
        root.Options.Add(screenshot);
        root.Options.Add(screen);
        root.Options.Add(contacts);
        root.Options.Add(micFile);
        root.Options.Add(speakerFile);
        root.Options.Add(roomEcho);
        root.Options.Add(roomNoise);
        root.Options.Add(voiceTunnel);
        root.Options.Add(automation);
        root.SetAction(parse =>
        {
            // Declared first and therefore disposed last: the console sink stays attached while
            // the later usings and the finally block below clean up.
            using var sink = ConsoleLog.Attach();
            var profileName = parse.GetValue(profile)!;
            // Must come before the name is used, since the log file's name and the profile's
            // directory are both derived from it.
            if (!ProfileDirectory.IsValidName(profileName))
            {
                Console.Error.WriteLine($"kelvo: '{profileName}' is not a profile name (letters, digits, '-', '_' and '.', at most 64, not starting with '.')");
                return 2;
            }
            // This rule spans several options, so it is checked here and not in a validator of one
            // of them. Either simulation option without --mic-file ends the start with 2.
            if ((parse.GetValue(roomEcho) is not null || parse.GetValue(roomNoise) is not null) && parse.GetValue(micFile) is null)
            {
                Console.Error.WriteLine("kelvo: --room-echo and --room-noise need --mic-file: a sound device's microphone is in a real room");
                return 2;
            }
            using var file = ProcessLog.Attach(ProcessLog.WindowName(profileName));
            StateDirectory.EnsureRuntimeDirectory();
            (int, int)? size = null;
            // Without the option, size stays null and the window gets its kept or default size.
            if (parse.GetValue(windowSize) is { } sizeText)
            {
                if (ParseWindowSize(sizeText) is not { } parsed)
                {
                    Console.Error.WriteLine($"kelvo: '{sizeText}' is not a window size (WxH, each side {MIN_WINDOW_SIDE} to {MAX_WINDOW_SIDE})");
                    return 2;
                }
                size = parsed;
            }
            var shot = parse.GetValue(screenshot);
            // Comes before the services are started, so a second start that only raises the other
            // window leaves nothing to stop. A screenshot skips this step and renders even while
            // the profile is open elsewhere.
            if (shot is null && RaiseRunningWindow(profileName))
                return 0;
            // A screenshot is a picture of the window, not a session: it needs no servers. A session's
            // services start now, beside the window, not before it.
            var services = shot is null ? EmbeddedServices.StartInBackground() : EmbeddedServices.NotNeeded;
            // Only a screenshot may fall back to offscreen rendering. An ordinary start without a
            // display goes on to DesktopApp.Run, and an SDL failure there is explained in the
            // catch below.
            if (shot is not null && !HasDisplay())
                Window.DesktopWindow.UseOffscreenDriver();
            try
            {
                // The echo and noise texts are parsed a second time here. The validators have
                // already accepted the same texts, which is why the error results are discarded.
                return DesktopApp.Run(new AppOptions(profileName, parse.GetValue(screen)!, shot, parse.GetValue(contacts)?.FullName,
                    AutomationPath: parse.GetValue(automation)?.FullName)
                {
                    MicFile = parse.GetValue(micFile)?.FullName,
                    SpeakerFile = parse.GetValue(speakerFile)?.FullName,
                    VoiceTunnel = parse.GetValue(voiceTunnel),
                    RoomEcho = parse.GetValue(roomEcho) is { } echo ? SimulatedRoom.ParseEcho(echo, out _) : null,
                    RoomNoiseDecibels = parse.GetValue(roomNoise) is { } noise ? SimulatedRoom.ParseNoise(noise, out _) : null,
                    WindowSize = size,
                }, services);
            }
            catch (InvalidOperationException e) when (e.Message.Contains("SDL", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"kelvo: {e.Message}");
                if (!HasDisplay())
                    Console.Error.WriteLine("kelvo: there is no display; run ./kelvo (it starts Xvfb), or use --screenshot FILE.");
                return 1;
            }
            catch (Exception e) when (e is ProfileInUseException or LayoutException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"kelvo: {e.Message}");
                return 1;
            }
            finally
            {
                // Reached on a normal end, on the handled errors and on exceptions that pass
                // through. A screenshot hands over NotNeeded, so this call needs no case of its
                // own.
                EmbeddedServices.Stop(services, SERVICES_STOP_WAIT);
            }
        });
    }

    /// <summary>
    /// Both bounds are inclusive and apply to each side separately: 200x16384 is accepted, 199x800
    /// is not.
    /// </summary>
    private const int MIN_WINDOW_SIDE = 200;
    private const int MAX_WINDOW_SIDE = 16384;

    /// <summary>"WxH" (or "W×H") with both sides in bounds; null for anything else.</summary>
    internal static (int Width, int Height)? ParseWindowSize(string text)
    {
        // "480x800" splits into "480" and "800" and gives (480, 800). "480x800x2" has three parts
        // and "480" only one, so both give null. Spaces around the whole text are trimmed, but not
        // those beside the separator.
        var parts = text.Trim().Split('x', '×', 'X');
        // NumberStyles.None admits digits only, so "+480x800" and "480 x800" fail. A number too
        // large for an int makes TryParse return false instead of throwing, and so gives null as
        // well.
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
            || w is < MIN_WINDOW_SIDE or > MAX_WINDOW_SIDE || h is < MIN_WINDOW_SIDE or > MAX_WINDOW_SIDE)
            return null;
        return (w, h);
    }

    /// <summary>
    /// Another Kelvo has this profile open: its window comes to the front and this start ends, as
    /// a second click on a launcher does on any desktop. False when none runs (or it does not answer).
    /// </summary>
    private static bool RaiseRunningWindow(string profileName)
    {
        // The lock is asked first, so a start on a free profile does not spend time trying to
        // reach another window.
        var directory = ProfileDirectory.For(profileName);
        if (!ProfileLock.IsHeldElsewhere(directory))
            return false;
        // When the holder does not answer within the patience time, false lets the caller go on
        // with a normal start, and the held profile is then left for DesktopApp.Run to deal with.
        if (!InstanceChannel.TryRaise(directory, s_secondStartPatience))
            return false;
        Console.Error.WriteLine($"kelvo: profile '{profileName}' is open already; its window was brought to the front");
        return true;
    }

    /// <summary>How long a second start waits for the first to listen (it may be starting too).</summary>
    private static readonly TimeSpan s_secondStartPatience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A set X11 or Wayland variable counts as a display without being tried. SDL's "offscreen" and
    /// "dummy" drivers count too, because they need none; other driver names do not.
    /// </summary>
    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is "offscreen" or "dummy";

    /// <summary>The debug log on standard error for the life of a command.</summary>
    private sealed class ConsoleLog : IDisposable
    {
        /// <summary>
        /// The same instance must be used to add and to remove the sink, hence the field.
        /// </summary>
        private readonly TextWriterLogSink _sink = new(Console.Error);

        /// <summary>
        /// Constructing the object attaches the sink, so the result of Attach has to be held in a
        /// using for the log to be detached again.
        /// </summary>
        private ConsoleLog() => Log.AddSink(_sink);

        public static ConsoleLog Attach() => new();

        public void Dispose() => Log.RemoveSink(_sink);
    }
}
