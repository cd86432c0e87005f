using Engine;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// Kicks the game camera by a weapon's or a detonation's recoil and springs back: each frame the current kick eases
/// toward the target and the target back to nothing; frozen while the game is paused. Vectors come from the
/// runtime's <see cref="Rng"/>.
/// </summary>
public class CameraRecoil : ScriptBehaviour
{
    public Transform? localTransform;
    public float recoilSpeed;
    public float returnSpeed;
    public float maxMagnitude;
    /// <summary>Euler degrees.</summary>
    public Vector3 currentRecoilRotation;
    public Vector3 targetRecoilRotation;
    /// <summary>The accumulated factor of additive kicks.</summary>
    public float AdditiveScale;
    public float AdditiveReturnSpeed;

    /// <summary>
    /// A kick of <paramref name="config"/> on the level camera's recoil: a random vector between its bounds (turned
    /// by the alignments) or inside the unit sphere, scaled for a player's scope, the block's scales and the mode's
    /// shake scale. Nothing when the block is off or there is no camera recoil.
    /// </summary>
    public static void ApplyRecoil(LevelController? level, WeaponControl? weapon, Recoil3D config, float globalScale, float forwadAlightment, float rightAlightment)
    {
        if (!config.Enabled) return;
        var camera = level != null ? level.ThirdPersonCamera : null;
        var recoil = camera != null ? camera.CameraRecoil : null;
        if (camera == null || recoil == null) return;
        Vector3 v = config.FixedVector
            ? new Vector3(Rng.Range(config.Min.x, config.Max.x) * forwadAlightment, Rng.Range(config.Min.y, config.Max.y) * rightAlightment, Rng.Range(config.Min.z, config.Max.z))
            : Rng.InsideUnitSphere;
        if (weapon != null && weapon.Owner != null && weapon.Owner.IsPlayer && config.ShakeRecoilScopeScale > 0f
            && (weapon.IsScopeActiveAndNotReloading || weapon.IsManualAim))
            v *= config.ShakeRecoilScopeScale;
        var scale = config.Scale == Vector3.zero ? Vector3.one : config.Scale;
        v = Vector3.Scale(v, scale) * globalScale * config.ScaleAmmount * camera.CurrentConfig.CameraShakeScale;
        recoil.Recoil(v, config.RecoilSpeed, config.ReturnSpeed, config.MaxMagnitude, config.Additive, config.AdditiveScale, config.AdditiveReturnSpeed);
    }

    /// <summary>
    /// Replaces the target kick. An additive kick is scaled by the accumulated factor and held to
    /// <paramref name="clampMagnitude"/>; a plain one is not held (as authored weapons expect).
    /// </summary>
    public void Recoil(Vector3 targetRecoil, float recoilSpeed, float returnSpeed, float clampMagnitude, bool additive, float additiveScale, float additiveReturnSpeed)
    {
        AdditiveScale += additiveScale;
        if (additive) targetRecoil = Vector3.ClampMagnitude(targetRecoil * AdditiveScale, clampMagnitude);
        targetRecoilRotation = targetRecoil;
        this.recoilSpeed = recoilSpeed;
        this.returnSpeed = returnSpeed;
        maxMagnitude = clampMagnitude;
        AdditiveReturnSpeed = additiveReturnSpeed;
    }

    public Quaternion GetCurrentRecoil(Quaternion rotation) => rotation * Quaternion.Euler(currentRecoilRotation);

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the spring; nothing while paused.</summary>
    public void Step(float dt)
    {
        if (Time.timeScale <= 0.01f) return;
        AdditiveScale = MathF.Max(0f, AdditiveScale - dt * AdditiveReturnSpeed);
        currentRecoilRotation = Vector3.Lerp(currentRecoilRotation, targetRecoilRotation, Maths.Clamp01(dt * recoilSpeed));
        targetRecoilRotation = Vector3.Lerp(targetRecoilRotation, Vector3.zero, Maths.Clamp01(dt * returnSpeed));
    }
}
