namespace Kelvo.Client.Server.Base;

/// <summary>
/// Which addresses the client speaks to without TLS. A login body is the same at every login of
/// an account (its digest is made of the user name, the device id and a public salt, and the
/// device id travels beside it), so whoever reads it once can log in as the account from anywhere:
/// only TLS keeps it from being read. Plain http and ws therefore reach loopback alone (services on
/// this machine); every other host is spoken to over https or wss, or not at all.
/// </summary>
internal static class TransportRule
{
    /// <summary>
    /// Null when the client may send to <paramref name="uri"/>; else the reason, fit for the log
    /// and the screen (a URL of ours names no secret: tokens travel in headers).
    /// </summary>
    public static string? Refusal(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
            return "the address is not absolute";
        return uri.Scheme switch
        {
            "https" or "wss" => null,
            "http" or "ws" => uri.IsLoopback ? null : $"plain {uri.Scheme} to {uri.Host}, which is not this machine (only https goes beyond loopback)",
            _ => $"the scheme {uri.Scheme} is not one the client speaks",
        };
    }

    /// <summary>True for https and wss.</summary>
    public static bool IsEncrypted(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri.IsAbsoluteUri && uri.Scheme is "https" or "wss";
    }

    /// <summary>
    /// Checks every request that passes through it, so that a request made on a server's word
    /// (the hub's negotiation may send the client on to another address) keeps to the rule too.
    /// </summary>
    internal sealed class Handler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri is not { } uri)
                throw new HttpRequestException("A request without an address");
            if (Refusal(uri) is { } refusal)
                throw new HttpRequestException("Refused: " + refusal);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
