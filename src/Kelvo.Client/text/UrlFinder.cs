using System.Text.RegularExpressions;

namespace Kelvo.Client.Text;

/// <summary>
/// Finds the addresses in a chat line that may be opened as links: web addresses (http, https)
/// and mail addresses (mailto) only. A line is what another user typed, so anything else that
/// looks like an address (file:, javascript:, a custom scheme a desktop would hand to some
/// program) stays plain text, and <see cref="IsOpenable"/> is checked again before anything opens.
/// </summary>
public static partial class UrlFinder
{
    /// <summary>Longer addresses are no links: nothing a user writes by hand is this long, and the desktop's handler gets a bounded argument.</summary>
    public const int MAX_URL = 2048;

    // Trailing marks that end a sentence rather than the address ("see https://a.example/x.").
    private const string TRAILING = ".,;:!?'\"»”’";

    [GeneratedRegex(@"(?<![\p{L}\p{N}])(?:https?://|mailto:)[^\s<>""\p{Cf}]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 200)]
    private static partial Regex Candidate();

    /// <summary>The links of <paramref name="text"/> in order: where each starts, its length, and the address.</summary>
    internal static IReadOnlyList<(int Start, int Length, string Url)> Find(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf(':', StringComparison.Ordinal) < 0)
            return [];
        var found = new List<(int, int, string)>();
        try
        {
            foreach (Match m in Candidate().Matches(text))
            {
                var url = Trim(m.Value);
                if (IsOpenable(url))
                    found.Add((m.Index, url.Length, url));
            }
        }
        catch (RegexMatchTimeoutException)
        {
            // A pathological line shows as plain text.
            return [];
        }
        return found;
    }

    /// <summary>True for an absolute http or https address with a host, or a mailto address with an "@"; nothing else is ever opened.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MAX_URL)
            return false;
        foreach (var c in url)
        {
            // Format characters (a right-to-left override, say) would make the address read as
            // another one on screen than the one that opens.
            if (char.IsControl(c) || char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return uri.Host.Length > 0 && url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);
        if (uri.Scheme == Uri.UriSchemeMailto)
        {
            var address = url["mailto:".Length..];
            var at = address.IndexOf('@', StringComparison.Ordinal);
            return at > 0 && at < address.Length - 1;
        }
        return false;
    }

    /// <summary>Strips the punctuation that ends a sentence, and a closing bracket that has no opening one inside the address.</summary>
    private static string Trim(string url)
    {
        var end = url.Length;
        while (end > 0)
        {
            var c = url[end - 1];
            if (TRAILING.Contains(c, StringComparison.Ordinal))
            {
                end--;
                continue;
            }
            if (c == ')' && Count(url, '(', end) < Count(url, ')', end))
            {
                end--;
                continue;
            }
            break;
        }
        return url[..end];
    }

    private static int Count(string s, char c, int end)
    {
        var n = 0;
        for (var i = 0; i < end; i++)
        {
            if (s[i] == c)
                n++;
        }
        return n;
    }
}
