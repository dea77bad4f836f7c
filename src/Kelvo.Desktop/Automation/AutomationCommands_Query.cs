using System.Globalization;
using System.Text.Json.Nodes;
using Kelvo.Client.View;

namespace Kelvo.Desktop.Automation;

/// <summary>
/// What a user sees: an element's kind, whether it is shown and the text it shows, its children,
/// and the elements found by name or by shown text. Password fields answer with the dots they
/// show and are never matched by their text.
/// </summary>
internal sealed partial class AutomationCommands
{
    private const char PASSWORD_DOT = '\u2022';

    /// <summary>An element's bounds in window coordinates, the ones "pointer" takes.</summary>
    private JsonObject Rect(string path)
    {
        Root.LayoutIfNeeded();
        var bounds = Existing(path).Bounds;
        var k = _window.UnitsPerPoint > 0 ? 1 / _window.UnitsPerPoint : 1;
        return new JsonObject
        {
            ["x"] = bounds.X * k,
            ["y"] = bounds.Y * k,
            ["width"] = bounds.Width * k,
            ["height"] = bounds.Height * k,
        };
    }

    private JsonObject Get(string path)
    {
        var element = Existing(path);
        var answer = new JsonObject
        {
            ["path"] = PathOf(element),
            ["kind"] = KindOf(element),
            ["visible"] = element.ActiveInHierarchy,
            ["text"] = TextOf(element),
        };
        switch (element)
        {
            case ButtonElement b:
                answer["interactable"] = b.Interactable;
                break;
            case InputFieldElement f:
                answer["interactable"] = f.Interactable;
                answer["focused"] = f.IsFocused;
                break;
            case ToggleElement t:
                answer["interactable"] = t.Interactable;
                answer["on"] = t.IsOn;
                break;
            case SliderElement s:
                answer["value"] = s.Value;
                break;
            case TextElement t when t.Selection.End > t.Selection.Start:
                answer["selected"] = t.SelectedText;
                break;
        }
        return answer;
    }

    private JsonArray Children(string path)
    {
        var children = new JsonArray();
        foreach (var child in Existing(path).Children)
        {
            var texts = new JsonArray();
            foreach (var d in child.Descendants())
            {
                if (ShownBelow(d, child) && ShownText(d) is { Length: > 0 } text)
                    texts.Add(text);
            }
            children.Add(new JsonObject
            {
                ["name"] = child.Name,
                ["path"] = PathOf(child),
                ["kind"] = KindOf(child),
                ["visible"] = child.ActiveInHierarchy,
                ["texts"] = texts,
            });
        }
        return children;
    }

    private JsonArray Find(string name)
    {
        var paths = new JsonArray();
        var found = Root.Descendants().Where(e => e != Root && e.Name == name).ToList();
        foreach (var e in found.Where(e => e.ActiveInHierarchy).Concat(found.Where(e => !e.ActiveInHierarchy)))
            paths.Add(PathOf(e));
        return paths;
    }

    private JsonArray FindText(string text, string? under)
    {
        if (text.Length == 0)
            throw new AutomationRefusedException("findtext needs a text to look for");
        var paths = new JsonArray();
        var top = under is null ? Root : Existing(under);
        foreach (var e in top.Descendants())
        {
            if (e is InputFieldElement { ContentType: InputContentType.Password })
                continue;
            if (e.ActiveInHierarchy && ShownText(e) is { } shown && shown.Contains(text, StringComparison.Ordinal))
                paths.Add(PathOf(e));
        }
        return paths;
    }

    private ViewElement Existing(string path) =>
        Root.Find(path) ?? throw new AutomationRefusedException($"no element '{path}'");

    private ViewElement Shown(string path)
    {
        var element = Existing(path);
        return element.ActiveInHierarchy ? element : throw new AutomationRefusedException($"'{path}' is hidden");
    }

    /// <summary>The text of a text or an input, or a button's label (its first shown text); null for the rest.</summary>
    private static string? TextOf(ViewElement element)
    {
        if (element is not ButtonElement)
            return ShownText(element);
        foreach (var d in element.Descendants())
        {
            if (d is TextElement label && ShownBelow(label, element))
                return label.ShownText;
        }
        return null;
    }

    /// <summary>What a text or an input shows (an input's text, or the dots of a password); null for other kinds.</summary>
    private static string? ShownText(ViewElement element) => element switch
    {
        TextElement t => t.ShownText,
        InputFieldElement { ContentType: InputContentType.Password } f => new string(PASSWORD_DOT, new StringInfo(f.Text).LengthInTextElements),
        InputFieldElement f => f.Text,
        _ => null,
    };

    /// <summary>True when <paramref name="element"/> and every element between it and <paramref name="top"/> are set to show (whether <paramref name="top"/> shows is asked apart).</summary>
    private static bool ShownBelow(ViewElement element, ViewElement top)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            if (ReferenceEquals(e, top))
                return true;
            if (!e.ActiveSelf)
                return false;
        }
        return false;
    }

    private static bool IsWithin(ViewElement element, ViewElement ancestor)
    {
        for (var e = element; e is not null; e = e.Parent)
        {
            if (ReferenceEquals(e, ancestor))
                return true;
        }
        return false;
    }

    /// <summary>The path a request names the element by; the root itself is "".</summary>
    private static string PathOf(ViewElement element) => element is ViewRoot ? "" : element.Path;

    private static string KindOf(ViewElement element) => element switch
    {
        ViewRoot => "root",
        ButtonElement => "button",
        TextElement => "text",
        InputFieldElement => "input",
        ToggleElement => "toggle",
        SliderElement => "slider",
        ScrollViewElement => "scroll",
        ImageElement => "image",
        GraphElement => "graph",
        _ => "panel",
    };
}
