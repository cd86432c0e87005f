using Engine;

namespace Game.Data;

/// <summary>
/// A weapon's tuning: how it fires, aims, recoils, reloads, animates and sounds. The held weapon and the
/// character's weapon, aim and IK code read it; in the data model only the item tooltip and
/// <see cref="Weapon.DPS"/> compute with it. Fields not given a value below start at zero, false or none.
/// </summary>
public sealed class WeaponConfig
{
    // ---- firing and NPC use --------------------------------------------------------------

    /// <summary>Fires a spell rather than a projectile.</summary>
    public bool SpellWeapon;

    /// <summary>Delay before firing.</summary>
    public RangedFloat FireDelay;

    /// <summary>Shots per NPC attack.</summary>
    public IntRange FireCountPerAttack;

    /// <summary>Pause between NPC attacks.</summary>
    public RangedFloat FireAttackCooldown;

    public int AIManualShotsScale = 1;
    public float AIMaxRangeScale = 1f;
    public float AIScatterScale = 1f;

    public FirstPersonOverride FirstPersonOverride = new();

    /// <summary>Animation speed of firing.</summary>
    public float AnimatorRateOfFire = 1f;

    // ---- holding and layers --------------------------------------------------------------

    public bool Onehand;
    public bool OnehandWhenNotFrenzy;
    public float OnehandBlend;
    public float OnehandBlendAim;
    public float OneHandBlendSmoothing = 0.05f;
    public bool OnehandLayer;
    public float OnehandLayerWeight;
    public float OnehandLayerWeightMoving;
    public bool UtilityLayer;
    public float UtilityWeight;
    public UtilityAnimation UtilityAnimation = UtilityAnimation.HoldUpper;
    public bool UtilityFistPersonOnly;
    public bool UtilityOnlyWhenIdle;

    // ---- range and melee -----------------------------------------------------------------

    /// <summary>Effective range.</summary>
    public FloatRange Range;

    public bool DamageIsAffectedByRange = true;

    /// <summary>Range the NPC prefers.</summary>
    public float ComfortRange;

    public bool FrenzyWhenAimingMelee;

    /// <summary>Extra distance at which firing is heard.</summary>
    public float ExtraAudioDistance;

    public float ExtraVelocityDistance = 1f;
    public float CrawlingDistance;
    public bool CanGoMelee;
    public bool CanStunMelee;

    /// <summary>Strikes in a combo.</summary>
    public int ComboCount = 3;

    /// <summary>Roll action; -1 none.</summary>
    public int RollAction = -1;

    public float ChargeExtraTime = 0.5f;
    public float ChargeSpeed = 3f;
    public FloatRange AIChargeCooldown;

    // ---- damage --------------------------------------------------------------------------

    public RangedFloat Damage;
    public DamageType DamageType = DamageType.Physical;
    public bool BurstFire;

    /// <summary>Projectile speed.</summary>
    public float WeaponSpeed = 75f;

    /// <summary>Armour penetration against resistance, percent.</summary>
    public float ArmorPenetration;

    /// <summary>Armour piercing against threshold, a fraction.</summary>
    public float ArmorPiercing;

    public float PreAttackDelay;

    /// <summary>Seconds between shots.</summary>
    public float ShotDelay;

    public float ReloadTime;
    public bool BoltAction;
    public FloatRange BoltActionDelay;

    /// <summary>Extra stun chance, percent.</summary>
    public float BonusStunChance;

    /// <summary>Extra critical chance, percent.</summary>
    public float BonusCritChance;

    public float BonusCritRoll;

    /// <summary>Critical damage factor.</summary>
    public float BonusCritDamage;

    // ---- aim and scope -------------------------------------------------------------------

    public bool UpdateAimTarget = true;
    public bool HasScope;
    public bool ScopeThermalVision;

    /// <summary>Look sensitivity in the scope.</summary>
    public float ScopeSensivity = 1f;

    public float ScopeFOV;

    /// <summary>Selectable scope fields of view.</summary>
    public float[] ScopeFOVs = [];

    public float AttackExtraFOV;
    public float AimExtraFOV;
    public float ScopeVingetteAmmount = 0.25f;
    public float ScopeLensDistortionAmmount = 0.25f;

    /// <summary>Leads moving targets.</summary>
    public bool AimPrediction = true;

    public bool AimPredictionMaxRangeLimit;
    public float AimPredictionExtraMinRange;
    public bool AimPredictionHeight = true;
    public bool IsLeftHanded;
    public int ProjectilePoolCount;
    public float CrossHairSize = 0.025f;

    // ---- ammunition use ------------------------------------------------------------------

    /// <summary>Projectiles per shot.</summary>
    public int BulletsPerShot = 1;

    public int ConsumeChargesPerBullet = 1;
    public int ConsumeChargesPerFire;
    public int ConsumeItemPerAttack;

    /// <summary>Shots per press of fire.</summary>
    public int ManualFireShots = 1;

    // ---- camera --------------------------------------------------------------------------

    public Recoil3D CameraRecoil = Recoil3D.Default;
    public bool ShakeOnHit;
    public bool ShakeOnHitOnlyIfVictim;
    public float ShakeOnHitAmmount;
    public float ShakeOnHitDuration;
    public MeleeCameraHitConfig MeleeCameraHit = MeleeCameraHitConfig.Default;

    // ---- wielder speed and scatter -------------------------------------------------------

    public float CharMovementSpeedScale = 1f;
    public float CharAimingSpeedScale = 0.75f;
    public float CharAimingWalkAnimationScale = 0.5f;
    public float CharDealDamageSpeedScale = 0.75f;
    public float ScatterRadius = 1.5f;
    public Vector3 ScatterAmount = Vector3.one;

    public BarrelConfig BarrelConfig = new();
    public TrajectoryConfig TrajectoryConfig = new();
    public UtilityConfig UtilityConfig = new();
    public AimAffectors AimAffectors = new();

    // ---- aiming poses --------------------------------------------------------------------

    public float AimTargetDistanceScale = 1f;
    public bool AimDisablesFrenzy;

    /// <summary>Facing needed before firing, as a dot product.</summary>
    public float RequiredAimingDirection = 0.99f;

    /// <summary>Allowed angle to the target, degrees.</summary>
    public float AllowedTargetFacingAngle = 45f;

    /// <summary>Vertical aim limit, degrees.</summary>
    public float AimYMaxAngle = 15f;

    public Vector3 RestAngle;
    public bool CustomFPVRestAngle;
    public Vector3 RestAngleFPV;
    public Vector3 AimHipFireAngle;
    public Vector3 AimScopeFireAngle;
    public Vector3 AimScopeFireAngleSneak;
    public bool CustomFPVAngle;
    public Vector3 AimScopeFireAngleFPV;
    public Vector3 AimOffset;
    public Vector3 AimOffsetAttack;
    public Vector3 AimOffsetScope;
    public Vector3 AimOffsetRest;
    public Vector3 GripPositionSneak;
    public Quaternion GripRotationSneak = Quaternion.identity;
    public Quaternion GripRotationSneakFirstPerson = Quaternion.identity;
    public Quaternion ArmRotationSneak = Quaternion.identity;

    // ---- IK ------------------------------------------------------------------------------

    public float WeaponIKSpeedScale = 1f;
    public float AimingSmoothScale = 1f;
    public float AimIKSmoothScale = 1f;
    public float ArmIKSmoothScale = 1f;
    public bool AimIK;
    public float AimIKWeightManual;
    public float AimIKWeightNormal = 0.5f;
    public bool AimIKLimbIKOff;

    /// <summary>Bend mode of the off-hand limb solver, by number; 0 is the first mode.</summary>
    public int LimbIKBendModifier;

    /// <summary>Aim axis of the weapon.</summary>
    public Vector3 AimIKAxis = Vector3.forward;

    public bool AttackAimIK;
    public bool NoAimLookIK;
    public bool LookIK = true;
    public bool ArmIKAtSprint = true;
    public bool ArmIKAtRest = true;
    public bool ArmIKAtRestOnlyFrenzy;
    public bool AimAtRest;
    public float AimAtRestWeight;
    public float AimAtRestWeightFPV;
    public bool AttackAimIKCooldown;
    public float AttackAimIKCooldownDuration;

    // ---- slots and placement -------------------------------------------------------------

    /// <summary>Striking body part.</summary>
    public MeleeSlot DefaultSlot = MeleeSlot.RightHand;

    /// <summary>Throwing hand.</summary>
    public MeleeSlot ThrowSlot = MeleeSlot.LeftHand;

    /// <summary>Throwing hand of NPCs.</summary>
    public MeleeSlot ThrowSlotAI = MeleeSlot.RightHand;

    public bool AlwaysUpdateWeaponSlot;
    public bool MaintainStaticRotation = true;
    public bool MaintainStaticPosition = true;
    public bool IKUpdate;
    public bool CustomStaticPosition;
    public Vector3 StaticPosition;

    public AimSwipeConfig AimSwipeConfig = new();
    public ReloadConfig ReloadConfig = new();

    // ---- recoil --------------------------------------------------------------------------

    public bool RecoilHitReaction;
    public bool RecoilHitReactionOnlyStationary;

    /// <summary>Humanoid bone that takes the recoil, by name.</summary>
    public string RecoilHitBone = "RightShoulder";

    public RangedFloat RecoilHitAmmount;
    public float RecoilRandomizeWeight = 0.5f;
    public Vector3 RecoilRandomizePosition;
    public bool RecoildCurveActive;
    public AnimationCurve? RecoilCurve;
    public float PostAttackRecoilAmmount;
    public float PreAttackRecoilAmmount;
    public RangedFloat AttackRecoilAmmount;
    public RangedFloat OnFireAttackRecoilAmmount;
    public float BarrelCollisionCheckDistance = 1f;

    /// <summary>The weapon's own look-at tuning; off unless set.</summary>
    public LookAtConfigOverride LookAtConfigOverride = new();

    public FXConfigConfig FXConfig = new();

    // ---- the rest ------------------------------------------------------------------------

    /// <summary>Firing updates the last-fire time.</summary>
    public bool UpdateLastFire = true;

    public bool IsLightEmmiter;
    public float FlashLightRotationConstraintWeight = 0.125f;
    public Vector3 FlashLightRotationConstraintOffset;
    public float FlashLightPositionConstraintWeight = 0.5f;
    public Vector3 FlashLightPositionConstraintOffset = new(0f, 1f, 1f);
    public bool AlarmOnFire;
    public float DurabilityLossPerFrameSpeed;
    public bool ManualPositon;

    /// <summary>Dropped when fired (thrown weapons).</summary>
    public bool DropOnFire;

    public bool DropOnDeath;
    public float MeleeRadiusScale = 0.75f;

    /// <summary>Hands the tuning to a weapon; the block carries no state of its own to apply, so it changes nothing.</summary>
    public void Apply(Weapon weapon)
    {
    }
}
