/*
 * Assembles three pieces of UI once, in code, and wires them to their controllers; it keeps no
 * state beyond constants and the key array. Build is the only entry point: it makes the picker,
 * then the rest dialog, then the clock, and finally links dialog and clock to each other. The
 * dialog comes first because the clock takes it as an argument, while the dialog's buttons look
 * the clock up only when clicked. Picker and dialog are left inactive, so other code has to show
 * them.
 */
using Engine;
using Engine.UI;
using Game.Hud;

namespace Game.Screens;

/// <summary>
/// Builds the inventory screen's side parts: the companion behaviour picker right of the inventory panel (a header
/// and six mode buttons, keys 1 to 6; the HUD's player binding shows it), the clock with its rest button at the top
/// right of the character statistics, and the rest dialog over the screens (minus, the hours field and plus; Cancel
/// with Esc and Rest with Enter).
/// </summary>
public static class InventorySidePanelsLayout
{
    /// <summary>
    /// These three names become the names of the built objects, so a lookup by name depends on
    /// them.
    /// </summary>
    public const string PickerName = "Behavior";
    public const string ClockName = "Clock";
    public const string RestDialogName = "RestDialog";
    /// <summary>The hours the dialog offers before the player changes them.</summary>
    public const int StartHours = 4;
    /// <summary>
    /// Used both for the button template and for the picker's total height, so the two stay in
    /// step.
    /// </summary>
    public const float ModeButtonHeight = 64f;

    /// <summary>
    /// Fixed at six entries, while the picker's height follows AIBehaviorController.Modes.Length;
    /// check this array when the number of modes changes.
    /// </summary>
    public static readonly Key[] ModeKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6 };

    /// <summary>Builds the picker beside <paramref name="inventory"/>'s panel, its clock and the rest dialog under <paramref name="root"/>.</summary>
    public static void Build(RectTransform root, InventoryController inventory, RectTransform templates)
    {
        // An inventory without a panel gets no picker, but still gets its clock and rest dialog.
        if (inventory.Panel != null) Picker((RectTransform)inventory.Panel.transform, templates);
        var rest = RestDialog(root);
        // Without character statistics the clock hangs in the top right corner of the root
        // instead.
        var stats = inventory.CharacterStats != null ? (RectTransform)inventory.CharacterStats.transform : (RectTransform)root;
        // Closes the loop: Clock stores the dialog in the clock, and this stores the clock in the
        // dialog. Until it runs, the dialog's Rest and Cancel buttons do nothing.
        rest.ClockInventoryController = Clock(stats, rest);
    }

    // ---- the behaviour picker ---------------------------------------------------------------------------------

    private static void Picker(RectTransform panel, RectTransform templates)
    {
        // 84 for the header zone, a button and a 10 gap per mode, and 14 at the bottom. Six modes
        // give 84 + 6 × 74 + 14 = 542.
        float height = 84f + AIBehaviorController.Modes.Length * (ModeButtonHeight + 10f) + 14f;
        // Anchored to the panel's top right corner by its own top left corner, so it stands
        // outside the panel, 24 to the right.
        var rt = SharedUiFactory.Rect(panel, PickerName, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, 0), new Vector2(320, height));
        SharedUiFactory.Panel(rt, UiStyle.Window);
        var headerRt = SharedUiFactory.Rect(rt, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -18), new Vector2(-48, 48));
        var header = SharedUiFactory.Label(headerRt, "Text", "", UiStyle.BodySize, UiStyle.Accent, TextAnchor.MiddleLeft);
        header.wrap = false;
        // Stretched over the picker with 84 cut off at the top and 14 at the bottom, hence -98;
        // these must match the figures in the height above.
        var list = SharedUiFactory.Rect(rt, "Modes", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(-48, -98));
        var layout = list.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 10f;
        // Rows are not stretched to fill spare height; each keeps the preferred height set on the
        // template.
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = true;
        var picker = rt.gameObject.AddComponent<AIBehaviorController>();
        picker.Header = header;
        picker.Container = list;
        picker.BehaviorTemplate = ModeButton(templates);
        picker.HotKeys = ModeKeys;
        // Switched off only after the controller has all its references.
        rt.gameObject.SetActive(false);
    }

    private static AIModeController ModeButton(RectTransform templates)
    {
        var rt = SharedUiFactory.Rect(templates, "ModeButton", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, ModeButtonHeight));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = ModeButtonHeight;
        var button = SharedUiFactory.Button(rt, "", primary: false);
        // Must come before the lookup of "Badge/Key" below, which relies on the child names the
        // badge creates; "1" is the template's initial text.
        HudLayout.Badge(rt, "1");
        var mode = rt.gameObject.AddComponent<AIModeController>();
        mode.Text = button.label;
        mode.Button = button.button;
        mode.Background = rt.GetComponent<Image>();
        mode.KeyBadge = rt.Find("Badge/Key")!.GetComponent<Label>();
        // Both states share one sprite, so only the two colours set below tell an active mode from
        // an inactive one.
        mode.ActiveBackground = mode.InActiveBackground = UiStyle.Rounded;
        mode.ActiveColor = UiStyle.AccentDim;
        mode.InactiveColor = UiStyle.PanelRaised;
        return mode;
    }

    // ---- the clock and the rest dialog ------------------------------------------------------------------------

    private static ClockInventoryController Clock(RectTransform stats, RestController rest)
    {
        var tr = new Vector2(1, 1);
        // Of the 300 width, the time takes 120 on the left and the button 168 on the right,
        // leaving 12 between them.
        var rt = SharedUiFactory.Rect(stats, ClockName, tr, tr, tr, Vector2.zero, new Vector2(300, 88));
        var timeRt = SharedUiFactory.Rect(rt, "Time", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.zero, new Vector2(120, 0));
        var time = SharedUiFactory.Label(timeRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        time.richText = false;
        time.wrap = false;
        var buttonRt = SharedUiFactory.Rect(rt, "Rest", tr, tr, tr, Vector2.zero, new Vector2(168, 72));
        // Added before the button, whose click handler is a method of this instance.
        var clock = rt.gameObject.AddComponent<ClockInventoryController>();
        var button = SharedUiFactory.Button(buttonRt, "Rest", primary: false, clock.ShowRestUI);
        // the caption right of the icon
        var caption = (RectTransform)button.label!.transform;
        caption.anchoredPosition = new Vector2(24, 0);
        caption.sizeDelta = new Vector2(-48, 0);
        var iconRt = SharedUiFactory.Rect(buttonRt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.sprite = IconAtlas.GetSprite("Icons/Hud/Rest");
        // Keeps the icon from catching the pointer over the button it decorates.
        icon.raycastTarget = false;
        clock.RestController = rest;
        clock.Clock = time;
        return clock;
    }

    private static RestController RestDialog(RectTransform root)
    {
        var box = SharedUiFactory.Fill(root, RestDialogName);
        box.gameObject.AddComponent<CanvasGroup>();
        // Created before the window, so as the earlier sibling it is drawn behind it.
        SharedUiFactory.Panel(SharedUiFactory.Fill(box, "Dim"), UiStyle.Dimmer, rounded: false);
        var frame = SharedUiFactory.Rect(box, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(640, 400));
        SharedUiFactory.Panel(frame, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(frame, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-64, 52));
        SharedUiFactory.Label(titleRt, "Text", "Rest", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);
        var hintRt = SharedUiFactory.Rect(frame, "Hint", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(-64, 40));
        // Caption only: no code in this class applies the range.
        SharedUiFactory.Label(hintRt, "Text", "Hours to rest (1 to 12)", UiStyle.SmallSize, UiStyle.TextDim, TextAnchor.MiddleLeft);

        var rest = box.gameObject.AddComponent<RestController>();
        rest.Iterations = StartHours;
        var mid = new Vector2(0.5f, 1f);
        // All three controls hang from the window's top centre. Minus spans -194 to -106, the
        // field -80 to 80 and plus 106 to 194, which leaves 26 on either side of the field.
        var minusRt = SharedUiFactory.Rect(frame, "Minus", mid, mid, mid, new Vector2(-150, -150), new Vector2(88, 88));
        Step(minusRt, "-", -1, rest);
        var fieldRt = SharedUiFactory.Rect(frame, "Hours", mid, mid, mid, new Vector2(0, -150), new Vector2(160, 88));
        rest.RestNumberField = Field(fieldRt);
        var plusRt = SharedUiFactory.Rect(frame, "Plus", mid, mid, mid, new Vector2(150, -150), new Vector2(88, 88));
        Step(plusRt, "+", 1, rest);

        var okRt = SharedUiFactory.Rect(frame, "RestButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 36), new Vector2(240, 76));
        // The clock is read at click time, not captured now, because Build assigns it after this
        // method returns.
        var ok = SharedUiFactory.Button(okRt, "Rest", primary: true, () => { if (rest.ClockInventoryController != null) rest.ClockInventoryController.Rest(); });
        ok.gameObject.AddComponent<ButtonInputEventListner>().Event = ButtonInputEvent.Submit;
        HudLayout.Badge(okRt, "Enter");
        // Offset by the Rest button's margin of 40 and width of 240 plus one gap, so it sits just
        // left of that button; change them together.
        var cancelRt = SharedUiFactory.Rect(frame, "Cancel", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40 - 240 - UiStyle.Gap, 36), new Vector2(240, 76));
        var cancel = SharedUiFactory.Button(cancelRt, "Cancel", primary: false, () => { if (rest.ClockInventoryController != null) rest.ClockInventoryController.Cancel(); });
        cancel.gameObject.AddComponent<ButtonInputEventListner>().Event = ButtonInputEvent.Cancel;
        HudLayout.Badge(cancelRt, "Esc");

        var ui = box.gameObject.AddComponent<UIElementController>();
        ui.FadeAlpha.FadeInTime = 0.15f;
        ui.FadeAlpha.FadeOutTime = 0.1f;
        // The hidden state is set while the object is still active, and only then is the object
        // switched off.
        ui.SetVisible(false, 0f);
        box.gameObject.SetActive(false);
        return rest;
    }

    private static void Step(RectTransform rt, string caption, int step, RestController rest)
    {
        var b = SharedUiFactory.Button(rt, caption, primary: false);
        // The step, -1 or 1, travels as data on the button's rect, since the click handler passes
        // RestNumber only the button.
        rt.gameObject.AddComponent<UIExtraData>().IntData = step;
        var button = b.button!;
        button.onClick.AddListener(() => rest.RestNumber(button));
    }

    private static InputField Field(RectTransform rt)
    {
        var bg = SharedUiFactory.Panel(rt, UiStyle.PanelRaised);
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        // Bounds the length of the typed text, not its value.
        field.characterLimit = 3;
        var label = SharedUiFactory.Label(rt, "Text", "", UiStyle.TitleSize, UiStyle.Text, TextAnchor.MiddleCenter, bold: false);
        label.wrap = false;
        field.textComponent = label;
        return field;
    }
}
