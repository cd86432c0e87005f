using Engine;
using Engine.Audio;

namespace Game.Data;

// The parts of a weapon's tuning block. Sounds are audio events (by content path) and effect kinds are effect
// numbers (0 none). Bones are humanoid bone names.

/// <summary>How the weapon shows in first person.</summary>
public sealed class FirstPersonOverride
{
    public bool Enable;
    public float MuzzleFlashScale = 0.5f;
    public float WeightStationary;
    public float WeightMoving;
    public UtilityAnimation Animation = UtilityAnimation.HoldUpper;
}

/// <summary>A camera kick: how far, how fast it goes and how fast it comes back.</summary>
public struct Recoil3D
{
    public Recoil3D()
    {
        Enabled = false;
        ScaleAmmount = 1f;
        RecoilSpeed = 5f;
        ReturnSpeed = 10f;
        Additive = false;
        AdditiveScale = 0f;
        AdditiveReturnSpeed = 0f;
        MaxMagnitude = 10f;
        SmoothOvertime = 0f;
        FixedVector = true;
        Min = Vector3.zero;
        Max = Vector3.zero;
        Scale = Vector3.one;
        ShakeRecoilScopeScale = 0.9f;
    }

    /// <summary>The kick a block has when nothing is authored: off, with a fixed unit-scaled vector.</summary>
    public static Recoil3D Default => new();

    public bool Enabled;
    public float ScaleAmmount;
    public float RecoilSpeed;
    public float ReturnSpeed;
    public bool Additive;
    public float AdditiveScale;
    public float AdditiveReturnSpeed;
    public float MaxMagnitude;
    public float SmoothOvertime;

    /// <summary>Kick along <see cref="Max"/> rather than a random point between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public bool FixedVector;

    public Vector3 Min;
    public Vector3 Max;
    public Vector3 Scale;

    /// <summary>Scale of the kick while looking through a scope.</summary>
    public float ShakeRecoilScopeScale;
}

/// <summary>First-person camera feedback of a melee swing and hit.</summary>
public struct MeleeCameraHitConfig
{
    public MeleeCameraHitConfig()
    {
        Enabled = false;
        HandTrackingBlend = 0f;
        HandTrackingSmoothing = 0.08f;
        SwingDuration = 0.5f;
        PunchAmount = 3f;
        PunchDuration = 0.15f;
        SwingFOVKick = -2f;
        HitFOVKick = 3f;
        FOVKickDuration = 0.15f;
    }

    public static MeleeCameraHitConfig Default => new();

    public bool Enabled;
    public float HandTrackingBlend;
    public float HandTrackingSmoothing;
    public float SwingDuration;
    public float PunchAmount;
    public float PunchDuration;
    public float SwingFOVKick;
    public float HitFOVKick;
    public float FOVKickDuration;
}

/// <summary>Barrel tuning: aim direction, scatter and the spinning barrel of rotary guns.</summary>
public sealed class BarrelConfig
{
    public Quaternion BarrelDirectionForAim = Quaternion.identity;
    public float ExtraBarrelAimDistance;
    public float BarrelScatterRadius = 1f;
    public float ProjectileOffsetVelocity;
    public bool BulletsRoll;
    public bool BarrelRoll;
    public float BarrelRollDuration;
    public Vector3 BarrelRollDirection;
    public Vector3 BarrelRollSpeed;
}

/// <summary>The throw arc of thrown weapons and its ground marker.</summary>
public sealed class TrajectoryConfig
{
    public bool Enable;
    public float ThrowDecalSizeGround = 1f;
    public float ThrowDecalSizeCharacter = 1f;
    public float ThrowDecalSizeOther = 1f;

    /// <summary>Launch angle, degrees.</summary>
    public float ThrowAngle = 45f;

    /// <summary>Angle of the shown arc, degrees.</summary>
    public float ThrowAngleTrajectory = 45f;

    public float TrajectoryReloadDelay = 3f;
    public float MaxThrowVelocity = 20f;
    public bool ThrowAutoCorrection;
}

/// <summary>How a utility (light, binoculars, tool) is held.</summary>
public sealed class UtilityConfig
{
    public bool KeepScopeOnActivate;
    public bool DisableScopeOnUsing = true;
    public bool UpdateLookTargetWhenUsing;
    public bool ForceAimIK;
    public bool ForceLimbIK;
    public bool AimAffectedBySneak;
    public bool ArmAffectedBySneak;
    public bool UpdateIKEveryFrame = true;
    public float StaticArmValue = 0.5f;
    public float AimAffectedBySneakSmooth = 0.25f;
    public bool StaticBarrel;
    public Vector3 StaticBarrelPosition;
    public Quaternion StaticBarrelRotation = Quaternion.identity;
    public bool StaticArm;
    public Vector3 StaticArmPosition;
    public Quaternion StaticArmRotation = Quaternion.identity;
}

/// <summary>A body kind's own weight and hand rotation for the aim affectors.</summary>
public struct AimAffectorsOverride
{
    public AimAffectorsOverride()
    {
        Weight = 0f;
        AimingAffectorRotation = Quaternion.identity;
    }

    public float Weight;
    public Quaternion AimingAffectorRotation;
}

/// <summary>Aim-affector overrides per body kind.</summary>
public sealed class GenderOverrides : SerializableMap<Gender, AimAffectorsOverride>
{
}

/// <summary>How the look direction pulls the hands while aiming.</summary>
public sealed class AimAffectors
{
    public bool AimingLookHandAffectors;
    public bool AimingLookHandAffectorsRelative;
    public bool AimingLookHandAffectorsRotation;
    public bool SameAsAimTarget;
    public bool AffectWhenRest;
    public bool AffectWhenSprint;
    public float AimingAffectorWeight = 0.5f;
    public float AimingAffectorStationaryWeight = 0.5f;
    public float AimingAffectorSprintWeight = 0.5f;
    public float AimingAffectorWalkWeight = 0.5f;
    public float AimingAffectorSneakWeight = 0.5f;
    public float AimingAffectorAttackWeightScale = 0.5f;
    public float AimingAffectorSmoothTime = 0.05f;
    public Vector3 AimingAffectorOffset;
    public Vector3 AimingAffectorRotation;
    public GenderOverrides GlobalWeights = new();
}

/// <summary>The sway of the aim.</summary>
public sealed class AimSwipeConfig
{
    public bool AimSwipe;
    public float AimSwipeDistance = 1.5f;
    public float AimSwipeTimeX;
    public float AimSwipeTimeY;
    public float AimSwipeAmmountX;
    public float AimSwipeAmmountY;
    public float AimSwipeNoiseAmmountX;
    public float AimSwipeNoiseAmmountY;
    public float AimSwipeFade = 0.5f;
    public float AimFadeInSpeed = 1f;
    public float AimFadeOutSpeed = 1f;
}

/// <summary>Reload tuning: poses, the reload layer, round-by-round loading, IK and the magazine's path.</summary>
public sealed class ReloadConfig
{
    public Vector3 ReloadRollPosition;
    public Quaternion ReloadRollRotation = Quaternion.identity;
    public bool ReloadByOne;
    public bool ReloadByOneManualReloadEachRound;
    public bool FireStopsReload;
    public bool ReloadLayerWeight;
    public float ReloadLayerWeightSneakScale = 1f;
    public float ReloadLayerWeightActive = 1f;
    public float ReloadLayerWeightInactive = 1f;
    public float ReloadFireTime = 1.5f;
    public float ReloadByOneDelay = 0.25f;
    public bool ReloadIKActive;
    public bool ReloadManualIK;
    public bool ReloadIKLookAt;
    public bool ReloadIKLookAtForward;
    public bool ReloadIKLookAtCurve;
    public bool ReloadLookIK;
    public bool ReloadAimIK;
    public bool AimDuringReload;
    public bool ReloadSwapHand;
    public AnimationCurve? ReloadSwapCurve;
    public AnimationCurve? ReloadIKGoalAmmount;
    public AnimationCurve? ReloadIKGoalTotalAmmount;
    public bool MagRequiresLoad;
    public bool SmoothMagTransition;
    public float MagPositionTransitionSpeed = 25f;
    public float MagRotationTransitionSpeed = 25f;
    public Vector3 MagReloadPosition;
    public Quaternion MagReloadRotation = Quaternion.identity;
}

/// <summary>A weapon's sounds and effects.</summary>
public sealed class FXConfigConfig
{
    public bool AudioFireFromOwner;

    /// <summary>Clip set of burst fire.</summary>
    public AudioEvent? AudioFireBurst;

    public AudioEvent? AudioFire;
    public AudioEvent? AudioActivate;
    public AudioEvent? AudioActivateAim;
    public AudioEvent? AudioDisableAim;
    public AudioEvent? AudioManualReload;
    public AudioEvent? AudioBolt;
    public AudioEvent? AudioUse;
    public AudioEvent? AudioEject;
    public AudioEvent? AudioInject;
    public AudioEvent? AudioMag;
    public AudioEvent? AudioPreattack;
    public AudioEvent? AudioPostattack;
    public AudioEvent? ScopeActivate;

    /// <summary>Object template with an audio source, pooled for burst fire.</summary>
    public GameObject? BurstAudioSource;

    public int BurstAudioSourcesCount = 15;

    /// <summary>Muzzle effect kind (0 none).</summary>
    public int FXType;

    public bool FXTypeOverrideAudio;
    public AudioEvent? FXTypeOverrideAudioFX;

    /// <summary>Reload effect kind (0 none).</summary>
    public int ReloadFXType;

    /// <summary>Spent-case effect kind (0 none).</summary>
    public int FXTypeEject;

    public EjectBulletType EjectType = EjectBulletType.PerBullet;
    public float AudioDecayStopDelay = 1f;
    public bool FXTransformSetParent;
    public bool FXReloadOnTrigger;

    /// <summary>Sounds that animation events of the weapon play by index.</summary>
    public List<AudioEvent?> WeaponActions = new();
}

/// <summary>A weapon's own look-at limits and minimum look distances.</summary>
public struct LookAtConfigOverride
{
    public LookAtConfigOverride()
    {
        Override = false;
        LookAtConfig = LookAtConfig.Default;
    }

    /// <summary>Apply <see cref="LookAtConfig"/> over the character's look-at tuning (values above 0 replace).</summary>
    public bool Override;

    /// <summary>The weapon's look-at limits; an authored block starts from the look-at defaults like any other.</summary>
    public LookAtConfig LookAtConfig;

    public bool OverrideMinDistanceRanged;
    public float MinDistanceRanged;
    public bool OverrideMinDistanceMelee;
    public float MinDistanceMelee;
}
