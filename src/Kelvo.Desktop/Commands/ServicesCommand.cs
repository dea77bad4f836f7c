/*
 * Defines the command that hosts the services, in one of two modes: a service of its own that runs
 * until stopped, or the user's shared services, which also end after a time without a window. The
 * action merges the settings, registers the shared instance if asked to, sets up logging and
 * signal handling, starts the host and prints its addresses, then waits. Cancellation or idleness
 * ends the wait, and the host is disposed on the way out. With --stop or --print-config it does
 * its one job and exits before any of this.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;
using Kelvo.Services;
using Kelvo.Services.Hosting;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// "kelvo services": runs the configuration endpoint, REST service, chat hub and voice server in
/// the foreground until Ctrl+C, and prints where each one is and what a client must be given.
/// </summary>
public sealed class ServicesCommand : ICommandFactory
{
    // How long --stop waits for the services to close their database and ports.
    private static readonly TimeSpan STOP_WAIT = TimeSpan.FromSeconds(30);

    // Idleness is looked at a few times within the idle time, and at least once a second.
    private static TimeSpan IdlePoll(TimeSpan idle) => TimeSpan.FromTicks(Math.Min(TimeSpan.TicksPerSecond, idle.Ticks / 4));

    /// <summary>
    /// Builds the options and the action. Most options have no default value here: their defaults
    /// come from Defaults(), so that a setting from the file or the environment is not overridden
    /// by a flag nobody typed.
    /// </summary>
    public Command Create()
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Directory of the database, the configuration key, the SMS outbox and the voice certificate "
                + "(default: kelvo/services in the user's data directory).",
        };
        var database = new Option<string?>("--database")
        {
            Description = "PostgreSQL database shared by several service nodes (a postgres:// URL or a connection string); "
                + "without it the SQLite file in the data directory. It may hold a password: prefer KELVO_Database or the settings file.",
        };
        var redis = new Option<string?>("--redis")
        {
            Description = "Redis (HOST:PORT) shared by several service nodes: the chat hub's backplane and who is online.",
        };
        var publicUrl = new Option<string?>("--public-url")
        {
            Description = "https://host[:port] in front of the nodes (http only for a loopback host), which the configuration document names instead of this node's port.",
        };
        var publicVoice = new Option<string?>("--voice-server")
        {
            Description = "HOST:PORT of the voice server the configuration document hands out (default: this node's).",
        };
        var bind = new Option<string?>("--bind")
        {
            Description = "IP address to listen on (default 127.0.0.1).",
        };
        var httpPort = new Option<int?>("--http-port")
        {
            Description = "Port of the configuration endpoint, REST service and chat hub (default 5080; 0 picks a free one).",
        };
        var voicePort = new Option<int?>("--voice-port")
        {
            Description = $"TCP and UDP port of the voice server (default {Kelvo.Wire.Config.DomainConfig.DEV_VOICE_PORT}; 0 picks a free one).",
        };
        var metricsPort = new Option<int?>("--metrics-port")
        {
            Description = "Port of a listener of its own for /metrics on 127.0.0.1 (default: /metrics on the HTTP port when that is on loopback, else none).",
        };
        var logFormat = new Option<string?>("--log-format")
        {
            Description = "Log lines as \"console\" text (the default) or \"json\", one object a line.",
        };
        // Checks only the flag at parse time; a format from the settings file or the environment
        // does not pass through here.
        logFormat.AcceptOnlyFromAmong("console", "json");
        var configFile = new Option<string?>("--config")
        {
            Description = $"Settings file (JSON, setting names at the top level); default {ServicesSettings.DEFAULT_FILE} in the working folder if there. "
                + $"{ServicesSettings.ENVIRONMENT_PREFIX}-prefixed environment variables override it, flags override both.",
        };
        var printConfig = new Option<bool>("--print-config")
        {
            Description = "Print the settings the services would run with (secrets masked) and where each comes from, and exit.",
        };

        // Has no default factory, so leaving it out yields 0, the mode without idle stop.
        var idleStop = new Option<int>("--idle-stop")
        {
            Description = "Run as this user's shared services (the ones windows start and use), and stop after this many seconds "
                + "without a window (0: run as a service of its own until stopped).",
        };
        var stopRunning = new Option<bool>("--stop")
        {
            Description = "Stop this user's shared services and exit.",
        };

        var command = new Command("services", "Run the Kelvo services (configuration, REST, chat hub, voice) in the foreground.");
        // Each flag is the setting of the same name in the settings file and the environment.
        var flags = new (Option Option, string Setting)[]
        {
            (dataDir, "DataDir"), (database, "Database"), (redis, "Redis"), (publicUrl, "PublicUrl"), (publicVoice, "VoiceServer"),
            (bind, "Bind"), (httpPort, "HttpPort"), (voicePort, "VoicePort"), (metricsPort, "MetricsPort"), (logFormat, ServicesSettings.LOG_FORMAT),
        };
        // Adding the options from the table keeps the two in step: a new settings flag needs only
        // its option and a row above, and is then both parsed and passed on under its setting
        // name.
        foreach (var (option, _) in flags)
            command.Options.Add(option);
        // These four steer the command itself and are no settings, so they stay out of the table
        // and never reach the merged values.
        command.Options.Add(configFile);
        command.Options.Add(printConfig);
        command.Options.Add(idleStop);
        command.Options.Add(stopRunning);
        command.SetAction(async (parse, cancellationToken) =>
        {
            // Handled before the settings are read, so a broken settings file or environment value
            // cannot keep the user from stopping running services.
            if (parse.GetValue(stopRunning))
                return StopShared();
            ServicesSettings settings;
            KelvoServicesOptions options;
            try
            {
                // Setting names compare without regard to case, as they do in the defaults.
                var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
                // Values travel as text, whatever the option's type: --http-port 0 is stored as
                // "0" under HttpPort. The invariant culture keeps numbers independent of the
                // user's locale.
                foreach (var (option, setting) in flags)
                {
                    // Only flags on the command line: one left out must not hide the file's or the environment's value.
                    if (parse.GetResult(option) is { Implicit: false } result)
                        given[setting] = System.Convert.ToString(result.GetValueOrDefault<object?>(), System.Globalization.CultureInfo.InvariantCulture);
                }
                // The sources are passed from weakest to strongest. With the default HttpPort
                // 5080, 6000 in the file and --http-port 7000, the result is 7000; without the
                // flag and an environment value it is 6000.
                settings = ServicesSettings.Read(Defaults(), parse.GetValue(configFile), Environment.CurrentDirectory,
                    Environment.GetEnvironmentVariables(), given);
                // Inside the try as well, so that an ArgumentException raised while values are
                // converted ends in the same short message and exit code 1 as one raised while
                // reading.
                options = settings.ToOptions();
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"kelvo services: {e.Message}");
                return 1;
            }
            // Comes after the merge, so the output shows effective values, and before the
            // registration and the host, so it can be used while services are running.
            if (parse.GetValue(printConfig))
            {
                foreach (var line in settings.Describe())
                    Console.WriteLine(line);
                return 0;
            }
            // A negative number of seconds is treated as 0 and so does not select the shared mode.
            var idle = TimeSpan.FromSeconds(Math.Max(0, parse.GetValue(idleStop)));
            // Null has two meanings here: shared mode was not asked for, or another process
            // already holds the registration. The check below tells them apart by the idle time.
            // Being declared outside the try, the registration is released only after the host has
            // been disposed, so a successor cannot register while this one is still closing its
            // database and ports.
            using var registration = idle > TimeSpan.Zero ? UserServicesRegistration.TryRegister(UserServices.Directory()) : null;
            if (idle > TimeSpan.Zero && registration is null)
            {
                // The pid is read separately from the failed registration and may be missing by
                // then, in which case "?" is printed.
                Console.Error.WriteLine($"kelvo services: this user's services already run (pid {UserServicesRegistration.RunningPid(UserServices.Directory())?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}); 'kelvo services --stop' stops them");
                return 1;
            }
            // Must outlive the sink that writes to it: the finally block removes the sink first,
            // and the factory is disposed when the action is left.
            using var loggerFactory = ServicesLogging.CreateFactory(settings);
            options.LoggerFactory = loggerFactory;
            var sink = new LogBridge.LoggerSink(loggerFactory);
            Log.AddSink(sink);
            using var file = ProcessLog.Attach(ProcessLog.SERVICES);
            // Kestrel's and SignalR's warnings go to the log file too: the user's shared services
            // run without a console, so the file is all an operator has of them.
            if (file.Sink is { } fileSink)
                loggerFactory.AddProvider(new LogBridge.SinkProvider(fileSink, Microsoft.Extensions.Logging.LogLevel.Warning));
            // Ctrl+C (SIGINT) and SIGTERM end the wait below instead of the process, so the
            // services stop cleanly and the database is closed.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // Registered before the host starts, so a signal during start-up also reaches the
            // token given to StartAsync. Usings are undone in reverse order, so the token source
            // is disposed after both registrations.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
            try
            {
                // The host lives exactly as long as the try block. Leaving it by return or by
                // exception awaits the host's disposal before the catch or finally below runs.
                await using var host = await KelvoServicesHost.StartAsync(options, stop.Token);
                Console.WriteLine($"Kelvo services running (Ctrl+C stops them)");
                Console.WriteLine($"  configuration endpoint  {host.ConfigUrl}");
                Console.WriteLine($"  REST root               {host.RestRootUrl}");
                Console.WriteLine($"  chat hub                {host.ChatHubUrl}");
                Console.WriteLine($"  voice server            {host.PublicHost}:{host.VoicePort}");
                Console.WriteLine($"  voice certificate       {host.VoiceCertificateFingerprint}");
                // From here on the values are read from the host and not from the options, since a
                // port given as 0 is only known once the host listens.
                if (host.ServesHttps)
                    Console.WriteLine($"  HTTPS certificate       {host.WebCertificateFingerprint}");
                Console.WriteLine($"  data directory          {host.DataDirectory}");
                Console.WriteLine($"  database                {host.DatabaseEngine}");
                Console.WriteLine($"  configuration key       {host.KeyResourcePath}");
                Console.WriteLine($"  SMS outbox              {host.SmsOutboxPath}");
                Console.WriteLine($"  digest salt             {host.Salt}");
                Console.WriteLine($"  health, readiness       {host.BaseUrl}{KelvoServicesHost.HEALTH_PATH}, {host.BaseUrl}{KelvoServicesHost.READY_PATH}");
                Console.WriteLine($"  metrics                 {host.MetricsUrl ?? "off (the HTTP port is not on loopback: set MetricsPort)"}");
                // Under systemd (Type=notify) the unit counts as started from here, not from the fork.
                ServicesLogging.NotifySystemd(Microsoft.Extensions.Hosting.Systemd.ServiceState.Ready);
                try
                {
                    if (registration is not null)
                    {
                        registration.Publish(new UserServicesState(Environment.ProcessId, new Uri(host.BaseUrl).Authority, host.PublicHost, host.VoicePort,
                            host.VoiceCertificateFingerprint, host.KeyResourcePath, host.Salt, host.DataDirectory));
                        Log.Info($"Local services for this user's windows: {host.BaseUrl}, voice {host.PublicHost}:{host.VoicePort}, stop after {idle.TotalSeconds:0} s without a window");
                        // The poll interval is a quarter of the idle time, capped at one second:
                        // an idle time of 2 s is checked every 0.5 s, one of 60 s every second.
                        // The wait ends normally on idleness and by cancellation on a signal.
                        await registration.WaitUntilIdleAsync(idle, IdlePoll(idle), stop.Token);
                    }
                    else
                    {
                        // This delay can end only by cancellation, so the exception caught below
                        // is the regular way out of this mode and not an error.
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                }
                catch (OperationCanceledException)
                {
                }
                // Called while the host is still running, so the registration is marked as
                // stopping before the services go away. Without a registration there is nothing to
                // mark.
                registration?.BeginStop();
                Console.WriteLine("Kelvo services stopping");
                ServicesLogging.NotifySystemd(Microsoft.Extensions.Hosting.Systemd.ServiceState.Stopping);
                // Idleness and a signal both count as success. The host is disposed after this
                // statement, before the action completes.
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                          or StackExchange.Redis.RedisException
                                          or System.Net.Sockets.SocketException)
            {
                // Covers the expected failures of starting and running, such as a port in use or
                // an unreachable database, with one line and no stack trace. Other exception types
                // pass through, after the finally block.
                Console.Error.WriteLine($"kelvo services: {e.Message}");
                return 1;
            }
            finally
            {
                // The log's sink list outlives this action, so the sink has to be taken out by
                // hand before the factory behind it is disposed.
                Log.RemoveSink(sink);
            }

            static int StopShared()
            {
                try
                {
                    // False means that nothing was running. That also exits with 0, so scripts can
                    // call --stop without checking first; only a UserServicesException gives 1.
                    var stopped = UserServices.Stop(UserServices.Directory(), STOP_WAIT);
                    Console.WriteLine(stopped ? "Kelvo services stopped" : "No Kelvo services are running for this user");
                    return 0;
                }
                catch (UserServicesException e)
                {
                    Console.Error.WriteLine($"kelvo services: {e.Message}");
                    return 1;
                }
            }

            // Shared by both signals. It captures the token source declared above, so it may be
            // registered only after that exists.
            void StopOnSignal(PosixSignalContext context)
            {
                // Suppresses the default handling, which would end the process at once. The
                // cancelled token then lets the wait finish and the cleanup run.
                context.Cancel = true;
                stop.Cancel();
            }
        });
        return command;
    }

    /// <summary>The command's own defaults, under the file, the environment and the flags.</summary>
    private static Dictionary<string, string?> Defaults() => new(StringComparer.OrdinalIgnoreCase)
    {
        ["DataDir"] = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "kelvo", "services"),
        ["Bind"] = "127.0.0.1",
        // The client's built-in development hosts point here, so a default client finds a default service.
        ["HttpPort"] = "5080",
        ["VoicePort"] = Kelvo.Wire.Config.DomainConfig.DEV_VOICE_PORT.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [ServicesSettings.LOG_FORMAT] = "console",
        ["Logging:LogLevel:Default"] = "Information",
        // The framework's own information lines (every request, every hub connection) are for debugging, not for an operator's log.
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
        // Authentication brings ASP.NET Core's data protection, which protects nothing of ours (the
        // tokens are the store's own) and warns that its key ring is not encrypted at rest.
        ["Logging:LogLevel:Microsoft.AspNetCore.DataProtection"] = "Error",
    };
}
