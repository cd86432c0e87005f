using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// The panel animation of the widget kit, driven by the triggers "Open" and "Close": the canvas group
/// fades in while the body slides in from the right, and back out. Unscaled, so it works in pause.
/// </summary>
public sealed class NotificationAnimator : ScriptBehaviour
{
    public const string Open = "Open";
    public const string Close = "Close";

    public CanvasGroup? canvasGroup;
    /// <summary>The sliding part; the panel's own rect is placed by its list's layout.</summary>
    public RectTransform? body;
    public float slideDistance = 48f;
    public float duration = 0.25f;

    public string? LastTrigger { get; private set; }

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        bool open = trigger == Open;
        if (!open && trigger != Close) return;
        var group = canvasGroup ??= GetComponent<CanvasGroup>();
        if (group != null)
        {
            Tweens.KillTarget(group);
            if (open) group.alpha = 0f;
            group.TweenFade(open ? 1f : 0f, duration).SetUnscaled().SetEase(open ? Ease.OutCubic : Ease.InQuad);
        }
        if (body != null)
        {
            Tweens.KillTarget(body);
            if (open) body.anchoredPosition = new Vector2(slideDistance, body.anchoredPosition.y);
            body.TweenAnchorPos(new Vector2(open ? 0f : slideDistance, body.anchoredPosition.y), duration)
                .SetUnscaled().SetEase(open ? Ease.OutCubic : Ease.InQuad);
        }
    }
}
