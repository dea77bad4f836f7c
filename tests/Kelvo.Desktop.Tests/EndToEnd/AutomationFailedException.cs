namespace Kelvo.Desktop.Tests.EndToEnd;

/// <summary>The automation channel answered a request with ok:false; the message carries the child's output when a <see cref="KelvoProcess"/> made the request.</summary>
public sealed class AutomationFailedException(string request, string error, string? output = null)
    : Exception($"{request} -> {error}" + (output is null ? "" : $"\n{output}"))
{
    public string Request { get; } = request;

    /// <summary>The "error" of the answer.</summary>
    public string Error { get; } = error;
}
