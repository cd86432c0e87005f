using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// The full-window overlay shown while levels are cleared and built. Others animate its opacity; it shows a
/// tip each time it is enabled (never the same tip twice in a row) and, on each frame it is fully opaque,
/// calls the listeners of <see cref="OnLoadingScreenFull"/> once and forgets them.
/// </summary>
public sealed class LoadingScreen : ActiveSceneSingleton<LoadingScreen>
{
    /// <summary>The layer UI objects are drawn on.</summary>
    public const int UiLayer = 5;

    /// <summary>Above every other canvas of the game.</summary>
    public const int SortingOrder = 1000;

    public CanvasGroup? CanvasGroup;
    public Label? TipLabel;
    public TipList? TipList;

    /// <summary>The bar showing <see cref="Progress"/> (optional).</summary>
    public Image? ProgressBar;

    private Action? onLoadingScreenFull;
    private int lastTipIndex = -1;
    private bool wasVisible;

    /// <summary>Listeners are called on the next fully opaque frame, once each, and then removed.</summary>
    public event Action? OnLoadingScreenFull
    {
        add => onLoadingScreenFull += value;
        remove => onLoadingScreenFull -= value;
    }

    /// <summary>The overlay's opacity, or 0 when there is no overlay (or it has no canvas group).</summary>
    public static float Opacity
    {
        get
        {
            var s = Instance;
            return s != null && s.CanvasGroup != null ? s.CanvasGroup.alpha : 0f;
        }
    }

    public int LastTipIndex => lastTipIndex;

    /// <summary>The overlay was fully opaque in the previous frame.</summary>
    public bool WasVisible => wasVisible;

    /// <summary>How far the current load has come, 0 to 1; shown by the progress bar.</summary>
    public float Progress
    {
        get => ProgressBar != null ? ProgressBar.fillAmount : 0f;
        set
        {
            if (ProgressBar != null) ProgressBar.fillAmount = float.IsFinite(value) ? Maths.Clamp01(value) : 0f;
        }
    }

    /// <summary>
    /// Creates the overlay in <paramref name="scene"/>: a canvas "LoadingScreen" over the whole window on the UI
    /// layer, a dark backdrop, a progress bar, the turning arrow in the corner and the tip label, at opacity 0.
    /// </summary>
    /// <summary>The loading arrow's icon, size (reference pixels) and turn rate (degrees a second, clockwise).</summary>
    public const string SpinnerIcon = "Icons/Hud/Reload";
    public const float SpinnerSize = 56f;
    public const float SpinnerDegreesPerSecond = 240f;

    public static LoadingScreen CreateIn(Scene scene, TipList? tips = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = new GameObject("LoadingScreen", typeof(RectTransform)) { layer = UiLayer };
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;

        var backdrop = Child(go.transform, "Backdrop");
        Stretch(backdrop);
        backdrop.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.045f, 0.05f, 1f);

        var track = Child(go.transform, "ProgressTrack");
        Bottom(track, 40f, 600f, 8f);
        track.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.15f);
        var fill = Child(track, "ProgressFill");
        Stretch(fill);
        var bar = fill.gameObject.AddComponent<Image>();
        bar.color = new Color(0.85f, 0.8f, 0.65f, 1f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;

        // a turning arrow in the bottom-right corner, in real time: the game's clock stands still while a level loads
        var spinner = Child(go.transform, "Spinner");
        spinner.anchorMin = spinner.anchorMax = new Vector2(1f, 0f);
        spinner.pivot = new Vector2(0.5f, 0.5f);   // turns about its middle
        spinner.anchoredPosition = new Vector2(-40f - SpinnerSize / 2f, 40f + SpinnerSize / 2f);
        spinner.sizeDelta = new Vector2(SpinnerSize, SpinnerSize);
        var arrow = spinner.gameObject.AddComponent<Image>();
        arrow.sprite = IconAtlas.GetSprite(SpinnerIcon);
        arrow.color = new Color(0.85f, 0.8f, 0.65f, 0.9f);
        var spin = spinner.gameObject.AddComponent<Game.Screens.ConstantRotation>();
        spin.Rotation = new Vector3(0f, 0f, -SpinnerDegreesPerSecond);
        spin.UnscaledTime = true;

        var screen = go.AddComponent<LoadingScreen>();
        screen.CanvasGroup = group;
        screen.ProgressBar = bar;
        screen.TipList = tips;
        if (scene != go.scene) Scenes.MoveGameObjectToScene(go, scene);
        go.SetActive(true);
        return screen;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = UiLayer };
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
    }

    private static void Bottom(RectTransform rt, float y, float width, float height)
    {
        rt.anchorMin = new Vector2(0.5f, 0f);
        rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, y);
        rt.sizeDelta = new Vector2(width, height);
    }

    protected override void Awake()
    {
        if (TipLabel == null) TipLabel = GetComponentInChildren<Label>(true);
        if (TipLabel == null) TipLabel = CreateDefaultTipLabel();
    }

    protected override void OnEnable() => ShowNextTip();

    /// <summary>A label "LoadTipText" at the bottom centre of the overlay: 900 × 140, 80 up, centred, wrapped, size 30, empty.</summary>
    public Label CreateDefaultTipLabel()
    {
        var rt = Child(transform, "LoadTipText");
        Bottom(rt, 80f, 900f, 140f);
        var label = rt.gameObject.AddComponent<Label>();
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = true;
        label.fontSize = 30f;
        label.raycastTarget = false;
        label.text = "";
        return label;
    }

    /// <summary>The tips of the list, or none without a list.</summary>
    public string[]? GetActiveTips() => TipList?.Tips;

    /// <summary>Shows a new tip while no level controller exists or the map hands over to a level; otherwise empties the label.</summary>
    public void ShowNextTip()
    {
        if (TipLabel == null) return;
        var tips = GetActiveTips();
        var level = LevelController.Instance;
        if ((level == null || level.GameStatus == GameStatus.MapToWorldTransition) && tips != null && tips.Length > 0)
        {
            int index = ComputeNextTipIndex(tips.Length, lastTipIndex, Rng.Range(0, int.MaxValue));
            lastTipIndex = index;
            TipLabel.text = tips[index] ?? "";
            return;
        }
        TipLabel.text = "";
    }

    /// <summary>
    /// The next tip index: -1 without tips, 0 with one; otherwise uniform over every index but
    /// <paramref name="previousTipIndex"/> (any index when that is not valid).
    /// </summary>
    public static int ComputeNextTipIndex(int tipsCount, int previousTipIndex, int randomValue)
    {
        if (tipsCount <= 0) return -1;
        if (tipsCount == 1) return 0;
        int r = randomValue & int.MaxValue;
        if (previousTipIndex < 0 || previousTipIndex >= tipsCount) return r % tipsCount;
        int i = r % (tipsCount - 1);
        return i >= previousTipIndex ? i + 1 : i;
    }

    protected override void Update()
    {
        if (!gameObject.activeInHierarchy || CanvasGroup == null || CanvasGroup.alpha < 1f)
        {
            wasVisible = false;
            return;
        }
        // Take the listeners first: each is called once even if it throws, and one added while
        // they run waits for the next opaque frame instead of being dropped unseen.
        var listeners = onLoadingScreenFull;
        onLoadingScreenFull = null;
        if (listeners != null)
        {
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        wasVisible = true;
    }
}
