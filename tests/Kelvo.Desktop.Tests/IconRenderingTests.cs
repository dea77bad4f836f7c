/*
 * Draws each icon the layout guide names into a small bitmap and judges the pictures by counting
 * pixels. DocumentedNames cuts the names out of the guide's README, found by way of
 * RepositoryRoot, and both tests take their icons from it. Render paints one icon in the middle of
 * a plain background. CountInk then measures a picture against that background, and CountDifferent
 * measures two pictures against each other.
 */
using System.Text.RegularExpressions;
using Kelvo.Client.View;
using Kelvo.Desktop.Rendering;
using SkiaSharp;

namespace Kelvo.Desktop.Tests;

public partial class IconRenderingTests
{
    private const int Side = 48;
    /// <summary>
    /// Empty border on which CountInk can see spilled ink; without it, drawing past the square
    /// would be cut off by the bitmap's edge.
    /// </summary>
    private const int Margin = 8;
    private static readonly SKColor Background = new(0x12, 0x14, 0x1C);
    private static readonly ViewColor Ink = new(0xF2, 0xF4, 0xF8);

    /// <summary>The icon names the layout guide promises, read from the guide itself.</summary>
    public static TheoryData<string> DocumentedIcons()
    {
        var data = new TheoryData<string>();
        foreach (var name in DocumentedNames())
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(DocumentedIcons))]
    public void A_documented_icon_draws_its_own_shape_inside_its_square(string name)
    {
        using var engine = SkiaTextEngine.CreateShipped();
        using var icon = Render(engine, name);
        using var unknown = Render(engine, "no-such-icon");

        var ink = CountInk(icon, Margin, Margin, Side, Side);
        Assert.True(ink > Side, $"'{name}' left only {ink} inked pixels");
        // A name the painter does not know falls back to an outlined square.
        Assert.True(CountDifferent(icon, unknown) > Side * 2, $"'{name}' draws the unknown-icon square");
        // Nothing spills past the square onto a neighbouring element.
        var outside = CountInk(icon, 0, 0, icon.Width, icon.Height) - ink;
        Assert.True(outside == 0, $"'{name}' inks {outside} pixels outside its square");
    }

    [Fact]
    public void No_two_documented_icons_look_alike()
    {
        using var engine = SkiaTextEngine.CreateShipped();
        var names = DocumentedNames();
        var shots = names.Select(n => Render(engine, n)).ToList();
        try
        {
            for (var i = 0; i < shots.Count; i++)
            {
                // Starting at i + 1 compares a pair once and never an icon with itself: three
                // shots give 0-1, 0-2 and 1-2.
                for (var j = i + 1; j < shots.Count; j++)
                    Assert.True(CountDifferent(shots[i], shots[j]) > Side, $"'{names[i]}' and '{names[j]}' draw the same picture");
            }
        }
        finally
        {
            shots.ForEach(s => s.Dispose());
        }
    }

    internal static IReadOnlyList<string> DocumentedNames()
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Kelvo.Client", "ui", "Layouts", "README.md"));
        var list = IconList().Match(guide);
        Assert.True(list.Success, "the layout guide lists no icon names");
        // Group 1 is the text between the parentheses after `icon`; "a, b,, c" would give a, b and
        // c.
        return list.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    internal static SKBitmap Render(SkiaTextEngine engine, string name, int side = Side, int margin = Margin)
    {
        // The caller owns the returned bitmap and must dispose it. With the defaults it is 48 + 2
        // * 8 = 64 pixels on a side.
        var bitmap = new SKBitmap(new SKImageInfo(side + 2 * margin, side + 2 * margin, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Background);
        using var view = new SkiaViewCanvas(engine);
        view.Begin(canvas, 1);
        view.DrawIcon(name, new ViewRect(margin, margin, side, side), Ink);
        view.End();
        return bitmap;
    }

    private static int CountInk(SKBitmap bitmap, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                var c = bitmap.GetPixel(i, j);
                // The three channel differences are summed: full ink gives 224 + 224 + 220 = 668,
                // while a pixel 20 off in each channel gives exactly 60 and is not counted.
                if (Math.Abs(c.Red - Background.Red) + Math.Abs(c.Green - Background.Green) + Math.Abs(c.Blue - Background.Blue) > 60)
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Both bitmaps must have the same size, as the loops take their bounds from the first alone.
    /// </summary>
    private static int CountDifferent(SKBitmap a, SKBitmap b)
    {
        var n = 0;
        for (var j = 0; j < a.Height; j++)
        {
            for (var i = 0; i < a.Width; i++)
            {
                var (p, q) = (a.GetPixel(i, j), b.GetPixel(i, j));
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60)
                    n++;
            }
        }
        return n;
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the file system root, which ends
        // the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Kelvo.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Multiline lets ^ match at the start of the table row, not just at the start of the guide.
    /// </summary>
    [GeneratedRegex(@"^\| `image` \|.*?`icon` \(([^)]*)\)", RegexOptions.Multiline)]
    private static partial Regex IconList();
}
