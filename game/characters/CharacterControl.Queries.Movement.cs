using Engine;
using Game.Shell;

namespace Game.Characters;

// Whether and how a character moves and may run, and what its weapon's aim and scope show.
public partial class CharacterControl
{
    /// <summary>The smallest frame time <see cref="GetDeltaTime"/> answers (for a frame of no time at all).</summary>
    public const float MinDeltaTime = 0.01f;

    // ----- movement

    /// <summary>A steering target is set and lies more than √0.05 away.</summary>
    public bool IsMovingInput
        => Fields.steeringTarget != Vector3.zero && (Fields.steeringTarget - transform.position).sqrMagnitude > 0.05f;

    public bool IsMoving => IsMovingInput;

    public bool IsMovingBackwards => IsMovingInput && Vector3.Dot(transform.forward, Fields.steeringTarget - transform.position) < 0f;

    public bool IsInAir => false;

    public bool IsFlying
        => StaticFlags.CanFly && CharacterTemplate != null && CharacterTemplate.FlyConfig.FlyHeightMin > 0f
           && transform.position.y > CharacterTemplate.FlyConfig.FlyHeightMin;

    /// <summary>Sneaking, unless sprinting or asleep (the sneak flag itself stays).</summary>
    public bool IsSneaking => Flags.IsSneaking && !IsSprinting && !IsSleeping;

    /// <summary>
    /// Unable to go into frenzy: without the capability, as a ghost, or outside the template's health band
    /// (fit only while above <c>FrenzyAboveHealthPct</c> and at most <c>FrenzyBelowHealthPct</c>).
    /// </summary>
    public bool IsCrippled
    {
        get
        {
            if (!StaticFlags.CanGoFrenzy || StaticFlags.IsGhost) return true;
            float above = CharacterTemplate?.FrenzyAboveHealthPct ?? 30f;
            float below = CharacterTemplate?.FrenzyBelowHealthPct ?? 100f;
            float pct = HealthPct;
            return pct <= above || pct > below;
        }
    }

    public bool IsOverWeight
        => !Flags.IsGod && Fields.CarryWeightCapacity > 0f && Fields.CarryWeight > Fields.CarryWeightCapacity + Fields.ExtraCarryWeightCapacity;

    public bool AllowRun
    {
        get
        {
            if (StaticFlags.WalkMode || IsCrippled || IsOverWeight) return false;
            if (Weapon != null && Weapon.Config.AimDisablesFrenzy && Flags.ManualAim) return false;
            return true;
        }
    }

    /// <summary>May run now: always in the menu; never without <see cref="AllowRun"/>, walking or sneaking; else when fleeing, panicking, alarmed, for the player, or when the brain engages.</summary>
    public bool CanRun
    {
        get
        {
            if (Flags.IsPreviewing) return false;
            if (level != null && level.IsInMenu) return true;
            if (!AllowRun || StaticFlags.WalkMode || IsSneaking) return false;
            if (IsFleeing || Flags.EnslavedPanic || IsAlarmed || IsPlayer) return true;
            return AiControl != null && AiControl.CanEngageTarget();
        }
    }

    public bool IsLookInput => ControllerInput.LookFinger >= 0;

    /// <summary>Movement stands still: no level, a level not generated, clearing, paused, in a menu, on the world map or exiting.</summary>
    public bool IsMovementPaused()
    {
        if (level == null || !level.IsLevelGenerated) return true;
        return level.LevelState.IsClearing || level.IsPaused || level.IsInMenu || level.IsWorldMap || level.IsExiting;
    }

    /// <summary>
    /// The step length: the fixed step inside a fixed step, else the frame's time. A frame of no time (paused) or of
    /// a non-finite time reads <see cref="MinDeltaTime"/> so that callers may divide by it; any positive time is
    /// answered as it is, so fast frames do not speed characters up.
    /// </summary>
    public static float GetDeltaTime()
    {
        float dt = Time.inFixedTimeStep ? Time.fixedDeltaTime : Time.deltaTime;
        return dt > 0f && float.IsFinite(dt) ? dt : MinDeltaTime;
    }

    // ----- weapon, aim and scope

    public bool IsAiming => Weapon != null && Weapon.Aiming;
    public bool IsAimingScope => Weapon != null && Weapon.isScopeActive;
    public bool IsAimingScopeNoReload => Weapon != null && Weapon.IsScopeActiveAndNotReloading;
    public bool HasThermalVision => Weapon != null && Weapon.Config.ScopeThermalVision;
    public bool IsThermalVision => HasThermalVision && Weapon!.ThermalVision && Weapon.IsScopeActiveAndNotReloading;

    /// <summary>The tuning record's scope shake through an active scope, else the camera mode's.</summary>
    public float CameraShakeScale
    {
        get
        {
            if (Weapon != null && Weapon.Config.HasScope && Weapon.IsScopeActiveAndNotReloading) return Config.AgentConfig.CameraShakeScale;
            var camera = level != null ? level.ThirdPersonCamera : null;
            return camera != null ? camera.CurrentConfig.CameraShakeScale : 1f;
        }
    }

    public bool IsUsingHands
    {
        get
        {
            if (!StaticFlags.HasCharacteIK || characterIK == null) return false;
            var biped = characterIK.bipedIK;
            return biped.leftHandEffector.positionWeight > 0.001f || biped.rightHandEffector.positionWeight > 0.001f;
        }
    }
}
