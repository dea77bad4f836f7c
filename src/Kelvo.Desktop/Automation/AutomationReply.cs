using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// The answer line to one request, filled in on the main thread (now, or after a frame for the
/// commands that wait for one) and awaited on the socket thread. What crosses is the finished
/// text. The main thread takes a request up and the socket side gives it up (time-out, closing)
/// through one exchange, so a request is either carried out and answered or never run at all.
/// </summary>
internal sealed class AutomationReply
{
    private const int PENDING = 0;
    private const int STARTED = 1;
    private const int ABANDONED = 2;

    // Answers go to a socket, not into a web page: Vietnamese and Khmer stay readable for a
    // person at the other end; quotes and control characters are still escaped.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TaskCompletionSource<string> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _state;

    public Task<string> Answer => _answer.Task;

    /// <summary>Main thread: claims the request; false when the socket side gave it up first.</summary>
    public bool TryStart() => Interlocked.CompareExchange(ref _state, STARTED, PENDING) == PENDING;

    /// <summary>Socket side: gives the request up; false when the main thread has taken it up (its answer follows).</summary>
    public bool TryAbandon()
    {
        if (Interlocked.CompareExchange(ref _state, ABANDONED, PENDING) != PENDING)
            return false;
        _answer.TrySetCanceled();
        return true;
    }

    public void Succeed(JsonObject? fields = null) => _answer.TrySetResult(Ok(fields));

    public void Fail(string error) => _answer.TrySetResult(Error(error));

    /// <summary>{"ok":true, …fields}.</summary>
    public static string Ok(JsonObject? fields = null)
    {
        var answer = new JsonObject { ["ok"] = true };
        if (fields is not null)
        {
            foreach (var (name, value) in fields.ToArray())
            {
                fields.Remove(name);
                answer[name] = value;
            }
        }
        return answer.ToJsonString(s_json);
    }

    /// <summary>{"ok":false,"error":…}.</summary>
    public static string Error(string error) => new JsonObject { ["ok"] = false, ["error"] = error }.ToJsonString(s_json);
}
