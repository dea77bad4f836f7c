namespace Kelvo.Client.Server.Base;

/// <summary>
/// What a completed request hands to its success callback: the status (not judged by the request
/// layer), the response headers by lower-case name, and the body decoded as UTF-8.
/// </summary>
internal sealed class HttpAnswer(int statusCode, IReadOnlyDictionary<string, IReadOnlyList<string>> headers, string text)
{
    public int StatusCode { get; } = statusCode;

    /// <summary>Response and content headers; names in lower case, values in arrival order.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Headers { get; } = headers;

    public string Text { get; } = text;
}
