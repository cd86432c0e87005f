/*
 * Checks where the UI layout puts rectangles, rows, cells and glyphs, and how many layout passes a
 * frame takes. A scene test starts a headless EngineRuntime, builds a canvas with the Ui helpers,
 * steps so that the layout runs, and compares ScreenBounds or rect sizes with hand-worked numbers.
 * Those bounds are screen pixels with y pointing up, and tests on the default options count on a
 * 1280×720 screen. Wrapping and alignment are tested on TextLayout directly, from parsed runs.
 * LayoutChangeTests reads layoutStamp around a frame and uses a mouse press to show that pointer
 * events saw the new positions.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, so a runtime started here does not
/// overlap with one of another class in the collection.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class LayoutTests
{
    /// <summary>
    /// Each row is screen width, screen height and the scale expected against a 1920×1080
    /// reference. At 1280×720 both ratios are 2/3, so the blend is 2/3 too.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1920, 1080, 1f },
        { 1280, 720, 2f / 3f },
        { 3840, 2160, 2f },
        // 2560×1080 (ultrawide): sqrt(4/3 × 1) blended in log space
        { 2560, 1080, MathF.Sqrt(2560f / 1920f) },
        // 1080×1920 (portrait): sqrt(0.5625 × 1.7778) = 1
        { 1080, 1920, 1f },
    };

    /// <summary>
    /// Checks the formula by itself first and then through a canvas, so a failure shows which of
    /// the two is off. A match of 0.5 weighs both ratios equally, which makes the scale sqrt(w/1920
    /// × h/1080).
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Canvas_scaler_blends_width_and_height_in_log_space(int w, int h, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ScaleFactor(w, h, new Vector2(1920, 1080), 0.5f), 4);
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => { o.ScreenWidth = w; o.ScreenHeight = h; }));
        var (cgo, canvas) = Ui.Canvas(scaler: true);
        // a 100×50 box anchored to the top-right corner, 10 units in
        var box = Ui.Box(cgo.transform, "Corner", new Vector2(-10, -10), new Vector2(100, 50));
        var brt = box.rectTransform;
        // With anchors and pivot all at (1, 1), the position is measured from the canvas corner to
        // the box's own corner. At 1280×720 the 10 units become 6.67 px, so the right edge is at
        // 1273.33.
        brt.anchorMin = brt.anchorMax = brt.pivot = Vector2.one;
        rt.Step(1f / 60f);
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var b = UiGeometry.ScreenBounds(brt);
        Assert.Equal(w - 10 * expected, b.xMax, 2);
        Assert.Equal(h - 10 * expected, b.yMax, 2);
        Assert.Equal(100 * expected, b.width, 2);
        Assert.Equal(50 * expected, b.height, 2);
    }

    /// <summary>
    /// Follows one rect that stretches with its parent and one of fixed size inside it, both down
    /// to exact pixels.
    /// </summary>
    [Fact]
    public void Stretched_anchors_follow_the_parent_and_pivots_place_the_rect()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var panel = Ui.Rect(cgo.transform, "Panel", Vector2.zero, Vector2.zero);
        panel.anchorMin = new Vector2(0, 0);
        panel.anchorMax = new Vector2(0.5f, 1);
        // The anchors span the left half of the canvas, 0..640 by 0..720. The offsets then move
        // each edge inwards by 20, which gives 20..620 by 20..700.
        panel.offsetMin = new Vector2(20, 20);
        panel.offsetMax = new Vector2(-20, -20);
        var child = Ui.Rect(panel, "Child", new Vector2(5, 0), new Vector2(40, 40));
        // The anchor is the middle of the panel's left edge, (20, 360) on screen. As the pivot is
        // the child's own left middle, position (5, 0) puts it at x 25..65 and y 340..380.
        child.anchorMin = child.anchorMax = new Vector2(0, 0.5f);
        child.pivot = new Vector2(0, 0.5f);
        rt.Step(1f / 60f);
        var p = UiGeometry.ScreenBounds(panel);
        Assert.Equal(Rect.MinMaxRect(20, 20, 620, 700), p);
        var c = UiGeometry.ScreenBounds(child);
        Assert.Equal(Rect.MinMaxRect(25, 340, 65, 380), c);
    }

    /// <summary>
    /// Combines the two components that depend on each other: VerticalLayout works out the height
    /// its children need, and SizeFitter gives the list that height.
    /// </summary>
    [Fact]
    public void Vertical_layout_stacks_active_children_and_size_fitter_grows_the_parent()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var list = Ui.Rect(cgo.transform, "List", Vector2.zero, new Vector2(300, 10));
        // A pivot on the top edge keeps the top in place while the fitter changes the height, so
        // the list grows downwards from its initial 10.
        list.pivot = new Vector2(0.5f, 1);
        var v = list.gameObject.AddComponent<VerticalLayout>();
        v.padding = new RectOffset(10, 10, 5, 5);
        v.spacing = 4;
        // Rows start 50 wide and must end at 300 − 10 − 10 = 280, the list's width less its side
        // padding.
        v.childForceExpandWidth = true;
        list.gameObject.AddComponent<SizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = Ui.Rect(list, "Row" + i, Vector2.zero, new Vector2(50, 50));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
            rows.Add(row);
        }
        // The inactive middle row must take neither its height nor a spacing. That leaves two rows
        // and one gap, 74 in total with padding, and the third row starts 39 below the top.
        rows[1].gameObject.SetActive(false);
        rt.Step(1f / 60f);
        Assert.Equal(5 + 30 + 4 + 30 + 5, list.rect.height, 3);
        var top = UiGeometry.ScreenBounds(list).yMax;
        var r0 = UiGeometry.ScreenBounds(rows[0]);
        var r2 = UiGeometry.ScreenBounds(rows[2]);
        Assert.Equal(top - 5, r0.yMax, 3);
        Assert.Equal(top - 5 - 30 - 4, r2.yMax, 3);
        Assert.Equal(280, r0.width, 3);
        Assert.Equal(UiGeometry.ScreenBounds(list).xMin + 10, r0.xMin, 3);
    }

    /// <summary>
    /// Guards the cost of a repeated layout as well as its result: a list that is scrolled and
    /// rebuilt in each frame must not create garbage.
    /// </summary>
    [Fact]
    public void A_column_of_three_hundred_rows_laid_out_again_every_frame_places_each_row_and_allocates_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var list = Ui.Rect(cgo.transform, "List", Vector2.zero, new Vector2(300, 10));
        list.pivot = new Vector2(0.5f, 1);
        var v = list.gameObject.AddComponent<VerticalLayout>();
        v.spacing = 4;
        list.gameObject.AddComponent<SizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 300; i++)
        {
            var row = Ui.Rect(list, "Row" + i, Vector2.zero, new Vector2(50, 50));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
            rows.Add(row);
        }
        // Moving the list and marking the layout both happen before the step, so the step has real
        // work to do. n % 50 differs from one frame to the next, even at the wrap from 49 to 0.
        void Frame(int n)
        {
            list.anchoredPosition = new Vector2(0, n % 50);   // scrolled: the list is laid out again
            v.MarkForRebuild();
            rt.Step(1f / 60f);
        }
        // Ten warm-up frames let buffers grow and first-use costs pass before the counter is read;
        // otherwise they would count as allocations of the measured frames.
        for (int n = 0; n < 10; n++) Frame(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 10; n < 70; n++) Frame(n);
        // Sixty frames must add exactly zero bytes. The counter covers the calling thread, so the
        // measured stretch must hold nothing else that allocates, such as a string or a LINQ
        // query.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300 * 30 + 299 * 4, list.rect.height, 3);
        var top = UiGeometry.ScreenBounds(list).yMax;
        foreach (int i in new[] { 0, 64, 65, 299 })
        {
            var b = UiGeometry.ScreenBounds(rows[i]);
            // Row i starts i × (30 + 4) below the top, so row 299 starts 10166 below it. The tuple
            // is compared without a tolerance; top is read after the last scroll and so includes
            // it.
            Assert.Equal((top - i * 34f, 30f), (b.yMax, b.height));
        }
    }

    /// <summary>
    /// Two independent layouts share one canvas and one step: a bar whose children split the spare
    /// width, and a grid that wraps its cells.
    /// </summary>
    [Fact]
    public void Horizontal_layout_shares_extra_space_by_flexible_weight_and_grid_fills_rows()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var bar = Ui.Rect(cgo.transform, "Bar", Vector2.zero, new Vector2(400, 40));
        bar.gameObject.AddComponent<HorizontalLayout>().spacing = 10;
        var a = Ui.Rect(bar, "A", Vector2.zero, new Vector2(10, 10));
        var b = Ui.Rect(bar, "B", Vector2.zero, new Vector2(10, 10));
        var la = a.gameObject.AddComponent<LayoutElement>();
        la.preferredWidth = 50;
        // Preferred widths are served first and the weights 1 and 3 divide only what is left. A
        // gets 50 + 72.5 and B gets 50 + 217.5, which with the gap of 10 fills the 400.
        la.flexibleWidth = 1;
        var lb = b.gameObject.AddComponent<LayoutElement>();
        lb.preferredWidth = 50;
        lb.flexibleWidth = 3;
        var grid = Ui.Rect(cgo.transform, "Grid", Vector2.zero, new Vector2(250, 300));
        var g = grid.gameObject.AddComponent<GridLayout>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        // The cells are created with zero size, so the size checked below can only come from
        // cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect(grid, "C" + i, Vector2.zero, Vector2.zero)).ToList();
        rt.Step(1f / 60f);
        // 400 − 10 spacing − 100 preferred = 290 extra, shared 1:3
        Assert.Equal(50 + 290 * 0.25f, a.rect.width, 3);
        Assert.Equal(50 + 290 * 0.75f, b.rect.width, 3);
        // 250 wide fits two 100-wide cells per row; the fifth cell starts the third row
        var g0 = UiGeometry.ScreenBounds(cells[0]);
        // Two cells and a gap take 210 of the 250, while a third would need 320. Index 4 therefore
        // opens the third row, two steps of 50 + 10 = 120 below the first.
        var g4 = UiGeometry.ScreenBounds(cells[4]);
        Assert.Equal(g0.xMin, g4.xMin, 3);
        Assert.Equal(g0.yMax - 120, g4.yMax, 3);
        Assert.Equal(new Vector2(100, 50), cells[3].rect.size);
    }

    /// <summary>
    /// Ties the label's measurements to the font's advances, which are per unit of font size and so
    /// are multiplied by 20 here.
    /// </summary>
    [Fact]
    public void Labels_report_preferred_size_and_links_by_screen_point()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var m = Fonts.Get(Fonts.Default);
        // wide enough for "Take the old", so the link breaks between its two words
        float width = "Take the old ".Sum(ch => m.Advance(ch, false)) * 20 + 2;
        var label = Ui.Label(cgo.transform, "Text", "Take the <link=\"sword\">old sword</link> now", new Vector2(width, 200), 20);
        rt.Step(1f / 60f);
        Assert.Equal("Take the old sword now", rt.Ui.PlainTextOf(label));
        float oneLine = "Take the old sword now".Sum(ch => m.Advance(ch, false)) * 20;
        // The preferred width is that of the whole text on one line, although the label is
        // narrower and wraps it. The preferred height below does follow the wrapped lines.
        Assert.Equal(oneLine, label.preferredWidth, 2);
        var layout = label.Layout();
        Assert.Equal(2, layout.lines.Count);
        Assert.Equal(layout.lines.Count * m.LineHeight * 20, label.preferredHeight, 2);
        // one link rectangle per line the link spans; the centre of each finds the link
        var links = layout.links.Where(l => l.Id == "sword").ToList();
        Assert.Equal(2, links.Count);
        var r = label.rectTransform;
        var box = UiGeometry.ScreenBounds(r);
        foreach (var l in links)
        {
            // Link rectangles count y downwards from the label's top, while screen y points up,
            // hence the subtraction from yMax.
            var screen = new Vector2(box.xMin + l.Rect.center.x, box.yMax - l.Rect.center.y);
            Assert.Equal("sword", label.FindLinkAt(screen));
        }
        // Two pixels in from the top left corner lies the start of \"Take\", which is outside the
        // link.
        Assert.Null(label.FindLinkAt(new Vector2(box.xMin + 2, box.yMax - 2)));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_aligns_lines_and_truncates_with_an_ellipsis()
    {
        var m = Fonts.Get(Fonts.Default);
        var runs = RichText.Parse("aaa bbb ccc", 10, Color.white);
        // Three glyphs at size 10. The box is one unit wider than that, which leaves no room for a
        // second word, so each word gets its own line.
        float word = m.Advance('a', false) * 30;
        var s = new TextSettings { font = m, boxWidth = word + 1, boxHeight = 1000, wrap = true, alignment = TextAnchor.UpperRight };
        var res = new TextLayoutResult();
        TextLayout.Layout(runs, s, res);
        Assert.Equal(3, res.lines.Count);
        // right-aligned: each word ends at the box edge (trailing spaces do not count)
        foreach (var line in Enumerable.Range(0, 3))
        {
            var last = res.glyphs.Where(g => g.line == line && g.codePoint != ' ').Max(g => g.x + g.advance);
            Assert.Equal(s.boxWidth, last, 3);
        }
        // Half a unit more than two lines of size 10, so rounding cannot push out the second line
        // and the third has no room.
        s.boxHeight = m.LineHeight * 10 * 2 + 0.5f;
        s.overflow = TextOverflow.Ellipsis;
        s.alignment = TextAnchor.UpperLeft;
        // The same result object is filled again; two lines after the earlier three show that the
        // old content is replaced, not added to.
        TextLayout.Layout(runs, s, res);
        Assert.Equal(2, res.lines.Count);
        Assert.Equal(TextLayout.Ellipsis, res.glyphs[^1].codePoint);
    }

    /// <summary>
    /// share is the part of the free width that ends up left of the text: half when centred, all
    /// when right-aligned. The vertical part of the anchor must not affect x, so both right anchors
    /// expect 1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.UpperRight, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Aligned_text_in_a_wide_box_keeps_its_glyphs_side_by_side(TextAnchor alignment, float share)
    {
        // a box much wider than the text: every glyph moves by the same amount
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var m = Fonts.Get(Fonts.Default);
        var runs = RichText.Parse("Drop", 20, Color.white);
        var s = new TextSettings { font = m, boxWidth = 400, boxHeight = 100, wrap = false, alignment = alignment };
        var res = new TextLayoutResult();
        TextLayout.Layout(runs, s, res);
        var g = res.glyphs;
        // Each glyph must start where the one before it ends, which fails if alignment shifts
        // glyphs by different amounts.
        for (int k = 1; k < g.Count; k++) Assert.Equal(g[k - 1].x + g[k - 1].advance, g[k].x, 3);
        float width = g[^1].x + g[^1].advance - g[0].x;
        Assert.Equal((400 - width) * share, g[0].x, 3);
    }
}

/// <summary>The layout before the pointer events is passed over while nothing it reads changed since the last one.</summary>
[Collection(RuntimeCollection.Name)]
public class LayoutChangeTests
{
    /// <summary>
    /// These names are matched as strings in both switches of the test, so a new case must be
    /// spelled the same there. One without an arm changes nothing or presses at the target's first
    /// place.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "anchored position", "size", "local scale", "new parent", "switched off", "label text", "rebuild asked", "new child",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_between_frames_is_laid_out_before_the_pointer_events_and_an_unchanged_frame_lays_out_once(string change)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (canvas, _) = Ui.Canvas();
        var row = Ui.Rect(canvas.transform, "Row", new Vector2(-300, 0), new Vector2(400, 100));
        row.gameObject.AddComponent<HorizontalLayout>();
        var label = Ui.Label(row, "Name", "Raider", new Vector2(100, 40));
        label.gameObject.AddComponent<SizeFitter>().horizontalFit = FitMode.PreferredSize;
        var target = Ui.Box(canvas.transform, "Target", new Vector2(300, 0), new Vector2(100, 100));
        var probe = target.gameObject.AddComponent<PointerProbe>();
        var other = Ui.Rect(canvas.transform, "Other", new Vector2(0, 300), new Vector2(100, 100));
        // Lets the first layouts settle, so that the baseline read next belongs to a scene where
        // nothing is pending.
        rt.StepFrames(3);
        int before = target.layoutStamp;
        rt.StepFrames(1);
        Assert.Equal(1, target.layoutStamp - before);   // an unchanged frame: only the layout after LateUpdate

        // the change, then a press at where the target is after it: the press lands only on a fresh layout
        var rect = (RectTransform)target.transform;
        float labelWidth = label.rectTransform.rect.width;
        // The first four changes move or grow the target itself. The others touch only the row
        // beside it, so for them the pass count, not the press, shows that the layout ran again.
        switch (change)
        {
            case "anchored position": rect.anchoredPosition = new Vector2(300, -200); break;
            case "size": rect.sizeDelta = new Vector2(400, 400); break;
            case "local scale": rect.localScale = new Vector3(4, 4, 1); break;
            // Passing false keeps the local position, so (300, 0) now counts from Other at (0,
            // 300) and the target lands on (300, 300).
            case "new parent": rect.SetParent(other, false); break;
            case "switched off": row.gameObject.SetActive(false); break;
            case "label text": label.text = "A raider with a long name"; break;
            case "rebuild asked": row.GetComponent<HorizontalLayout>()!.MarkForRebuild(); break;
            case "new child": Ui.Rect(row, "Second", Vector2.zero, new Vector2(50, 50)); break;
        }
        // Where the target changed, the point lies outside its old area. At x 480, for example,
        // the press misses the old right edge of 350 but hits the new one of 500.
        var press = change switch
        {
            "anchored position" => ScreenOf(rt, new Vector2(300, -200)),
            "size" => ScreenOf(rt, new Vector2(300 + 180, 0)),
            "local scale" => ScreenOf(rt, new Vector2(300 + 180, 0)),
            "new parent" => ScreenOf(rt, new Vector2(300, 300)),
            _ => ScreenOf(rt, new Vector2(300, 0)),
        };
        before = target.layoutStamp;
        rt.Input.MouseMove(press);
        rt.Input.MouseDown(0);
        rt.StepFrames(1);
        rt.Input.MouseUp(0);
        Assert.Contains("down", probe.log);
        // Read before any further step, so the count covers one frame: the pass after LateUpdate,
        // plus one before the pointer events if something changed.
        int passes = target.layoutStamp - before;
        Assert.Equal(change == "nothing" ? 1 : 2, passes);
        if (change == "label text") Assert.True(label.rectTransform.rect.width > labelWidth, $"{labelWidth} -> {label.rectTransform.rect.width}");
    }

    // a point of the canvas (reference units from its centre; no scaler, so pixels) on the screen
    private static Vector2 ScreenOf(EngineRuntime rt, Vector2 p) => new(rt.ScreenWidth * 0.5f + p.x, rt.ScreenHeight * 0.5f + p.y);
}
