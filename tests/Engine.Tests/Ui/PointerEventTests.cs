/*
 * Checks which element receives which pointer, touch or key event. Tests set up a canvas, step
 * once so that elements have a place on screen, then queue input and step again to have it
 * delivered. PointerProbe records the events it gets as a trace, and buttons count their clicks.
 * Two ways of clicking are used: the raw input of Press and Release, which acts as a player would,
 * and the rt.Ui driver, which throws a UiDriverException with the reason when the element cannot
 * be clicked.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

[Collection(RuntimeCollection.Name)]
public class PointerEventTests
{
    /// <summary>
    /// Move and press are queued together and one step delivers both, so a probe sees enter and
    /// then down within a frame.
    /// </summary>
    private static void Press(EngineRuntime rt, Vector2 p)
    {
        rt.Input.MouseMove(p);
        rt.Input.MouseDown(0);
        rt.Step(1f / 60f);
    }

    private static void MoveTo(EngineRuntime rt, Vector2 p)
    {
        rt.Input.MouseMove(p);
        rt.Step(1f / 60f);
    }

    /// <summary>
    /// Releases wherever the last move left the pointer; call MoveTo first to release elsewhere.
    /// </summary>
    private static void Release(EngineRuntime rt)
    {
        rt.Input.MouseUp(0);
        rt.Step(1f / 60f);
    }

    /// <summary>
    /// The drag threshold lies between these distances. Two moves of 15 px give begin and two
    /// drags, and a gesture that became a drag ends with drop and end instead of a click.
    /// </summary>
    public static TheoryData<string, float, string> Gestures => new()
    {
        // name, pointer travel before release (px, along x), expected trace
        { "still", 0f, "enter,down,up,click" },
        { "below threshold", 9f, "enter,down,up,click" },
        { "past threshold", 30f, "enter,down,begin,drag,drag,up,drop,end" },
    };

    /// <summary>
    /// The travel is made in two halves, so the trace shows a drag event for each move. Even 30 px
    /// stays inside the box, which reaches 100 px from its centre, so leaving it plays no part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void Clicks_need_no_drag_and_a_release_over_the_pressed_element(string name, float travel, string expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var box = Ui.Box(cgo.transform, "Box", Vector2.zero, new Vector2(200, 200));
        var probe = box.gameObject.AddComponent<PointerProbe>();
        // The centre can be read only after a layout has placed the box.
        rt.Step(1f / 60f);
        var c = Ui.Center(rt, box);
        Press(rt, c);
        MoveTo(rt, c + new Vector2(travel / 2, 0));
        MoveTo(rt, c + new Vector2(travel, 0));
        Release(rt);
        Assert.True(expected == probe.Trace, $"{name}: {probe.Trace}");
    }

    /// <summary>
    /// A click needs press and release on the same element: A saw only the press and B only the
    /// release.
    /// </summary>
    [Fact]
    public void Releasing_over_another_element_is_no_click_for_either()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        int a = 0, b = 0;
        var ba = Ui.Button(cgo.transform, "A", new Vector2(-200, 0), new Vector2(100, 100), () => a++);
        var bb = Ui.Button(cgo.transform, "B", new Vector2(200, 0), new Vector2(100, 100), () => b++);
        rt.Step(1f / 60f);
        var pa = Ui.Center(rt, ba);
        var pb = Ui.Center(rt, bb);
        Press(rt, pa);
        // jump straight over (no drag handler on buttons, so no drag starts either)
        MoveTo(rt, pb);
        Release(rt);
        Assert.Equal((0, 0), (a, b));
        // Shows that A does react to a proper click, so the zeros above come from the gesture and
        // not from a dead button.
        rt.Ui.Click(ba);
        Assert.Equal((1, 0), (a, b));
    }

    /// <summary>
    /// The cell gets the press and decides about the drag, while the outer box receives the drag
    /// itself.
    /// </summary>
    [Fact]
    public void A_handler_can_switch_off_the_threshold_or_forward_the_drag()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        var outer = Ui.Box(cgo.transform, "Outer", Vector2.zero, new Vector2(400, 400));
        var outerProbe = outer.gameObject.AddComponent<PointerProbe>();
        var cell = Ui.Box(outer.transform, "Cell", Vector2.zero, new Vector2(100, 100));
        var cellProbe = cell.gameObject.AddComponent<PointerProbe>();
        cellProbe.disableThreshold = true;
        // The cell still gets begin, and it is there that the drag passes on: from then on drag
        // and end go to the outer probe, while up stays with the pressed cell.
        cellProbe.forwardTo = outerProbe;
        rt.Step(1f / 60f);
        var c = Ui.Center(rt, cell);
        Press(rt, c);
        MoveTo(rt, c + new Vector2(3, 0));   // 3 px: below the threshold, but the cell switched it off
        MoveTo(rt, c + new Vector2(6, 0));
        Release(rt);
        Assert.Equal("enter,down,begin,up,drop", cellProbe.Trace); // the drop lands on what is under the pointer
        // The outer box is entered as well, because the pointer over a child is also over its
        // parent.
        Assert.Equal("enter,begin,drag,drag,end", outerProbe.Trace);
    }

    /// <summary>
    /// Goes through the reasons for a missed click on one button. Each block undoes its obstacle
    /// before the next, and the running click count shows that only the permitted clicks arrived.
    /// </summary>
    [Fact]
    public void Covered_inactive_non_interactable_and_blocked_elements_get_no_hit()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas("Menu");
        int clicks = 0;
        var ok = Ui.Button(cgo.transform, "Ok", Vector2.zero, new Vector2(100, 60), () => clicks++);
        rt.Step(1f / 60f);
        var p = Ui.Center(rt, ok);
        var hits = new List<UiHit>();

        // covered by a later sibling
        var cover = Ui.Box(cgo.transform, "Cover", Vector2.zero, new Vector2(300, 300));
        UiEvents.RaycastAll(p, hits);
        rt.Step(1f / 60f);
        UiEvents.RaycastAll(p, hits);
        // Hits are ordered from the top down, so the first one is what the pointer would reach.
        Assert.Equal("Cover", hits[0].gameObject.name);
        var e = Assert.Throws<UiDriverException>(() => rt.Ui.Click("Menu/Ok"));
        Assert.Contains("covered", e.Message);
        Assert.Contains("Menu/Cover", e.Message);

        // a cover on a higher canvas wins over anything on a lower one
        cover.gameObject.SetActive(false);
        // The first cover is off, so only the shade can be the one named. At 2000×2000 it covers
        // the whole screen, and its higher order puts it above the Menu canvas.
        var (top, _) = Ui.Canvas("Overlay", order: 5);
        Ui.Box(top.transform, "Shade", Vector2.zero, new Vector2(2000, 2000));
        Assert.Contains("Overlay/Shade", Assert.Throws<UiDriverException>(() => rt.Ui.Click("Menu/Ok")).Message);
        top.SetActive(false);
        rt.Ui.Click("Menu/Ok");
        Assert.Equal(1, clicks);

        // a cover that is no raycast target lets the pointer through
        cover.gameObject.SetActive(true);
        cover.raycastTarget = false;
        rt.Ui.Click("Menu/Ok");
        Assert.Equal(2, clicks);

        // not interactable: the player's click does nothing, the driver says why
        ok.interactable = false;
        Assert.Contains("not interactable", Assert.Throws<UiDriverException>(() => rt.Ui.Click("Menu/Ok")).Message);
        // The driver refuses with an exception, so raw input is needed to show that the button
        // itself ignores the click.
        PlayerClick(rt, p);
        Assert.Equal(2, clicks);
        ok.interactable = true;

        // a CanvasGroup that is not interactable, or that does not block raycasts
        var group = cgo.AddComponent<CanvasGroup>();
        group.interactable = false;
        PlayerClick(rt, p);
        Assert.Equal(2, clicks);
        group.interactable = true;
        group.blocksRaycasts = false;
        rt.Step(1f / 60f);
        UiEvents.RaycastAll(p, hits);
        // The list held hits before, so an empty one also shows that RaycastAll replaces the
        // content. The cover adds none, as it is still no raycast target.
        Assert.Empty(hits);
        Assert.Throws<UiDriverException>(() => rt.Ui.Click("Menu/Ok"));
        group.blocksRaycasts = true;

        // inactive
        ok.gameObject.SetActive(false);
        rt.Step(1f / 60f);
        UiEvents.RaycastAll(p, hits);
        Assert.DoesNotContain(hits, h => h.gameObject.name == "Ok");
        Assert.Contains("not active", Assert.Throws<UiDriverException>(() => rt.Ui.Click("Menu/Ok")).Message);
    }

    /// <summary>
    /// Press and release fall in separate frames, as the two helpers step once each.
    /// </summary>
    private static void PlayerClick(EngineRuntime rt, Vector2 p)
    {
        Press(rt, p);
        Release(rt);
    }

    /// <summary>
    /// Probes single points around the canvas centre, (640, 360) on the default screen, where both
    /// the bar and its later parent are placed.
    /// </summary>
    [Fact]
    public void Hits_follow_rotation_scale_and_clipping()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        // a 200×20 bar turned 90°: tall and thin on screen
        var bar = Ui.Box(cgo.transform, "Bar", Vector2.zero, new Vector2(200, 20));
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        rt.Step(1f / 60f);
        var hits = new List<UiHit>();
        var centre = new Vector2(640, 360);
        // Turned, the bar reaches 100 px up but only 10 px sideways, so the same distance of 90
        // hits above and misses to the right.
        UiEvents.RaycastAll(centre + new Vector2(0, 90), hits);
        Assert.Single(hits);
        UiEvents.RaycastAll(centre + new Vector2(90, 0), hits);
        Assert.Empty(hits);

        // scaled ×2 it reaches twice as far; a clip parent cuts it
        bar.transform.localScale = new Vector3(2, 2, 1);
        rt.Step(1f / 60f);
        UiEvents.RaycastAll(centre + new Vector2(0, 190), hits);
        Assert.Single(hits);
        var clipRect = Ui.Rect(cgo.transform, "Clip", Vector2.zero, new Vector2(100, 100));
        clipRect.gameObject.AddComponent<RectClip>();
        // Passing false keeps the local rotation and scale, so the bar still reaches 200 px up.
        // The clip ends at 50, which is why 190 now misses and 40 hits.
        bar.transform.SetParent(clipRect, false);
        rt.Step(1f / 60f);
        UiEvents.RaycastAll(centre + new Vector2(0, 190), hits);
        Assert.Empty(hits);
        UiEvents.RaycastAll(centre + new Vector2(0, 40), hits);
        Assert.Single(hits);
        // RaycastAll only asks what lies at a point: although the last query hit the bar, pointer
        // -1 is not reported as over the UI.
        Assert.True(UiEvents.IsPointerOverUi(-1) == false);
    }

    /// <summary>
    /// Began and Ended each need their own step. The touch id doubles as the pointer id, and once
    /// the touch has ended that id is over nothing, even though the finger lifted on the button.
    /// </summary>
    [Fact]
    public void Touches_are_pointers_of_their_own_and_report_over_ui()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas();
        int clicks = 0;
        var b = Ui.Button(cgo.transform, "B", Vector2.zero, new Vector2(100, 100), () => clicks++);
        rt.Step(1f / 60f);
        var p = Ui.Center(rt, b);
        rt.Input.Touch(3, TouchPhase.Began, p);
        rt.Step(1f / 60f);
        Assert.True(UiEvents.IsPointerOverUi(3));
        rt.Input.Touch(3, TouchPhase.Ended, p);
        rt.Step(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.False(UiEvents.IsPointerOverUi(3));
    }

    /// <summary>
    /// Counts the calls, so a test can tell which screen's handler took the Esc key.
    /// </summary>
    private sealed class Back : Behaviour, IBackHandler
    {
        public int count;
        public void OnBack() => count++;
    }

    /// <summary>
    /// Only one receiver may act on a key. Enter goes to the default button on the higher canvas,
    /// and Esc to the highest active back handler.
    /// </summary>
    [Fact]
    public void Enter_presses_the_default_button_and_Esc_runs_the_top_screens_back_action()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (low, _) = Ui.Canvas("Low", 0);
        var (high, _) = Ui.Canvas("High", 10);
        int lowClicks = 0, highClicks = 0, hook = 0;
        Ui.Button(low.transform, "Ok", Vector2.zero, new Vector2(50, 50), () => lowClicks++).isDefault = true;
        Ui.Button(high.transform, "Ok", new Vector2(300, 0), new Vector2(50, 50), () => highClicks++).isDefault = true;
        var lowBack = low.AddComponent<Back>();
        var highBack = high.AddComponent<Back>();
        // The hook is the last resort: it stays at 0 while either screen has an active handler and
        // fires once both are switched off.
        UiEvents.Back.AddListener(() => hook++);
        rt.Step(1f / 60f);
        rt.Ui.Key(Key.Enter);
        Assert.Equal((0, 1), (lowClicks, highClicks));
        rt.Ui.Key(Key.Escape);
        Assert.Equal((0, 1, 0), (lowBack.count, highBack.count, hook));
        high.SetActive(false);
        rt.Ui.Key(Key.Escape);
        Assert.Equal((1, 1, 0), (lowBack.count, highBack.count, hook));
        low.SetActive(false);
        rt.Ui.Key(Key.Escape);
        Assert.Equal(1, hook);
    }
    /// <summary>
    /// The clicked button is not a default one, so Enter can reach it only because it was clicked
    /// last.
    /// </summary>
    [Fact]
    public void Enter_presses_the_clicked_button_unless_a_canvas_above_offers_a_default_one()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (low, _) = Ui.Canvas("Low", 0);
        var (high, _) = Ui.Canvas("High", 10);
        int opener = 0, ok = 0;
        Ui.Button(low.transform, "Exit", new Vector2(-300, 0), new Vector2(80, 50), () => opener++);
        Ui.Button(high.transform, "Ok", new Vector2(300, 0), new Vector2(80, 50), () => ok++).isDefault = true;
        // Hidden during the first Enter, so its default button does not compete yet.
        high.SetActive(false);
        rt.Step(1f / 60f);
        rt.Ui.Click("Low/Exit");
        rt.Ui.Key(Key.Enter);
        // One click from the driver and one from Enter make 2.
        Assert.Equal((2, 0), (opener, ok));   // the clicked button again
        high.SetActive(true);                  // a box opens over it
        rt.Step(1f / 60f);
        rt.Ui.Key(Key.Enter);
        Assert.Equal((2, 1), (opener, ok));   // its default button, not the one under it
    }
}
