using System.Security.Claims;
using System.Text.Encodings.Web;
using Kelvo.Services.Common;
using Kelvo.Services.Store;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kelvo.Services.Hub;

/// <summary>
/// Authenticates hub requests (negotiation and the WebSocket upgrade) by the "Authorization:
/// Bearer" access token from login. Only the header is read: a token in the query string would
/// end up in proxy and access logs.
/// </summary>
internal sealed class BearerTokenHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    KelvoStore store)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SCHEME = "KelvoBearer";

    /// <summary>
    /// Claim carrying the hash of the token a request came with (the hash, never the token), by
    /// which the hub closes connections whose session has ended.
    /// </summary>
    public const string TOKEN_HASH_CLAIM = "kelvo-token-hash";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = ReadBearer(Request.Headers.Authorization.ToString());
        if (token is null)
            return Task.FromResult(AuthenticateResult.NoResult());
        var tokenHash = Digests.TokenHash(token);
        var account = store.FindAccountByTokenHash(tokenHash);
        if (account is null)
            return Task.FromResult(AuthenticateResult.Fail("unknown or expired access token"));
        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.Name, account.Username),
                new Claim(TOKEN_HASH_CLAIM, tokenHash),
            ],
            SCHEME);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SCHEME)));
    }

    /// <summary>The token of an "Authorization" header value "Bearer x", or null.</summary>
    public static string? ReadBearer(string? header)
    {
        const string PREFIX = "Bearer ";
        if (header is null || !header.StartsWith(PREFIX, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[PREFIX.Length..].Trim();
        return token.Length is > 0 and <= 512 ? token : null;
    }
}
