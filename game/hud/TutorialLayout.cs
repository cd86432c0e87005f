using Engine;
using Engine.UI;
using Game.World;

namespace Game.Hud;

/// <summary>
/// The tutorial's own canvas over the HUD and the item screens: the mask (a dimmed overlay with a soft, rounded hole
/// over the pointed-at control), the tap ring that pulses on that control, and the tutorial window with its title,
/// its text and OK. The shipped course's hints go under the HUD with it.
/// </summary>
public static class TutorialLayout
{
    public const string CanvasName = "TutorialCanvas";
    /// <summary>Above the item screens (200), under the world map screen (400) and the options (900).</summary>
    public const int SortingOrder = 300;
    public static readonly Color MaskColor = new(0f, 0f, 0f, 0.62f);
    public const float HolePadding = 14f;
    public const float HoleSoftness = 18f;
    public const float HoleCornerRadius = 28f;

    public static TutorialController Build(HUDController hud)
    {
        var go = new GameObject(CanvasName, typeof(RectTransform));
        go.transform.SetParent(hud.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();
        var root = (RectTransform)go.transform;

        var maskRt = SharedUiFactory.Fill(root, "Mask");
        var unmask = maskRt.gameObject.AddComponent<RectUnmask>();
        unmask.color = MaskColor;
        unmask.HolePadding = new Vector4(HolePadding, HolePadding, HolePadding, HolePadding);
        unmask.EdgeSoftness = HoleSoftness;
        unmask.CornerRadius = HoleCornerRadius;
        maskRt.gameObject.AddComponent<TutorialBackHandler>();

        var tap = SharedUiFactory.Rect(maskRt, "TapFX", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(150, 150));
        var ring = tap.gameObject.AddComponent<Image>();
        ring.sprite = IconAtlas.GetSprite("Icons/Hud/TapRing");
        ring.color = UiStyle.Accent;
        ring.raycastTarget = false;
        var stroke = tap.gameObject.AddComponent<UIStroke>();
        stroke.EffectColor = new Color(0f, 0f, 0f, 0.7f);
        stroke.Thickness = 3f;
        stroke.SampleCount = 12;
        tap.gameObject.AddComponent<TutorialTapEffect>();
        tap.gameObject.SetActive(false);

        var window = Window(root);
        var controller = go.AddComponent<TutorialController>();
        controller.Canvas = canvas;
        controller.Unmask = unmask;
        controller.Mask = maskRt.gameObject;
        controller.TapFX = tap;
        controller.TutorialWindow = window.Window;
        controller.CloseButton = window.Close;
        maskRt.gameObject.SetActive(false);

        TutorialCourse.Load().Build(hud);
        return controller;
    }

    private static (TutorialWindow Window, Button Close) Window(RectTransform root)
    {
        var top = new Vector2(0.5f, 1f);
        var rt = SharedUiFactory.Rect(root, "TutorialWindow", top, top, top, new Vector2(0, -140), new Vector2(760, 250));
        SharedUiFactory.Panel(rt, UiStyle.Window);
        var titleRt = SharedUiFactory.Rect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(24, -16), new Vector2(-48, 48));
        var title = SharedUiFactory.Label(titleRt, "Text", "", UiStyle.BodySize, UiStyle.Accent, TextAnchor.MiddleLeft, bold: true);
        var descRt = SharedUiFactory.Rect(rt, "Description", Vector2.zero, Vector2.one, new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(-48, -150));
        var description = SharedUiFactory.Label(descRt, "Text", "", UiStyle.SmallSize, UiStyle.Text);
        var br = new Vector2(1, 0);
        var okRt = SharedUiFactory.Rect(rt, "Close", br, br, br, new Vector2(-24, 20), new Vector2(160, 60));
        var ok = SharedUiFactory.Button(okRt, "OK", primary: true);
        var window = rt.gameObject.AddComponent<TutorialWindow>();
        window.Title = title;
        window.Description = description;
        rt.gameObject.AddComponent<TutorialBackHandler>();
        rt.gameObject.AddComponent<CanvasZeroAlpha>();
        rt.gameObject.SetActive(false);
        return (window, ok.GetComponent<Button>()!);
    }
}

/// <summary>Esc while the tutorial points (its mask or its window shown) skips the step.</summary>
public sealed class TutorialBackHandler : ScriptBehaviour, IBackHandler
{
    public void OnBack()
    {
        var controller = TutorialController.Instance;
        if (controller != null) controller.SkipCurrent();
    }
}

/// <summary>The tap ring's pulse: it grows and fades on real time, so it also pulses while the game is slowed.</summary>
public sealed class TutorialTapEffect : ScriptBehaviour
{
    public const float Period = 1.1f;
    private Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        float phase = (Time.unscaledTime % Period) / Period;
        float s = 0.8f + 0.45f * phase;
        transform.localScale = new Vector3(s, s, 1f);
        if (image != null)
        {
            var c = image.color;
            c.a = 1f - 0.7f * phase;
            image.color = c;
        }
    }
}
