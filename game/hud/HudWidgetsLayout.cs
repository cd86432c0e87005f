/*
 * Adds the smaller widgets to a HUD whose buttons already exist, since Build asks it for the heal,
 * food and throw buttons. Effects and Companions each pair a live container with a template built
 * under the inactive WidgetTemplates object, and the container's controller is handed that
 * template for its entries. Where a component needs its fields on waking, its object is switched
 * off, filled in and switched on again. Build ends by reordering the strip and the column against
 * the pause menu, so that step must follow their creation.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Hud;

/// <summary>
/// Builds the HUD's widgets on its reference canvas: the status-effect strip top right under the map clock (two rows
/// of eight slots, filled from the right), the companions' column on the left above the walk button (a bar per
/// companion with F1 to F4 on its badge), the item counts on the heal, food and throw buttons, the crosshair dot at
/// the centre, the tutorial's canvas (<see cref="TutorialLayout"/>) and the developer's touch overlay (F9).
/// </summary>
public static class HudWidgetsLayout
{
    public const string EffectsName = "Effects";
    public const string SlavesName = "Slaves";
    public const string DotName = "CrosshairDot";
    public const float SlotSize = 48f;
    public const float SlotGap = 6f;
    /// <summary>
    /// Used for the strip's width and for the grid's column limit, so the two agree. The two rows
    /// are written into the height in Effects.
    /// </summary>
    public const int SlotColumns = 8;
    public const float BarWidth = 340f;
    public const float BarHeight = 52f;
    /// <summary>
    /// readonly protects the reference, not the entries: code that writes to an element changes the
    /// keys for whoever shares this array.
    /// </summary>
    public static readonly Key[] CompanionKeys = { Key.F1, Key.F2, Key.F3, Key.F4 };
    private static readonly Color SlotColor = new(0.07f, 0.08f, 0.10f, 0.72f);

    public static void Build(HUDController hud, RectTransform root, RectTransform play)
    {
        // Parent of the templates. Because it is inactive, what is built under it isn't drawn and
        // doesn't wake, even though the templates themselves stay switched on. It has to exist
        // before the two calls that receive it.
        var templates = SharedUiFactory.Fill(root, "WidgetTemplates");
        templates.gameObject.SetActive(false);
        hud.EffectsPanel = Effects(root, templates);
        hud.SlaveContainerController = Companions(root, templates);
        hud.CrossHairDot = Dot(play);
        Counter(hud.Get(HudButton.Heal), EquipmentSlot.FirstAid);
        Counter(hud.Get(HudButton.Food), EquipmentSlot.Food);
        Counter(hud.Get(HudButton.Throw), EquipmentSlot.RangedThrowable);
        TutorialLayout.Build(hud);
        // Added to the root after the widgets above and left out of the reordering below, so it
        // stays in front of the pause menu.
        DebugOverlay(root);
        // the strip and the column sit under the pause menu and the exit question, which dim (and block) what lies below
        if (hud.pauseMenu != null)
        {
            // Both are new and so come after the menu. With the menu at index 5, placing the
            // column at 5 pushes the menu to 6; placing the strip at 5 then gives strip 5, column
            // 6, menu 7. The same index serves twice because each insertion moves the others up.
            // This relies on the menu sharing their parent.
            int below = hud.pauseMenu.transform.GetSiblingIndex();
            hud.SlaveContainerController.transform.SetSiblingIndex(below);
            hud.EffectsPanel.transform.SetSiblingIndex(below);
        }
    }

    // ---- the status-effect strip ------------------------------------------------------------------------------

    private static EffectsUIPanelController Effects(RectTransform root, RectTransform templates)
    {
        var topRight = new Vector2(1, 1);
        // Eight slots and the seven gaps between them: 8 * 48 + 7 * 6 = 426. The height works the
        // same way for two rows: 2 * 48 + 6 = 102.
        float width = SlotColumns * SlotSize + (SlotColumns - 1) * SlotGap;
        var rt = SharedUiFactory.Rect(root, EffectsName, topRight, topRight, topRight, new Vector2(-32, -196), new Vector2(width, 2 * SlotSize + SlotGap));
        var grid = rt.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(SlotSize, SlotSize);
        grid.spacing = new Vector2(SlotGap, SlotGap);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = SlotColumns;
        // Keeps a row that isn't full against the right edge of the screen, where the strip is
        // anchored.
        grid.childAlignment = TextAnchor.UpperRight;
        // the slots are made when the strip wakes: the strip's object waits inactive until the template is set
        rt.gameObject.SetActive(false);
        var panel = rt.gameObject.AddComponent<EffectsUIPanelController>();
        panel.effectContainerTemplate = EffectSlot(templates);
        // The strip's own rectangle carries the grid, so slots placed in it are arranged without
        // further code.
        panel.effectsLayout = rt;
        panel.UnscaledTime = true;
        rt.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Builds the pattern for one slot: icon, time bar and stack count, with raycasts off on its
    /// images so the strip doesn't take clicks.
    /// </summary>
    private static EffectUIController EffectSlot(RectTransform templates)
    {
        var rt = SharedUiFactory.Rect(templates, "EffectSlot", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(SlotSize, SlotSize));
        SharedUiFactory.Panel(rt, SlotColor).raycastTarget = false;
        var iconRt = SharedUiFactory.Fill(rt, "Icon", 5f);
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // the time left: a bar along the bottom edge, shrinking to the left
        var maskRt = SharedUiFactory.Rect(rt, "TimeLeft", Vector2.zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(-8, 4));
        var mask = SharedUiFactory.Panel(maskRt, UiStyle.Accent, rounded: false);
        // The bar shortens by drawing less of the image, so the rectangle keeps its width of 48 -
        // 8 = 40 throughout.
        mask.type = ImageType.Filled;
        mask.raycastTarget = false;
        var countRt = SharedUiFactory.Rect(rt, "Stacks", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(4, -4), new Vector2(22, 22));
        var count = countRt.gameObject.AddComponent<Image>();
        count.raycastTarget = false;
        countRt.gameObject.SetActive(false);
        var slot = rt.gameObject.AddComponent<EffectUIController>();
        slot.Image = icon;
        // Despite the name, this is the thin time bar at the bottom edge, not a mask over the
        // icon.
        slot.ImageMask = mask;
        slot.ImageCount = count;
        slot.Stacks.Add(null);   // one stack shows no count
        // Fills indexes 1 to 4, after the null at index 0, so the picture for n stacks is at n -
        // 1: three stacks use Stacks[2]. The list ends at five stacks, so a higher count has no
        // entry of its own.
        for (int n = 2; n <= 5; n++) slot.Stacks.Add(IconAtlas.GetSprite("Icons/Hud/Stacks" + n));
        return slot;
    }

    // ---- the companions ---------------------------------------------------------------------------------------

    private static SlaveContainerController Companions(RectTransform root, RectTransform templates)
    {
        var bl = new Vector2(0, 0);
        // Room for the largest number of bars, counting 52 + 8 = 60 for each. The 8 must match the
        // layout's spacing below.
        float height = SlaveContainerController.MaxBars * (BarHeight + 8f);
        var rt = SharedUiFactory.Rect(root, SlavesName, bl, bl, bl, new Vector2(32, 260), new Vector2(BarWidth, height));
        var layout = rt.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 8f;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = true;
        // Bars gather at the bottom of the column, so a small group sits just above the walk
        // button instead of floating at the top.
        layout.childAlignment = TextAnchor.LowerLeft;
        var column = rt.gameObject.AddComponent<SlaveContainerController>();
        column.SlaveHPBarTemplate = CompanionBar(templates);
        column.BarKeys = CompanionKeys;
        return column;
    }

    /// <summary>
    /// Builds the pattern for one companion: the whole bar is a button, with the badge on the left
    /// and the name above the health track.
    /// </summary>
    private static SlaveHPBar CompanionBar(RectTransform templates)
    {
        var rt = SharedUiFactory.Rect(templates, "CompanionBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, BarHeight));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = BarHeight;
        var panel = SharedUiFactory.Panel(rt, SlotColor);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = panel;
        button.colors.highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
        rt.gameObject.AddComponent<ClickTween>();
        // Name and track both start at 56 to clear the badge. In a bar 52 high the name covers 4
        // to 32 from the top and the track 33 to 43, so there is no room for a larger font without
        // raising BarHeight.
        var textRt = SharedUiFactory.Rect(rt, "Name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(56, -4), new Vector2(-66, 28));
        var label = SharedUiFactory.Label(textRt, "Text", "", 24f, UiStyle.Text, TextAnchor.MiddleLeft);
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        var track = SharedUiFactory.Rect(rt, "Health", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(56, 9), new Vector2(-68, 10));
        SharedUiFactory.Panel(track, new Color(0f, 0f, 0f, 0.55f), rounded: false).raycastTarget = false;
        var fillRt = SharedUiFactory.Rect(track, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        var fill = SharedUiFactory.Panel(fillRt, HudLayout.HealthColor, rounded: false);
        fill.type = ImageType.Filled;
        fill.raycastTarget = false;
        var bar = track.gameObject.AddComponent<ProgressBar>();
        bar.fillImage = fill;
        // F1 is a starting caption; the bar receives the badge's label as KeyBadge and can show
        // another key through it.
        HudLayout.Badge(rt, "F1");
        var hp = rt.gameObject.AddComponent<SlaveHPBar>();
        // Depends on Badge having created a child Badge with a Key below it, so it must run after
        // that call. The exclamation mark only quiets the compiler: if the path changes, this
        // fails while the HUD is being built.
        hp.KeyBadge = rt.Find("Badge/Key")!.GetComponent<Label>();
        hp.Text = label;
        hp.HPBar = bar;
        hp.SlaveButton = button;
        return hp;
    }

    // ---- counters, the dot, the tutorial window, the developer overlay ----------------------------------------

    // The count of the slot's stack in the button's lower right corner, on a dark tag; gone at 0.
    private static void Counter(Button button, EquipmentSlot slot)
    {
        var br = new Vector2(1, 0);
        // Pinned to the button's corner and pushed 6 beyond it both ways, so the tag overhangs the
        // edge and hides less of the icon.
        var rt = SharedUiFactory.Rect(button.transform, "Count", br, br, br, new Vector2(6, -6), new Vector2(46, 30));
        var bg = SharedUiFactory.Panel(rt, new Color(0.03f, 0.03f, 0.04f, 0.9f));
        bg.raycastTarget = false;
        var label = SharedUiFactory.Label(rt, "Text", "", 22f, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        label.richText = false;
        label.wrap = false;
        // The counter is added while the object is off, so that it wakes with its label,
        // background and slot already set.
        rt.gameObject.SetActive(false);
        var counter = rt.gameObject.AddComponent<ItemCounter>();
        counter.countText = label;
        counter.BackGroundImage = bg;
        counter.EquipmentSlot = slot;
        rt.gameObject.SetActive(true);
    }

    /// <summary>
    /// Made like the crosshair, at the same centre point, but with its own fade controller, so
    /// either can be shown without the other. It fades out faster than it fades in.
    /// </summary>
    private static CrossHairDotController Dot(RectTransform play)
    {
        var mid = new Vector2(0.5f, 0.5f);
        var rt = SharedUiFactory.Rect(play, DotName, mid, mid, mid, Vector2.zero, new Vector2(14, 14));
        rt.gameObject.AddComponent<CanvasGroup>();
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = IconAtlas.GetSprite("Icons/Hud/Dot");
        img.raycastTarget = false;
        var ui = rt.gameObject.AddComponent<UIElementController>();
        ui.FadeAlpha.FadeInTime = 0.1f;
        ui.FadeAlpha.FadeOutTime = 0.05f;
        var dot = rt.gameObject.AddComponent<CrossHairDotController>();
        ui.SetVisible(false, 0f);
        return dot;
    }

    /// <summary>
    /// Splits the overlay into a holder that stays active and a box that is switched on and off.
    /// </summary>
    private static void DebugOverlay(RectTransform root)
    {
        var holder = SharedUiFactory.Fill(root, "DebugTouch");
        var tl = new Vector2(0, 1);
        // Position counts downwards from the top, whereas y grows upwards from the anchor, hence
        // the minus: a position of (10, 20) becomes (10, -20).
        var box = SharedUiFactory.Rect(holder, "Box", tl, tl, tl, new Vector2(DebugTouchOverlay.Position.x, -DebugTouchOverlay.Position.y), DebugTouchOverlay.Size);
        SharedUiFactory.Panel(box, DebugTouchOverlay.BackgroundColor, rounded: false).raycastTarget = false;
        var label = SharedUiFactory.Label(SharedUiFactory.Fill(box, "Inset", 8f), "Text", "", DebugTouchOverlay.FontSize, Color.white);
        label.richText = false;
        box.gameObject.SetActive(false);
        // Sits on the holder, not on the box: on the hidden box it would be inactive and could not
        // react to the key that opens it.
        var overlay = holder.gameObject.AddComponent<DebugTouchOverlay>();
        overlay.Panel = box.gameObject;
        overlay.Text = label;
    }
}
