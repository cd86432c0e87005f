/*
 * Builds the options screen's object tree in code and returns its OptionsController with its
 * references filled in. Build first makes an inactive canvas, then the window, then for each
 * configured tab a page and a tab button, and last the footer; it switches the canvas on at the
 * end, so the controller's Awake finds the finished controls. BuildRows turns a tab's rows into
 * panels holding a control and a binding, and reports where free space begins for the key list or
 * read-outs. Object names are part of the contract: the path constants and the bindings depend on
 * them. Nothing here reads or writes a saved option; that is the controller's work once the screen
 * is shown.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using static Game.Hud.SharedUiFactory;

namespace Game.Screens;

/// <summary>
/// Builds the options screen from its authored tabs (<see cref="OptionsScreenConfig"/>) on its own canvas: a window
/// with the tab strip, one page per tab under "Tabs" whose rows are named by their option path and carry the binding
/// of their kind, the read-outs a tab asks for (the HUD's key table, the mixer, the frame rate), and at the foot a
/// notice line, the keys hint and the buttons Reset tutorials, Reset, Cancel and Apply. The screen starts hidden.
/// </summary>
public static class OptionsLayout
{
    public const string CanvasName = "Options";

    /// <summary>Over the HUD (50), the main menu (100) and the map (400); under the loading overlay (1000) and the message box (2000).</summary>
    public const int SortingOrder = 900;

    /// <summary>
    /// Rows are placed at a pitch of RowHeight + RowGap = 66, so the third row of a page starts 132
    /// below its top.
    /// </summary>
    public const float RowHeight = 60f;

    // lighter than the rows, so an empty box still reads as a box
    private static readonly Color BoxColor = new(0.25f, 0.26f, 0.30f, 1f);
    public const float RowGap = 6f;

    /// <summary>
    /// Plain text for the footer label; editing it changes no key's effect.
    /// </summary>
    public const string KeysHint = "Tab: next tab   Up/Down: choose   Left/Right: change   Enter: apply   Esc: cancel";

    /// <summary>Paths of the screen's objects, from its canvas.</summary>
    public const string ScreenPath = CanvasName + "/Screen";
    /// <summary>
    /// These paths repeat by hand the names given to the objects in Build and Footer, so a renamed
    /// object needs its path changed too. The "/Tabs" part must also stay equal to
    /// OptionsController.TabsName, which names the object and is what the controller searches for.
    /// </summary>
    public const string WindowPath = ScreenPath + "/Window";
    public const string TabsPath = WindowPath + "/Tabs";
    public const string ApplyPath = WindowPath + "/Footer/Apply";
    public const string CancelPath = WindowPath + "/Footer/Cancel";
    public const string ResetPath = WindowPath + "/Footer/Reset";
    public const string ResetTutorialsPath = WindowPath + "/Footer/ResetTutorials";

    /// <summary>The path of the tab button of <paramref name="tab"/>.</summary>
    public static string TabButtonPath(string tab) => WindowPath + "/TabStrip/" + tab;

    /// <summary>The path of the row bound to <paramref name="option"/> on <paramref name="tab"/>.</summary>
    public static string RowPath(string tab, string option) => TabsPath + "/" + tab + "/" + option;

    /// <summary>
    /// Loads the config anew at each call; OptionsController.Show comes here when the scene has no
    /// screen yet.
    /// </summary>
    public static OptionsController Build(Scene scene) => Build(scene, OptionsScreenConfig.Load());

    /// <summary>
    /// A null config throws before any object is made, so a failed call leaves nothing behind. On
    /// return the canvas is active but its "Screen" child is not; the caller shows it through
    /// SetVisible.
    /// </summary>
    public static OptionsController Build(Scene scene, OptionsScreenConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var canvasGo = new GameObject(CanvasName, typeof(RectTransform));
        // Inactive from the start, because a component added to an active object wakes at once.
        // The controller would then look for toggles, sliders and selectors before the rows exist,
        // and their changes would play no tick.
        canvasGo.SetActive(false);
        canvasGo.AddComponent<Canvas>().sortingOrder = SortingOrder;
        canvasGo.AddComponent<CanvasScaler>();

        var screenRt = Fill(canvasGo.transform, "Screen");
        var screen = screenRt.gameObject;
        var group = screen.AddComponent<CanvasGroup>();
        // The hidden state is set by hand here and has to agree with ui.IsVisible = false further
        // down.
        group.alpha = 0f;
        group.interactable = group.blocksRaycasts = false;
        var fade = screen.AddComponent<FadeAlpha>();
        fade.FadeType = FadeAlphaType.CanvasGroup;
        fade.CanvasGroup = group;
        var ui = screen.AddComponent<UIElementController>();
        ui.FadeAlpha = fade;
        fade.ExecuteAlways();
        Panel(Fill(screenRt, "Dim"), new Color(0.03f, 0.035f, 0.045f, 0.96f), rounded: false);

        var window = Rect(screenRt, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1560, 1000));
        Panel(window, UiStyle.Window);
        var titleRt = Rect(window, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-96, 56));
        Label(titleRt, "Text", "Options", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);

        var tabs = Rect(window, OptionsController.TabsName, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        // Insets inside the 1560 x 1000 window: 150 at the bottom is the footer's height, and 180
        // at the top clears the tab strip, which ends at 100 + 64 = 164. That leaves 1000 - 150 -
        // 180 = 670 for a page: ten rows take 10 * 66 - 6 = 654, and nothing here scrolls.
        tabs.offsetMin = new Vector2(48, 150);
        tabs.offsetMax = new Vector2(-48, -180);
        var strip = Rect(window, "TabStrip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(-96, 64));
        var tabControl = strip.gameObject.AddComponent<TabControl>();
        tabControl.DefaultColor = UiStyle.PanelRaised;
        tabControl.SelectedColor = UiStyle.AccentDim;

        // Sits on the same object as the UIElementController, which is where its Awake looks for
        // one if none was assigned.
        var controller = screen.AddComponent<OptionsController>();
        controller.TabStrip = tabControl;
        var keys = HudKeyTable.Shipped;
        for (int i = 0; i < config.Tabs.Count; i++)
        {
            var tab = config.Tabs[i];
            // The first tab starts on view. The page's visibility, selectedPage and the button
            // colour below all test i == 0 and must keep agreeing.
            var page = Page(tabs, tab.Name, visible: i == 0);
            BuildRows(page, tab, out float bottom);
            // The extras hang below the last row. Since bottom is not moved on between them, a tab
            // should ask for one of them; two would share the same place.
            if (tab.ShowKeys) KeyList(page, keys, bottom);
            if (tab.ShowMixer) controller.MixerReadout = Readout(page, "Mixer", bottom);
            if (tab.ShowFrameRate) controller.FrameRateReadout = Readout(page, "FrameRate", bottom);

            // Buttons are 236 wide with a gap of 12, so the third (i = 2) starts at 496. The strip
            // is 1560 - 96 = 1464 wide: five tabs end at 1228, a sixth would end at 1476.
            var tabRt = Rect(strip, tab.Name, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(i * (236 + 12), 0), new Vector2(236, 0));
            var b = Button(tabRt, tab.Name, primary: false);
            var tabPage = tabRt.gameObject.AddComponent<TabPage>();
            tabPage.ContainerTransform = page;
            tabControl.Pages.Add(tabPage);
            if (i == 0) tabControl.selectedPage = tabPage;
            // Uses the same two colours as DefaultColor and SelectedColor above, so the strip
            // looks right before any tab is switched.
            if (b.button!.targetGraphic is Image img) img.color = i == 0 ? UiStyle.AccentDim : UiStyle.PanelRaised;
        }

        Footer(window, controller);
        // Assigned before the canvas is switched on: Awake hooks its fade actions to this
        // UIController, and its ??= lookups keep what is already set.
        controller.UIController = ui;
        controller.tabsRoot = tabs;
        ui.IsVisible = false;

        // A new object lands in the active scene, which need not be the one asked for. The move
        // comes before activation, so Awake runs with the screen already in its own scene.
        if (scene != canvasGo.scene) Scenes.MoveGameObjectToScene(canvasGo, scene);
        // awake once with everything built (the controller wires its controls then), then hidden until shown
        canvasGo.SetActive(true);
        // Only the child is switched off, after Awake has run; the canvas itself stays active.
        screen.SetActive(false);
        return controller;
    }

    // A page: its own canvas group, shown and hidden by its tab button.
    private static RectTransform Page(RectTransform tabs, string name, bool visible)
    {
        var page = Fill(tabs, name);
        var group = page.gameObject.AddComponent<CanvasGroup>();
        // Alpha and interactable are what OptionsController.GetActiveTab checks to find the page
        // on view, so both must be set for the visible page and cleared for the others.
        group.alpha = visible ? 1f : 0f;
        group.interactable = group.blocksRaycasts = visible;
        var fade = page.gameObject.AddComponent<FadeAlpha>();
        fade.FadeType = FadeAlphaType.CanvasGroup;
        fade.CanvasGroup = group;
        fade.FadeInTime = fade.FadeOutTime = 0.1f;
        var ui = page.gameObject.AddComponent<UIElementController>();
        ui.FadeAlpha = fade;
        fade.ExecuteAlways();
        ui.IsVisible = visible;
        // Controls on an inactive page still load and save, because the controller searches for
        // bindings with inactive objects included.
        page.gameObject.SetActive(visible);
        return page;
    }

    /// <summary>
    /// Stacks the tab's rows from the top down. The out value is the distance from the page's top
    /// to the first free place: three built rows give 3 * 66 = 198, a tab without rows gives 0.
    /// </summary>
    private static void BuildRows(RectTransform page, OptionsTabConfig tab, out float bottom)
    {
        float y = 0f;
        foreach (var row in tab.Rows)
        {
            // The path is looked up in the Settings type, and the option's value type helps choose
            // the control. A path that is not found becomes None, so the row is skipped before y
            // grows and leaves no gap.
            var path = OptionPath.Find(typeof(Settings), row.Path);
            var kind = path != null ? row.KindFor(path.ValueType) : OptionControlKind.None;
            if (kind == OptionControlKind.None) continue;   // reported by the content check; the screen goes on without it
            // The row's name is the option path. No path is handed to the binding added below, so
            // the name is what ties the row to its option, and RowPath relies on it too.
            var rt = Rect(page, row.Path, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(0, RowHeight));
            Panel(rt, UiStyle.Row);
            RowLabel(rt, row);
            switch (kind)
            {
                case OptionControlKind.Toggle:
                    ToggleControl(rt);
                    rt.gameObject.AddComponent<ToggleProfileOptionBinding>();
                    break;
                case OptionControlKind.Slider:
                    // An int option gets a slider that moves in whole steps. The path cannot be
                    // null here, since a missing one was skipped above as None.
                    SliderControl(rt, row, path!.ValueType == typeof(int));
                    rt.gameObject.AddComponent<SliderProfileOptionBinding>();
                    break;
                case OptionControlKind.Selector:
                    SelectorControl(rt, row);
                    rt.gameObject.AddComponent<SelectorProfileOptionBinding>();
                    break;
            }
            y += RowHeight + RowGap;
        }
        bottom = y;
    }

    /// <summary>
    /// Lays out the caption, with a smaller note under it if there is one. With a note the caption
    /// gives up 22 at the bottom and 2 at the top, keeping 36 of the row's 60. The note may be
    /// empty but not null, as its length is read.
    /// </summary>
    private static void RowLabel(RectTransform row, OptionRowConfig config)
    {
        bool note = config.Note.Length > 0;
        var area = Rect(row, "Label", new Vector2(0, 0), new Vector2(0.55f, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        area.offsetMin = new Vector2(20, note ? 22 : 0);
        area.offsetMax = new Vector2(0, note ? -2 : 0);
        var label = Label(area, "Text", config.Label, note ? 26f : 28f, UiStyle.Text, TextAnchor.MiddleLeft);
        label.wrap = false;
        if (!note) return;
        var noteRt = Rect(row, "Note", new Vector2(0, 0), new Vector2(0.6f, 0), new Vector2(0, 0), new Vector2(20, 2), new Vector2(-20, 24));
        var n = Label(noteRt, "Text", config.Note, 19f, UiStyle.TextDim, TextAnchor.MiddleLeft);
        n.wrap = false;
    }

    // The whole row is the toggle's hit area; the box sits at the row's right end.
    private static void ToggleControl(RectTransform row)
    {
        var hit = Fill(row, "Toggle");
        var hitImg = hit.gameObject.AddComponent<Image>();
        // The image gives the pointer something to hit across the whole row, while an alpha of
        // 0.001 keeps it from being seen.
        hitImg.color = new Color(0, 0, 0, 0.001f);
        var box = Rect(hit, "Box", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(44, 44));
        var boxImg = Panel(box, BoxColor);
        // Stretched over the box and 18 smaller each way: a 26 square centred in the 44 one.
        var check = Rect(box, "Check", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-18, -18));
        var checkImg = Panel(check, UiStyle.Accent, rounded: false);
        var toggle = hit.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        // The toggle shows and hides this graphic with its state; the box is only tinted on hover
        // and press.
        toggle.graphic = checkImg;
    }

    /// <summary>
    /// Puts the bar in the right part of the row with its value beside it. The bar's area stops 180
    /// short of the row's right end, and the value takes 24 + 130 = 154 of that, leaving 26 between
    /// them.
    /// </summary>
    private static void SliderControl(RectTransform row, OptionRowConfig config, bool wholeNumbers)
    {
        var value = Rect(row, "Value", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(130, 0));
        var valueLabel = Label(value, "Text", "", 28f, UiStyle.Accent, TextAnchor.MiddleRight);
        valueLabel.wrap = false;
        var area = Rect(row, "Slider", new Vector2(0.58f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(-180, 44));
        var hit = area.gameObject.AddComponent<Image>();
        hit.color = new Color(0, 0, 0, 0.001f);
        var track = Rect(area, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(0, 12));
        Panel(track, UiStyle.PanelRaised, rounded: false);
        var fill = Rect(area, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, new Vector2(0, -32));
        Panel(fill, UiStyle.AccentDim, rounded: false);
        var handle = Rect(area, "Handle", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(24, 0));
        Panel(handle, UiStyle.Accent);
        var slider = area.gameObject.AddComponent<Slider>();
        // The range is set before a saved value is loaded, because a slider clamps its value to
        // the range it has at that moment.
        slider.minValue = config.Min;
        slider.maxValue = config.Max;
        slider.wholeNumbers = wholeNumbers;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.onValueChanged.AddListener(v => valueLabel.text = config.Shown(v));
        // The listener runs only when the value changes. Without this first write the label would
        // stay empty if the loaded value equals the one the slider already has.
        valueLabel.text = config.Shown(slider.value);
    }

    /// <summary>
    /// Builds the previous and next buttons with the choice between them. The text area is 130
    /// narrower than the selector, which clears the two 56 wide buttons by 9 on each side.
    /// </summary>
    private static void SelectorControl(RectTransform row, OptionRowConfig config)
    {
        var area = Rect(row, "Selector", new Vector2(0.58f, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(-24, 48));
        var left = Rect(area, "Previous", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.zero, new Vector2(56, 0));
        var l = Button(left, "<", primary: false);
        var right = Rect(area, "Next", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.zero, new Vector2(56, 0));
        var r = Button(right, ">", primary: false);
        var textRt = Rect(area, "Value", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-130, 0));
        var text = Label(textRt, "Text", "", 28f, UiStyle.Accent, TextAnchor.MiddleCenter);
        text.wrap = false;
        var selector = area.gameObject.AddComponent<HorizontalSelector>();
        // A new list, so a change to the selector's options does not reach the config's choices.
        selector.options = new List<string>(config.Choices);
        selector.leftButton = l.button;
        selector.rightButton = r.button;
        selector.label = text;
        // Stepping stops at the first and last choice instead of wrapping round.
        selector.loop = false;
    }

    // The HUD's key table, read-only: each key and what it presses, in two columns.
    private static void KeyList(RectTransform page, HudKeyTable keys, float top)
    {
        var head = Rect(page, "KeysTitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top - 14), new Vector2(-40, 40));
        Label(head, "Text", "Keys (fixed)", 28f, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);
        // The list has no height of its own; the cells hang from its top edge. It starts at top +
        // 60, just under the heading, which ends at top + 54.
        var list = Rect(page, "Keys", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top - 60), new Vector2(-40, 0));
        var inputs = new List<string>();
        var actions = new List<string>();
        foreach (var row in keys.Bindings)
        {
            // The two lists are read by the same index below, so every entry must be added to
            // both.
            inputs.Add(InputName(row));
            actions.Add(HudLayout.Describe(row.Button) + (row.Held ? " (held)" : ""));
        }
        // Walking and looking are written by hand, not taken from the table, so a change to those
        // controls has to be repeated here.
        inputs.Add("W A S D, arrows");
        actions.Add("walk");
        inputs.Add("Left mouse drag");
        actions.Add("look");
        int perColumn = (inputs.Count + 1) / 2;
        for (int i = 0; i < inputs.Count; i++)
        {
            int col = i / perColumn, line = i % perColumn;
            var cell = Rect(list, "Key" + i, new Vector2(col * 0.5f, 1), new Vector2(col * 0.5f + 0.5f, 1), new Vector2(0, 1),
                new Vector2(20, -line * 36), new Vector2(-20, 36));
            var k = Label(Rect(cell, "Input", new Vector2(0, 0), new Vector2(0.45f, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero), "Text",
                inputs[i], 24f, UiStyle.Text, TextAnchor.MiddleLeft, bold: true);
            k.wrap = false;
            var a = Label(Rect(cell, "Action", new Vector2(0.45f, 0), new Vector2(1, 1), new Vector2(0, 0.5f), Vector2.zero, Vector2.zero), "Text",
                actions[i], 24f, UiStyle.TextDim, TextAnchor.MiddleLeft);
            a.wrap = false;
        }
    }

    /// <summary>
    /// A key takes precedence over a mouse button, and its badge, if not empty, over the key's own
    /// name. Without a key the mouse number is named; 3 gives "Mouse 3".
    /// </summary>
    private static string InputName(HudKeyBinding row)
    {
        if (row.Key != Key.None) return string.IsNullOrEmpty(row.Badge) ? row.Key.ToString() : row.Badge;
        return row.Mouse switch
        {
            0 => "Left mouse",
            1 => "Right mouse",
            2 => "Middle mouse",
            _ => "Mouse " + row.Mouse,
        };
    }

    private static Label Readout(RectTransform page, string name, float top)
    {
        var rt = Rect(page, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top - 20), new Vector2(-40, 40));
        var l = Label(rt, "Text", "", 24f, UiStyle.TextDim, TextAnchor.MiddleLeft);
        l.wrap = false;
        return l;
    }

    /// <summary>
    /// Fills the window's bottom 150, the same height the tab pages leave free in Build; change
    /// both together.
    /// </summary>
    private static void Footer(RectTransform window, OptionsController controller)
    {
        var foot = Rect(window, "Footer", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 150));
        var noticeRt = Rect(foot, "Notice", new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(48, -4), new Vector2(-48, 36));
        controller.Notice = Label(noticeRt, "Text", "", 26f, UiStyle.Text, TextAnchor.MiddleLeft);
        controller.Notice.wrap = false;
        var hintRt = Rect(foot, "Hint", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(48, 12), new Vector2(-96, 30));
        var hint = Label(hintRt, "Text", KeysHint, 20f, UiStyle.TextDim, TextAnchor.MiddleLeft);
        hint.wrap = false;

        // right to left: Apply, Cancel, Reset, then Reset tutorials on the left; the keys go through them left to right
        var apply = FootButton(foot, "Apply", "Apply", primary: true, 220, -48, controller.ButtonApply);
        // The x values place a button's right edge, counted leftwards from the footer's right end,
        // so each step is one button's width plus the gap. The tutorials button can be wider
        // because nothing stands to its left.
        var cancel = FootButton(foot, "Cancel", "Cancel", primary: false, 220, -48 - 220 - UiStyle.Gap, controller.ButtonCancel);
        var reset = FootButton(foot, "Reset", "Reset tab", primary: false, 220, -48 - 2 * (220 + UiStyle.Gap), controller.ButtonReset);
        // The click handler needs the button's own object, which does not exist until FootButton
        // returns. The lambda captures the variable, not its value, so the assignment below is
        // seen when the button is clicked.
        GameObject? tutorialsGo = null;
        var tutorials = FootButton(foot, "ResetTutorials", "Reset tutorials", primary: false, 300, -48 - 3 * (220 + UiStyle.Gap),
            () => controller.ResetTutorials(tutorialsGo));
        tutorialsGo = tutorials.gameObject;
        // Buttons and marks are added in step, so the same index in both lists means the same
        // button.
        foreach (var b in new[] { tutorials, reset, cancel, apply })
        {
            controller.FooterButtons.Add(b);
            // Relies on FootButton having made a child named "Focus"; Find also returns it while
            // it is inactive.
            controller.FooterMarks.Add(b.transform.Find("Focus")!.gameObject);
        }
        controller.ApplyButton = apply;
    }

    /// <summary>
    /// Places a button 56 above the footer's bottom edge. Its focus bar runs from 50 down to 45,
    /// just clear of the keys hint, whose top is at 42.
    /// </summary>
    private static Button FootButton(RectTransform foot, string name, string caption, bool primary, float width, float x, Action onClick)
    {
        var rt = Rect(foot, name, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(x, 56), new Vector2(width, 72));
        var b = Button(rt, caption, primary, onClick);
        // the keys' focus: a bar under the button
        var mark = Rect(rt, "Focus", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(0, 5));
        // The bar takes no pointer hits, so it cannot catch a click.
        Panel(mark, UiStyle.Accent, rounded: false).raycastTarget = false;
        mark.gameObject.SetActive(false);
        return b.button!;
    }
}
