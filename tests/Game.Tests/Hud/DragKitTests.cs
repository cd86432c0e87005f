/*
 * Tests the HUD's drag tools on a real canvas with simulated pointer input: the snapping
 * arithmetic, elements that can be moved in layout edit mode, and item cells dragged out of a
 * scrolling list. Editable and List build the two scenes and hand the fixture to the caller, who
 * must dispose it. In a list drag, UiDragSource decides between scrolling and dragging, Cell
 * supplies the payload and logs the start and end, and Slot takes the payload from UiDragContext
 * and marks the drop as handled.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using static Game.Hud.SharedUiFactory;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class DragKitTests
{
    /// <summary>
    /// 8 and 16 pass through unchanged; the other rows, zero and 32 among them, fall back to 4.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(32, 4)]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 16)]
    public void Snap_steps_are_4_8_or_16(int step, int expected) => Assert.Equal(expected, UiDragSnapUtility.NormalizeStep(step));

    /// <summary>
    /// Each axis is divided by the step, rounded and multiplied back. With step 4, 6 is 1.5 steps
    /// and goes to 2, giving 8, while 10 is 2.5 steps and also goes to 2, giving 8. With step 8, 13
    /// is 1.625 steps and gives 16.
    /// </summary>
    [Theory]
    [InlineData(6f, -6f, 4, 8f, -8f)]
    [InlineData(2f, 2f, 4, 0f, 0f)]
    [InlineData(10f, 14f, 4, 8f, 16f)]
    [InlineData(13f, 3f, 8, 16f, 0f)]
    public void Snapping_rounds_halves_to_the_even_multiple(float x, float y, int step, float ex, float ey)
        => Assert.Equal(new Vector2(ex, ey), UiDragSnapUtility.Snap(new Vector2(x, y), step));

    /// <summary>
    /// Parent and element are anchored and pivoted at their centres, so anchoredPosition is the
    /// element's offset from the parent's centre and the limits are half the parent's size minus
    /// half the element's. The Image gives the pointer something to hit.
    /// </summary>
    private static (HudFixture f, UiLayoutEditableElement el, RectTransform parent) Editable(Vector2 parentSize, Vector2 size)
    {
        var f = new HudFixture();
        var parent = Rect(f.Canvas.transform, "Hud", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, parentSize);
        var rt = Rect(parent, "FireButton", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, size);
        rt.gameObject.AddComponent<Image>();
        var el = rt.gameObject.AddComponent<UiLayoutEditableElement>();
        el.Initialize("fire_button", true);
        f.Step();
        return (f, el, parent);
    }

    [Fact]
    public void An_editable_element_moves_only_in_edit_mode_snapped_and_kept_inside_its_parent()
    {
        var (f, el, _) = Editable(new Vector2(600, 400), new Vector2(100, 100));
        using var _ = f;
        var rt = el.GetRectTransform()!;
        int ended = 0;
        el.EndDragEvent.AddListener(_ => ended++);

        // Edit mode is still off, so the drag must neither move the element nor raise the end
        // event.
        f.Rt.Ui.Drag(el, new Vector2(61, 0));
        Assert.Equal(Vector2.zero, rt.anchoredPosition);
        Assert.Equal(0, ended);

        el.SetEditModeEnabled(true);
        // With step 4, 61 is 15.25 steps and gives 60; -27 is -6.75 steps and gives -28.
        f.Rt.Ui.Drag(el, new Vector2(61, -27));
        Assert.Equal(new Vector2(60, -28), rt.anchoredPosition);
        Assert.Equal(1, ended);

        // far past the right edge: x stops at 600/2 - 100/2
        f.Rt.Ui.Drag(el, new Vector2(900, 0));
        Assert.Equal(250f, rt.anchoredPosition.x);
    }

    [Fact]
    public void An_element_larger_than_its_parent_is_pinned_to_the_lower_limit()
    {
        var (f, el, _) = Editable(new Vector2(200, 200), new Vector2(300, 100));
        using var _ = f;
        var rt = el.GetRectTransform()!;
        // The position is written directly, past the drag code, so the clamp alone has to bring it
        // back. 400 on y lies above the upper limit of 200/2 - 100/2 = 50.
        rt.anchoredPosition = new Vector2(40, 400);
        el.ClampToParentBounds();
        // x: min 300·0.5 − 200·0.5 = 50 beats max −50; y: within ±50
        Assert.Equal(new Vector2(50, 50), rt.anchoredPosition);
    }

    [Fact]
    public void Switching_edit_mode_off_mid_drag_stops_the_element_at_once()
    {
        var (f, el, _) = Editable(new Vector2(800, 400), new Vector2(100, 100));
        using var _ = f;
        var rt = el.GetRectTransform()!;
        el.SetEditModeEnabled(true);
        int ended = 0;
        el.EndDragEvent.AddListener(_ => ended++);
        // The pointer is moved by hand, frame by frame, because the mode has to change while the
        // button is still down.
        var c = f.Rt.Ui.CenterOf(el);
        f.Rt.Input.MouseMove(c);
        f.Rt.Input.MouseDown(0);
        f.Step();
        f.Rt.Input.MouseMove(c + new Vector2(40, 0));
        f.Step();
        f.Rt.Input.MouseMove(c + new Vector2(80, 0));
        f.Step();
        Assert.Equal(80f, rt.anchoredPosition.x);
        el.SetEditModeEnabled(false);
        f.Rt.Input.MouseMove(c + new Vector2(200, 0));
        f.Step();
        f.Rt.Input.MouseUp(0);
        f.Step();
        Assert.Equal(80f, rt.anchoredPosition.x);
        // A drag broken off by leaving edit mode raises no end event, not even when the button is
        // released later.
        Assert.Equal(0, ended);
    }

    /// <summary>An item cell: builds a payload, makes a picture, records the start and the end.</summary>
    private sealed class Cell : ScriptBehaviour, IUiDragPayloadProvider, IUiDragObjectHandler, IUiDragResultHandler
    {
        public readonly List<string> log = new();

        public bool TryBuildPayload(out UiDragPayload? payload)
        {
            // The id is built from the object's name, so the cell called "Sword" gives
            // "inv:Sword".
            payload = new UiDragPayload("inv:" + name, "", null);
            return true;
        }

        public GameObject? CreateDragProxy(UiDragPayload payload, PointerEvent eventData)
        {
            var go = new GameObject("Proxy", typeof(RectTransform));
            go.AddComponent<Image>();
            return go;
        }

        public void OnUiDragStart(UiDragPayload payload, PointerEvent eventData, GameObject? dragProxy) => log.Add("start " + payload.PrimaryId);

        /// <summary>
        /// dropHandled is true when a target called MarkDropHandled during the drop; the log keeps
        /// it so tests can check that the drop was taken.
        /// </summary>
        public void OnUiDragEnded(UiDragPayload? payload, PointerEvent eventData, bool dropHandled) => log.Add($"end {payload?.PrimaryId} {dropHandled}");
    }

    private sealed class Slot : Behaviour, IDrop
    {
        public string? got;

        public void OnDrop(PointerEvent e)
        {
            // The payload has to be read during the drop, since the context is empty again once
            // the drag has ended.
            got = UiDragContext.CurrentPayload?.PrimaryId;
            UiDragContext.MarkDropHandled();
        }
    }

    /// <summary>
    /// Builds a list 300 by 400 on the left with one cell in it, and a drop slot to the right, well
    /// outside the list.
    /// </summary>
    private static (HudFixture f, ScrollRect list, Cell cell, UiDragSource source, Slot slot) List()
    {
        var f = new HudFixture();
        var area = Rect(f.Canvas.transform, "List", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(300, 400));
        area.gameObject.AddComponent<Image>();
        var viewport = Fill(area, "Viewport");
        viewport.gameObject.AddComponent<RectClip>();
        // The content is 1200 high in a viewport of 400, which leaves 800 to scroll. Without that
        // surplus a clamped list could not move.
        var content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 1200));
        var list = area.gameObject.AddComponent<ScrollRect>();
        list.viewport = viewport;
        list.content = content;
        list.horizontal = false;
        list.movementType = MovementType.Clamped;
        // Without inertia the list stops with the pointer, so the scroll position depends on the
        // drag alone.
        list.inertia = false;
        var cellRt = Rect(content, "Sword", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(-20, 80));
        cellRt.gameObject.AddComponent<Image>();
        var cell = cellRt.gameObject.AddComponent<Cell>();
        var source = cellRt.gameObject.AddComponent<UiDragSource>();
        var slotRt = Rect(f.Canvas.transform, "Shortcut", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(250, 0), new Vector2(120, 120));
        slotRt.gameObject.AddComponent<Image>();
        var slot = slotRt.gameObject.AddComponent<Slot>();
        f.Step();
        source.Bind(null);
        return (f, list, cell, source, slot);
    }

    [Fact]
    public void Moving_inside_the_list_scrolls_it_and_never_starts_a_drag()
    {
        var (f, list, cell, source, _) = List();
        using var _ = f;
        var c = f.Rt.Ui.CenterOf(cell);
        // The cell's centre is 40 below the list's centre, so 150 upwards ends at 110, still under
        // the upper edge at 200. The hold time is long enough for a drag, so staying inside is
        // what prevents it.
        f.Rt.Ui.Drag(c, c + new Vector2(0, 150), steps: 10, holdSeconds: 0.6f);
        Assert.Empty(cell.log);
        Assert.False(source.IsDragging);
        // The list starts at the top, where the normalized position is 1; any scrolling down
        // lowers it.
        Assert.True(list.verticalNormalizedPosition < 1f, $"list at {list.verticalNormalizedPosition}");
    }

    [Fact]
    public void After_the_hold_time_leaving_the_list_drags_the_payload_to_a_drop_target()
    {
        var (f, list, cell, source, slot) = List();
        using var _ = f;
        var from = f.Rt.Ui.CenterOf(cell);
        var to = f.Rt.Ui.CenterOf(slot);
        f.Rt.Ui.Drag(from, to, steps: 12, holdSeconds: 0.6f);
        Assert.Equal(new[] { "start inv:Sword", "end inv:Sword True" }, cell.log);
        Assert.Equal("inv:Sword", slot.got);
        // After the drop nothing may be left behind: the shared payload and the picture are gone,
        // the cell takes raycasts again and the list is not still dragging.
        Assert.Null(UiDragContext.CurrentPayload);
        Assert.Null(source.DragProxy);
        Assert.True(cell.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.False(list.IsDragging);
    }

    [Fact]
    public void Leaving_the_list_before_the_hold_time_keeps_scrolling()
    {
        var (f, _, cell, source, slot) = List();
        using var _ = f;
        var from = f.Rt.Ui.CenterOf(cell);
        var to = f.Rt.Ui.CenterOf(slot);
        // The path is the one that drags successfully after a hold; here the hold is zero, so the
        // gesture stays with the list to its end.
        f.Rt.Ui.Drag(from, to, steps: 6, holdSeconds: 0f);
        Assert.Empty(cell.log);
        Assert.Null(slot.got);
        Assert.False(source.IsDragging);
    }
}
