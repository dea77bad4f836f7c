using System.CommandLine;
using System.Runtime.InteropServices;
using Kelvo.Desktop.App;
using Kelvo.Desktop.Platform;
using Kelvo.Diagnostics;
using Kelvo.Services;

namespace Kelvo.Desktop.Commands;

/// <summary>
/// "kelvo services": runs the configuration endpoint, REST service, chat hub and voice server in
/// the foreground until Ctrl+C, and prints where each one is and what a client must be given.
/// With --idle-stop they run as the user's one shared services (<see cref="UserServices"/>), which
/// windows start and find, and stop by themselves once no window has used them for that long;
/// --stop stops those.
/// </summary>
public sealed class ServicesCommand : ICommandFactory
{
    // How long --stop waits for the services to close their database and ports.
    private static readonly TimeSpan STOP_WAIT = TimeSpan.FromSeconds(30);

    // Idleness is looked at a few times within the idle time, and at least once a second.
    private static TimeSpan IdlePoll(TimeSpan idle) => TimeSpan.FromTicks(Math.Min(TimeSpan.TicksPerSecond, idle.Ticks / 4));

    public Command Create()
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Directory of the database, the configuration key, the SMS outbox and the voice certificate.",
            DefaultValueFactory = _ => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "kelvo", "services"),
        };
        var database = new Option<string?>("--database")
        {
            Description = "PostgreSQL database shared by several service nodes (a postgres:// URL or a connection string); "
                + "without it the SQLite file in the data directory.",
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
        var bind = new Option<string>("--bind")
        {
            Description = "IP address to listen on.",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        var httpPort = new Option<int>("--http-port")
        {
            Description = "Port of the configuration endpoint, REST service and chat hub (0 picks a free one).",
            // The client's built-in development hosts point here, so a default client finds a default service.
            DefaultValueFactory = _ => 5080,
        };
        var voicePort = new Option<int>("--voice-port")
        {
            Description = "TCP and UDP port of the voice server (0 picks a free one).",
            DefaultValueFactory = _ => Kelvo.Wire.Config.DomainConfig.DEV_VOICE_PORT,
        };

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
        command.Options.Add(dataDir);
        command.Options.Add(database);
        command.Options.Add(redis);
        command.Options.Add(publicUrl);
        command.Options.Add(publicVoice);
        command.Options.Add(bind);
        command.Options.Add(httpPort);
        command.Options.Add(voicePort);
        command.Options.Add(idleStop);
        command.Options.Add(stopRunning);
        command.SetAction(async (parse, cancellationToken) =>
        {
            if (parse.GetValue(stopRunning))
                return StopShared();
            var idle = TimeSpan.FromSeconds(Math.Max(0, parse.GetValue(idleStop)));
            using var registration = idle > TimeSpan.Zero ? UserServicesRegistration.TryRegister(UserServices.Directory()) : null;
            if (idle > TimeSpan.Zero && registration is null)
            {
                Console.Error.WriteLine($"kelvo services: this user's services already run (pid {UserServicesRegistration.RunningPid(UserServices.Directory())?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}); 'kelvo services --stop' stops them");
                return 1;
            }
            var options = new KelvoServicesOptions
            {
                DataDirectory = parse.GetValue(dataDir)!,
                Database = parse.GetValue(database) is { Length: > 0 } url ? url : null,
                Redis = parse.GetValue(redis) is { Length: > 0 } shared ? shared : null,
                PublicUrl = parse.GetValue(publicUrl) is { Length: > 0 } front ? front : null,
                PublicVoiceServer = parse.GetValue(publicVoice) is { Length: > 0 } voiceServer ? voiceServer : null,
                BindAddress = parse.GetValue(bind)!,
                HttpPort = parse.GetValue(httpPort),
                VoicePort = parse.GetValue(voicePort),
            };
            var sink = new TextWriterLogSink(Console.Error);
            Log.AddSink(sink);
            using var file = ProcessLog.Attach(ProcessLog.SERVICES);
            // Ctrl+C (SIGINT) and SIGTERM end the wait below instead of the process, so the
            // services stop cleanly and the database is closed.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
            try
            {
                await using var host = await KelvoServicesHost.StartAsync(options, stop.Token);
                Console.WriteLine($"Kelvo services running (Ctrl+C stops them)");
                Console.WriteLine($"  configuration endpoint  {host.ConfigUrl}");
                Console.WriteLine($"  REST root               {host.RestRootUrl}");
                Console.WriteLine($"  chat hub                {host.ChatHubUrl}");
                Console.WriteLine($"  voice server            {host.PublicHost}:{host.VoicePort}");
                Console.WriteLine($"  voice certificate       {host.VoiceCertificateFingerprint}");
                if (host.ServesHttps)
                    Console.WriteLine($"  HTTPS certificate       {host.WebCertificateFingerprint}");
                Console.WriteLine($"  data directory          {host.DataDirectory}");
                Console.WriteLine($"  database                {host.DatabaseEngine}");
                Console.WriteLine($"  configuration key       {host.KeyResourcePath}");
                Console.WriteLine($"  SMS outbox              {host.SmsOutboxPath}");
                Console.WriteLine($"  digest salt             {host.Salt}");
                try
                {
                    if (registration is not null)
                    {
                        registration.Publish(new UserServicesState(Environment.ProcessId, new Uri(host.BaseUrl).Authority, host.PublicHost, host.VoicePort,
                            host.VoiceCertificateFingerprint, host.KeyResourcePath, host.Salt, host.DataDirectory));
                        Log.Info($"Local services for this user's windows: {host.BaseUrl}, voice {host.PublicHost}:{host.VoicePort}, stop after {idle.TotalSeconds:0} s without a window");
                        await registration.WaitUntilIdleAsync(idle, IdlePoll(idle), stop.Token);
                    }
                    else
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token);
                    }
                }
                catch (OperationCanceledException)
                {
                }
                registration?.BeginStop();
                Console.WriteLine("Kelvo services stopping");
                return 0;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                          or StackExchange.Redis.RedisException
                                          or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine($"kelvo services: {e.Message}");
                return 1;
            }
            finally
            {
                Log.RemoveSink(sink);
            }

            static int StopShared()
            {
                try
                {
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

            void StopOnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.Cancel();
            }
        });
        return command;
    }
}
