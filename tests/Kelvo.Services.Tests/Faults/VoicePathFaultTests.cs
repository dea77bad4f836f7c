using System.Diagnostics;
using Kelvo.Client.Audio;
using Kelvo.Client.Voice;
using Kelvo.Services.Tests.Voice;
using Kelvo.TestSupport.Network;
using Kelvo.TestSupport.Voice;
using Kelvo.Wire.Voice;
using Xunit.Abstractions;

namespace Kelvo.Services.Tests.Faults;

/// <summary>
/// Faults on the voice path between our session client and our voice server, made by a relay
/// in front of the server that only the speaker goes through; the listener is connected
/// directly. Speech is a steady stream of real Opus frames, and what the listener's receive
/// buffer decodes is counted against what was sent. The client's ping period is the default
/// (5 s), so the times measured are the ones a user would see.
/// </summary>
[Collection(VoicePathCollection.NAME)]
public sealed class VoicePathFaultTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Blocked_udp_moves_voice_into_the_tunnel_and_back_losing_only_the_speech_before_the_switch(bool speakerIsCut)
    {
        await using var fixture = await VoiceServerFixture.StartAsync();
        var server = fixture.Server;
        using var relay = new VoicePathRelay(server.Port);
        using var speaker = new VoicePeer(speakerIsCut ? relay.Port : server.Port, server.CertificateFingerprint, "0|alice", token: "tok-alice");
        using var listener = new VoicePeer(speakerIsCut ? server.Port : relay.Port, server.CertificateFingerprint, "0|bob", token: "tok-bob", speakers: SpeakerCreationMode.ALL);
        var cut = speakerIsCut ? speaker : listener;
        var session = speaker.Client.GetOurSession();
        speaker.WaitFor(() => speaker.Udp.NumPingAnswers > 0 && listener.Udp.NumPingAnswers > 0
                              && listener.Client.GetDecodingBuffer(session) is not null, "both have UDP and the listener has room for the speaker", others: listener);
        // The pings of the client behind the relay were answered: the relay forwards both ways,
        // and the server answered the relay's socket as that client's address.
        Assert.True(relay.FromServer > 0 && relay.ToClient > 0);

        using var ear = new VoiceEar(listener.Client.GetDecodingBuffer(session)!);
        using var speech = new VoiceSpeech(speaker.Udp);
        speaker.WaitFor(() => ear.Buffer.NumPacketsDecoded >= 25, "speech is heard by UDP", others: listener);
        int Heard() => listener.Client.NumUDPPacketsReceieved;

        // Cut UDP a second after a ping: the client then needs close to its longest time to
        // notice (it looks with each ping, and gives up after two unanswered ones).
        speaker.WaitFor(() => relay.SinceLastClientPing is { } since && since >= TimeSpan.FromSeconds(1) && since < TimeSpan.FromSeconds(1.5),
            "a second after a ping", seconds: 10, others: listener);
        // Counted before the cut falls: what the relay takes in between still gets through.
        int Through() => speakerIsCut ? relay.VoiceFromClient : relay.VoiceFromServer;
        var throughAtCut = Through();
        relay.Blocked = true;
        var blocked = Stopwatch.StartNew();
        var heardAtCut = Heard();

        // Nothing by UDP passes the cut, and what was under way when it fell is a frame at most:
        // what the listener hears from here on came through the tunnel.
        speaker.WaitFor(() => cut.Udp.UseTcp && Heard() >= heardAtCut + 3, "voice comes through the tunnel", seconds: 15, others: listener);
        var tunnelAfter = blocked.Elapsed;
        var exposedToCut = speech.Sent - throughAtCut;
        Assert.True(tunnelAfter <= TimeSpan.FromSeconds(15), $"voice reached the tunnel after {tunnelAfter.TotalSeconds:F1} s");
        var heardByTunnel = Heard();
        speaker.WaitFor(() => Heard() >= heardByTunnel + 50, "a second of tunnelled speech", others: listener);

        // Restore UDP just after a ping, which the relay still sees: the next one, a whole ping
        // period later, is the first that can bring the client back.
        speaker.WaitFor(() => relay.SinceLastClientPing is { } since && since < TimeSpan.FromSeconds(0.2),
            "just after a ping", seconds: 10, others: listener);
        relay.Blocked = false;
        var restored = Stopwatch.StartNew();
        int ByUdp() => speakerIsCut ? speaker.Udp.NumPacketsSent : relay.ToClient;
        var byUdpAtRestore = ByUdp();
        speaker.WaitFor(() => !cut.Udp.UseTcp && ByUdp() >= byUdpAtRestore + 10, "voice goes back to UDP", seconds: 6, others: listener);
        var udpAfter = restored.Elapsed;
        var byUdp = ByUdp();
        speaker.WaitFor(() => ByUdp() >= byUdp + 50, "a second of speech by UDP again", others: listener);
        speech.Dispose();

        // Every frame that was not sent into the cut reaches the listener, and all but a frame
        // overtaken on a change of path are played. The cut outlasts the nonce's window (256
        // datagrams), so when the server's first datagrams by UDP again come before the listener
        // has read the server's new nonce off the control channel (a busy machine), those do not
        // open: they are counted, and they are few. A listener whose playback did not keep up
        // drops what finds its queue full, and counts that too.
        var lost = speakerIsCut ? relay.VoiceDroppedByBlock : relay.VoiceToClientDroppedByBlock;
        var heard = speech.Sent - lost;
        int Undecrypted() => listener.Udp.NumUndecrypted;
        long Filed() => ear.Buffer.NumPacketsDecoded + ear.Buffer.NumPacketsLate + ear.Buffer.NumPacketsOverflowed;
        speaker.WaitFor(() => Heard() <= heard && Heard() + Undecrypted() >= heard && Filed() == Heard(),
            () => $"the listener hears the {heard} frames that were not cut (heard {Heard()}, did not open {Undecrypted()}, "
                  + $"played {ear.Buffer.NumPacketsDecoded}, late {ear.Buffer.NumPacketsLate}, queue full {ear.Buffer.NumPacketsOverflowed})",
            seconds: 5, others: listener);
        Assert.InRange(heard - Heard(), 0, 25);
        // What the cut took went out by UDP before voice came through the tunnel, none after: at
        // most the frames sent by then that had not reached the relay when the cut fell. The
        // bound counts frames, not time: a speaker thread that got no CPU for a while sends the
        // frames it owes at once, and a relay thread that got none has datagrams waiting for it.
        Assert.InRange(lost, 1, exposedToCut + 2);
        // Tunnel and UDP are two paths: a frame sent by one can arrive after the next one sent
        // by the other, and the receive buffer drops a frame that comes after its successor.
        Assert.InRange(ear.Buffer.NumPacketsLate, 0, 1);
        output.WriteLine($"{(speakerIsCut ? "speaker" : "listener")} cut 1 s after a ping: voice through the tunnel after {tunnelAfter.TotalSeconds:F2} s; "
                         + $"UDP restored just after a ping: back on UDP after {udpAfter.TotalSeconds:F2} s");
        output.WriteLine($"frames sent {speech.Sent}; lost in the cut before the switch {lost} ({lost * VoiceSpeech.FRAME_MS} ms); "
                         + $"did not open before the resynchronisation {heard - Heard()}; played {ear.Buffer.NumPacketsDecoded}; "
                         + $"overtaken on a change of path {ear.Buffer.NumPacketsLate}; queue full {ear.Buffer.NumPacketsOverflowed}");
    }

    /// <summary>
    /// A tone from the speaker's own send path (its encoder's loss protection following what the
    /// server reports) through a path that loses and reorders, heard by a listener at a device's
    /// pace: the share of the tone it plays, and the depth its receive buffer settles at. Tone
    /// bursts come as speech comes, and the encoder writes FEC for them once the server reports
    /// the loss; a steady tone the encoder soon takes for noise and writes none for, so its losses
    /// are concealed by continuing the tone's period.
    /// </summary>
    [Theory]
    [InlineData(0.10, 100, 80, true, 0.90)]
    [InlineData(0.10, 100, 80, false, 0.90)]
    [InlineData(0.0, 100, 80, false, 0.97)]
    // No relay at all: the clean path.
    [InlineData(0.0, 0, 0, false, 0.99)]
    public async Task Through_loss_and_reordering_jitter_the_listener_plays_the_tone(double loss, int meanDelayMs, int jitterMs, bool bursts, double minShare)
    {
        const int frames = 1500;
        const int seed = 2027;
        await using var fixture = await VoiceServerFixture.StartAsync();
        var server = fixture.Server;
        using var relay = new VoicePathRelay(server.Port);
        var impaired = meanDelayMs > 0 || loss > 0;
        using var speaker = new VoicePeer(impaired ? relay.Port : server.Port, server.CertificateFingerprint, "0|alice", token: "tok-alice");
        using var listener = new VoicePeer(server.Port, server.CertificateFingerprint, "0|bob", token: "tok-bob", speakers: SpeakerCreationMode.ALL);
        var session = speaker.Client.GetOurSession();
        speaker.WaitFor(() => speaker.Udp.NumPingAnswers > 0 && listener.Client.GetDecodingBuffer(session) is not null,
            "UDP works and the listener has room for the speaker", others: listener);
        if (impaired)
            relay.ImpairWithJitter(seed, loss, meanDelayMs, jitterMs);

        var buffer = listener.Client.GetDecodingBuffer(session)!;
        // The ear listens as long as the speaker may take to say its tone on a starved machine, and the
        // play-out after it: an ear that stopped early would leave the last packets unplayed.
        var ear = new PacedEar(buffer, listener.Client.OutputChannelCount, frames * 0.02 + 15 + 5);
        int expectedWindows;
        using (var talker = new ToneTalker(speaker.Client, frames, bursts))
        {
            speaker.WaitFor(() => talker.IsDone, "the speaker says its tone", seconds: frames * 0.02 + 15, others: listener);
            expectedWindows = talker.ToneWindows(frames);
        }
        // Everything that got through has arrived and played out. A datagram the kernel dropped
        // between the server and the listener (a starved machine) never comes: it counts against the
        // share played, and the line below says how many were missing.
        var through = frames - relay.VoiceDroppedByLoss;
        var arrived = 0;
        var grace = Stopwatch.StartNew();
        speaker.WaitFor(() => (arrived = listener.Client.NumUDPPacketsReceieved) >= through || grace.Elapsed > TimeSpan.FromSeconds(5),
            "the packets that got through to arrive", others: listener);
        speaker.WaitFor(() => buffer.QueuedPacketCount == 0,
            () => $"the listener plays out what it holds (waiting {buffer.QueuedPacketCount})", others: listener);
        var heard = ear.Stop().ToArray();

        var toneWindows = PacedEar.ToneWindows(heard, ToneTalker.FREQUENCY, ToneTalker.AMPLITUDE);
        var share = Math.Min(1.0, toneWindows / (double)expectedWindows);
        var seen = string.Join("; ",
            FormattableString.Invariant($"loss {loss:P0}, delay {meanDelayMs} ± {jitterMs} ms, {(bursts ? "tone bursts" : "steady tone")}: played {share:P1} ({toneWindows} of {expectedWindows} 10 ms windows of tone)"),
            FormattableString.Invariant($"dropped by the relay {relay.VoiceDroppedByLoss} of {frames}, missing after it {through - arrived}"),
            FormattableString.Invariant($"decoded {buffer.NumPacketsDecoded}, rebuilt from FEC {buffer.NumFramesRecovered}, concealed {buffer.NumFramesConcealed}"),
            FormattableString.Invariant($"waited {buffer.NumFramesStretched} × 10 ms, trimmed {buffer.NumPacketsTrimmed}, late {buffer.NumPacketsLate}, queue full {buffer.NumPacketsOverflowed}"),
            FormattableString.Invariant($"reorder depth {buffer.ReorderDepth}, target depth {buffer.TargetDepth} packets, playing depth over the last 5 s {ear.SettledDepth(5)} (most {ear.MaxDepth})"),
            FormattableString.Invariant($"speaker's expected loss {speaker.Client.ExpectedSendLossPercent} %"));
        output.WriteLine(seen);
        Assert.False(speaker.Udp.UseTcp, seen);
        Assert.True(share >= minShare, FormattableString.Invariant($"the listener played less than {minShare:P0} of the tone: {seen}"));
        if (loss > 0)
            Assert.InRange(speaker.Client.ExpectedSendLossPercent, 5, 20);
        if (loss > 0 && bursts)
            Assert.True(buffer.NumFramesRecovered > 0, "no packet was rebuilt from FEC: " + seen);
        if (!impaired)
        {
            Assert.Equal(0, buffer.NumPacketsLate);
            Assert.Equal(0, speaker.Client.ExpectedSendLossPercent);
        }
    }

    [Fact]
    public async Task With_five_percent_loss_and_30_ms_jitter_95_percent_of_the_frames_play_and_every_gap_is_concealed()
    {
        // The test's ear stands in for the audio device. When it got no CPU for longer than the
        // receive queue holds (220 ms, a machine far busier than a call needs, or a collector's
        // pause), packets found the queue full: that run measured the machine, not the voice
        // path, and is run again. The last run is judged whatever the ear did.
        const int RUNS = 3;
        for (var run = 1; ; run++)
        {
            var (starved, why) = await LossAndJitterRunAsync(lastRun: run == RUNS);
            if (starved == 0)
                return;
            output.WriteLine($"run {run}: the ear did not keep up, {starved} packets found the queue full ({why}); again");
        }
    }

    /// <summary>
    /// One run of the loss and jitter test; returns the packets that found the queue full (0: the
    /// run's assertions were made) and what held the ear up.
    /// </summary>
    private async Task<(long Starved, string Why)> LossAndJitterRunAsync(bool lastRun)
    {
        const int seed = 2026;
        const int window = 20;
        const int frames = 500;
        await using var fixture = await VoiceServerFixture.StartAsync();
        var server = fixture.Server;
        using var relay = new VoicePathRelay(server.Port);
        using var speaker = new VoicePeer(relay.Port, server.CertificateFingerprint, "0|alice", token: "tok-alice");
        using var listener = new VoicePeer(server.Port, server.CertificateFingerprint, "0|bob", token: "tok-bob", speakers: SpeakerCreationMode.ALL);
        var session = speaker.Client.GetOurSession();
        speaker.WaitFor(() => speaker.Udp.NumPingAnswers > 0 && listener.Client.GetDecodingBuffer(session) is not null,
            "UDP works and the listener has room for the speaker", others: listener);

        relay.Impair(seed, window, maxDelayMs: 30);
        using var ear = new VoiceEar(listener.Client.GetDecodingBuffer(session)!);
        using var speech = new VoiceSpeech(speaker.Udp, frames);
        var dropped = Enumerable.Range(0, frames).Where(i => VoicePathRelay.IsDropped(seed, window, i)).ToArray();
        var expected = frames - dropped.Length;
        bool Starved() => !lastRun && ear.Buffer.NumPacketsOverflowed > 0;
        var pausedBefore = GC.GetTotalPauseDuration();
        string Stalls() => $"the ear's longest wait {ear.LongestGap.TotalMilliseconds:F0} ms, "
                           + $"the collector paused this process {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F0} ms in all";
        speaker.WaitFor(() => Starved() || (speech.IsDone && listener.Client.NumUDPPacketsReceieved == expected && ear.Buffer.NumPacketsDecoded == expected),
            () => $"the listener plays the {expected} frames that got through (sent {speech.Sent}, at the relay {relay.VoiceFromClient}, "
                  + $"dropped by it {relay.VoiceDroppedByLoss}; heard {listener.Client.NumUDPPacketsReceieved}, did not open {listener.Udp.NumUndecrypted}, "
                  + $"played {ear.Buffer.NumPacketsDecoded}, queue full {ear.Buffer.NumPacketsOverflowed}; speaker tunnels {speaker.Udp.UseTcp}, "
                  + $"listener tunnels {listener.Udp.UseTcp}; {Stalls()})",
            seconds: frames * VoiceSpeech.FRAME_MS / 1000.0 + 10, others: listener);
        if (Starved())
            return (ear.Buffer.NumPacketsOverflowed, Stalls());

        Assert.Equal(dropped.Length, relay.VoiceDroppedByLoss);
        Assert.False(speaker.Udp.UseTcp);
        Assert.True(ear.Buffer.NumPacketsDecoded >= frames * 0.95, $"{ear.Buffer.NumPacketsDecoded} of {frames} frames played");
        // A run of lost frames between two that arrived is one gap: the buffer conceals each gap
        // with one frame and counts the sequence units it missed (two per 20 ms frame).
        var inside = dropped.Where(i => i > 0 && i < frames - 1).ToArray();
        var gaps = inside.Where((d, k) => k == 0 || inside[k - 1] != d - 1).Count();
        Assert.Equal(gaps, ear.Buffer.NumFramesConcealed);
        Assert.Equal(2L * inside.Length, ear.Buffer.NumPacketsLost);
        output.WriteLine($"seed {seed}: {frames} frames, {dropped.Length} dropped ({100.0 * dropped.Length / frames:F1} %), delay 0-30 ms in order; "
                         + $"played {ear.Buffer.NumPacketsDecoded} ({100.0 * ear.Buffer.NumPacketsDecoded / frames:F1} %), "
                         + $"concealment frames {ear.Buffer.NumFramesConcealed} for {gaps} gaps, lost sequence units {ear.Buffer.NumPacketsLost}; {Stalls()}");
        return (0, "");
    }
}
