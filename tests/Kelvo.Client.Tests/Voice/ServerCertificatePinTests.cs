/*
 * Checks `ServerCertificatePin.Parse` from both sides: settings that must yield a pin matching the
 * fake server's certificate, and settings that must throw `FormatException`.
 */
using Kelvo.Client.Voice;

namespace Kelvo.Client.Tests.Voice;

public sealed class ServerCertificatePinTests
{
    [Fact]
    public void A_pin_is_read_from_a_fingerprint_in_any_common_spelling_or_from_a_pem_file()
    {
        using var server = new FakeControlServer();
        var hex = Convert.ToHexString(server.Certificate.GetCertHash(System.Security.Cryptography.HashAlgorithmName.SHA256));
        var pem = Path.GetTempFileName();
        try
        {
            File.WriteAllText(pem, server.Certificate.ExportCertificatePem());
            foreach (var setting in new[] { hex, hex.ToLowerInvariant(), ServerCertificatePin.FormatFingerprint(server.Certificate), " " + hex + " ", pem })
                Assert.True(ServerCertificatePin.Parse(setting).Matches(server.Certificate), setting);
            // 64 hex digits are a well-formed SHA-256 fingerprint, so parsing succeeds and only
            // the match fails.
            Assert.False(ServerCertificatePin.Parse(new string('a', 64)).Matches(server.Certificate));
        }
        finally
        {
            File.Delete(pem);
        }
    }

    /// <summary>
    /// The second case has 63 hex digits, one short of a SHA-256 hash. Attribute arguments must be
    /// constants, so EMPTY_FILE is a marker that the body swaps for a real path.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde")]
    [InlineData("/no/such/pin.pem")]
    [InlineData("EMPTY_FILE")]
    public void A_setting_that_is_neither_fingerprint_nor_certificate_is_refused(string setting)
    {
        // `GetTempFileName` creates the file with zero bytes, so this path exists, unlike the
        // /no/such one.
        var empty = Path.GetTempFileName();
        try
        {
            Assert.Throws<FormatException>(() => ServerCertificatePin.Parse(setting == "EMPTY_FILE" ? empty : setting));
        }
        finally
        {
            File.Delete(empty);
        }
    }
}
