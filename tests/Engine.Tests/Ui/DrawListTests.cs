/*
 * Checks the draw list that the UI module builds from canvases: command order, pixel rectangles,
 * clipping, sprite pieces and the memory a redraw takes. Each test sets up its canvases, steps a
 * frame so that the list is built, and then reads it from UiModule. Layout offsets are y-up while
 * the commands are in y-down pixels, so a negative anchored y appears lower on the screen.
 * Canvases and glyph commands refer to the shared lists by start index.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

[Collection(RuntimeCollection.Name)]
public class DrawListTests
{
    [Fact]
    public void Commands_come_per_canvas_in_sort_order_in_y_down_pixels_with_clip_and_alpha()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Top is created first but has the higher order, so finding Bottom first in the list shows
        // that sort order decides and not creation order.
        var (top, _) = Ui.Canvas("Top", order: 3);
        var (bottom, _) = Ui.Canvas("Bottom", order: -1);
        // a 100×50 box anchored top-left, 10 px in: y-down rect (10, 10, 100, 50)
        var box = Ui.Box(bottom.transform, "Box", new Vector2(10, -10), new Vector2(100, 50));
        var brt = box.rectTransform;
        // Anchors and pivot all move to the top-left corner, so the anchored position (10, -10)
        // means 10 px right and 10 px down from the screen's corner.
        brt.anchorMin = brt.anchorMax = brt.pivot = new Vector2(0, 1);
        box.color = new Color(1, 0, 0, 0.8f);
        bottom.AddComponent<CanvasGroup>().alpha = 0.5f;
        // a clip around a label on the top canvas
        var clip = Ui.Rect(top.transform, "Clip", Vector2.zero, new Vector2(200, 100));
        clip.gameObject.AddComponent<RectClip>();
        Ui.Label(clip, "Title", "Hi", new Vector2(200, 100), 20);
        rt.Step(1f / 60f);

        var list = rt.GetModule<UiModule>().DrawList;
        Assert.Equal(new[] { "Bottom", "Top" }, list.Canvases.Select(c => c.canvas.name));
        var q = list.Commands[list.Canvases[0].firstCommand];
        Assert.Equal(UiDrawKind.Quad, q.kind);
        Assert.Equal(new Rect(10, 10, 100, 50), q.rect);
        Assert.Null(q.texture);
        // The group's alpha multiplies the box's own: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, q.color.a, 4);
        Assert.False(q.clipped);

        var t = list.Commands[list.Canvases[1].firstCommand];
        Assert.Equal(UiDrawKind.Glyphs, t.kind);
        Assert.True(t.clipped);
        // The 200×100 clip is centred at (640, 360), so its top-left corner is (640 - 100, 360 -
        // 50) = (540, 310).
        Assert.Equal(new Rect(540, 310, 200, 100), t.clip);
        Assert.Equal(2, t.glyphCount);
        var h = list.Glyphs[t.glyphStart];
        var m = Fonts.Get(Fonts.Default);
        Assert.Equal('H', h.codePoint);
        Assert.Equal(540f, h.baseline.x, 3);
        // Ascent and Advance are fractions of the font size, so both are multiplied by the label's
        // size of 20 to get pixels.
        Assert.Equal(310f + m.Ascent * 20, h.baseline.y, 3); // first line's baseline below the top edge
        Assert.Equal(310f, h.top.y, 3);
        Assert.Equal(m.Advance('H', false) * 20, list.Glyphs[t.glyphStart + 1].baseline.x - h.baseline.x, 3);
    }

    [Fact]
    public void Graphics_wholly_outside_their_clip_are_left_out_but_text_that_may_run_past_its_box_is_kept()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (canvas, _) = Ui.Canvas();
        // a 200×100 clip at the centre; rows 40 px high going down from its top, as in a scrolled list
        var clip = Ui.Rect(canvas.transform, "Clip", Vector2.zero, new Vector2(200, 100));
        clip.gameObject.AddComponent<RectClip>();
        // Measured y-up from its centre, the clip covers -50 to 50. Inside covers 0 to 40 and
        // Across -70 to -30, so both touch it. Below covers -140 to -100 and is left out.
        Ui.Box(clip, "Inside", new Vector2(0, 20), new Vector2(200, 40));
        Ui.Box(clip, "Across", new Vector2(0, -50), new Vector2(200, 40));     // half in, half below
        Ui.Box(clip, "Below", new Vector2(0, -120), new Vector2(200, 40));
        // Boxed and Loose have the same box, wholly below the clip. Ellipsis keeps Boxed's text
        // within its box, so it can be dropped, while the unwrapped text of Loose may reach beyond
        // its own.
        var boxed = Ui.Label(clip, "Boxed", "Hidden", new Vector2(200, 40));
        boxed.rectTransform.anchoredPosition = new Vector2(0, -160);
        boxed.overflow = TextOverflow.Ellipsis;
        var loose = Ui.Label(clip, "Loose", "May spill", new Vector2(200, 40));
        loose.rectTransform.anchoredPosition = new Vector2(0, -160);
        loose.wrap = false;                                                    // runs past its box: drawn, and clipped when drawn
        rt.Step(1f / 60f);

        var list = rt.GetModule<UiModule>().DrawList;
        Assert.Equal(new[] { "Inside", "Across", "Loose" }, list.Commands.Select(c => c.source!.name));
    }

    [Fact]
    public void Sliced_and_filled_images_become_textured_pieces()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        // The sprite is a 32×32 region of a 64×64 texture with borders of 8 px, so texture
        // coordinates below are pixels divided by 64.
        var sprite = new Sprite("Sprites/Ui", new Vector2(64, 64), new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8));
        var panel = Ui.Box(cgo.transform, "Panel", Vector2.zero, new Vector2(200, 100));
        panel.sprite = sprite;
        panel.type = ImageType.Sliced;
        var bar = Ui.Box(cgo.transform, "Bar", new Vector2(0, 200), new Vector2(100, 10));
        bar.sprite = sprite;
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        rt.Step(1f / 60f);
        var cmds = rt.GetModule<UiModule>().DrawList.Commands;
        var slices = cmds.Where(c => c.source == panel).ToList();
        // Slices are numbered from 1 to 9 and come in that order, so index 0 in the list is the
        // bottom-left corner and index 4 the centre.
        Assert.Equal(Enumerable.Range(1, 9), slices.Select(c => c.slice));
        Assert.All(slices, c => Assert.Equal("Sprites/Ui", c.texture));
        // corners keep their 8 px; the centre stretches
        Assert.Equal(new Vector2(8, 8), slices[0].rect.size);
        // The borders take 8 px on each side: 200 - 16 = 184 and 100 - 16 = 84.
        Assert.Equal(new Vector2(184, 84), slices[4].rect.size);
        // bottom-left piece samples the sprite's bottom-left 8×8 pixels (texture y down: rows 24..32 of 64)
        Assert.Equal(new Rect(0, 24f / 64, 8f / 64, 8f / 64), slices[0].uv);
        var fill = cmds.Single(c => c.source == bar);
        // A quarter of the 100 px bar is 25 px. The texture is cut by the same share, 0.25 × 32 =
        // 8 px, so the picture is cropped and not squeezed.
        Assert.Equal(25f, fill.rect.width, 3);
        Assert.Equal(8f / 64, fill.uv.width, 5);
    }

    [Fact]
    public void Redrawing_a_canvas_of_sliced_images_allocates_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var sprite = new Sprite("Sprites/Ui", new Vector2(64, 64), new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8));
        var panels = new List<Image>();
        for (int i = 0; i < 20; i++)
        {
            var panel = Ui.Box(cgo.transform, "Panel" + i, new Vector2(0, i * 30), new Vector2(200, 24));
            panel.sprite = sprite;
            panel.type = ImageType.Sliced;
            panels.Add(panel);
        }
        // warm-up past the runtime's first-call work (the redraw below runs methods more often than a few frames do)
        for (int i = 0; i < 60; i++)
        {
            // The colour changes from frame to frame, so the warm-up goes through the same redraw
            // path that is measured later.
            panels[0].color = new Color(1f, i / 60f, 0.5f, 1f);
            rt.Step(1f / 60f);
        }
        // The counter covers this thread alone, so work on other threads does not disturb it.
        // Anything that allocates between the two readings, even in the test itself, would make
        // the test fail.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 30; frame++)
        {
            // a change on the canvas every frame (a bar that moves) makes it redraw every sliced image
            panels[0].color = new Color(1f, frame / 30f, 1f, 1f);
            rt.Step(1f / 60f);
        }
        // The second reading is taken before Assert.Equal is entered, so the assertion's own
        // allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
