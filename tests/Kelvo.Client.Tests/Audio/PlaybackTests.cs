/*
 * Runs MumbleAudioPlayer without a sound device: HeadlessAudioOutput plays a block only when a
 * test calls Pull. In the first test packets go into an AudioDecodingBuffer, and TestVoiceSession
 * passes its samples to the player as the output asks for them. The other tests call
 * OnAudioFilterRead directly and use LoadOverride in place of the buffer. Initialize ties the
 * player to a session client and a speaker, and Reset undoes that.
 */
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;
using Kelvo.Diagnostics;

namespace Kelvo.Client.Tests.Audio;

public sealed class PlaybackTests
{
    /// <summary>
    /// TestVoiceSession has a user name only for session 7, and 7 differs from its default own
    /// session 1, whose audio it would not load.
    /// </summary>
    private const uint SPEAKER = 7;
    private static readonly byte[][] s_packets = AudioDecodingBufferTests.TonePackets(12);

    [Fact]
    public void The_player_sounds_from_the_second_packet_without_waiting_for_a_frame_and_stops_talking_after_the_end_flag()
    {
        using var log = LogCapture.Start();
        using var output = new HeadlessAudioOutput(48000, 1, 960);
        using var session = new TestVoiceSession(new CapturingTransport());
        var buffer = session.Hear(SPEAKER, new AudioDecodingBuffer(48000, 1));
        using var player = new MumbleAudioPlayer(output);
        player.Initialize(session, SPEAKER);
        Assert.Equal("0|speaker", player.GetUsername());
        Assert.Equal(1, output.PlayingSourceCount);

        buffer.AddEncodedPacket(0, s_packets[0], false);
        // One packet does not fill the initial buffer, so this block of 960 samples (20 ms) is
        // silent.
        Assert.Equal(0, ToneDetector.Rms(output.Pull(960)));

        // No frame in between: the next output block already plays the spurt.
        buffer.AddEncodedPacket(2, s_packets[1], false);
        buffer.AddEncodedPacket(4, s_packets[2], true);
        var played = new List<float>();
        for (int i = 0; i < 3; i++)
            played.AddRange(output.Pull(960).ToArray());
        // The source plays at volume 0.3; a 0.5 tone arrives at about 0.15 peak.
        Assert.InRange(played.Max(), 0.08, 0.2);
        // The end flag and the drained buffer close the spurt, so the next one has to fill up
        // again. IsPlaying is still false because Update has not run, although sound was already
        // heard.
        Assert.False(buffer.HasFilledInitialBuffer);
        Assert.False(player.IsPlaying);

        buffer.AddEncodedPacket(0, s_packets[3], false);
        buffer.AddEncodedPacket(2, s_packets[4], false);
        buffer.AddEncodedPacket(4, s_packets[5], true);
        player.Update();
        Assert.True(player.IsPlaying);
        Assert.True(log.Contains("Playing audio"));
        // One pull of 2880 samples drains all three packets; the Update after it reports the end
        // of talking.
        output.Pull(960 * 3);
        player.Update();
        Assert.False(player.IsPlaying);
        Assert.Contains((SPEAKER, false), session.Talking);
        Assert.True(log.Contains("Stopping audio"));

        player.Reset();
        Assert.Equal(0, output.PlayingSourceCount);
    }

    [Fact]
    public void Gain_scales_and_clamps_the_block()
    {
        using var output = new HeadlessAudioOutput(48000, 1, 4);
        using var session = new TestVoiceSession(new CapturingTransport())
        {
            LoadOverride = (pcm, offset, length) => new[] { 0.2f, 0.6f, -0.7f, 0f }.CopyTo(pcm, offset),
        };
        using var player = new MumbleAudioPlayer(output, gain: 2);
        player.Initialize(session, SPEAKER);
        float[]? heard = null;
        player.OnAudioSample = block => heard = block.ToArray();

        var block = new float[4];
        player.OnAudioFilterRead(block, 4, 1);
        // Gain 2 turns 0.2 into 0.4, while 0.6 and -0.7 would become 1.2 and -1.4 and are cut to 1
        // and -1. OnAudioSample sees the samples before the gain.
        Assert.Equal([0.4f, 1f, -1f, 0f], block);
        Assert.Equal([0.2f, 0.6f, -0.7f, 0f], heard!);
    }

    [Fact]
    public void Before_set_up_or_after_reset_the_block_stays_as_delivered()
    {
        using var output = new HeadlessAudioOutput(48000, 1, 4);
        using var session = new TestVoiceSession(new CapturingTransport())
        {
            ConnectionSetupFinished = false,
            LoadOverride = (pcm, offset, length) => Array.Fill(pcm, 0.5f, offset, length),
        };
        using var player = new MumbleAudioPlayer(output);
        player.Initialize(session, SPEAKER);
        var block = new float[4];
        player.OnAudioFilterRead(block, 4, 1);
        // LoadOverride would write 0.5, so zeros show that nothing was loaded.
        Assert.All(block, x => Assert.Equal(0f, x));

        // Set-up is finished now, which leaves Reset as the only reason for the second silent
        // block.
        session.ConnectionSetupFinished = true;
        player.Reset();
        Assert.Equal(0u, player.Session);
        player.OnAudioFilterRead(block, 4, 1);
        Assert.All(block, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_failing_session_client_does_not_end_the_audio_thread()
    {
        using var log = LogCapture.Start();
        using var output = new HeadlessAudioOutput(48000, 1, 4);
        using var session = new TestVoiceSession(new CapturingTransport())
        {
            LoadOverride = (_, _, _) => throw new InvalidOperationException("table changed"),
        };
        using var player = new MumbleAudioPlayer(output);
        player.Initialize(session, SPEAKER);
        player.OnAudioFilterRead(new float[4], 4, 1);
        player.OnAudioFilterRead(new float[4], 4, 1);
        // Both calls fail and return normally, but the repeated error is logged once.
        Assert.Single(log.Lines, l => l.Text == "Error: table changed");
    }
}
