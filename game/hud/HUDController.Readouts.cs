using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

// The readouts the frame update drives: the crosshair's hit feedback, the crosshair dot and the target bar (the money
// counter, the map clock, the movement pad and the effect strip update themselves).
public sealed partial class HUDController
{
    [NotAuthored] public TargetBarController? TargetBar;
    [NotAuthored] public CrosshairController? CrosshairController;
    [NotAuthored] public MoneyCounter? MoneyCounter;
    [NotAuthored] public MapController? MapClock;
    [NotAuthored] public MovementPad? MovementPad;
    [NotAuthored] public CrossHairDotController? CrossHairDot;
    /// <summary>The status-effect strip (it runs itself late in the frame).</summary>
    [NotAuthored] public EffectsUIPanelController? EffectsPanel;

    /// <summary>
    /// The crosshair and the crosshair dot for the player, then the target bar's candidate: the player's target, or
    /// while aiming a throw the character the throw's aim ray hits (none without a hit); otherwise a character the held
    /// weapon's aim ray hits, unless that one is dead while a live target is kept in combat. The bar gets it only in
    /// game with the target bar option on.
    /// </summary>
    public void UpdateReadouts(LevelController level, CharacterControl p)
    {
        if (CrosshairController != null) CrosshairController.UpdateManaged(p);
        if (CrossHairDot != null) CrossHairDot.UpdateManaged(p);
        if (TargetBar == null) return;
        var candidate = p.Target;
        if (p.IsAimingTrajectory)
        {
            var thrown = p.Throwable.Weapon;
            candidate = thrown != null && thrown.IsManualAimRayCastHit ? thrown.ManualAimRayCastHitTarget : null;
        }
        else
        {
            var weapon = p.Weapon;
            if (weapon != null && weapon.IsManualAimRayCastHit)
            {
                var hit = weapon.ManualAimRayCastHitTarget;
                bool keep = candidate != null && !candidate.IsDead && hit != null && hit.IsDead && p.IsInCombat;
                if (!keep) candidate = hit;
            }
        }
        var gm = GameManager.Instance;
        var profile = gm != null ? gm.LocalPlayerProfile : null;
        bool allowed = level.IsInGame && profile != null && profile.Settings.Gameplay.TargetHealthBar;
        TargetBar.SetTarget(allowed ? candidate : null);
    }

    /// <summary>Without a player the target bar shows nothing.</summary>
    public void ClearTargetBar()
    {
        if (TargetBar != null) TargetBar.SetTarget(null);
    }
}
