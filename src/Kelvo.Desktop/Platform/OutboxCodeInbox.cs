using Kelvo.Client.Controller;
using Kelvo.Client.Platform;
using Kelvo.Services.Sms;

namespace Kelvo.Desktop.Platform;

/// <summary>
/// The local services' SMS outbox as the activation page reads it: the newest code for a number.
/// The page asks every frame, so the file is read again only when it has changed, and looked at
/// once a second at most.
/// </summary>
internal sealed class OutboxCodeInbox(string outboxPath) : ILocalCodeInbox
{
    private const double RECHECK_SECONDS = 1;

    private DateTime _checkedAt;
    private (DateTime Written, long Length) _seen;
    private List<SmsOutboxEntry> _entries = [];
    private (string User, string? Code)? _answer;

    public string? LatestCode(string username)
    {
        var now = DateTime.UtcNow;
        if ((now - _checkedAt).TotalSeconds >= RECHECK_SECONDS)
        {
            _checkedAt = now;
            try
            {
                var info = new FileInfo(outboxPath);
                var state = info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
                if (state != _seen)
                {
                    _seen = state;
                    _entries = SmsOutbox.Read(outboxPath);
                    _answer = null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _entries = [];
                _answer = null;
            }
        }
        if (_answer is not { } answer || answer.User != username)
            _answer = answer = (username, _entries.LastOrDefault(e => e.To == username)?.Code);
        return answer.Code;
    }
}
