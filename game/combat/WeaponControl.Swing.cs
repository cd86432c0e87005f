using Engine;
using Game.Shell;

namespace Game.Combat;

// What the held kinds share when a swing or a throw leaves the hand: the player's camera kick and swing, and the
// grip rotation leaned toward the sneak grip.
public partial class WeaponControl
{
    /// <summary>The owner's animator triggers the held kinds set: an attack, a throw, and the end of an aborted use.</summary>
    public static readonly int FireTriggerParameter = Engine.Animation.Animator.StringToHash("Fire");

    public static readonly int FireUtilParameter = Engine.Animation.Animator.StringToHash("FireUtil");
    public static readonly int UseAbortParameter = Engine.Animation.Animator.StringToHash("UseAbort");

    /// <summary>
    /// For the player only: the camera recoil of the tuning at scale 1 with both alignments 1, and with the tuning's
    /// melee camera on, the game camera's swing start.
    /// </summary>
    protected void ApplySwingCameraFeedback()
    {
        var o = Owner;
        if (o == null || !o.IsPlayer) return;
        var c = Config;
        var lvl = level != null ? level : LevelController.Instance;
        Presentation.CameraRecoil.ApplyRecoil(lvl, this, c.CameraRecoil, 1f, 1f, 1f);
        var camera = lvl != null ? lvl.ThirdPersonCamera : null;
        if (c.MeleeCameraHit.Enabled && camera != null) camera.OnMeleeSwingStart(c.MeleeCameraHit);
    }

    /// <summary>
    /// <paramref name="rest"/> turned toward the sneak grip by the owner's sneak lean: the first-person grip when
    /// <paramref name="firstPersonAware"/> and the owner looks in first person, else the third-person one.
    /// </summary>
    protected Quaternion SneakGripRotation(Quaternion rest, bool firstPersonAware)
    {
        var o = Owner;
        if (o == null) return rest;
        var c = Config;
        var g = firstPersonAware && o.Flags.FirstPerson ? c.GripRotationSneakFirstPerson : c.GripRotationSneak;
        return rest * Quaternion.Lerp(Quaternion.identity, g, o.Fields.LeanSneak);
    }

    /// <summary>The blade's attack bookkeeping at a new attack request: no hits counted yet, and now as its fire time.</summary>
    protected void MarkBladeAttack()
    {
        var blade = WeaponDamageComponent;
        if (blade == null) return;
        blade.Hits = 0;
        blade.FireTime = Time.time;
    }

    /// <summary>Ties the weapon's own blade to it once the owner is known: owner, body and collider, and the owner's team ignored.</summary>
    protected void BindBlade()
    {
        var blade = WeaponDamageComponent;
        if (blade == null || Owner == null) return;
        blade.Bind(this);
        blade.SetDirty();
    }

    /// <summary>The held pose: with the tuning's flags the slot's point and the rest rotation leaned by sneaking; the slot's scale.</summary>
    protected void KeepHeldPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = transform;
        var c = Config;
        if (c.MaintainStaticPosition) t.localPosition = position;
        if (c.MaintainStaticRotation) t.localRotation = SneakGripRotation(rotation, false);
        t.localScale = scale;
    }
}
