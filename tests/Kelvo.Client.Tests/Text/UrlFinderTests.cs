/*
 * Tests UrlFinder's two entry points: Find, which picks links out of running text, and IsOpenable,
 * which judges one complete address. Both refuse other schemes and addresses that are too long.
 */
using Kelvo.Client.Text;

namespace Kelvo.Client.Tests.Text;

public sealed class UrlFinderTests
{
    /// <summary>
    /// Closing punctuation is left out unless it belongs to the address: in the wiki case the
    /// balanced "(b)" stays and the outer bracket goes.
    /// </summary>
    [Theory]
    // text → the links found, "|" between them
    [InlineData("xem https://example.org/lich?tuan=2 nhé", "https://example.org/lich?tuan=2")]
    [InlineData("see https://a.example/x.", "https://a.example/x")]
    [InlineData("(https://a.example/wiki/A_(b))", "https://a.example/wiki/A_(b)")]
    [InlineData("HTTP://A.EXAMPLE/ and mailto:an@example.org!", "HTTP://A.EXAMPLE/|mailto:an@example.org")]
    [InlineData("http://127.0.0.1:8080/x\nhttps://b.example", "http://127.0.0.1:8080/x|https://b.example")]
    [InlineData("“https://a.example/q”", "https://a.example/q")]
    // Nothing but web and mail addresses is ever a link.
    [InlineData("file:///etc/passwd", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("smb://host/share ftp://host/x", "")]
    [InlineData("xhttps://a.example", "")]
    [InlineData("http:// nothing", "")]
    [InlineData("mailto:nobody", "")]
    // An address that would read as another one on screen.
    [InlineData("https://a.example/\u202Egnp.exe", "https://a.example/")]
    public void Only_web_and_mail_addresses_are_links_and_end_where_the_sentence_goes_on(string text, string expected)
    {
        var links = UrlFinder.Find(text);

        Assert.Equal(expected, string.Join("|", links.Select(l => l.Url)));
        // Start and length must index the original text, so that cutting out that range gives
        // exactly the reported address.
        foreach (var (start, length, url) in links)
            Assert.Equal(url, text.Substring(start, length));
    }

    /// <summary>
    /// Here the string is judged whole: a space or control character inside it rejects it, whereas
    /// Find may end a link early.
    /// </summary>
    [Theory]
    [InlineData("https://example.org", true)]
    [InlineData("mailto:a@b.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("https://example.org/\u0007", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_what_may_be_handed_to_the_desktop_passes(string url, bool openable) =>
        Assert.Equal(openable, UrlFinder.IsOpenable(url));

    [Fact]
    public void An_address_too_long_for_a_handler_is_no_link()
    {
        // The 20-character prefix puts the address over MAX_URL by 20.
        var url = "https://example.org/" + new string('a', UrlFinder.MAX_URL);

        Assert.Empty(UrlFinder.Find("see " + url));
        Assert.False(UrlFinder.IsOpenable(url));
    }
}
