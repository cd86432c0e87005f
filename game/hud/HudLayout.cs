/*
 * Builds the HUD in a single pass. Build creates the canvas, then areas beneath it, and stores the
 * parts that must change later in fields of the HUDController, while Bind ties buttons to their
 * HudButton value. The private helpers each create a rect, add components and return what the
 * caller has to keep; this class itself holds only constants and colours. Creation order matters,
 * because later siblings draw over earlier ones: the dialogs are created after the play controls
 * and so cover them. Areas that show only at times are built complete and then switched off, so
 * their fields are already filled when they are first shown.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Hud;

/// <summary>
/// Builds the HUD's controls in code on the 1920 × 1080 reference canvas, for the desktop: health, energy and the
/// clock top left; exit (map), camera view and menu top right; the weapon's action buttons bottom right with the
/// weapon slot and type above them and the ammunition readout; heal, food, inventory and walk bottom left; the use
/// bar bottom centre; context buttons right of centre; the pause menu (Continue, Options, Exit, Edit HUD, a reward
/// offer), the exit confirmation and the quick-controls overlay listing the keys. A button a key presses shows that key in a badge by its icon, read from
/// the key table the key step reads (<see cref="HudKeyTable"/>).
/// </summary>
public static class HudLayout
{
    public const string CanvasName = "HudCanvas";
    /// <summary>Over the world, under the main menu (100) and the message box.</summary>
    public const int SortingOrder = 50;

    private static readonly Color ButtonColor = new(0.07f, 0.08f, 0.10f, 0.72f);
    /// <summary>
    /// Badges reverse the buttons' scheme: a nearly opaque light tag with dark text, readable on
    /// the translucent dark panel and on the world showing through it.
    /// </summary>
    private static readonly Color BadgeColor = new(0.93f, 0.92f, 0.88f, 0.95f);
    private static readonly Color BadgeText = new(0.08f, 0.08f, 0.1f, 1f);
    public static readonly Color HealthColor = new(0.80f, 0.16f, 0.16f, 1f);
    public static readonly Color EnergyColor = new(0.90f, 0.72f, 0.20f, 1f);

    /// <summary>Builds the controls under <paramref name="hud"/> and hands them to it.</summary>
    public static void Build(HUDController hud)
    {
        // Read before any object is created, because a table row with neither or both of a key and
        // a mouse button throws here and then leaves no half-built canvas behind.
        var keys = HudKeyTable.Shipped;
        var go = new GameObject(CanvasName, typeof(RectTransform));
        // The false keeps the new object's local values instead of recomputing them to hold its
        // world position.
        go.transform.SetParent(hud.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var root = (RectTransform)go.transform;
        // HudLayoutEditor walks from a moved button up to this canvas's rect to keep it on screen,
        // and does nothing while the field is null, so controls must stay below this object.
        hud.canvas = canvas;

        // the stats: health, energy and the clock, top left
        var stats = SharedUiFactory.Rect(root, "Stats", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -28), new Vector2(460, 150));
        hud.statsHud = stats.gameObject;
        // Offsets run down from the top of the stats area: the bars are 40 high at 0 and -48,
        // leaving 8 between them, and the 48 high clock at -100 ends at 148 of the area's 150.
        hud.HPBar = Bar(stats, "HPBar", 0f, HealthColor, "Icons/Common/Heart");
        hud.EnergyBar = Bar(stats, "EnergyBar", -48f, EnergyColor, "Icons/Hud/Stun");
        var clockRt = SharedUiFactory.Rect(stats, "Clock", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -100), new Vector2(150, 48));
        SharedUiFactory.Panel(clockRt, ButtonColor);
        hud.Clock = SharedUiFactory.Label(clockRt, "Text", "00:00", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleCenter, bold: true);
        hud.Clock.richText = false;
        hud.ClockObject = clockRt.gameObject;
        // Only the clock's own box is switched off, so the bars beside it stay visible.
        // ClockObject is the handle for showing it.
        clockRt.gameObject.SetActive(false);

        // the play controls
        var play = SharedUiFactory.Fill(root, "PlayerHud");
        hud.playerHud = play.gameObject;
        var topRight = new Vector2(1, 1);
        // The top row steps left by button width plus a 16 gap: -32, then -32 - 88 - 16 = -136,
        // then -240. A new button in this row would go at -344.
        Button(hud, keys, play, HudButton.Menu, "Icons/Hud/Menu", topRight, new Vector2(-32, -28), 88);
        var exit = Button(hud, keys, play, HudButton.Exit, "Icons/Hud/MapNormal", topRight, new Vector2(-136, -28), 88);
        // The exit button's image is kept because it swaps between the two map sprites below; the
        // normal one is the same sprite the button starts with.
        hud.mapIcon = exit.icon;
        hud.MapIconNormal = IconAtlas.GetSprite("Icons/Hud/MapNormal");
        hud.MapIconCombat = IconAtlas.GetSprite("Icons/Hud/MapCombat");
        Button(hud, keys, play, HudButton.CameraView, "Icons/Hud/CameraView", topRight, new Vector2(-240, -28), 88);

        // the weapon's action area, bottom right
        var actions = SharedUiFactory.Rect(play, "ActionLayout", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-32, 32), new Vector2(560, 520));
        // Offsets inside this area count left and up from its bottom right corner. The farthest
        // button, Sprint, reaches 416 + 104 = 520 of the 560 width, and ScopeMode reaches 300 +
        // 100 = 400 of the 520 height.
        hud.actionLayout = actions.gameObject;
        var br = new Vector2(1, 0);
        var fire = Button(hud, keys, actions, HudButton.Fire, "Icons/Hud/Fire", br, new Vector2(0, 0), 168);
        hud.fireButtonImage = fire.icon;
        // Taken from the image just built, so the fire button can go back to its starting icon
        // after another sprite has been shown.
        hud.FireIconDefault = fire.icon.sprite;
        Button(hud, keys, actions, HudButton.Reload, "Icons/Hud/Reload", br, new Vector2(-184, 0), 104);
        // Throw tells a tap from a hold, so it is built as a HoldOnlyButton and its actions come
        // from the ButtonHold listeners added below.
        var throwB = Button(hud, keys, actions, HudButton.Throw, "Icons/Hud/Throw", br, new Vector2(-184, 120), 104, holdOnly: true);
        hud.throwButtonIcon = throwB.icon;
        var pressure = SharedUiFactory.Fill(throwB.rect, "Pressure");
        // Alpha starts at 0, so the overlay is there but invisible until its colour is changed
        // through this field.
        hud.throwButtonPressure = SharedUiFactory.Panel(pressure, new Color(0.86f, 0.62f, 0.28f, 0f));
        // The overlay was created after the icon and badge and would draw over them; moving it to
        // first place puts it beneath both.
        pressure.SetAsFirstSibling();
        var hold = throwB.button.gameObject.AddComponent<ButtonHold>();
        hold.OnHold.AddListener(hud.FireWeaponUtilHold);
        hold.OnLongPress.AddListener(hud.FireWeaponUtilLong);
        // A short press goes through hud.Run with the button's id, while hold and long press call
        // their own HUD methods directly.
        hold.OnShortPress.AddListener(() => hud.Run(HudButton.Throw));
        var roll = Button(hud, keys, actions, HudButton.Roll, "Icons/Hud/Roll", br, new Vector2(-300, 0), 104);
        // The cost given here is the character code's own constant, so the effect follows a change
        // made there. The stun button below uses the same constant.
        hud.rollCooldown = Cooldown(roll, Game.Characters.CharacterControl.RollEnergyCost);
        var stun = Button(hud, keys, actions, HudButton.Stun, "Icons/Hud/Stun", br, new Vector2(-300, 120), 104);
        hud.stunCooldown = Cooldown(stun, Game.Characters.CharacterControl.RollEnergyCost);
        Button(hud, keys, actions, HudButton.Sprint, "Icons/Hud/Sprint", br, new Vector2(-416, 0), 104);
        Button(hud, keys, actions, HudButton.Stealth, "Icons/Hud/Stealth", br, new Vector2(-416, 120), 104);
        Button(hud, keys, actions, HudButton.Scope, "Icons/Hud/Scope", br, new Vector2(-68, 184), 100);
        Button(hud, keys, actions, HudButton.ScopeMode, "Icons/Hud/ScopeMode", br, new Vector2(-68, 300), 100);
        var slot = Button(hud, keys, actions, HudButton.WeaponSlot, "Icons/Hud/WeaponSlot", br, new Vector2(-184, 240), 104);
        var type = Button(hud, keys, actions, HudButton.WeaponType, "Icons/Hud/WeaponRanged", br, new Vector2(-300, 240), 104);
        // Weapon type starts with the ranged sprite; the image and both sprites are kept so the
        // icon can be switched without another atlas lookup.
        hud.weaponTypeButtonIcon = type.icon;
        hud.weaponTypeButtonIconRanged = IconAtlas.GetSprite("Icons/Hud/WeaponRanged");
        hud.weaponTypeButtonIconMelee = IconAtlas.GetSprite("Icons/Hud/WeaponMelee");
        var ammoRt = SharedUiFactory.Rect(actions, "Ammo", br, br, br, new Vector2(0, 184), new Vector2(168, 56));
        hud.Ammo = SharedUiFactory.Label(ammoRt, "Text", "", 40f, UiStyle.Text, TextAnchor.MiddleRight, bold: true);
        // Without wrapping the count stays on one line, and right alignment makes longer text grow
        // to the left, away from the screen edge.
        hud.Ammo.wrap = false;
        _ = slot;
        // the zoom steps beside the scope
        var zoom = SharedUiFactory.Rect(play, "ZoomLayout", br, br, br, new Vector2(-620, 300), new Vector2(100, 220));
        // The zoom area's right edge is at -620, 28 left of the action area, whose left edge is at
        // -32 - 560 = -592. Its height of 220 holds two 100 buttons with 20 between them.
        hud.ZoomLayout = zoom.gameObject;
        Button(hud, keys, zoom, HudButton.ZoomIn, "Icons/Hud/ZoomIn", br, new Vector2(0, 120), 100);
        Button(hud, keys, zoom, HudButton.ZoomOut, "Icons/Hud/ZoomOut", br, new Vector2(0, 0), 100);
        zoom.gameObject.SetActive(false);

        // the item buttons, bottom left
        var bl = new Vector2(0, 0);
        // The bottom row steps by 104 + 12 = 116: 32, 148, 264, 380. Walk starts a second row at
        // the same step upwards, 32 + 116 = 148.
        Button(hud, keys, play, HudButton.Heal, "Icons/Hud/BandageKit", bl, new Vector2(32, 32), 104);
        Button(hud, keys, play, HudButton.Food, "Icons/Hud/Food", bl, new Vector2(148, 32), 104);
        Button(hud, keys, play, HudButton.Inventory, "Icons/Hud/Inventory", bl, new Vector2(264, 32), 104);
        Button(hud, keys, play, HudButton.Crafting, "Icons/Hud/Crafting", bl, new Vector2(380, 32), 104);
        Button(hud, keys, play, HudButton.ToggleWalk, "Icons/Hud/Walk", bl, new Vector2(32, 148), 88);
        // The pivot is given because x here means the button's centre: 52 with a width of 104
        // spans 0 to 104 right of the screen's middle. At y 150 it clears the use bar, which ends
        // at 48 + 80 = 128.
        Button(hud, keys, play, HudButton.Loot, "Icons/Hud/Hand", new Vector2(0.5f, 0), new Vector2(52, 150), 104, pivot: new Vector2(0.5f, 0));

        // the use bar, bottom centre
        var use = SharedUiFactory.Rect(play, "UseProgressBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(560, 80));
        // The label stretches over the top 40 of the 80 high area and the bar over the bottom 24,
        // which leaves 16 between them.
        var useLabel = SharedUiFactory.Rect(use, "Description", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 40));
        hud.UseProgressBarDescription = SharedUiFactory.Label(useLabel, "Text", "", UiStyle.SmallSize, UiStyle.Text, TextAnchor.MiddleCenter);
        var useBar = SharedUiFactory.Rect(use, "Bar", Vector2.zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.zero, new Vector2(0, 24));
        hud.UseProgressBar = BarFill(useBar, UiStyle.Accent);
        use.gameObject.SetActive(false);

        // context buttons, right of centre
        var context = SharedUiFactory.Rect(play, "ContextButtons", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(220, -40), new Vector2(380, 360));
        var layout = context.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 10f;
        // Heights come from each button's LayoutElement, not from sharing out the free space, so a
        // single button stays 80 high. Four of them need 4 × 80 + 3 × 10 = 350 of the container's
        // 360.
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = true;
        hud.ButtonGameObjectTriggersContainer = context;
        // Looked up once and captured by the function below, so a later change to the key table
        // does not reach context buttons created afterwards.
        var badgeE = keys.BadgeOf(HudButton.Loot);
        var backIcon = IconAtlas.GetSprite("Icons/Hud/Back");
        // The template is a function, not a hidden object to clone: each call builds a new button
        // under the given parent, and the caller owns the result.
        hud.ButtonGameObjectTriggerTemplateGroup = parent =>
        {
            var (rt, button, caption, icon) = ContextButton(parent, "TriggerGroup", badgeE);
            var g = rt.gameObject.AddComponent<GameObjectTriggerButtonGroup>();
            g.Button = button;
            g.Caption = caption;
            g.Icon = icon;
            return g;
        };
        hud.ButtonGameObjectTriggerTemplate = parent =>
        {
            // Single trigger buttons pass null and so carry no key badge; only the group button
            // shows the Loot key.
            var (rt, button, caption, icon) = ContextButton(parent, "TriggerButton", null);
            var b = rt.gameObject.AddComponent<GameObjectTriggerButton>();
            b.Button = button;
            b.Caption = caption;
            b.Icon = icon;
            b.BackButtonIcon = backIcon;
            return b;
        };

        // the aiming overlay: a plain centre mark
        var scope = SharedUiFactory.Rect(root, "ScopeLayout", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(96, 96));
        // The mark hangs under the root, not under the play controls, so switching playerHud off
        // does not hide it.
        scope.gameObject.AddComponent<Image>().sprite = IconAtlas.GetSprite("Icons/Hud/Scope");
        hud.ScopeLayout = scope.gameObject;
        scope.gameObject.SetActive(false);

        HudReadoutsLayout.Build(hud, root, stats, play);
        // The pause menu comes before the exit dialog so that the dialog, a later sibling, draws
        // over it when both are open.
        hud.pauseMenu = PauseMenu(hud, root);
        hud.ModalDialog = ExitDialog(root);
        hud.Tutorial = QuickControls(root, keys);
        HudNoticeLayout.Build(hud, root);
        HudWidgetsLayout.Build(hud, root, play);
        HudEditLayout.Build(hud, root, play, keys);
    }

    private static ProgressBar Bar(RectTransform parent, string name, float y, Color color, string icon)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, y), new Vector2(420, 40));
        var iconRt = SharedUiFactory.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(40, 40));
        iconRt.gameObject.AddComponent<Image>().sprite = IconAtlas.GetSprite(icon);
        // The track stretches with its parent, less the sizes given: in a 420 × 40 bar it starts
        // at 50, past the 40 wide icon, and measures 370 × 28.
        var track = SharedUiFactory.Rect(rt, "Track", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(-50, -12));
        return BarFill(track, color);
    }

    /// <summary>
    /// Turns an existing rect into a bar: dark backing on the track, a coloured child over its full
    /// size, and the ProgressBar on the track itself. The use bar shares it with the stats bars.
    /// </summary>
    private static ProgressBar BarFill(RectTransform track, Color color)
    {
        SharedUiFactory.Panel(track, new Color(0f, 0f, 0f, 0.55f), rounded: false);
        var fill = SharedUiFactory.Rect(track, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        var img = SharedUiFactory.Panel(fill, color, rounded: false);
        // A filled image is cut off at the bar's value while its rect keeps its full size, so the
        // fill needs no resizing.
        img.type = ImageType.Filled;
        var bar = track.gameObject.AddComponent<ProgressBar>();
        bar.fillImage = img;
        bar.value = 1f;
        return bar;
    }

    /// <summary>A round-cornered button with its icon, its key badge and its click tween, bound to the HUD's handler.</summary>
    internal static (RectTransform rect, Button button, Image icon) Button(HUDController hud, HudKeyTable keys, RectTransform parent, HudButton which,
        string icon, Vector2 anchor, Vector2 position, float size, Vector2? pivot = null, bool holdOnly = false)
    {
        // The pivot defaults to the anchor, so a position is the distance between matching
        // corners: anchor (1, 1) with (-32, -28) puts the button's top right corner 32 left of and
        // 28 below the parent's.
        var rt = SharedUiFactory.Rect(parent, which + "Button", anchor, anchor, pivot ?? anchor, position, new Vector2(size, size));
        var panel = SharedUiFactory.Panel(rt, ButtonColor);
        // Just one button component is added. HoldOnlyButton is itself a Button, so the tint, the
        // binding and the returned tuple treat both kinds alike.
        Button b = holdOnly ? rt.gameObject.AddComponent<HoldOnlyButton>() : rt.gameObject.AddComponent<Button>();
        b.targetGraphic = panel;
        // Components above 1 brighten the dark panel under the pointer; a plain white tint would
        // leave it unchanged.
        b.colors.highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
        rt.gameObject.AddComponent<ClickTween>();
        // The inset scales with the button: at size 168 it is 33.6 on each side, leaving a 100.8
        // icon.
        var iconRt = SharedUiFactory.Fill(rt, "Icon", size * 0.2f);
        var img = iconRt.gameObject.AddComponent<Image>();
        img.sprite = IconAtlas.GetSprite(icon);
        img.preserveAspect = true;
        // The icon lets the pointer through, so the panel behind it is what gets hit across the
        // whole button.
        img.raycastTarget = false;
        // Null means no row for this button has badge text, even if a key does press it, and then
        // no tag is built.
        var badge = keys.BadgeOf(which);
        if (badge != null) Badge(rt, badge);
        hud.Bind(which, b);
        return (rt, b, img);
    }

    // The key's name in a small light tag on the button's top-left corner.
    public static void Badge(RectTransform button, string text)
    {
        // The width is estimated from the character count, not measured: "E" gives 35 and "Esc"
        // gives 65. The offset (-6, 6) lets the tag stick out past the button's corner.
        float w = 20f + 15f * text.Length;
        var rt = SharedUiFactory.Rect(button, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(-6, 6), new Vector2(w, 32));
        var img = SharedUiFactory.Panel(rt, BadgeColor);
        img.raycastTarget = false;
        var label = SharedUiFactory.Label(rt, "Key", text, 24f, BadgeText, TextAnchor.MiddleCenter, bold: true);
        // As the width is only an estimate, wide letters may run past the tag, but they must not
        // break onto a second line.
        label.wrap = false;
    }

    /// <summary>
    /// Adds a thin strip along the button's bottom edge, 8 high and 16 narrower than the button (88
    /// on a 104 button), and the effect component that drives it.
    /// </summary>
    private static UICooldownEffect Cooldown((RectTransform rect, Button button, Image icon) b, float cost)
    {
        var fillRt = SharedUiFactory.Rect(b.rect, "Cooldown", Vector2.zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(-16, 8));
        var fill = SharedUiFactory.Panel(fillRt, UiStyle.Accent, rounded: false);
        fill.type = ImageType.Filled;
        fill.raycastTarget = false;
        var effect = b.button.gameObject.AddComponent<UICooldownEffect>();
        effect.cooldown = fill;
        effect.ImageMask = b.icon;
        // The icon's colour is read here as the one to return to, so this must run before anything
        // tints the icon.
        effect.ImageMaskColorDefault = b.icon.color;
        effect.HasImageMask = true;
        effect.Spell.Cost = cost;
        return effect;
    }

    /// <summary>
    /// Builds the shared body of both context templates. Icon and caption are left empty and no
    /// handler is attached; the component the caller adds receives these parts.
    /// </summary>
    private static (RectTransform, Button, Label, Image) ContextButton(Transform parent, string name, string? badge)
    {
        var rt = SharedUiFactory.Rect(parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 80));
        // The vertical layout reads this preferred height; it matches the 80 given to the rect
        // above, so change both together.
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = 80f;
        var panel = SharedUiFactory.Panel(rt, ButtonColor);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = panel;
        rt.gameObject.AddComponent<ClickTween>();
        var iconRt = SharedUiFactory.Rect(rt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(60, 60));
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // The caption starts at 84, which is the icon's 12 + 60 plus a 12 gap, and ends 12 before
        // the right edge: in a 380 wide button it is 284 wide.
        var captionRt = SharedUiFactory.Rect(rt, "Caption", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(-96, 0));
        var caption = SharedUiFactory.Label(captionRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.MiddleLeft);
        caption.wrap = false;
        if (badge != null) Badge(rt, badge);
        return (rt, b, caption, icon);
    }

    /// <summary>
    /// The entries are 80 high and step down by 100 from -112. The reward row at -512 ends at 592
    /// of the window's 640, so another entry needs a taller window.
    /// </summary>
    private static GameObject PauseMenu(HUDController hud, RectTransform root)
    {
        var box = SharedUiFactory.Fill(root, "PauseMenu");
        // The dimmer is created before the window so that it lies behind it while covering
        // everything drawn earlier.
        SharedUiFactory.Panel(SharedUiFactory.Fill(box, "Dim"), UiStyle.Dimmer, rounded: false);
        var frame = SharedUiFactory.Rect(box, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 640));
        SharedUiFactory.Panel(frame, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(frame, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-64, 56));
        SharedUiFactory.Label(titleRt, "Text", "Paused", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleCenter, bold: true);
        var cont = SharedUiFactory.Rect(frame, "Continue", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(400, 80));
        var c = SharedUiFactory.Button(cont, "Continue", primary: true);
        hud.Bind(HudButton.Continue, c.button!);
        // This badge is fixed text and does not come from the key table.
        Badge(cont, "Esc");
        var options = SharedUiFactory.Rect(frame, "Options", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(400, 80));
        var o = SharedUiFactory.Button(options, "Options", primary: false);
        hud.Bind(HudButton.Options, o.button!);
        var exit = SharedUiFactory.Rect(frame, "Exit", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -312), new Vector2(400, 80));
        var e = SharedUiFactory.Button(exit, "Exit", primary: false);
        hud.Bind(HudButton.PauseExit, e.button!);
        var edit = SharedUiFactory.Rect(frame, "EditHud", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -412), new Vector2(400, 80));
        // Edit HUD passes its handler straight to the factory, whereas the three buttons above go
        // through Bind with a HudButton value.
        SharedUiFactory.Button(edit, "Edit HUD", primary: false, hud.ToggleHudEditModeFromPauseMenu);
        RewardButtonHandler.Create(frame, "Reward", PauseMenuReward(), PauseRewardPrefix, PauseRewardActiveText, new Vector2(0, -512), new Vector2(540, 80));
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    public const string PauseRewardPrefix = "";
    public const string PauseRewardActiveText = "Pack Mule is on";

    // the pause menu's reward button offers the over-weight offer's reward
    private static Game.Services.RewardItem? PauseMenuReward()
    {
        // The offer's content path comes from the game settings. An empty path, or content that
        // cannot be loaded, gives a null reward instead of an exception, so the pause menu is
        // still built.
        var path = Shell.LevelController.Config.GameSettings.CarryWightRewardNotficationActionHandler;
        return !string.IsNullOrEmpty(path) && Content.TryLoad<NotficationRewardActionHandler>(path, out var offer) ? offer.RewardItem : null;
    }

    private static ModalWindow ExitDialog(RectTransform root)
    {
        // The component sits on this full-screen box, so switching the box off hides the dimmer
        // and the window together, and the canvas group covers both.
        var box = SharedUiFactory.Fill(root, "ExitDialog");
        var group = box.gameObject.AddComponent<CanvasGroup>();
        SharedUiFactory.Panel(SharedUiFactory.Fill(box, "Dim"), UiStyle.Dimmer, rounded: false);
        var frame = SharedUiFactory.Rect(box, "Window", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 420));
        SharedUiFactory.Panel(frame, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(frame, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(-96, 56));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.TitleSize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);
        // In the 900 × 420 window the text area is 804 × 200, raised by 10. It starts 100 from the
        // top, below the title's end at 88, and stops 120 from the bottom, above the buttons' top
        // at 112.
        var descRt = SharedUiFactory.Rect(frame, "Description", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(-96, -220));
        var desc = SharedUiFactory.Label(descRt, "Text", "", UiStyle.BodySize, UiStyle.Text, TextAnchor.UpperLeft);
        var window = box.gameObject.AddComponent<ModalWindow>();
        window.titleText = title;
        window.descriptionText = desc;
        window.canvasGroup = group;
        window.frame = frame;
        var okRt = SharedUiFactory.Rect(frame, "Confirm", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 40), new Vector2(260, 72));
        window.confirmButton = SharedUiFactory.Button(okRt, "Leave", primary: true).button;
        // Placed from the same right edge as the confirm button: its 48 margin, its width of 260
        // and one gap. A wider confirm button needs this sum changed too.
        var cancelRt = SharedUiFactory.Rect(frame, "Cancel", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48 - 260 - UiStyle.Gap, 40), new Vector2(260, 72));
        window.cancelButton = SharedUiFactory.Button(cancelRt, "Stay", primary: false).button;
        // Called only after both buttons, the texts, the group and the frame are assigned, so it
        // finds them all set.
        window.Wire();
        box.gameObject.SetActive(false);
        return window;
    }

    // The keys, one line each, from the key table.
    private static GameObject QuickControls(RectTransform root, HudKeyTable keys)
    {
        var box = SharedUiFactory.Rect(root, "QuickControls", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(32, 40), new Vector2(440, 560));
        SharedUiFactory.Panel(box, UiStyle.Panel);
        // The walking and looking lines are written out here because they are not taken from the
        // table; the rows below are added after them.
        var sb = new System.Text.StringBuilder("<b>Controls</b>\nW A S D: walk\nLeft drag: look\n");
        for (int i = 0; i < keys.Bindings.Count; i++)
        {
            // Goes by row, not by button: a button with two badged rows gets two lines here,
            // though its own tag shows just the first. Rows without badge text are left out.
            var row = keys.Bindings[i];
            // the edit tool bar's keys show on its buttons
            if (string.IsNullOrEmpty(row.Badge) || row.Button is HudButton.EditSave or HudButton.EditReset) continue;
            // A Loot row with the badge "E" becomes "E: loot / use", while a button without
            // special wording, such as Reload, shows its lower-case name.
            sb.Append(row.Badge).Append(": ").Append(Describe(row.Button)).Append('\n');
        }
        var textRt = SharedUiFactory.Fill(box, "Text", 20f);
        // The text is put together once while building, so the list keeps the table's state from
        // that moment.
        var label = SharedUiFactory.Label(textRt, "Text", sb.ToString(), 24f, UiStyle.Text, TextAnchor.UpperLeft);
        label.lineSpacing = 1.05f;
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    /// <summary>What pressing <paramref name="b"/> does, in a few words (the quick controls and the options' key list).</summary>
    public static string Describe(HudButton b) => b switch
    {
        HudButton.WeaponType => "weapon type",
        HudButton.WeaponSlot => "weapon slot",
        HudButton.CameraView => "camera view",
        HudButton.Menu => "pause",
        HudButton.Loot => "loot / use",
        HudButton.EditHud => "edit HUD",
        _ => b.ToString().ToLowerInvariant(),
    };
}
