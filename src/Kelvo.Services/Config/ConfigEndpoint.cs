using Kelvo.Wire.Config;
using Microsoft.AspNetCore.Http;

namespace Kelvo.Services.Config;

/// <summary>
/// GET "/api/config/get?s=100": the configuration document, encrypted under the key of the data
/// directory's key resource with a fresh nonce per answer, naming this host's REST root, chat hub
/// and voice server.
/// </summary>
internal sealed class ConfigEndpoint(string key, Func<GameConfig> document)
{
    public const string PATH = "/api/config/get";
    public const string SERVICE = "100";

    public async Task HandleAsync(HttpContext context)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        if (!string.Equals(context.Request.Query["s"].ToString(), SERVICE, StringComparison.Ordinal))
        {
            // Empty body: a client falls back to the document it cached, rather than failing to decrypt an error page.
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await context.Response.WriteAsync(AesGcm256Utils.EncryptWithKey(document().ToJson(), key));
    }
}
