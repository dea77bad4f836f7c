/*
 * Checks text shaping and painting at two levels. The string tests ask a SkiaTextEngine for glyph
 * ids or a width and judge those numbers, with glyph id 0, the font convention for a missing
 * character, as the sign of failure. Two tests go on to pixels: one draws an emoji straight onto a
 * bitmap, the other lays out a view tree, renders it through FrameRenderer, saves a PNG and reads
 * it back. CountInk and TopInkRow measure that second picture, so no reference image is needed. A
 * test creates and disposes its own engine, so no state passes between them.
 */
using Kelvo.Client.View;
using Kelvo.Desktop.Rendering;
using SkiaSharp;

namespace Kelvo.Desktop.Tests;

public class TextRenderingTests
{
    [Theory]
    [InlineData("Người ấy đã gửi tin nhắn")]
    [InlineData("ខ្ញុំសុខសប្បាយជាទេ")]
    [InlineData("Xin chào សួស្តី 123!")]
    public void Vietnamese_and_Khmer_shape_to_real_glyphs(string text)
    {
        using var engine = SkiaTextEngine.CreateShipped();
        var glyphs = engine.GlyphIds(text, new TextFont(28));
        Assert.NotEmpty(glyphs);
        // A non-empty list alone would also pass for a row of missing-character boxes, which carry
        // id 0.
        Assert.DoesNotContain((ushort)0, glyphs);
        Assert.True(engine.MeasureWidth(text, new TextFont(28)) > 0);
    }

    [Theory]
    [InlineData("😀")]
    [InlineData("👍🏽")]
    [InlineData("🇻🇳")]
    [InlineData("👨‍👩‍👧")]
    [InlineData("1️⃣")]
    [InlineData("❤️")]
    public void Each_emoji_sequence_is_one_glyph_of_the_colour_emoji_face(string emoji)
    {
        using var engine = SkiaTextEngine.CreateShipped();
        // A sequence the face knows (flag, skin tone, family, keycap) is one picture, not its parts.
        var glyph = Assert.Single(engine.GlyphIds(emoji, new TextFont(28)));
        Assert.NotEqual((ushort)0, glyph);
    }

    [Fact]
    public void Emoji_among_Vietnamese_and_Khmer_draw_in_colour_and_the_letters_stay_drawn()
    {
        using var engine = SkiaTextEngine.CreateShipped();
        const string text = "Chào 😀👍🇻🇳 សួស្តី";
        // The mixed string is only shaped, while the drawing below uses one emoji by itself, so no
        // letter's pixels can add to the count.
        Assert.DoesNotContain((ushort)0, engine.GlyphIds(text, new TextFont(28)));

        using var bitmap = new SKBitmap(400, 80);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            engine.Draw(canvas, "😀", new TextFont(48), 10, 60, paint);
        }
        // Black text on white is grey everywhere; the emoji face's own colours are not.
        var colourful = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The gap between the strongest and the weakest channel measures colour: a grey of
                // (90, 90, 90) gives 0, a yellow of (255, 200, 0) gives 255. The limit of 80
                // leaves out faint tints.
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 80)
                    colourful++;
            }
        }
        Assert.True(colourful > 200, $"{colourful} coloured pixels");
    }

    [Theory]
    [InlineData("שלום עולם")]
    [InlineData("Ελληνικά и кириллица")]
    [InlineData("★ ☎ ♫ ✓")]
    public void Scripts_and_symbols_the_shipped_faces_lack_come_from_the_system_fonts(string text)
    {
        using var engine = SkiaTextEngine.CreateShipped();
        Assert.DoesNotContain((ushort)0, engine.GlyphIds(text, new TextFont(28)));
    }

    [Fact]
    public void A_text_with_a_broken_surrogate_pair_still_shapes()
    {
        // Names and messages come from other people: one bad character must not stop painting.
        using var engine = SkiaTextEngine.CreateShipped();
        // Three places for a lone half: a high surrogate at the end, a low one at the start, and
        // two high ones in a row in the middle.
        string[] texts = ["Tên: An\ud83d", "\ude00 សួស្តី", "ab\ud800\ud800cd"];
        foreach (var text in texts)
        {
            Assert.True(engine.MeasureWidth(text, new TextFont(28)) > 0, text);
            Assert.NotEmpty(engine.GlyphIds(text, new TextFont(28)));
        }
    }

    [Fact]
    public void Khmer_clusters_are_shaped_not_drawn_letter_by_letter()
    {
        using var engine = SkiaTextEngine.CreateShipped();
        // The subscript consonant after COENG becomes one glyph: fewer glyphs than code points.
        const string text = "ស្រី";
        // Length counts UTF-16 units, and these Khmer characters take one unit each, so the string
        // counts 4 and must give at most 3 glyphs.
        Assert.True(engine.GlyphIds(text, new TextFont(28)).Count < text.Length);
    }

    [Fact]
    public void A_frame_of_Vietnamese_and_Khmer_text_has_glyphs_where_the_texts_are()
    {
        using var engine = SkiaTextEngine.CreateShipped();
        using var renderer = new FrameRenderer(engine);
        var root = new ViewRoot(engine);
        // The dark background matters to the measurement: CountInk counts bright pixels, so the
        // text has to be the light part.
        root.Background = ViewColor.Black;
        var vi = new TextElement("Vi") { Text = "ấm ằn ễ ướ", Font = new TextFont(40), Color = ViewColor.White, Wrap = false };
        vi.SetAnchors(0, 0, 1, 0);
        vi.SetSize(0, 100);
        vi.SetPosition(0, 100);
        vi.PivotY = 0;
        var km = new TextElement("Km") { Text = "ខ្ញុំសុខសប្បាយ", Font = new TextFont(40), Color = ViewColor.White, Wrap = false };
        km.SetAnchors(0, 0, 1, 0);
        km.SetSize(0, 100);
        km.SetPosition(0, 400);
        km.PivotY = 0;
        var plain = new TextElement("Plain") { Text = "am an e uo", Font = new TextFont(40), Color = ViewColor.White, Wrap = false };
        plain.SetAnchors(0, 0, 1, 0);
        plain.SetSize(0, 100);
        plain.SetPosition(0, 700);
        plain.PivotY = 0;
        root.AddChild(vi);
        root.AddChild(km);
        root.AddChild(plain);
        renderer.Resize(root, 450, 800);
        Assert.True(renderer.Render(root));
        var path = Path.Combine(Path.GetTempPath(), $"kelvo-text-{Guid.NewGuid():N}.png");
        renderer.SavePng(path);
        try
        {
            using var shot = SKBitmap.Decode(path);
            var scale = renderer.Scale;
            // Bands are given in layout units, like the positions above, and multiplied by the
            // renderer's scale to reach bitmap rows; at a scale of 0.5, top 100 would become row
            // 50.
            int Ink(float top, float height) => CountInk(shot, 0, (int)(top * scale), shot.Width, (int)(height * scale));
            // Both texts left ink inside their own band, and the band between them is empty.
            Assert.True(Ink(100, 100) > 200, "Vietnamese line has no ink");
            Assert.True(Ink(400, 100) > 200, "Khmer line has no ink");
            // Units 220 to 380 lie between the first band's end at 200 and the Khmer band's start
            // at 400, with 20 units spare on both sides.
            Assert.Equal(0, Ink(220, 160));
            // The marks stacked over Vietnamese letters reach higher than the same line without them.
            var marked = TopInkRow(shot, (int)(100 * scale), (int)(100 * scale)) - (int)(100 * scale);
            // Taking off the band's own top turns both rows into distances, which makes lines
            // placed at 100 and 700 comparable. The smaller distance is the higher ink.
            var unmarked = TopInkRow(shot, (int)(700 * scale), (int)(100 * scale)) - (int)(700 * scale);
            Assert.True(marked < unmarked - 2, $"marks do not rise above the letters ({marked} vs {unmarked})");
        }
        finally
        {
            // The bitmap is disposed when the try block ends, before this delete, and the file
            // goes even when an assertion fails.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Scans downwards from y and returns the first row with ink as an absolute bitmap row, not an
    /// offset from y. A band without ink gives int.MaxValue.
    /// </summary>
    private static int TopInkRow(SKBitmap bitmap, int y, int h)
    {
        for (var j = y; j < Math.Min(bitmap.Height, y + h); j++)
        {
            if (CountInk(bitmap, 0, j, bitmap.Width, 1) > 0)
                return j;
        }
        return int.MaxValue;
    }

    /// <summary>
    /// Counts pixels whose three channels add up to more than 120 out of 765. The rectangle is
    /// clipped to the bitmap, so one that lies wholly outside gives 0.
    /// </summary>
    private static int CountInk(SKBitmap bitmap, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = Math.Max(0, y); j < Math.Min(bitmap.Height, y + h); j++)
        {
            for (var i = Math.Max(0, x); i < Math.Min(bitmap.Width, x + w); i++)
            {
                var c = bitmap.GetPixel(i, j);
                if (c.Red + c.Green + c.Blue > 120)
                    n++;
            }
        }
        return n;
    }
}
