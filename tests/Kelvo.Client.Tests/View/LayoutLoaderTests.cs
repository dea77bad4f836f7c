/*
 * Checks that LayoutLoader turns JSON into a tree of view elements, with colours and fonts looked
 * up in a ViewTheme. One test reads a small layout and inspects the elements, one feeds broken
 * layouts and checks the error text, and the last loads the real layouts with the real theme. The
 * first two share a small theme parsed once from inline JSON.
 */
using Kelvo.Client.View;

namespace Kelvo.Client.Tests.View;

public class LayoutLoaderTests
{
    /// <summary>
    /// Holds one colour and two fonts, so the names "nope" and "huge" used below are sure to be
    /// missing.
    /// </summary>
    private static readonly ViewTheme Theme = ViewTheme.Parse("""
        { "colors": { "primary": "#2F80ED" }, "fonts": { "body": { "size": 28 }, "title": { "size": 36, "bold": true } } }
        """);

    [Fact]
    public void A_layout_builds_its_tree_with_theme_colours_and_fonts()
    {
        var screen = LayoutLoader.Parse("""
            { "name": "Screen", "children": [
                { "name": "Header", "anchor": [0, 0, 1, 0], "size": [0, 120], "pivot": [0.5, 0], "background": "@primary",
                  "children": [ { "name": "TxtTitle", "kind": "text", "text": "Kelvo", "font": "title", "align": "center" } ] },
                { "name": "IfName", "kind": "input", "contentType": "password", "limit": 12, "active": false },
                { "name": "Slider", "kind": "slider", "min": 10, "max": 5000, "value": 300, "whole": true }
            ] }
            """, Theme, "test");

        Assert.Equal(ViewColor.Parse("#2F80ED"), screen.Get("Header").Background);
        var title = screen.Get<TextElement>("Header/TxtTitle");
        Assert.Equal(new TextFont(36, true), title.Font);
        Assert.Equal(TextAlign.Center, title.Align);
        // An element that starts inactive is still part of the tree and can be found by path.
        var field = screen.Get<InputFieldElement>("IfName");
        Assert.Equal(InputContentType.Password, field.ContentType);
        Assert.False(field.ActiveSelf);
        Assert.Equal(300, screen.Get<SliderElement>("Slider").Value);
    }

    /// <summary>
    /// Errors inside the tree give the path from the layout's own name, such as 'S/B' for child B
    /// of S. Misspelt kinds and members are errors, not ignored, so a typo cannot silently change a
    /// screen. The last row is JSON that breaks off, which must surface as a LayoutException too.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "S", "children": [ { "name": "B", "kind": "buton" } ] }""", "'S/B': unknown kind 'buton'")]
    [InlineData("""{ "name": "S", "children": [ { "name": "T", "kind": "text", "txt": "x" } ] }""", "'S/T': unknown member 'txt'")]
    [InlineData("""{ "name": "S", "background": "@nope" }""", "no theme colour 'nope'")]
    [InlineData("""{ "name": "S", "anchor": [0, 1] }""", "'anchor' must be an array of 4 numbers")]
    [InlineData("""{ "name": "S", "kind": "text", "font": "huge" }""", "no theme font 'huge'")]
    [InlineData("""{ "name": "S", "children": [ """, "Layout 'bad'")]
    public void A_broken_layout_fails_with_the_file_and_element_in_the_message(string json, string expected)
    {
        var e = Assert.Throws<LayoutException>(() => LayoutLoader.Parse(json, Theme, "bad"));
        Assert.Contains(expected, e.Message);
        // "bad" is the name handed to Parse, so the message tells which layout to open.
        Assert.StartsWith("Layout 'bad'", e.Message);
    }

    [Fact]
    public void Every_shipped_layout_loads_with_the_shipped_theme()
    {
        // The names are listed by hand: a new layout is covered here once its name is added to the
        // array.
        var theme = LayoutLoader.LoadTheme();
        foreach (var name in new[] { "demo", "overlay" })
            Assert.NotNull(LayoutLoader.LoadLayout(name, theme));
    }
}
