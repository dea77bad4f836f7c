/*
 * Checks that repainting only the damaged region leaves the same pixels as drawing the whole
 * frame. One screen is built from the demo layout, filled with rows and rendered, then altered
 * step by step. After a step the partial result is saved, a forced full render follows, and the
 * two are compared byte by byte. The steps share one view tree and one renderer, so a step starts
 * from the state the earlier ones left.
 */
using Kelvo.Client.View;
using Kelvo.Desktop.Rendering;

namespace Kelvo.Desktop.Tests;

public class PartialRepaintTests
{
    [Fact]
    public void Repainting_only_what_changed_gives_the_same_pixels_as_a_whole_repaint()
    {
        using var engine = SkiaTextEngine.CreateShipped();
        using var renderer = new FrameRenderer(engine);
        var root = new ViewRoot(engine);
        var screen = LayoutLoader.LoadLayout("demo", LayoutLoader.LoadTheme());
        root.AddChild(screen);
        var content = screen.Get("Body/ScrollList/Content");
        for (var i = 0; i < 20; i++)
        {
            // The rows are cloned from a sample already in the layout, so the list has content for
            // the scroll step to move.
            var row = content.Get<ButtonElement>("RowSample").Clone<ButtonElement>(content);
            row.Get<TextElement>("TxtName").Text = $"Người dùng số {i} có một cái tên rất dài · ខ្ញុំ";
            row.SetActive(true);
        }
        renderer.Resize(root, 450, 800);
        renderer.Render(root);
        var field = screen.Get<InputFieldElement>("Body/IfMessage");
        field.ActivateInputField();
        // Draws the field's activation now, so that its damage is not counted with the first
        // change below.
        renderer.Render(root);

        var changes = new (string What, Action Change)[]
        {
            ("slider", () => screen.Get<SliderElement>("Body/SliderVolume").Value = 15),
            ("toggle", () => screen.Get<ToggleElement>("Body/RowNotify/TgNotify").IsOn = false),
            ("pressed button", () => root.PointerDown(screen.Get("Body/RowButtons/BtnFlash").Bounds.CenterX, screen.Get("Body/RowButtons/BtnFlash").Bounds.CenterY)),
            ("typing", () =>
            {
                field.ActivateInputField();
                root.TextInput("Tiếng Việt ");
            }),
            ("caret", () =>
            {
                // No input happens here: only the clock moves, by 0.6 between the two updates, and
                // that alone must cause damage.
                root.Update(100);
                root.Update(100.6);
            }),
            ("scroll", () => screen.Get<ScrollViewElement>("Body/ScrollList").ScrollBy(137)),
            ("text colour", () => screen.Get<TextElement>("Body/TxtGreeting").Color = new ViewColor(255, 200, 0)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(root.DamagedRegion is not null, $"{what}: no region to repaint");
            Assert.True(renderer.Render(root), what);
            // Without this limit a renderer that redraws the full 450 by 800 frame for any change
            // would pass the pixel comparison.
            Assert.True(renderer.LastRegion.Width * renderer.LastRegion.Height < 450 * 800, $"{what}: the whole frame was repainted");
            // The partial pixels must be taken before the forced render, which draws the frame
            // again.
            var partial = renderer.Bitmap.Bytes;
            renderer.Render(root, force: true);
            Assert.True(partial.AsSpan().SequenceEqual(renderer.Bitmap.Bytes), $"{what}: a partial repaint differs from a whole one");
        }
    }
}
