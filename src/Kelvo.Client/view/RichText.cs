namespace Kelvo.Client.View;

/// <summary>
/// The small rich-text markup some texts use: <c>&lt;color=yellow&gt;…&lt;/color&gt;</c> (a colour
/// name or #RRGGBB[AA]) and <c>&lt;b&gt;…&lt;/b&gt;</c>. Parsing yields the plain text and the spans
/// that colour or embolden it; anything that is not a well-formed tag stays as text. Only texts
/// that opt in are parsed, so what users type is never taken as markup.
/// </summary>
internal static class RichText
{
    public readonly record struct Span(int Start, int Length, ViewColor? Color, bool Bold);

    public static (string Plain, List<Span> Spans) Parse(string markup)
    {
        var plain = new System.Text.StringBuilder(markup.Length);
        var spans = new List<Span>();
        var colors = new Stack<ViewColor>();
        var bold = 0;
        var spanStart = 0;

        void Close()
        {
            if (plain.Length > spanStart)
                spans.Add(new Span(spanStart, plain.Length - spanStart, colors.Count > 0 ? colors.Peek() : null, bold > 0));
            spanStart = plain.Length;
        }

        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<' && markup.IndexOf('>', i) is var end and > 0)
            {
                var tag = markup.Substring(i + 1, end - i - 1);
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && ViewColor.TryParse(tag[6..].Trim('"'), out var c))
                {
                    Close();
                    colors.Push(c);
                    i = end + 1;
                    continue;
                }
                if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                {
                    Close();
                    colors.Pop();
                    i = end + 1;
                    continue;
                }
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase) || (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0))
                {
                    Close();
                    bold += tag[0] == '/' ? -1 : 1;
                    i = end + 1;
                    continue;
                }
            }
            plain.Append(markup[i]);
            i++;
        }
        Close();
        return (plain.ToString(), spans);
    }
}
