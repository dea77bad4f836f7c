/*
 * Runs one voice connection from start to finish and turns its outcome into an exit code. RunAsync
 * checks the options, creates the audio and the client, connects, and hands over to LoopAsync,
 * which polls the client about every 20 ms. The loop moves through three phases: set-up until the
 * log-in is complete, talking and listening for the requested time, then a short drain.
 * ProgressReport compares the client's state with what it has already reported and emits the
 * differences as events. Audio and client are released in RunAsync whichever way the loop ends.
 */
using System.Diagnostics;
using Kelvo.Client.Voice;
using Kelvo.Diagnostics;

namespace Kelvo.Desktop.Probe;

/// <summary>
/// Runs one probe: connects the real voice client, reports each step of the set-up as it happens
/// (TLS, server version, our session, channels and users, crypt set-up, UDP path), talks and
/// listens for the time asked, then reports the packet counts. The loop here plays the part of
/// the application's main thread: it runs the client's queued notices and the per-frame audio steps.
/// </summary>
internal sealed class VoiceProbe(VoiceProbeOptions options, ProbeReporter reporter)
{
    /// <summary>
    /// The pause between passes of the loop. Deadlines are read from a stopwatch instead of counted
    /// in passes, so a late pass does not lengthen the run.
    /// </summary>
    private const int FRAME_MS = 20;

    // While talking and listening, the packet counts are reported this often.
    private const double STATISTICS_INTERVAL_SECONDS = 5;

    // After the microphone stops, how long the probe keeps running so the end of the talk spurt
    // (and the last packets of the others) still go through.
    private const double DRAIN_SECONDS = 0.3;

    /// <summary>
    /// Returns the exit code it reports, so that a caller can report and leave in a single return
    /// statement.
    /// </summary>
    public static int Fail(ProbeReporter reporter, ProbeExitCode code, string reason, string message)
    {
        reporter.Event("error", ("reason", reason), ("message", message));
        return (int)code;
    }

    public async Task<int> RunAsync(CancellationToken cancellationToken)
    {
        if (!Validate(out var pin, out var usage))
            return Fail(reporter, ProbeExitCode.Usage, "usage", usage);

        var events = new ProbeEvents(reporter);
        var settings = new VoiceClientSettings
        {
            ServerCertificatePin = pin,
            OutputSampleRate = ProbeAudio.OUTPUT_SAMPLE_RATE,
            OutputChannelCount = 1,
            ForceTunnel = options.TcpOnly,
        };
        // When the option is null the settings are left untouched, which keeps the client's own
        // limit.
        if (options.TlsHandshakeTimeout is { } handshake)
            settings = settings with { TlsHandshakeTimeout = handshake };

        ProbeAudio audio;
        try
        {
            // Created before the client because the client's constructor takes the audio's player
            // callbacks. Problems with files or arguments end as a usage error before any
            // connection is tried.
            audio = ProbeAudio.Create(options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return Fail(reporter, ProbeExitCode.Usage, "usage", e.Message);
        }

        // The password and the token are left out of this event on purpose: reporter output must
        // not carry secrets.
        reporter.Event("connecting", ("server", $"{options.Host}:{options.Port}"), ("user", options.User), ("tcp-only", options.TcpOnly));
        MumbleClient client;
        try
        {
            client = new MumbleClient(
                options.Host,
                options.Port,
                audio.CreatePlayer,
                audio.RemovePlayer,
                async: false,
                SpeakerCreationMode.IN_ROOM,
                debugVals: null,
                events,
                events.MainThread.QueueEvent,
                settings);
        }
        catch (ArgumentException)
        {
            // The finally block below has not been entered yet, so the audio must be disposed here
            // by hand.
            audio.Dispose();
            return Fail(reporter, ProbeExitCode.Refused, "unresolved", $"no address found for {options.Host}");
        }

        try
        {
            audio.Attach(client);
            client.Connect(options.User, options.Password, options.Token);
            // The await has to stay inside the try: returning the task directly would run the
            // finally block, and close the client, while the loop was still going.
            return await LoopAsync(client, events, audio, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // The client goes first because it holds callbacks into the audio object.
            client.Close();
            audio.Dispose();
        }
    }

    private async Task<int> LoopAsync(MumbleClient client, ProbeEvents events, ProbeAudio audio, CancellationToken cancellationToken)
    {
        // Deadlines in this method are seconds on this clock, which starts after Connect has been
        // called.
        var clock = Stopwatch.StartNew();
        var progress = new ProgressReport(reporter);
        // Null means set-up is still going on. The value therefore selects the phase inside the
        // loop and, after it, tells a cancelled set-up from a run that got through.
        double? runUntil = null;
        // Null until the microphone has been stopped; then the time at which the loop ends.
        double? drainUntil = null;
        double nextStatistics = 0;
        var lost = false;

        while (!cancellationToken.IsCancellationRequested)
        {
            // Queued notices run before the state is read, so this pass already sees what they
            // changed.
            events.RunQueued();
            progress.Update(client);
            var now = clock.Elapsed.TotalSeconds;
            var tcp = client.TcpConnection;
            // No TCP connection yet, or one without a failure, counts as None.
            var (failure, failureText) = tcp?.Failure ?? (VoiceConnectFailure.None, null);

            if (runUntil is null)
            {
                if (failure != VoiceConnectFailure.None)
                    return FailFor(failure, failureText);
                if (client.ConnectionSetupFinished && events.OurUser is not null)
                {
                    // The tables come before the join and the talking, so the output shows the
                    // channels and users as they stood at log-in.
                    progress.ReportTables(client);
                    if (options.Channel is { } name)
                        Join(client, name);
                    audio.StartTalking(reporter);
                    runUntil = now + options.Seconds;
                    // With set-up done at 1.2 s and a run of 5 s, both deadlines fall at 6.2 s:
                    // that pass reports statistics and stops the microphone, and the loop ends at
                    // about 6.5 s.
                    nextStatistics = now + STATISTICS_INTERVAL_SECONDS;
                }
                else if (now > options.SetupTimeoutSeconds)
                {
                    return Fail(reporter, ProbeExitCode.TimeOut, "time-out",
                        $"no complete log-in within {options.SetupTimeoutSeconds:0.#} s (last step: {progress.LastStep})");
                }
            }
            else
            {
                if (failure != VoiceConnectFailure.None || events.ServerClosedConnection)
                {
                    // Losing the connection after set-up skips the drain, but the final statistics
                    // and the audio's Finish step still run before ConnectionLost is returned.
                    lost = true;
                    reporter.Event("disconnected", ("reason", failure.ToString()), ("message", failureText));
                    break;
                }

                if (now >= nextStatistics && drainUntil is null)
                {
                    progress.ReportStatistics(client);
                    nextStatistics = now + STATISTICS_INTERVAL_SECONDS;
                }

                if (drainUntil is null && now >= runUntil)
                {
                    // Stopping does not leave the loop: audio.Step and the queued notices keep
                    // running until the drain deadline.
                    audio.StopTalking();
                    drainUntil = now + DRAIN_SECONDS;
                }
                else if (drainUntil is not null && now >= drainUntil)
                {
                    break;
                }
            }

            audio.Step();
            try
            {
                // After this await the loop may go on in another thread-pool thread, though passes
                // never overlap.
                await Task.Delay(FRAME_MS, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C: stop here and report what happened so far.
                break;
            }
        }

        if (runUntil is null)
            return Fail(reporter, ProbeExitCode.TimeOut, "cancelled", "stopped before the connection was set up");

        // One more look at the client, since its state may have changed during the last delay.
        progress.Update(client);
        progress.ReportStatistics(client);
        audio.Finish(reporter);
        if (lost)
            return (int)ProbeExitCode.ConnectionLost;
        reporter.Event("done", ("result", "ok"));
        return (int)ProbeExitCode.Ok;
    }

    private void Join(MumbleClient client, string name)
    {
        var id = client.GetChannelIdByName(name);
        // An id of 0 counts as "not found" only if no listed channel bears the name, so a channel
        // whose id really is 0 can still be joined.
        if (id == 0 && client.GetChannels().All(c => c.Name != name))
        {
            reporter.Event("join-failed", ("channel", name), ("message", "no channel with this name; staying where the server put us"));
            return;
        }

        client.JoinChannel(id);
    }

    /// <summary>
    /// Maps a failure during set-up to an exit code and a reason word for scripts. Failures after
    /// set-up do not come here; the loop reports those as "disconnected".
    /// </summary>
    private int FailFor(VoiceConnectFailure failure, string? text)
    {
        var message = text ?? failure.ToString();
        return failure switch
        {
            VoiceConnectFailure.ConnectFailed => Fail(reporter, ProbeExitCode.Refused, "refused", message),
            VoiceConnectFailure.CertificateRejected => Fail(reporter, ProbeExitCode.Certificate, "certificate-mismatch", message),
            VoiceConnectFailure.TlsFailed => Fail(reporter, ProbeExitCode.Certificate, "tls-failed", message),
            VoiceConnectFailure.TlsTimeout => Fail(reporter, ProbeExitCode.TimeOut, "time-out", message),
            VoiceConnectFailure.Rejected => Fail(reporter, ProbeExitCode.Rejected, "rejected", "the server refused the log-in: " + message),
            VoiceConnectFailure.ClosedByServer => Fail(reporter, ProbeExitCode.Rejected, "closed", "the server closed the connection during log-in"),
            _ => Fail(reporter, ProbeExitCode.Refused, "error", message),
        };
    }

    /// <summary>
    /// Returns true when the error text is still empty. The pin stays null when none was given, and
    /// a malformed pin ends the check at once.
    /// </summary>
    private bool Validate(out ServerCertificatePin? pin, out string error)
    {
        pin = null;
        error = "";
        if (options.Pin is { } pinText)
        {
            try
            {
                pin = ServerCertificatePin.Parse(pinText);
            }
            catch (FormatException e)
            {
                error = "--pin: " + e.Message;
                return false;
            }
        }

        // The first rule broken supplies the message. Seconds needs its own NaN test because NaN
        // compares false with both limits.
        if (options.ToneHz is not null && options.PlayFile is not null)
            error = "--tone and --play cannot be used together";
        else if (options.ToneHz is { } hz && hz is < ProbeAudio.MIN_TONE_HZ or > ProbeAudio.MAX_TONE_HZ)
            error = $"--tone must be {ProbeAudio.MIN_TONE_HZ}-{ProbeAudio.MAX_TONE_HZ} Hz (the microphone runs at 16 kHz)";
        else if (options.PlayFile is { } play && !File.Exists(play))
            error = $"--play: no such file: {play}";
        else if (options.Seconds is <= 0 or > 86400 || double.IsNaN(options.Seconds))
            error = "--seconds must be more than 0 and at most 86400";
        else if (string.IsNullOrWhiteSpace(options.User))
            error = "--user must not be empty";
        return error.Length == 0;
    }

    /// <summary>Reports each set-up step once, as the client's state reaches it.</summary>
    private sealed class ProgressReport(ProbeReporter reporter)
    {
        private bool _tls;
        private bool _version;
        private bool _crypt;
        /// <summary>
        /// Three states: null before any path is reported, false for the tunnel, true for working
        /// UDP.
        /// </summary>
        private bool? _udpOk;
        private int _pingAnswers;
        /// <summary>
        /// Sessions already announced and not yet reported as gone, plus our own.
        /// </summary>
        private readonly HashSet<uint> _reportedUsers = [];
        private bool _tablesReported;

        /// <summary>
        /// Quoted in the time-out message: if TLS came up but no version arrived, it reads "tls".
        /// </summary>
        public string LastStep { get; private set; } = "connecting";

        /// <summary>
        /// Called on each pass of the loop and once after it; the flags keep a step from being
        /// reported again.
        /// </summary>
        public void Update(MumbleClient client)
        {
            var tcp = client.TcpConnection;
            if (!_tls && tcp?.TlsCipherSuite is { } cipher)
            {
                _tls = true;
                LastStep = "tls";
                reporter.Event("tls", ("protocol", tcp.TlsProtocol), ("cipher", cipher), ("certificate", "SHA256:" + tcp.ServerCertificateFingerprint));
            }

            if (!_version && client.RemoteVersion is { } version)
            {
                _version = true;
                LastStep = "server version";
                var v = version.Version_;
                // The version is packed as major, minor and patch, the last two in one byte each:
                // 66053 is 0x010205 and prints as 1.2.5.
                reporter.Event("server", ("version", $"{v >> 16}.{(v >> 8) & 0xFF}.{v & 0xFF}"), ("release", version.Release), ("os", version.Os));
            }

            // Held back until ReportTables has run, so that users are listed after the channels.
            if (_tablesReported)
                ReportUserChanges(client);

            var udp = client.UdpConnection;
            if (!_crypt && client.CryptSetup is not null && udp is { IsConnected: true })
            {
                _crypt = true;
                LastStep = "crypt set-up";
                reporter.Event("crypt", ("cipher", "OCB2-AES128"), ("state", "keyed"));
            }

            if (udp is null || !udp.IsConnected)
                return;
            var answers = udp.NumPingAnswers;
            // Without the tunnel and without an answered ping the path is still undecided, and no
            // event is sent.
            var ok = !udp.UseTcp && answers > 0;
            if (udp.UseTcp && _udpOk != false)
            {
                _udpOk = false;
                reporter.Event("udp", ("path", "tunnel"), ("reason", client.Settings.ForceTunnel ? "tcp-only" : "pings unanswered"));
            }
            else if (ok && (_udpOk != true || answers != _pingAnswers))
            {
                // Unlike the other steps this one repeats, to give a fresh round-trip time: answer
                // counts of 1, 1, 2 on three passes produce two events.
                _udpOk = true;
                reporter.Event("udp", ("path", "ok"), ("rtt-ms", udp.LastPingRoundTrip?.TotalMilliseconds));
            }

            _pingAnswers = answers;
        }

        public void ReportTables(MumbleClient client)
        {
            LastStep = "log-in";
            foreach (var channel in client.GetChannels().OrderBy(c => c.ChannelId))
                reporter.Event("channel", ("id", channel.ChannelId), ("name", channel.Name), ("parent", channel.Parent));
            // Adding our own session beforehand keeps us out of the "user" events.
            _reportedUsers.Add(client.GetOurSession());
            _tablesReported = true;
            ReportUserChanges(client);
        }

        /// <summary>Users who came or went since the last look (the client raises no notice for a new user).</summary>
        private void ReportUserChanges(MumbleClient client)
        {
            var users = client.GetUsers();
            foreach (var user in users.OrderBy(u => u.Session))
            {
                // Add returns true just for a session not yet in the set, which makes the test and
                // the bookkeeping one step.
                if (_reportedUsers.Add(user.Session))
                    reporter.Event("user", ("session", user.Session), ("name", user.Name), ("channel", user.ChannelId));
            }

            var our = client.GetOurSession();
            // ToArray fixes the list before the loop removes entries from the set it was drawn
            // from. A removed session is announced again if it comes back.
            foreach (var gone in _reportedUsers.Where(s => s != our && users.All(u => u.Session != s)).ToArray())
            {
                _reportedUsers.Remove(gone);
                reporter.Event("user-left", ("session", gone));
            }
        }

        public void ReportStatistics(MumbleClient client)
        {
            var udp = client.UdpConnection;
            // Without a UDP connection the counts fall back to zero instead of null, so the keys
            // still appear in the output.
            var (good, late, lost) = udp?.CipherStatistics ?? (0, 0, 0);
            reporter.Event("packets",
                ("sent-udp", client.NumUDPPacketsSent),
                ("sent-tunnel", udp?.NumPacketsTunnelled ?? 0),
                ("received", client.NumUDPPacketsReceieved),
                ("good", good),
                ("late", late),
                ("lost", lost),
                ("concealed", client.NumUDPPacketsLost),
                ("path", udp is { UseTcp: true } ? "tunnel" : "udp"));
        }
    }
}
