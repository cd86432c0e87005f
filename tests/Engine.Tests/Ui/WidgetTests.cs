/*
 * Drives the scroll view, toggles, input field, slider, selector and visibility check through
 * simulated input and reads back their state. Each test makes its own headless runtime and a
 * canvas without a scaler, so distances in pixels are distances in canvas units. It then builds
 * the widget, steps a frame for layout, and acts through the UI driver or, where finer timing or
 * no focus is needed, through raw input. Raw input takes effect when a frame is stepped, so steps
 * follow it before the checks.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

[Collection(RuntimeCollection.Name)]
public class WidgetTests
{
    private static (ScrollRect scroll, RectTransform content) ScrollView(GameObject canvas, MovementType type)
    {
        var view = Ui.Box(canvas.transform, "View", Vector2.zero, new Vector2(300, 200));
        view.gameObject.AddComponent<RectClip>();
        var content = Ui.Rect(view.transform, "Content", Vector2.zero, new Vector2(300, 1000));
        // Anchors and pivot sit at the top centre, so a content y of 0 shows the top and y grows
        // as the view scrolls down, up to 1000 - 200 = 800 at the bottom.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        var s = view.gameObject.AddComponent<ScrollRect>();
        s.content = content;
        s.horizontal = false;
        s.movementType = type;
        return (s, content);
    }

    [Fact]
    public void Scroll_view_clamps_and_keeps_its_normalised_position()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas("Canvas");
        var (s, content) = ScrollView(cgo, MovementType.Clamped);
        rt.Step(1f / 60f);
        Assert.Equal(1f, s.verticalNormalizedPosition, 4); // starts at the top

        // dragging down at the top cannot pull past it
        var centre = rt.Ui.CenterOf(s);
        // Clamped movement gives no slack at all, so a pull of 150 leaves the content exactly
        // where it was.
        rt.Ui.Drag(centre, centre - new Vector2(0, 150), steps: 6);
        Assert.Equal(1f, s.verticalNormalizedPosition, 4);
        Assert.Equal(0f, content.anchoredPosition.y, 3);

        // dragging up 400 px scrolls 400 of the 800 hidden units (screen = canvas units here)
        rt.Ui.Drag(centre, centre + new Vector2(0, 400), steps: 8);
        rt.StepSeconds(2f);  // inertia runs out, still inside the bounds
        // The drag alone moves 400 / 800, from 1 down to 0.5. Inertia may carry the view further
        // towards 0 but not back, so 0.5 is the upper bound, with a little tolerance.
        Assert.InRange(s.verticalNormalizedPosition, 0f, 0.5f + 1e-3f);
        float settled = s.verticalNormalizedPosition;
        // Ten more frames must not move it, which shows that the inertia has really ended.
        rt.StepFrames(10);
        Assert.Equal(settled, s.verticalNormalizedPosition, 5);

        // set to the bottom; it stays there across layout passes, and a wheel push cannot pass it
        s.verticalNormalizedPosition = 0f;
        rt.StepFrames(3);
        Assert.Equal(0f, s.verticalNormalizedPosition, 4);
        Assert.Equal(800f, content.anchoredPosition.y, 3);
        // The last drag ended 400 above the centre, outside the 200 high view, so the pointer goes
        // back over it before the wheel turns.
        rt.Input.MouseMove(centre);
        rt.Input.Wheel(-5);
        rt.StepFrames(2);
        Assert.Equal(0f, s.verticalNormalizedPosition, 4);
        // One notch up moves the content 40 units, from 800 to 760, which puts the normalised
        // position at 40 / 800 = 0.05.
        rt.Input.Wheel(1);
        rt.StepFrames(2);
        Assert.Equal(40f / 800f, s.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Elastic_view_springs_back_and_the_same_drag_gives_the_same_motion()
    {
        // Each run owns its runtime and disposes it on return, so the second run starts from
        // nothing left by the first.
        float[] Run()
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            var (cgo, _) = Ui.Canvas("Canvas");
            var (s, content) = ScrollView(cgo, MovementType.Elastic);
            rt.Step(1f / 60f);
            var c = rt.Ui.CenterOf(s);
            // The drag is done by hand, one move per frame, because the content's position must be
            // read while the button is still down.
            rt.Input.MouseMove(c);
            rt.Input.MouseDown(0);
            rt.Step(1f / 60f);
            // Five moves of 30 take the pointer 150 down; the elastic pull has to follow with less
            // than that.
            for (int i = 1; i <= 5; i++)
            {
                rt.Input.MouseMove(c - new Vector2(0, 30 * i));
                rt.Step(1f / 60f);
            }
            float pulled = content.anchoredPosition.y;
            Assert.InRange(pulled, -150f, -1f); // past the top, but less than the pointer moved
            rt.Input.MouseUp(0);
            // The trace holds the pulled position and then 60 frames, one second, within which the
            // content must be back at 0.
            var trace = new List<float> { pulled };
            for (int i = 0; i < 60; i++)
            {
                rt.Step(1f / 60f);
                trace.Add(content.anchoredPosition.y);
            }
            Assert.Equal(0f, trace[^1], 2);
            return trace.ToArray();
        }
        // The two arrays are compared exactly, with no tolerance, so a motion that depended on
        // real time or unseeded chance would fail.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_without_notify_stays_quiet()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas("Canvas");
        var group = cgo.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Centres at -120, 0 and 120 with a width of 100 leave gaps of 20, so a click on one
            // toggle cannot land on another.
            var img = Ui.Box(cgo.transform, "T" + i, new Vector2(i * 120 - 120, 0), new Vector2(100, 40));
            var t = img.gameObject.AddComponent<Toggle>();
            // The listener needs its own copy: a for loop has a single i, and listeners capturing
            // it would report 3 after the loop.
            int k = i;
            // Attached before the group is assigned, so a notification caused by joining the group
            // would be recorded as well.
            t.onValueChanged.AddListener(v => changes.Add($"{k}:{v}"));
            t.group = group;
            toggles.Add(t);
        }
        toggles[0].SetIsOnWithoutNotify(true);
        rt.Step(1f / 60f);
        Assert.Empty(changes);
        rt.Ui.Click("Canvas/T2");
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The order matters: the toggle that loses its place reports first, then the one that was
        // clicked.
        Assert.Equal("0:False,2:True", string.Join(",", changes));
        // clicking the one that is on does not switch the group off
        rt.Ui.Click("Canvas/T2");
        Assert.True(toggles[2].isOn);
    }

    [Fact]
    public void Input_field_types_with_a_limit_deletes_submits_and_shows_escaped_text()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas("Canvas");
        var box = Ui.Box(cgo.transform, "Name", Vector2.zero, new Vector2(300, 50));
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = Ui.Label(box.transform, "Text", "", new Vector2(300, 50));
        // "<b>Ann" takes 6 of the 8 characters, so only "el" of the next word fits and the rest is
        // dropped.
        field.characterLimit = 8;
        string? submitted = null;
        int changes = 0;
        field.onSubmit.AddListener(v => submitted = v);
        field.onValueChanged.AddListener(_ => changes++);
        rt.Step(1f / 60f);
        rt.Ui.Type("Canvas/Name", "<b>Ann");
        Assert.True(field.isFocused);
        Assert.Equal("<b>Ann", field.text);
        Assert.Equal("<b>Ann", rt.Ui.PlainTextOf(field.textComponent));   // shown literally
        // Typing a second time appends to the text already there instead of replacing it.
        rt.Ui.Type(field, "elisabeth");
        Assert.Equal("<b>Annel", field.text);                             // 8 characters
        rt.Ui.Key(Key.Backspace);
        Assert.Equal("<b>Anne", field.text);
        rt.Ui.Key(Key.Enter);
        Assert.Equal("<b>Anne", submitted);
        Assert.False(field.isFocused);
        // The two typed texts and the backspace make one change each: a whole text counts once,
        // not per character, and Enter adds none.
        Assert.Equal(3, changes);
        // typing while not focused changes nothing
        rt.Input.TypeText("zz");
        rt.Step(1f / 60f);
        Assert.Equal("<b>Anne", field.text);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_selector_cycles_its_options()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas("Canvas");
        var track = Ui.Box(cgo.transform, "Volume", Vector2.zero, new Vector2(200, 20));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        // The fill has no size of its own; its extent comes from the anchors that the slider
        // moves.
        var fill = Ui.Rect(track.transform, "Fill", Vector2.zero, Vector2.zero);
        slider.fillRect = fill;
        rt.Step(1f / 60f);
        var c = rt.Ui.CenterOf(slider);
        // The track spans 200 around its centre, so 50 to the right is 150 / 200 = 0.75 of the
        // range, or 7.5 out of 10. It becomes 8, and the fill's anchor follows the rounded value,
        // 8 / 10.
        rt.Ui.Drag(c, c + new Vector2(50, 0), steps: 4);  // to three quarters
        Assert.Equal(8f, slider.value);                      // 7.5 rounded to even
        Assert.Equal(0.8f, fill.anchorMax.x, 4);

        var sel = Ui.Rect(cgo.transform, "Quality", new Vector2(0, 200), new Vector2(300, 40)).gameObject.AddComponent<HorizontalSelector>();
        sel.options.AddRange(["Low", "Medium", "High"]);
        sel.leftButton = Ui.Button(sel.transform, "Left", new Vector2(-130, 0), new Vector2(40, 40));
        sel.rightButton = Ui.Button(sel.transform, "Right", new Vector2(130, 0), new Vector2(40, 40));
        sel.label = Ui.Label(sel.transform, "Value", "", new Vector2(200, 40));
        sel.enabled = false;
        sel.enabled = true; // wire the buttons set after creation
        rt.Step(1f / 60f);
        // Going left from index 0 wraps round to the last option; two steps right then go from 2
        // to 0 and on to 1.
        rt.Ui.Click("Canvas/Quality/Left");
        Assert.Equal("High", rt.Ui.PlainTextOf("Canvas/Quality/Value"));
        rt.Ui.Click("Canvas/Quality/Right");
        rt.Ui.Click("Canvas/Quality/Right");
        Assert.Equal(1, sel.index);
    }

    [Fact]
    public void Is_shown_needs_activity_and_alpha_through_groups()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (cgo, _) = Ui.Canvas("Canvas");
        var panel = Ui.Box(cgo.transform, "Panel", Vector2.zero, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var child = Ui.Box(panel.transform, "Child", Vector2.zero, new Vector2(50, 50));
        rt.Step(1f / 60f);
        Assert.True(rt.Ui.IsShown("Canvas/Panel/Child"));
        // The group sits on the parent, and its alpha counts for the child at once, without a
        // frame in between.
        group.alpha = 0f;
        Assert.False(rt.Ui.IsShown(child));
        Assert.Contains("not shown", Assert.Throws<UiDriverException>(() => rt.Ui.Click(child)).Message);
        // Alpha is restored first, so that the inactive parent is the one reason left for the
        // child to be hidden.
        group.alpha = 1f;
        panel.gameObject.SetActive(false);
        Assert.False(rt.Ui.IsShown(child));
        // A path that matches nothing gets a different message from an object that exists but is
        // hidden.
        Assert.Contains("no object", Assert.Throws<UiDriverException>(() => rt.Ui.Find("Canvas/Panel/Nope")).Message);
    }
}
