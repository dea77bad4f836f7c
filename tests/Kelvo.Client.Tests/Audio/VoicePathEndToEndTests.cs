/*
 * Joins the sending and receiving halves of the voice path in one process. CapturingTransport
 * hands each packet straight to the receiver's decoding buffer, and the test loop plays both the
 * frame loop and the sound device. The recorded output is then checked for the tone that went in.
 */
using Kelvo.Client.Audio;
using Kelvo.Client.Audio.Headless;

namespace Kelvo.Client.Tests.Audio;

public sealed class VoicePathEndToEndTests
{
    private const uint SPEAKER = 9;

    [Theory]
    [InlineData(48000, 1)]
    [InlineData(24000, 2)]
    public void A_tone_spoken_into_the_microphone_is_heard_at_its_frequency(int outputRate, int outputChannels)
    {
        // Sender: synthetic microphone → capture → send buffer → transport.
        using var microphone = new SyntheticMicrophone(440);
        var transport = new CapturingTransport();
        using var sender = new TestVoiceSession(transport);
        var mic = new MumbleMicrophone(microphone) { CaptureThread = false, VoiceSendingType = MicType.AlwaysSend };
        // Sets up the send buffer for the microphone's sample rate, so it has to come before
        // StartSendingAudio.
        sender.AddMumbleMic(mic);

        // Receiver: decoding buffer → player → headless output. The transport files each packet
        // as the receive path does once it has unpacked it.
        using var output = new HeadlessAudioOutput(outputRate, outputChannels, 1024);
        using var receiver = new TestVoiceSession(new CapturingTransport());
        var buffer = receiver.Hear(SPEAKER, new AudioDecodingBuffer(outputRate, outputChannels));
        transport.OnPacket = packet =>
        {
            var p = SentPacket.Parse(packet);
            buffer.AddEncodedPacket(p.Sequence, p.Opus, p.IsLast);
        };
        using var player = new MumbleAudioPlayer(output);
        player.Initialize(receiver, SPEAKER);
        var heard = new List<float>();
        output.Played = block =>
        {
            // Samples of the channels are interleaved; taking the first of each frame gives a mono
            // signal at outputRate.
            for (int i = 0; i < block.Length; i += outputChannels)
                heard.Add(block[i]);
        };

        mic.StartSendingAudio();
        long framesDue = 0;
        int blocksSent = 0;
        for (int frame = 0; frame < 48; frame++)
        {
            // One main-thread frame at 24 per second.
            microphone.Pump(16000 / 24);
            mic.Update();
            blocksSent = (int)(microphone.SamplesGenerated / 320);
            // Packets reach the transport from a worker, so the loop waits for one per 320 samples
            // (20 ms at 16 kHz). The first frame's 666 samples make two.
            transport.WaitFor(p => p.Length >= blocksSent);
            player.Update();
            framesDue += outputRate / 24;
            // Pulls only whole blocks that are due: at 48000 Hz a frame adds 2000, so the first
            // plays one block of 1024 and the second two more.
            while (output.FramesPlayed + output.BlockFrames <= framesDue)
                output.Pull(output.BlockFrames);
        }
        mic.StopSendingAudio();

        Assert.True(player.IsPlaying);
        Assert.Equal(0, buffer.NumPacketsLost);
        // Leaves out the first half second, which includes the silence before playback starts.
        var samples = heard.ToArray().AsSpan(outputRate / 2);
        Assert.InRange(ToneDetector.DominantFrequency(samples, outputRate), 435, 445);
        Assert.True(ToneDetector.EnergyShare(samples, outputRate, 440) > 0.7);
        Assert.True(ToneDetector.EnergyShare(samples, outputRate, 660) < 0.1);
    }
}
