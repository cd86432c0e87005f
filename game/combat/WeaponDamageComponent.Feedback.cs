using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Combat;

// What the player feels of a hit: the camera shakes and, for a weapon with a melee punch, the view is punched.
public partial class WeaponDamageComponent
{
    /// <summary>
    /// Camera feedback for a hit on <paramref name="target"/> (none for a wall): a shake when the player is struck, or
    /// when the player struck and the weapon does not keep its shake for victims; the melee punch when the player
    /// struck, toward the target or else along the player's facing.
    /// </summary>
    public void ShakeCameraOnHit(CharacterControl? target)
    {
        var weapon = Weapon;
        var owner = Owner;
        if (weapon == null || owner == null) return;
        var level = LevelController.Instance;
        var camera = level != null ? level.ThirdPersonCamera : null;
        if (camera == null) return;
        var config = weapon.Config;
        bool victim = target != null && target.IsPlayer;
        if (config.ShakeOnHit && (victim || (!config.ShakeOnHitOnlyIfVictim && owner.IsPlayer)))
            camera.ShakeCamera(config.ShakeOnHitAmmount * owner.CameraShakeScale, config.ShakeOnHitDuration);
        if (config.MeleeCameraHit.Enabled && owner.IsPlayer)
        {
            Vector3 direction;
            if (target != null)
            {
                var to = target.transform.position - owner.transform.position;
                direction = to.magnitude < 0.00001f ? Vector3.zero : to.normalized;
            }
            else direction = owner.transform.forward;
            camera.OnMeleeHit(config.MeleeCameraHit, direction);
        }
    }
}
