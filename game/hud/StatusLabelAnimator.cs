using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>
/// The status label's fade: the trigger "Hide" fades the label's canvas group from its opacity to 0 over
/// <see cref="FadeTime"/> seconds of unscaled time. Showing the label again puts the opacity back at 1.
/// </summary>
public sealed class StatusLabelAnimator : ScriptBehaviour
{
    public const string HideTrigger = "Hide";

    public float FadeTime = 0.5f;

    public CanvasGroup? Group;

    private bool hiding;

    public bool IsHiding => hiding;

    /// <summary>Only "Hide" is known; any other trigger is ignored.</summary>
    public void SetTrigger(string name)
    {
        if (name == HideTrigger) hiding = true;
    }

    protected override void OnEnable()
    {
        hiding = false;
        var g = GroupOrOwn();
        if (g != null) g.alpha = 1f;
    }

    protected override void Update()
    {
        if (!hiding) return;
        var g = GroupOrOwn();
        if (g == null) return;
        g.alpha = FadeTime > 0f ? MathF.Max(0f, g.alpha - Time.unscaledDeltaTime / FadeTime) : 0f;
        if (g.alpha <= 0f) hiding = false;
    }

    private CanvasGroup? GroupOrOwn() => Group != null ? Group : Group = GetComponent<CanvasGroup>();
}
