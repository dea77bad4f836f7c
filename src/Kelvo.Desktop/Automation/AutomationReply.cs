using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// The answer line to one request, filled in on the main thread (now, or after a frame for the
/// commands that wait for one) and awaited on the socket thread. What crosses is the finished
/// text. Once the socket side gives up (time-out, closing) the request is not run any more.
/// </summary>
internal sealed class AutomationReply
{
    // Answers go to a socket, not into a web page: Vietnamese and Khmer stay readable for a
    // person at the other end; quotes and control characters are still escaped.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TaskCompletionSource<string> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<string> Answer => _answer.Task;

    /// <summary>Answered or given up.</summary>
    public bool IsDone => _answer.Task.IsCompleted;

    public void Succeed(JsonObject? fields = null) => _answer.TrySetResult(Ok(fields));

    public void Fail(string error) => _answer.TrySetResult(Error(error));

    /// <summary>The socket side no longer waits for this answer.</summary>
    public void Abandon() => _answer.TrySetCanceled();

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
