using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Shell;

/// <summary>
/// A badge of the entries of a list the player has not seen yet: it pops in while <see cref="GetIds"/> holds ids that
/// <see cref="Collection"/> does not know, and shrinks away half a second after the last of them is seen. The count is
/// written to <see cref="BadgeText"/> when there is one. The tweens run on real time, so a paused game's screens show
/// them too. A list screen supplies the ids through a subclass.
/// </summary>
public abstract class ViewedBadgeController : ScriptBehaviour
{
    public const float HideDelay = 0.5f, HideDuration = 0.5f;
    public const float ShowDelay = 0.25f, ShowDuration = 1f;

    public ViewedItemsCollection? Collection;
    public GameObject? Badge;
    public Label? BadgeText;

    /// <summary>Raised when the badge's own rectangle comes on screen.</summary>
    [NotAuthored] public readonly EngineEvent<ViewedBadgeController> OnBecameVisible = new();

    private bool _wasVisible;
    private RectTransform? rect;
    private Canvas? canvas;
    private readonly Vector3[] corners = new Vector3[4];
    private int shownCount = int.MinValue;

    protected override void Start()
    {
        if (Badge != null) Badge.SetActive(false);
        rect = transform as RectTransform;
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void OnDisable() => _wasVisible = false;

    /// <summary>The ids the badge counts.</summary>
    protected abstract IReadOnlyList<string>? GetIds();

    protected override void Update()
    {
        bool visible = IsOnScreen();
        if (visible && !_wasVisible) OnBecameVisible.Invoke(this);
        _wasVisible = visible;
        if (Collection == null || Badge == null) return;

        int count = Collection.GetNewCount(GetIds());
        if (count <= 0 && Badge.activeSelf && !Badge.HasRunningTween())
        {
            Badge.transform.localScale = Vector3.one;
            Badge.transform.TweenScale(Vector3.zero, HideDuration).SetDelay(HideDelay).SetEase(Ease.OutQuint).SetUnscaled()
                .SetGuardId(Badge).DeactivateOnComplete(Badge);
        }
        else if (count > 0 && !Badge.activeSelf && !Badge.HasRunningTween())
        {
            Badge.SetActive(true);
            Badge.transform.localScale = Vector3.zero;
            Badge.transform.TweenScale(Vector3.one, ShowDuration).SetDelay(ShowDelay).SetEase(Ease.OutElastic).SetUnscaled().SetGuardId(Badge);
        }
        if (BadgeText != null && count != shownCount)
        {
            shownCount = count;
            BadgeText.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Any corner of the component's rectangle lies on the screen (UI coordinates are screen pixels).</summary>
    public bool IsOnScreen()
    {
        if (!isActiveAndEnabled || rect == null || canvas == null) return false;
        rect.GetWorldCorners(corners);
        for (int i = 0; i < 4; i++)
        {
            var c = corners[i];
            if (c.x >= 0f && c.x < Screen.width && c.y >= 0f && c.y < Screen.height) return true;
        }
        return false;
    }
}
