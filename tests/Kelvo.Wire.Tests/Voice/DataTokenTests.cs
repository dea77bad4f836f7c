/*
 * Checks that DataToken pulls the access token out of JSON text, and that text it wrote itself
 * reads back unchanged.
 */
using Kelvo.Wire.Voice;

namespace Kelvo.Wire.Tests.Voice;

public sealed class DataTokenTests
{
    /// <summary>
    /// Unusable input, such as cut-off JSON or a lone surrogate escape, must give null and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"portalID\":0,\"token\":\"abc\"}", "abc")]
    [InlineData("{\"token\":\"abc\"}", "abc")]
    [InlineData("{\"portalID\":0,\"token\":\"abc\",\"extra\":[1,2]}", "abc")]
    [InlineData("{\"portalID\":0,\"token\":null}", null)]
    [InlineData("{\"portalID\":0,\"token\":\"abc\"", null)]
    [InlineData("", null)]
    [InlineData("[[[[[[[[[[[[]]]]]]]]]]]]", null)]
    [InlineData("{\"token\":\"\\ud800\"}", null)]
    public void Data_token_reading_is_total(string text, string? expected) =>
        Assert.Equal(expected, DataToken.ReadAccessToken(text));

    /// <summary>
    /// Quotes, backslashes and non-ASCII letters must survive escaping.
    /// </summary>
    [Theory]
    [InlineData("tok-alice")]
    [InlineData("abc\"def\\ghi")]
    [InlineData("Ω-токен")]
    public void The_server_reads_the_access_token_the_client_writes(string token) =>
        Assert.Equal(token, DataToken.ReadAccessToken(new DataToken(0, token).ToJson()));
}
