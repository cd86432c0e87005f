/*
 * Assembles the HUD elements that report state during play, plus the movement pad, with one
 * private method per element. Build stores each returned controller on the HUD, and these
 * references link the HUD to what is made here. Each method creates its rectangles, adds the
 * drawing components and then the controller it returns. Elements that fade start hidden through
 * UIElementController, the pad through its CanvasGroup. The two text renderers differ: they are
 * loaded from prefabs and looked up through a static Instance instead of a reference on the HUD.
 */
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// Builds the HUD's readouts on the reference canvas: the target bar (name over a health bar with its percent) at
/// the top centre, the hit crosshair at the centre, the money counter under the stats, the map clock (time, weather
/// and health) under the top-right buttons and the touch movement pad bottom left; and places the scene's combat
/// and speech text renderers (content/Prefabs/Hud/CombatText, ChatText) unless the scene has them.
/// </summary>
public static class HudReadoutsLayout
{
    public const string CoinSprite = "Icons/Common/Coin";
    public const string CrosshairSprite = "Icons/Hud/Crosshair";
    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.10f, 0.72f);

    /// <summary>
    /// The money counter hangs on the stats block and moves with it; the other readouts made here
    /// hang on the play layer.
    /// </summary>
    public static void Build(HUDController hud, RectTransform root, RectTransform stats, RectTransform play)
    {
        hud.TargetBar = TargetBar(play);
        hud.CrosshairController = Crosshair(play);
        hud.MoneyCounter = Money(stats);
        hud.MapClock = MapClock(play);
        hud.MovementPad = Pad(play);
        // Each renderer is checked on its own, so a scene that brings just one of them still gets
        // the other. Dropping the check would put a second renderer beside the scene's own.
        if (CombatTextRendererParticleSystem.Instance == null)
            EngineObject.Instantiate(Content.Load<GameObject>(CombatTextRendererParticleSystem.PrefabPath), hud.transform, false);
        if (ChatTextRendererParticleSystem.Instance == null)
            EngineObject.Instantiate(Content.Load<GameObject>(ChatTextRendererParticleSystem.PrefabPath), hud.transform, false);
    }

    /// <summary>
    /// Stacks the name over the bar within 84 units: the bar takes 4 to 38 from the bottom and the
    /// name the top 40, from 44 to 84, which leaves a gap of 6.
    /// </summary>
    private static TargetBarController TargetBar(RectTransform parent)
    {
        var top = new Vector2(0.5f, 1f);
        var rt = SharedUiFactory.Rect(parent, "TargetBar", top, top, top, new Vector2(0, -28), new Vector2(520, 84));
        rt.gameObject.AddComponent<CanvasGroup>();
        var nameRt = SharedUiFactory.Rect(rt, "Name", new Vector2(0, 1), new Vector2(1, 1), top, Vector2.zero, new Vector2(0, 40));
        var name = nameRt.gameObject.AddComponent<Label>();
        name.fontSize = UiStyle.BodySize;
        name.color = UiStyle.Text;
        name.alignment = TextAnchor.MiddleCenter;
        name.wrap = false;
        var track = SharedUiFactory.Rect(rt, "Health", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 34));
        SharedUiFactory.Panel(track, new Color(0f, 0f, 0f, 0.6f), rounded: false);
        var fillRt = SharedUiFactory.Rect(track, "Fill", Vector2.zero, Vector2.one, new Vector2(0, 0.5f), Vector2.zero, Vector2.zero);
        var fill = SharedUiFactory.Panel(fillRt, HudLayout.HealthColor, rounded: false);
        // The fill covers the whole track, and health is shown by how much of the image is drawn,
        // not by resizing it; this needs the Filled type.
        fill.type = ImageType.Filled;
        var bar = track.gameObject.AddComponent<ProgressBar>();
        bar.fillImage = fill;
        var percent = SharedUiFactory.Label(track, "Percent", "", UiStyle.BodySize * 0.8f, UiStyle.Text, TextAnchor.MiddleCenter);
        percent.richText = false;
        bar.label = percent;
        // Starts full, set once the image and the label that display the value are assigned.
        bar.value = 1f;
        var ui = rt.gameObject.AddComponent<UIElementController>();
        ui.FadeAlpha.FadeInTime = ui.FadeAlpha.FadeOutTime = 0.15f;
        // None of the parts is assigned to this controller here, so treat the object names and
        // their nesting as something it may rely on before changing them.
        var target = rt.gameObject.AddComponent<TargetBarController>();
        // A duration of 0 hides the bar at once; with the fade time of 0.15 it could flash when
        // the HUD appears.
        ui.SetVisible(false, 0f);
        return target;
    }

    /// <summary>
    /// Image, animator and fade controller share one object, pinned to the middle of the play layer
    /// whatever the screen size.
    /// </summary>
    private static CrosshairController Crosshair(RectTransform parent)
    {
        var mid = new Vector2(0.5f, 0.5f);
        var rt = SharedUiFactory.Rect(parent, "Crosshair", mid, mid, mid, Vector2.zero, new Vector2(72, 72));
        rt.gameObject.AddComponent<CanvasGroup>();
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = IconAtlas.GetSprite(CrosshairSprite);
        img.color = new Color(1f, 0.35f, 0.3f, 0.95f);
        // The crosshair sits where the player aims and taps, so it must not catch the pointer.
        img.raycastTarget = false;
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = Content.Load<AnimatorController>(CrosshairAnimatorContent.Path);
        var ui = rt.gameObject.AddComponent<UIElementController>();
        // Fades in five times faster than it fades out (0.02 against 0.1), so a hit registers at
        // once and then lingers briefly.
        ui.FadeAlpha.FadeInTime = 0.02f;
        ui.FadeAlpha.FadeOutTime = 0.1f;
        var c = rt.gameObject.AddComponent<CrosshairController>();
        ui.SetVisible(false, 0f);
        return c;
    }

    /// <summary>
    /// Returns the counter on the inner Amount object, not on the panel around it. Hiding the
    /// returned component's object therefore leaves the dark background visible; to hide both, use
    /// its parent.
    /// </summary>
    private static MoneyCounter Money(RectTransform stats)
    {
        var rt = SharedUiFactory.Rect(stats, "Money", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(170, -100), new Vector2(240, 48));
        SharedUiFactory.Panel(rt, PanelColor);
        var labelRt = SharedUiFactory.Fill(rt, "Amount", 8f);
        var label = labelRt.gameObject.AddComponent<Label>();
        label.fontSize = UiStyle.BodySize;
        label.color = UiStyle.Text;
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        var coin = IconAtlas.GetSprite(CoinSprite);
        // A missing coin icon leaves the label's sprite list empty instead of putting a null entry
        // in it.
        if (coin != null) label.sprites.Add(coin);
        return labelRt.gameObject.AddComponent<MoneyCounter>();
    }

    /// <summary>
    /// Sits 132 below the top and is 52 high, so it ends at 184. The status-effect strip starts at
    /// 196, so a taller clock needs that strip moved down too.
    /// </summary>
    private static MapController MapClock(RectTransform parent)
    {
        var topRight = new Vector2(1, 1);
        var rt = SharedUiFactory.Rect(parent, "MapClock", topRight, topRight, topRight, new Vector2(-32, -132), new Vector2(296, 52));
        SharedUiFactory.Panel(rt, PanelColor);
        var weatherRt = SharedUiFactory.Rect(rt, "Weather", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
        var weather = weatherRt.gameObject.AddComponent<Image>();
        weather.preserveAspect = true;
        weather.raycastTarget = false;
        weatherRt.gameObject.AddComponent<ClickTween>();
        // Leaves room for the weather icon, which ends at 8 + 40 = 48: the text is 296 - 56 = 240
        // wide and shifted 24 to the right, so it runs from 52 to 292.
        var textRt = SharedUiFactory.Rect(rt, "Text", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(-56, 0));
        var clock = textRt.gameObject.AddComponent<Label>();
        clock.fontSize = UiStyle.BodySize;
        clock.color = UiStyle.Text;
        clock.alignment = TextAnchor.MiddleCenter;
        clock.richText = false;
        clock.wrap = false;
        var map = rt.gameObject.AddComponent<MapController>();
        map.Clock = clock;
        map.Weather = weather;
        return map;
    }

    /// <summary>
    /// Nests three levels: an area over the left half of the play layer, an anchor that fills it,
    /// and the pad centred in the anchor. The pad's starting place is thus the centre of the left
    /// half.
    /// </summary>
    private static MovementPad Pad(RectTransform parent)
    {
        var area = SharedUiFactory.Rect(parent, "MovePadArea", new Vector2(0, 0), new Vector2(0.5f, 1f), new Vector2(0, 0), Vector2.zero, Vector2.zero);
        var anchor = SharedUiFactory.Rect(area, "Anchor", Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        var mid = new Vector2(0.5f, 0.5f);
        var pad = SharedUiFactory.Rect(anchor, "MovePad", mid, mid, mid, Vector2.zero, new Vector2(220, 220));
        var group = pad.gameObject.AddComponent<CanvasGroup>();
        // Transparent and open to raycasts from the start, so an unused pad neither shows nor
        // blocks what lies under it. The images below are kept out of raycasts as well.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var ring = pad.gameObject.AddComponent<Image>();
        ring.sprite = IconAtlas.GetSprite("Icons/Hud/MovePad");
        ring.color = new Color(1f, 1f, 1f, 0.35f);
        ring.raycastTarget = false;
        var knob = SharedUiFactory.Rect(pad, "Knob", mid, mid, mid, Vector2.zero, new Vector2(90, 90));
        var k = knob.gameObject.AddComponent<Image>();
        k.sprite = IconAtlas.GetSprite("Icons/Hud/MoveKnob");
        k.color = new Color(1f, 1f, 1f, 0.5f);
        k.raycastTarget = false;
        var m = pad.gameObject.AddComponent<MovementPad>();
        // The anchor is the stretched rectangle around the pad, not the pad's own, so it stays put
        // when the pad is moved.
        m.AnchorDummyPosition = anchor;
        // PadCenter takes the small knob, not the ring, which is drawn on the pad's own object.
        m.PadCenter = knob;
        return m;
    }
}
