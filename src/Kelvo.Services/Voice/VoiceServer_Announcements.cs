using Google.Protobuf;
using Kelvo.Wire.Voice;

namespace Kelvo.Services.Voice;

/// <summary>
/// Announcements: every log-in, channel move, channel and departure is told to every user that
/// knows of the user or channel (all of them where the account store keeps nobody apart; a client
/// finds the user it calls by name in its own list of users). Sent one by one, N users
/// setting up cost N² writes and as many wake-ups of connection writers, which made the set-up
/// of a full server quadratic in wall time. So a log-in, a move, a mute or a channel goes at once
/// only to whom it concerns (the user who acted, the users of a channel it changes) and waits for
/// the others in the connection's own buffer, which goes out as one write within the announcement
/// delay, or sooner, ahead of the next frame sent to that user, so nothing a user receives is
/// reordered (a caller gives a peer's voice log-in a moment to arrive). Departures go to everybody
/// at once, so that nobody rings a user who has gone.
/// </summary>
public sealed partial class VoiceServer
{
    /// <summary>Sessions with announcements waiting; under the state lock.</summary>
    private List<VoiceSession> _announcing = [];
    private bool _announcementFlushDue;
    private Timer? _announcementTimer;

    /// <summary>
    /// Queues one message to every user of <paramref name="audience"/> but <paramref name="except"/>: at once to
    /// <paramref name="actor"/> and to the users of <paramref name="near"/> and
    /// <paramref name="alsoNear"/> (channels other than the root, where everybody idles), within
    /// the announcement delay to the rest (or at once to all). Caller holds the state lock.
    /// </summary>
    private void BroadcastLocked(IMessage message, IEnumerable<VoiceSession> audience, VoiceSession? except, VoiceSession? actor = null,
        VoiceChannel? near = null, VoiceChannel? alsoNear = null, bool atOnce = false)
    {
        var frame = ControlFrame.Encode(message);
        var delay = !atOnce && _options.AnnouncementDelay > TimeSpan.Zero;
        foreach (var s in audience)
        {
            if (ReferenceEquals(s, except))
                continue;
            if (!delay || ReferenceEquals(s, actor) || IsNear(s, near) || IsNear(s, alsoNear))
                s.SendFrame(frame);
            else if (s.Announce(frame))
                _announcing.Add(s);
        }
        if (_announcing.Count > 0 && !_announcementFlushDue)
        {
            _announcementFlushDue = true;
            _announcementTimer ??= new Timer(_ => FlushAnnouncements());
            _announcementTimer.Change(_options.AnnouncementDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private static bool IsNear(VoiceSession session, VoiceChannel? channel) =>
        channel is { IsRoot: false } && ReferenceEquals(session.Channel, channel);

    private void FlushAnnouncements()
    {
        List<VoiceSession> due;
        lock (_stateLock)
        {
            if (Volatile.Read(ref _disposed) != 0)
                return;
            due = _announcing;
            _announcing = [];
            _announcementFlushDue = false;
        }
        foreach (var s in due)
            s.FlushAnnouncements();
    }
}
