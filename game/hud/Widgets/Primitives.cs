using Engine;
using Engine.UI;
using Game.Shell;
using Game.Presentation;

namespace Game.Hud;

public enum FadeAlphaType
{
    None = 0,
    Image = 1,
    CanvasGroup = 2,
    Text = 3,
    TextMesh = 4,
}

/// <summary>What a fade does with its object.</summary>
public enum ActivateFlag
{
    Nothing = -1,
    /// <summary>Deactivate after a fade-out.</summary>
    Disable = 0,
    /// <summary>Activate before a fade-in.</summary>
    Enable = 1,
}

/// <summary>
/// Fades the alpha of one UI target (an image, a label or a canvas group) in unscaled time. Each frame
/// moves the alpha the fraction k = t / duration of the remaining way, so it lands on the end value when
/// k reaches 1 and the fade ends the frame after.
/// </summary>
public sealed class FadeAlpha : ScriptBehaviour
{
    public float FadeInTime = 0.2f;
    public float FadeOutTime = 0.2f;
    public FadeAlphaType FadeType = FadeAlphaType.CanvasGroup;
    public Image? Image;
    public Label? Text;
    public Label? TextMesh;
    public CanvasGroup? CanvasGroup;
    public bool? LastFade;
    public bool IsFading;
    public bool IgnoreActiveInHierarchy = true;
    public float maxAlpha = 1f;
    public float Alpha;
    public ActivateFlag Active = ActivateFlag.Nothing;
    public bool FadeAtAwake;

    private float customTime;
    private int fadeDirection;
    private Action? endAction;
    private float t;
    private Color color;
    private bool captured;

    protected override void Awake() => Capture();

    protected override void OnEnable()
    {
        if (!FadeAtAwake) return;
        Active = ActivateFlag.Nothing;
        FadeIn(null, null, 0f);
    }

    /// <summary>Takes the starting alpha from the target (once one is there).</summary>
    private void Capture()
    {
        if (captured) return;
        if (FadeType == FadeAlphaType.CanvasGroup)
        {
            CanvasGroup ??= GetComponentInParent<CanvasGroup>(true);
            if (CanvasGroup != null) { Alpha = CanvasGroup.alpha; captured = true; }
            return;
        }
        Graphic? g = Image != null ? Image : Text != null ? Text : TextMesh;
        if (g == null) return;
        color = g.color;
        Alpha = color.a;
        captured = true;
    }

    public void Fade(bool fadeIn, Action? startAction, Action? endAction, float time, ActivateFlag setActiveState)
    {
        Active = setActiveState;
        if (fadeIn) FadeIn(startAction, endAction, time);
        else FadeOut(startAction, endAction, time);
    }

    public void FadeIn(Action? startAction, Action? endAction, float time) => Begin(true, startAction, endAction, time);

    public void FadeOut(Action? startAction, Action? endAction, float time) => Begin(false, startAction, endAction, time);

    private void Begin(bool fadeIn, Action? startAction, Action? end, float time)
    {
        if (!IgnoreActiveInHierarchy && !gameObject.activeInHierarchy) return;
        Capture();
        LastFade = fadeIn;
        if (fadeIn && Active == ActivateFlag.Enable && !gameObject.activeSelf) gameObject.SetActive(true);
        startAction?.Invoke();
        endAction = end;
        t = 0f;
        fadeDirection = fadeIn ? 1 : -1;
        customTime = time;
        IsFading = true;
    }

    /// <summary>Stops the running fade where it is.</summary>
    public void CancelFade()
    {
        IsFading = false;
        endAction = null;
    }

    public void ExecuteAlways() => IgnoreActiveInHierarchy = true;

    protected override void LateUpdate()
    {
        if (!IgnoreActiveInHierarchy && !gameObject.activeInHierarchy) return;
        Step(Time.unscaledDeltaTime);
    }

    /// <summary>One frame of the running fade.</summary>
    internal void Step(float unscaledDelta)
    {
        if (!IsFading) return;
        float duration = customTime > 0f ? customTime : fadeDirection < 0 ? FadeOutTime : FadeInTime;
        t += unscaledDelta;
        float k = duration > 0f ? Maths.Clamp01(t / duration) : 1f;
        if (fadeDirection < 0)
        {
            if (Alpha > 0f)
            {
                UpdateValue(Alpha + k * (0f - Alpha));
                return;
            }
            UpdateValue(0f);
            Finish();
            if (Active == ActivateFlag.Disable) gameObject.SetActive(false);
            RunEnd();
        }
        else
        {
            if (Alpha < maxAlpha)
            {
                UpdateValue(Alpha + k * (maxAlpha - Alpha));
                return;
            }
            UpdateValue(maxAlpha);
            Finish();
            RunEnd();
        }
    }

    private void Finish() => IsFading = false;

    private void RunEnd()
    {
        var a = endAction;
        endAction = null;
        a?.Invoke();
    }

    /// <summary>Writes an alpha at once (skipped while the UI lays out).</summary>
    public void UpdateValue(float alpha)
    {
        if (Canvas.IsRebuilding) return;
        Capture();
        switch (FadeType)
        {
            case FadeAlphaType.Image when Image != null:
                color = Image.color; color.a = alpha; Image.color = color;
                break;
            case FadeAlphaType.Text when Text != null:
                color = Text.color; color.a = alpha; Text.color = color;
                break;
            case FadeAlphaType.TextMesh when TextMesh != null:
                color = TextMesh.color; color.a = alpha; TextMesh.color = color;
                break;
            case FadeAlphaType.CanvasGroup when CanvasGroup != null:
                CanvasGroup.alpha = alpha;
                // input only once fully shown
                CanvasGroup.interactable = CanvasGroup.blocksRaycasts = alpha >= 1f;
                break;
        }
        Alpha = alpha;
    }
}

/// <summary>Shows and hides an element through its <see cref="FadeAlpha"/>: showing activates and fades in, hiding fades out and deactivates.</summary>
public sealed class UIElementController : ScriptBehaviour
{
    private FadeAlpha? _fade;
    public bool? IsVisible;
    public bool IsDisabled;
    public bool NotVisibleOnStart;
    public bool StartFromInvisible;
    public Action? StartAction;
    public Action? EndAction;

    public FadeAlpha FadeAlpha
    {
        get
        {
            if (_fade == null)
            {
                _fade = GetComponent<FadeAlpha>() ?? gameObject.AddComponent<FadeAlpha>();
                _fade.ExecuteAlways();
            }
            return _fade;
        }
        set => _fade = value;
    }

    protected override void Start()
    {
        if (StartFromInvisible) FadeAlpha.UpdateValue(0f);
        if (NotVisibleOnStart) SetVisible(false, 0f);
    }

    /// <summary>Shows or hides with a fade of <paramref name="time"/> seconds (0 = the fader's own).</summary>
    public void SetVisible(bool value, float time = 0f)
    {
        if (value && IsDisabled) return;
        if (IsVisible == value) return;
        IsVisible = value;
        var fade = FadeAlpha;
        if (fade.LastFade is not bool last || last != value) fade.CancelFade();
        fade.Fade(value, StartAction, EndAction, time, value ? ActivateFlag.Enable : ActivateFlag.Disable);
    }
}

/// <summary>A strip of tabs; exactly the selected page's content is shown.</summary>
public sealed class TabControl : ScriptBehaviour
{
    public List<TabPage> Pages = new();
    public Sprite? DefaultImage;
    public Color DefaultColor = Color.white;
    public Sprite? SelectedImage;
    public Color SelectedColor = Color.white;
    public TabPage? selectedPage;

    protected override void Start()
    {
        if (Pages.Count == 0) return;
        foreach (var p in Pages) if (p != null) p.Bind(this);
        var first = selectedPage ?? Pages.Find(p => p != null);
        foreach (var p in Pages)
        {
            if (p == null) continue;
            if (p == first) SelectPage(p);
            else DeSelectPage(p);
        }
    }

    /// <summary>A tab was clicked: the current page is deselected and the clicked one selected, even when it is the same.</summary>
    public void OnClick(TabPage page)
    {
        if (selectedPage != null) DeSelectPage(selectedPage);
        SelectPage(page);
    }

    public void SelectPage(TabPage page)
    {
        selectedPage = page;
        page.Select();
    }

    public void DeSelectPage(TabPage page) => page.Deselect();
}

/// <summary>A tab button and the content it shows.</summary>
public sealed class TabPage : ScriptBehaviour
{
    public TabControl? TabControl;
    public ClickTween? TweenScale;
    public Button? Button;
    public Image? Image;
    /// <summary>The content shown while the tab is selected; carries a <see cref="UIElementController"/>.</summary>
    public RectTransform? ContainerTransform;

    private Button? _wired;
    private Action? _click;

    protected override void Awake() => Hook();

    private void Hook()
    {
        Button ??= GetComponent<Button>();
        Image ??= GetComponent<Image>();
        TweenScale ??= GetComponent<ClickTween>();
        if (Button == null || ReferenceEquals(_wired, Button)) return;
        _click ??= Clicked;
        _wired?.onClick.RemoveListener(_click);
        _wired = Button;
        _wired.onClick.AddListener(_click);
    }

    private void Clicked()
    {
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        TweenScale?.Play();
        TabControl?.OnClick(this);
    }

    public void Bind(TabControl control)
    {
        TabControl = control;
        Hook();
    }

    public void Select()
    {
        if (Image != null && TabControl != null)
        {
            if (TabControl.SelectedImage != null) Image.sprite = TabControl.SelectedImage;
            Image.color = TabControl.SelectedColor;
        }
        Content()?.SetVisible(true, 0f);
    }

    public void Deselect()
    {
        if (Image != null && TabControl != null)
        {
            if (TabControl.DefaultImage != null) Image.sprite = TabControl.DefaultImage;
            Image.color = TabControl.DefaultColor;
        }
        Content()?.SetVisible(false, 0f);
    }

    private UIElementController? Content()
    {
        if (ContainerTransform == null) return null;
        return ContainerTransform.GetComponent<UIElementController>() ?? ContainerTransform.gameObject.AddComponent<UIElementController>();
    }
}

/// <summary>The loading spinner's handle; its users show and hide it through <see cref="UIController"/>.</summary>
public sealed class ProgressLoop : ActiveSceneSingleton<ProgressLoop>
{
    public UIElementController? UIController;

    protected override void Awake() => UIController = GetComponent<UIElementController>();
}

/// <summary>Scrolling a list so an element is centred, or to an end.</summary>
public static class ScrollViewExtensions
{
    public static void ScrollToTop(this ScrollRect scrollView) => scrollView.normalizedPosition = new Vector2(0f, 1f);

    public static void ScrollToBottom(this ScrollRect scrollView) => scrollView.normalizedPosition = new Vector2(0f, 0f);

    /// <summary>Centres the child; the axis flags have no effect.</summary>
    public static void ScrollToChild(this ScrollRect scrollView, RectTransform child, bool x, bool y) => scrollView.ScrollToCenter(child);

    /// <summary>Moves only the vertical position so the target's centre sits at the view's centre, as far as the list allows.</summary>
    public static void ScrollToCenter(this ScrollRect scrollView, RectTransform target)
    {
        var view = View(scrollView);
        var bounds = TransformBoundsTo(target, view);
        var r = view.rect;
        float distance = (r.yMin + r.height * 0.5f) - bounds.center.y;
        float pos = scrollView.verticalNormalizedPosition - NormalizeScrollDistance(scrollView, 1, distance);
        scrollView.verticalNormalizedPosition = Maths.Clamp01(pos);
    }

    /// <summary>
    /// A distance in the view's space as a share of how far the content can scroll on the axis (0 x, 1 y, 2 z).
    /// Content that fits the view cannot scroll: the share is then 0, never a division by zero.
    /// </summary>
    public static float NormalizeScrollDistance(this ScrollRect scrollView, int axis, float distance)
    {
        if (axis < 0 || axis > 2) throw new IndexOutOfRangeException($"Scroll axis {axis} is not 0, 1 or 2.");
        var view = View(scrollView);
        float content = scrollView.content != null ? TransformBoundsTo(scrollView.content, view).size[axis] : 0f;
        float viewSize = axis == 0 ? view.rect.width : axis == 1 ? view.rect.height : 0f;
        float range = content - viewSize;
        return range > 1e-4f ? distance / range : 0f;
    }

    /// <summary>The axis-aligned box around the source rect's corners in the target's local space.</summary>
    public static Bounds TransformBoundsTo(RectTransform? source, Transform target)
    {
        if (source == null) return new Bounds(Vector3.zero, Vector3.zero);
        var corners = new Vector3[4];
        source.GetWorldCorners(corners);
        var b = new Bounds(target.InverseTransformPoint(corners[0]), Vector3.zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(target.InverseTransformPoint(corners[i]));
        return b;
    }

    private static RectTransform View(ScrollRect s) => s.viewport != null ? s.viewport : (RectTransform)s.transform;
}
