using Kelvo.Diagnostics;

namespace Kelvo.Client.Audio;

/// <summary>
/// Loss protection of the outgoing voice: the encoder writes Opus in-band FEC (a low-bit-rate
/// copy of each packet in the next one, which the far side's receive buffer rebuilds a lost
/// packet from), sized by the share of packets the path is expected to lose. That share follows
/// what the voice server reports in its answers to our control-channel pings: how many of our
/// datagrams it opened and how many it found missing. While it expects loss the encoder runs at
/// <see cref="FEC_BITRATE"/>; on a clean path it keeps libopus's own rate and writes no FEC,
/// which also leaves the echo canceller's residual as small as it was (FEC at 24 kbit/s carried
/// it some 20 dB louder to the far side, above the 25 dB the canceller must take off).
/// </summary>
internal sealed partial class ManageAudioSendBuffer
{
    /// <summary>
    /// The bit rate the encoder keeps wide-band speech and its FEC at together, from 5 % expected
    /// loss; below it libopus pays for the redundancy by narrowing the band to 4-6 kHz, or writes none.
    /// </summary>
    internal const int FEC_BITRATE = 24000;

    // libopus's OPUS_AUTO: its own bit rate for the rate and frame size.
    private const int AUTO_BITRATE = -1000;

    private readonly PathLossEstimate _lossEstimate = new();

    // The expected loss the worker last gave the encoder; -1 until it has given one.
    private int _appliedLossPercent = -1;

    /// <summary>The loss share (0-100 %) the encoder is told to expect now. Any thread.</summary>
    public int ExpectedLossPercent => _lossEstimate.Percent;

    /// <summary>
    /// Control-channel reader thread. The server's receive counters for our voice datagrams, as its
    /// ping answer carries them (totals since the cipher was keyed).
    /// </summary>
    public void ReportPeerReceiveStatistics(uint good, uint late, uint lost)
    {
        var before = _lossEstimate.Percent;
        var now = _lossEstimate.Report(good, late, lost);
        if (now != before)
            Log.Info("Expected voice loss now " + now + " %");
    }

    private void ProtectAgainstLoss(OpusEncoder encoder)
    {
        // Speech is what is sent: classed as anything else (a steady sound soon is), the encoder
        // may move to its transform layer at the FEC bit rate, which carries no FEC.
        encoder.Signal = OpusSignal.Voice;
        encoder.EnableForwardErrorCorrection = true;
        Apply(encoder, _lossEstimate.Percent);
    }

    // Worker thread, holding the encoder lock: a changed estimate reaches the encoder before the next frame.
    private void ApplyExpectedLoss(OpusEncoder encoder)
    {
        var wanted = _lossEstimate.Percent;
        if (wanted == _appliedLossPercent)
            return;
        Apply(encoder, wanted);
    }

    private void Apply(OpusEncoder encoder, int percent)
    {
        encoder.Bitrate = percent > 0 ? FEC_BITRATE : AUTO_BITRATE;
        encoder.ExpectedPacketLossPercent = percent;
        Volatile.Write(ref _appliedLossPercent, percent);
    }
}

/// <summary>
/// The share of our voice datagrams the path loses, from the far end's running totals: each
/// report's loss over the datagrams since the one before. It rises at once to a worse interval
/// and comes down halfway to a better one, so that a moment of calm does not take the protection
/// off a lossy path. Reports are serialised by their one caller (the control-channel reader).
/// </summary>
internal sealed class PathLossEstimate
{
    /// <summary>An interval with fewer datagrams than this says too little to move the estimate.</summary>
    internal const int MIN_INTERVAL_PACKETS = 50;

    /// <summary>Beyond this the redundancy costs more of the bit rate than it brings back.</summary>
    internal const int MAX_PERCENT = 30;

    private bool _hasBaseline;
    private uint _good;
    private uint _lost;
    private double _share;
    private int _percent;

    /// <summary>The expected loss now, in whole percent (0 until a report shows loss). Any thread.</summary>
    public int Percent => Volatile.Read(ref _percent);

    /// <summary>Takes one report of running totals; returns the expected loss in percent.</summary>
    public int Report(uint good, uint late, uint lost)
    {
        _ = late;
        // Totals that went down belong to a re-keyed cipher: they start again from zero.
        if (!_hasBaseline || good < _good)
        {
            _good = 0;
            _lost = 0;
            _hasBaseline = true;
        }
        long goodDelta = good - (long)_good;
        // A late datagram takes one back off the lost total, so it may go down a little.
        long lostDelta = Math.Max(0, lost - (long)_lost);
        if (goodDelta + lostDelta < MIN_INTERVAL_PACKETS)
            return Percent;
        _good = good;
        _lost = lost;

        double interval = (double)lostDelta / (goodDelta + lostDelta);
        _share = interval >= _share ? interval : (_share + interval) / 2;
        var percent = (int)Math.Clamp(Math.Round(_share * 100), 0, MAX_PERCENT);
        Volatile.Write(ref _percent, percent);
        return percent;
    }
}
