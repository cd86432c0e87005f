/*
 * Checks the building blocks under the HUD screens: fading elements, scroll positioning and tabs.
 * Element and List build small canvases by hand, and the tab test builds its own strip. Fades are
 * driven either by stepping the whole runtime or by calling FadeAlpha.Step with a chosen time,
 * which makes each alpha exact. Every test owns its fixture and disposes it on exit.
 */
using Engine;
using Engine.UI;
using Game.Hud;
using static Game.Hud.SharedUiFactory;

namespace Game.Tests.Hud;

[Collection(RuntimeCollection.Name)]
public class PrimitivesTests
{
    /// <summary>
    /// Builds a 200 by 200 panel with a canvas group, a fade of 0.5 s each way and the controller
    /// that drives it. The fade is added and timed before the controller, and one step runs so the
    /// components are live when the test begins.
    /// </summary>
    private static (HudFixture f, UIElementController el, CanvasGroup group, FadeAlpha fade) Element()
    {
        var f = new HudFixture();
        var rt = Rect(f.Canvas.transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        var fade = rt.gameObject.AddComponent<FadeAlpha>();
        fade.FadeInTime = fade.FadeOutTime = 0.5f;
        var el = rt.gameObject.AddComponent<UIElementController>();
        f.Step();
        return (f, el, group, fade);
    }

    [Fact]
    public void Hiding_half_way_reverses_from_the_current_alpha_and_a_second_hide_does_nothing()
    {
        var (f, el, group, fade) = Element();
        using var _ = f;
        el.SetVisible(false);
        // Waiting 0.7 s outlasts the 0.5 s fade. The object is deactivated as well as transparent
        // once the fade is over.
        f.Seconds(0.7f);
        Assert.False(el.gameObject.activeSelf);
        Assert.Equal(0f, group.alpha);

        el.SetVisible(true);
        // Showing activates the object at once, before any frame has run, since an inactive object
        // could not run its own fade.
        Assert.True(el.gameObject.activeSelf);
        f.Seconds(0.1f);
        float mid = group.alpha;
        Assert.InRange(mid, 0.05f, 0.95f);
        el.SetVisible(false);
        f.Step();
        // The lower bound rules out a jump straight to 0, and the upper bound rules out a restart
        // from full alpha.
        Assert.InRange(group.alpha, 0.0001f, mid);   // from where it was, not from 1
        // Plants a known alpha, so that anything the second hide writes would be noticed.
        fade.UpdateValue(0.5f);
        el.SetVisible(false);                         // same state: no new fade, no restart
        Assert.Equal(0.5f, group.alpha);
        // The fade already under way still has to finish and deactivate the object, even though
        // the repeated hide was ignored.
        f.Seconds(0.7f);
        Assert.False(el.gameObject.activeSelf);
    }

    [Fact]
    public void A_canvas_group_takes_input_only_when_fully_faded_in()
    {
        var (f, el, group, _) = Element();
        using var _ = f;
        el.SetVisible(false);
        f.Seconds(0.7f);
        el.SetVisible(true);
        // 0.2 s lands inside the 0.5 s fade, so alpha is strictly between 0 and 1 and input must
        // still be off.
        f.Seconds(0.2f);
        Assert.True(group.alpha is > 0f and < 1f);
        Assert.False(group.interactable || group.blocksRaycasts);
        f.Seconds(0.5f);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.interactable && group.blocksRaycasts);
    }

    [Fact]
    public void A_disabled_element_refuses_to_show_but_still_hides()
    {
        var (f, el, _, _) = Element();
        using var _ = f;
        // The element is hidden first and disabled afterwards, so the later show request has
        // something to refuse.
        el.SetVisible(false);
        f.Seconds(0.7f);
        el.IsDisabled = true;
        el.SetVisible(true);
        f.Seconds(0.7f);
        Assert.False(el.gameObject.activeSelf);
        // The refused request leaves no trace in the state either: IsVisible stays false along
        // with the object.
        Assert.False(el.IsVisible);
    }

    /// <summary>
    /// Here k is the time elapsed since the fade began divided by its length, and each step covers
    /// that share of what is left. The curve therefore depends on how time is cut into steps, so
    /// the test passes its own step lengths.
    /// </summary>
    [Fact]
    public void Each_frame_moves_the_share_k_of_the_remaining_way_and_lands_when_k_reaches_one()
    {
        var (f, _, group, fade) = Element();
        using var _ = f;
        fade.UpdateValue(1f);
        // The last argument is the fade length, overriding the 0.5 s set in Element.
        fade.FadeOut(null, null, 1f);
        fade.Step(0.25f);                 // k = 0.25 of 1 → 0.75
        Assert.Equal(0.75f, group.alpha, 4);
        fade.Step(0.25f);                 // k = 0.5 of 0.75 → 0.375
        Assert.Equal(0.375f, group.alpha, 4);
        int ended = 0;
        // Starts a new fade from the current 0.375 with a length of 0.5 s, so a single step of 0.5
        // s brings k to 1.
        fade.FadeOut(null, () => ended++, 0.5f);
        fade.Step(0.5f);
        Assert.Equal(0f, group.alpha);
        // Reaching the target and ending are separate steps: alpha is already 0 while the fade
        // still counts as running. The next step, however short, ends it and calls the callback
        // exactly once.
        Assert.True(fade.IsFading);
        fade.Step(0.01f);
        Assert.False(fade.IsFading);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// Builds a vertical list 400 units high with rows of 100. Content and rows hang from the top
    /// edge, so row i spans 100 * i to 100 * i + 100 below it, and the content is count * 100 high.
    /// </summary>
    private static (HudFixture f, ScrollRect view, List<RectTransform> rows) List(int count)
    {
        var f = new HudFixture();
        var area = Rect(f.Canvas.transform, "List", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 400));
        var viewport = Fill(area, "Viewport");
        var content = Rect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, count * 100));
        var rows = new List<RectTransform>();
        for (int i = 0; i < count; i++)
            rows.Add(Rect(content, "Row" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100 * i), new Vector2(0, 100)));
        var view = area.gameObject.AddComponent<ScrollRect>();
        view.viewport = viewport;
        view.content = content;
        view.horizontal = false;
        f.Step();
        return (f, view, rows);
    }

    [Fact]
    public void Scrolling_to_an_element_centres_it_within_what_the_list_allows()
    {
        var (f, view, rows) = List(20);
        using var _ = f;
        // content 2000, view 400: row 10's centre (1050 from the top) sits mid-view at 1 − (1050 − 200) / 1600
        view.ScrollToCenter(rows[10]);
        Assert.Equal(1f - 850f / 1600f, view.verticalNormalizedPosition, 3);
        float before = view.verticalNormalizedPosition;
        f.Step();
        view.ScrollToCenter(rows[10]);               // already centred: stays
        Assert.Equal(before, view.verticalNormalizedPosition, 4);
        // Row 19 has its centre at 1950, which would give 1 - 1750 / 1600, below zero. The
        // position is held at 0, the bottom of the list.
        view.ScrollToCenter(rows[19]);
        Assert.Equal(0f, view.verticalNormalizedPosition, 4);
        view.ScrollToTop();
        Assert.Equal(1f, view.verticalNormalizedPosition, 4);
        view.ScrollToBottom();
        Assert.Equal(0f, view.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_list_that_fits_its_view_never_divides_by_zero()
    {
        // Four rows fill the view exactly, so the scrollable range is 400 - 400 = 0 and a plain
        // division by it would give infinity or NaN.
        var (f, view, rows) = List(4);   // content 400 = view 400
        using var _ = f;
        // The first argument is the axis, with 1 for vertical. With no range to scroll, any
        // distance counts as 0.
        Assert.Equal(0f, view.NormalizeScrollDistance(1, 250f));
        view.ScrollToCenter(rows[3]);
        Assert.True(float.IsFinite(view.verticalNormalizedPosition));
        // An axis index outside the two of a 2D view throws instead of being treated as one of
        // them.
        Assert.Throws<IndexOutOfRangeException>(() => view.NormalizeScrollDistance(3, 1f));
    }

    [Fact]
    public void Clicking_the_selected_tab_plays_the_sound_and_tween_and_keeps_it_selected()
    {
        var f = new HudFixture();
        using var _ = f;
        var strip = new GameObject("Tabs", typeof(RectTransform));
        strip.transform.SetParent(f.Canvas.transform, false);
        var control = strip.AddComponent<TabControl>();
        control.SelectedColor = UiStyle.Accent;
        var pages = new List<TabPage>();
        for (int i = 0; i < 2; i++)
        {
            // The tabs are 180 wide with centres 200 apart, and they sit above the pages, which
            // reach only 100 units up. Nothing overlaps, so a click on one tab cannot land on the
            // other or on a page.
            var tab = Rect(strip.transform, "Tab" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100 + 200 * i, 200), new Vector2(180, 60));
            Button(tab, "Tab " + i, false);
            var content = Rect(f.Canvas.transform, "Page" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 200));
            content.gameObject.AddComponent<CanvasGroup>();
            content.gameObject.AddComponent<UIElementController>();
            var page = tab.gameObject.AddComponent<TabPage>();
            page.ContainerTransform = content;
            pages.Add(page);
        }
        // Both pages are registered before the first step, and the control then selects the first
        // page without a click.
        control.Pages.AddRange(pages);
        f.Seconds(0.5f);
        Assert.Same(pages[0], control.selectedPage);
        Assert.True(pages[0].ContainerTransform!.gameObject.activeSelf);
        Assert.False(pages[1].ContainerTransform!.gameObject.activeSelf);

        f.Rt.Ui.Click(pages[0]);
        // The counts are totals since the start, so 1 also shows that the automatic first
        // selection made no sound and played no tween.
        Assert.Equal(1, f.Count("ButtonClickAudio"));
        Assert.Equal(1, pages[0].TweenScale!.PlayCount);
        // Gives a wrongly started hide time to finish before checking that the page is still
        // active.
        f.Seconds(0.5f);
        Assert.Same(pages[0], control.selectedPage);
        Assert.True(pages[0].ContainerTransform!.gameObject.activeSelf);

        f.Rt.Ui.Click(pages[1]);
        f.Seconds(0.5f);
        Assert.Same(pages[1], control.selectedPage);
        Assert.False(pages[0].ContainerTransform!.gameObject.activeSelf);
        Assert.Equal(UiStyle.Accent, pages[1].Image!.color);
    }
}
