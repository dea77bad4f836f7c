/*
 * Turns JSON layout text into a tree of view elements, in one recursive pass over a parsed
 * document. Parse opens the document and hands the root to Build, which checks the member names,
 * has Create make the element for its kind, has ApplyCommon set what the kinds share, and then
 * calls itself for the children. Small readers (Str, Floats, ParseEnum, ParseStack) convert values
 * and throw when one has the wrong shape. Errors gain context on the way out: Build adds the
 * element's path and Parse the layout's name. The only state held is two lookup tables that the
 * code reads and does not change.
 */
using System.Reflection;
using System.Text.Json;

namespace Kelvo.Client.View;

/// <summary>
/// Builds element trees from layout files: one JSON object per element with its name, kind,
/// placement, look and children. Screens load their layout and then only look elements up by
/// path; how a screen looks lives in data, not in drawing code. Unknown members are errors, so a
/// misspelt property fails at load instead of silently doing nothing.
/// </summary>
public static class LayoutLoader
{
    /// <summary>
    /// Members accepted on an element of whatever kind, matched by exact case. "comment" is
    /// accepted but read nowhere in this class, so a layout can carry a note as ordinary data. A
    /// new shared member needs its name here as well as code in ApplyCommon, or Build rejects the
    /// file before reading the value.
    /// </summary>
    private static readonly HashSet<string> s_common =
    [
        "name", "kind", "active", "anchor", "margin", "size", "pos", "pivot", "fit", "flex", "ignoreLayout",
        "layout", "background", "radius", "border", "borderWidth", "clip", "raycast", "children", "comment",
    ];

    /// <summary>
    /// The extra members each kind accepts, and also the list of valid kinds, since Build refuses a
    /// kind with no entry. Keep it in step with Create: a member read there but missing here is
    /// rejected as unknown, and one listed here but not read there is accepted without effect. Keys
    /// compare by exact case, so "Panel" is not "panel".
    /// </summary>
    private static readonly Dictionary<string, string[]> s_kindMembers = new(StringComparer.Ordinal)
    {
        ["panel"] = [],
        ["text"] = ["text", "phrase", "font", "color", "align", "valign", "wrap", "rich"],
        ["image"] = ["color", "icon", "iconColor", "circle"],
        ["button"] = ["interactable", "backdrop"],
        ["toggle"] = ["isOn", "onColor", "offColor"],
        ["slider"] = ["min", "max", "value", "whole", "fillColor", "trackColor", "knobColor"],
        ["input"] = ["text", "placeholder", "placeholderPhrase", "font", "color", "placeholderColor", "contentType", "limit", "multiline", "maxLines"],
        ["scroll"] = [],
        ["list"] = [],
        ["graph"] = ["min", "max"],
        ["divider"] = ["color", "lineWidth"],
    };

    /// <summary>The theme shipped with the client.</summary>
    public static ViewTheme LoadTheme() => ViewTheme.Parse(ReadResource("theme"));

    /// <summary>The layout shipped with the client under <paramref name="layoutName"/> (e.g. "filters").</summary>
    public static ViewElement LoadLayout(string layoutName, ViewTheme theme) => Parse(ReadResource(layoutName), theme, layoutName);

    /// <summary>
    /// Builds the tree from JSON text; layoutName is used only in error messages. Bad syntax and
    /// bad content both come out as LayoutException with that name in front and the first exception
    /// kept as the inner one.
    /// </summary>
    public static ViewElement Parse(string json, ViewTheme theme, string layoutName)
    {
        try
        {
            // Comments and trailing commas are allowed because layouts are edited by hand as data.
            // The document is disposed on return, so elements must take plain strings and numbers
            // from it and never keep a JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Build(doc.RootElement, theme, "");
        }
        catch (JsonException e)
        {
            throw new LayoutException($"Layout '{layoutName}': {e.Message}", e);
        }
        catch (LayoutException e)
        {
            throw new LayoutException($"Layout '{layoutName}': {e.Message}", e);
        }
    }

    private static string ReadResource(string name)
    {
        // The resource's name in the assembly must be exactly "layouts/", the name, then ".json".
        // A missing one yields a null stream, which becomes an error here rather than a null
        // reference in the reader.
        using var stream = typeof(LayoutLoader).Assembly.GetManifestResourceStream($"layouts/{name}.json")
            ?? throw new LayoutException($"no layout resource '{name}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Builds one element and, through recursion, all below it. The path joins names from the root
    /// down, so a "title" inside "header" inside "screen" reports as "screen/header/title". The
    /// root gets an empty parentPath and its path is just its name.
    /// </summary>
    private static ViewElement Build(JsonElement json, ViewTheme theme, string parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new LayoutException($"below '{parentPath}': an element must be a JSON object");
        var name = Str(json, "name") ?? throw new LayoutException($"below '{parentPath}': element without a name");
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        // A missing kind means a plain panel.
        var kind = Str(json, "kind") ?? "panel";
        if (!s_kindMembers.TryGetValue(kind, out var extra))
            throw new LayoutException($"element '{path}': unknown kind '{kind}'");
        // Only names are checked here, before anything is created; a value of the wrong type
        // surfaces later, when it is read.
        foreach (var member in json.EnumerateObject())
        {
            if (!s_common.Contains(member.Name) && Array.IndexOf(extra, member.Name) < 0)
                throw new LayoutException($"element '{path}': unknown member '{member.Name}' for kind '{kind}'");
        }
        try
        {
            var e = Create(kind, name, json, theme);
            ApplyCommon(e, json, theme);
            if (json.TryGetProperty("children", out var children))
            {
                foreach (var child in children.EnumerateArray())
                    e.AddChild(Build(child, theme, path));
            }
            // Applied last, when the element already has its look and its children.
            if (json.TryGetProperty("active", out var active))
                e.SetActive(active.GetBoolean());
            return e;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            // JsonElement getters throw InvalidOperationException for a wrong value type, such as
            // GetBoolean on a string, and FormatException for a number that doesn't fit. Neither
            // says where it happened, so the path is added here.
            throw new LayoutException($"element '{path}': {ex.Message}", ex);
        }
        catch (LayoutException ex) when (!ex.Message.StartsWith("element '", StringComparison.Ordinal))
        {
            // Messages that already begin with "element '" pass through the filter untouched, so a
            // fault deep in the tree keeps the innermost path instead of collecting one prefix per
            // ancestor. Changing that wording in a throw above means changing the filter too.
            throw new LayoutException($"element '{path}': {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Makes the element and sets only the members particular to its kind. Absent members are
    /// skipped, leaving the element's own defaults in place.
    /// </summary>
    private static ViewElement Create(string kind, string name, JsonElement json, ViewTheme theme)
    {
        switch (kind)
        {
            case "text":
            {
                var t = new TextElement(name);
                if (Str(json, "text") is { } text) t.Text = text;
                if (Str(json, "phrase") is { } phrase) t.PhraseKey = phrase;
                if (Str(json, "font") is { } font) t.Font = theme.Font(font);
                if (Str(json, "color") is { } color) t.Color = theme.Color(color);
                if (Str(json, "align") is { } align) t.Align = ParseEnum<TextAlign>(align);
                if (Str(json, "valign") is { } valign) t.VerticalAlign = ParseEnum<TextVerticalAlign>(valign);
                if (json.TryGetProperty("wrap", out var wrap)) t.Wrap = wrap.GetBoolean();
                if (json.TryGetProperty("rich", out var rich)) t.RichText = rich.GetBoolean();
                return t;
            }
            case "image":
            {
                var i = new ImageElement(name);
                if (Str(json, "color") is { } color) i.Color = theme.Color(color);
                if (Str(json, "icon") is { } icon) i.Icon = icon;
                if (Str(json, "iconColor") is { } iconColor) i.IconColor = theme.Color(iconColor);
                if (json.TryGetProperty("circle", out var circle)) i.Circle = circle.GetBoolean();
                return i;
            }
            case "button":
            {
                var b = new ButtonElement(name);
                if (json.TryGetProperty("interactable", out var it)) b.Interactable = it.GetBoolean();
                if (json.TryGetProperty("backdrop", out var backdrop)) b.IsBackdrop = backdrop.GetBoolean();
                return b;
            }
            case "toggle":
            {
                var t = new ToggleElement(name);
                if (json.TryGetProperty("isOn", out var on)) t.SetIsOnWithoutNotify(on.GetBoolean());
                if (Str(json, "onColor") is { } onColor) t.OnColor = theme.Color(onColor);
                if (Str(json, "offColor") is { } offColor) t.OffColor = theme.Color(offColor);
                return t;
            }
            case "slider":
            {
                var s = new SliderElement(name);
                if (json.TryGetProperty("whole", out var whole)) s.WholeNumbers = whole.GetBoolean();
                if (json.TryGetProperty("min", out var min)) s.MinValue = min.GetSingle();
                if (json.TryGetProperty("max", out var max)) s.MaxValue = max.GetSingle();
                // The value follows whole, min and max, so the slider receives it with the
                // layout's range already set.
                if (json.TryGetProperty("value", out var value)) s.SetValueWithoutNotify(value.GetSingle());
                if (Str(json, "fillColor") is { } fill) s.FillColor = theme.Color(fill);
                if (Str(json, "trackColor") is { } track) s.TrackColor = theme.Color(track);
                if (Str(json, "knobColor") is { } knob) s.KnobColor = theme.Color(knob);
                return s;
            }
            case "input":
            {
                var f = new InputFieldElement(name);
                // The limit must come before the text, because the field cuts text to its limit as
                // it is set: limit 4 with text "abcdef" leaves "abcd". Set afterwards, it would
                // not shorten text already there.
                if (json.TryGetProperty("limit", out var limit)) f.CharacterLimit = limit.GetInt32();
                if (Str(json, "contentType") is { } ct) f.ContentType = ParseEnum<InputContentType>(ct);
                if (Str(json, "text") is { } text) f.SetTextWithoutNotify(text);
                if (Str(json, "placeholder") is { } ph) f.Placeholder = ph;
                if (Str(json, "placeholderPhrase") is { } pp) f.PlaceholderPhraseKey = pp;
                if (Str(json, "font") is { } font) f.Font = theme.Font(font);
                // One colour serves both the text and the caret.
                if (Str(json, "color") is { } color) f.TextColor = f.CaretColor = theme.Color(color);
                if (Str(json, "placeholderColor") is { } pc) f.PlaceholderColor = theme.Color(pc);
                if (json.TryGetProperty("multiline", out var multiline)) f.Multiline = multiline.GetBoolean();
                if (json.TryGetProperty("maxLines", out var maxLines)) f.MaxVisibleLines = maxLines.GetInt32();
                return f;
            }
            case "scroll":
                return new ScrollViewElement(name);
            case "list":
                return new VirtualListElement(name);
            case "graph":
            {
                var g = new GraphElement(name);
                // Both ends are always passed to SetRange, with 0 and 1 standing in for a missing
                // one: a layout giving only max 5 gets the range 0 to 5.
                var min = json.TryGetProperty("min", out var mn) ? mn.GetSingle() : 0;
                var max = json.TryGetProperty("max", out var mx) ? mx.GetSingle() : 1;
                g.SetRange(min, max);
                return g;
            }
            case "divider":
            {
                var d = new PaneDividerElement(name);
                if (Str(json, "color") is { } color) d.LineColor = theme.Color(color);
                if (json.TryGetProperty("lineWidth", out var lineWidth)) d.LineWidth = lineWidth.GetSingle();
                return d;
            }
            default:
                // "panel" lands here, as would a kind added to the table without a case of its
                // own.
                return new ViewElement(name);
        }
    }

    private static void ApplyCommon(ViewElement e, JsonElement json, ViewTheme theme)
    {
        if (json.TryGetProperty("anchor", out var anchor))
        {
            var a = Floats(anchor, 4, "anchor");
            e.SetAnchors(a[0], a[1], a[2], a[3]);
        }
        if (json.TryGetProperty("margin", out var margin))
        {
            var m = Floats(margin, 4, "margin");
            e.SetMargins(m[0], m[1], m[2], m[3]);
        }
        if (json.TryGetProperty("size", out var size))
        {
            var s = Floats(size, 2, "size");
            e.SetSize(s[0], s[1]);
        }
        if (json.TryGetProperty("pos", out var pos))
        {
            var p = Floats(pos, 2, "pos");
            e.SetPosition(p[0], p[1]);
        }
        if (json.TryGetProperty("pivot", out var pivot))
        {
            var p = Floats(pivot, 2, "pivot");
            e.PivotX = p[0];
            e.PivotY = p[1];
        }
        if (Str(json, "fit") is { } fit)
            e.Fit = ParseEnum<SizeFit>(fit);
        if (json.TryGetProperty("flex", out var flex))
            e.Flex = flex.GetSingle();
        if (json.TryGetProperty("ignoreLayout", out var ignore))
            e.IgnoreLayout = ignore.GetBoolean();
        if (json.TryGetProperty("layout", out var layout))
            e.Layout = ParseStack(layout);
        if (Str(json, "background") is { } bg)
            e.Background = theme.Color(bg);
        if (json.TryGetProperty("radius", out var radius))
            e.CornerRadius = radius.GetSingle();
        if (Str(json, "border") is { } border)
            e.BorderColor = theme.Color(border);
        if (json.TryGetProperty("borderWidth", out var bw))
            e.BorderWidth = bw.GetSingle();
        if (json.TryGetProperty("clip", out var clip))
            e.ClipChildren = clip.GetBoolean();
        if (json.TryGetProperty("raycast", out var raycast))
            e.RaycastTarget = raycast.GetBoolean();
    }

    /// <summary>
    /// Reads the "layout" object. Build checks only the element's own member names, so unknown
    /// names inside this object are caught by the default case.
    /// </summary>
    private static StackLayout ParseStack(JsonElement json)
    {
        var stack = new StackLayout();
        foreach (var member in json.EnumerateObject())
        {
            switch (member.Name)
            {
                case "type": stack.Direction = ParseEnum<StackDirection>(member.Value.GetString() ?? ""); break;
                case "spacing": stack.Spacing = member.Value.GetSingle(); break;
                case "padding":
                    // Order is left, top, right, bottom.
                    var p = Floats(member.Value, 4, "padding");
                    (stack.PaddingLeft, stack.PaddingTop, stack.PaddingRight, stack.PaddingBottom) = (p[0], p[1], p[2], p[3]);
                    break;
                case "stretch": stack.Stretch = member.Value.GetBoolean(); break;
                case "align": stack.Align = ParseEnum<StackAlign>(member.Value.GetString() ?? ""); break;
                case "fit": stack.Fit = member.Value.GetBoolean(); break;
                default: throw new LayoutException($"unknown layout member '{member.Name}'");
            }
        }
        return stack;
    }

    /// <summary>
    /// Returns null only when the member is absent. A present value that isn't a string throws, and
    /// that includes an explicit JSON null.
    /// </summary>
    private static string? Str(JsonElement json, string name) =>
        json.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new LayoutException($"'{name}' must be a string") : null;

    /// <summary>
    /// Demands exactly count entries, so a margin of three numbers fails instead of being padded.
    /// </summary>
    private static float[] Floats(JsonElement json, int count, string what)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
            throw new LayoutException($"'{what}' must be an array of {count} numbers");
        var values = new float[count];
        var i = 0;
        foreach (var v in json.EnumerateArray())
            values[i++] = v.GetSingle();
        return values;
    }

    /// <summary>
    /// Matches names without regard to case, so "digits" gives Digits. TryParse also accepts
    /// numeric text, which is why IsDefined follows: "7" parses as an InputContentType but names no
    /// member and is refused. The error lists the valid names in lower case.
    /// </summary>
    private static T ParseEnum<T>(string text) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : throw new LayoutException($"'{text}' is not one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}");
}
