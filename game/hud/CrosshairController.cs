using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The hit feedback at the screen's centre: shown for a quarter of a second after the player does damage while
/// aiming through a scope or by hand, with the option on; each hit it shows plays the animator's "Hit", with its
/// "Critical" and "HeadShot" flags. Hidden without a game manager or player.
/// </summary>
public sealed class CrosshairController : ScriptBehaviour
{
    public const string HitTrigger = "Hit";
    public const string CriticalFlag = "Critical";
    public const string HeadShotFlag = "HeadShot";
    public const float FeedbackSeconds = 0.25f;

    [NotAuthored] public Animator? CrosshairAnimator;
    [NotAuthored] public UIElementController? Crosshair;
    [NotAuthored] public GameManager? gameManager;

    protected override void Awake()
    {
        CrosshairAnimator = GetComponent<Animator>();
        Crosshair = GetComponent<UIElementController>();
    }

    protected override void Start() => gameManager = GameManager.Instance;

    /// <summary>Shows or hides the crosshair for <paramref name="player"/> and plays a pending hit.</summary>
    public void UpdateManaged(CharacterControl? player)
    {
        if (gameManager == null) gameManager = GameManager.Instance;
        var profile = gameManager != null ? gameManager.LocalPlayerProfile : null;
        bool show = false;
        if (player != null && profile != null && profile.Settings.Gameplay.CrosshairDamageFeedback)
        {
            var weapon = player.Weapon;
            bool aiming = player.IsAimingScope || (weapon != null && weapon.IsManualAim);
            float since = Time.time - player.Timings.lastDamageDone;
            show = aiming && player.Timings.lastDamageDone > 0f && since >= 0f && since < FeedbackSeconds;
        }
        if (Crosshair != null) Crosshair.SetVisible(show, 0f);
        if (!show || !player!.Flags.DamageFeedback) return;
        if (CrosshairAnimator != null)
        {
            CrosshairAnimator.SetTrigger(HitTrigger);
            CrosshairAnimator.SetBool(CriticalFlag, player.Flags.DamageFeedbackCritical);
            CrosshairAnimator.SetBool(HeadShotFlag, player.Flags.DamageFeedbackHeadShot);
        }
        player.Flags.DamageFeedback = false;
    }
}

/// <summary>
/// The crosshair's animator ("Animators/Crosshair"): "Idle", and "Hit" entered from anywhere by the trigger "Hit"
/// and left when it has played; the flags "Critical" and "HeadShot" say what the hit was.
/// </summary>
[ContentBuilder(Path)]
internal sealed class CrosshairAnimatorContent : IContentBuilder
{
    public const string Path = "Animators/Crosshair";

    public object Build()
    {
        var b = new ControllerBuilder(Path);
        b.Trigger(CrosshairController.HitTrigger).Bool(CrosshairController.CriticalFlag).Bool(CrosshairController.HeadShotFlag);
        var layer = b.Layer("Base Layer");
        var idle = layer.State("Idle");
        var hit = layer.State("Hit");
        layer.Default(idle);
        layer.AnyState.To(hit).If(CrosshairController.HitTrigger).Duration(0f);
        hit.To(idle).ExitTime(1f);
        return b.Build();
    }
}
