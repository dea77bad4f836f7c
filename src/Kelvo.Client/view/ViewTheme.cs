using System.Text.Json;

namespace Kelvo.Client.View;

/// <summary>
/// The colours and fonts shared by every screen's layout, by name. Layouts refer to them as
/// "@name" (colours) and by font name, so a change of look is one file.
/// </summary>
public sealed class ViewTheme
{
    private readonly Dictionary<string, ViewColor> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextFont> _fonts = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, ViewColor> Colors => _colors;

    public IReadOnlyDictionary<string, TextFont> Fonts => _fonts;

    /// <summary>The hover, pressed and focus looks of every control and the look of selected text and links: the colours "hover", "pressed", "focusRing", "selection" and "link", each falling back to the toolkit's own.</summary>
    internal ViewStates States => new(
        _colors.GetValueOrDefault("hover", ViewStates.Default.Hover),
        _colors.GetValueOrDefault("pressed", ViewStates.Default.Pressed),
        _colors.GetValueOrDefault("focusRing", ViewStates.Default.FocusRing))
    {
        Selection = _colors.GetValueOrDefault("selection", ViewStates.Default.Selection),
        Link = _colors.GetValueOrDefault("link", ViewStates.Default.Link),
    };

    public static ViewTheme Parse(string json)
    {
        var theme = new ViewTheme();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("colors", out var colors))
            {
                foreach (var c in colors.EnumerateObject())
                    theme._colors[c.Name] = ViewColor.Parse(c.Value.GetString() ?? "");
            }
            if (root.TryGetProperty("fonts", out var fonts))
            {
                foreach (var f in fonts.EnumerateObject())
                {
                    var size = f.Value.GetProperty("size").GetSingle();
                    var bold = f.Value.TryGetProperty("bold", out var b) && b.GetBoolean();
                    var dynamic = !f.Value.TryGetProperty("static", out var s) || !s.GetBoolean();
                    if (size <= 0)
                        throw new FormatException($"font '{f.Name}' has size {size}");
                    theme._fonts[f.Name] = new TextFont(size, bold, dynamic);
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            throw new LayoutException($"Theme: {e.Message}", e);
        }
        return theme;
    }

    /// <summary>"@name" from the theme, or a literal colour.</summary>
    public ViewColor Color(string reference)
    {
        if (reference.StartsWith('@'))
        {
            return _colors.TryGetValue(reference[1..], out var c)
                ? c
                : throw new LayoutException($"no theme colour '{reference[1..]}'");
        }
        return ViewColor.TryParse(reference, out var literal)
            ? literal
            : throw new LayoutException($"'{reference}' is neither a theme colour (@name) nor a colour");
    }

    public TextFont Font(string name) =>
        _fonts.TryGetValue(name, out var f) ? f : throw new LayoutException($"no theme font '{name}'");
}

/// <summary>A layout or theme file that cannot be built; the message names the file and element.</summary>
public sealed class LayoutException(string message, Exception? inner = null) : Exception(message, inner);
