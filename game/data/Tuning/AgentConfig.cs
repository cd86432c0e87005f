using Engine;
using Engine.Audio;

namespace Game.Data;

/// <summary>
/// Tuning of every character's movement, aim, spotting, searching, slaves and sounds. A field without a
/// default below is zero, false or none. Fields whose kinds are not defined yet hold content paths or ids.
/// </summary>
public struct AgentConfig
{
    public AgentConfig()
    {
        SlaveAnchorRadius = 50f;
        SlaveFollowDistance = 2.5f;
        SlaveFollowDistanceTollerance = 1f;
        SneakAnimationSpeedScale = 1f;
        SneakAnimationAimingSpeedScale = 1f;
        SneakMovementAimingSpeedScale = 1f;
        SneakMovementSpeedScale = 1f;
        SneakCrippledScale = 1f;
        CameraShakeScale = 1f;
        VelocitySmoothing = 5f;
        TargetFOVScoreScale = 1f;
        TargetFOVScoreScaleFirstPerson = 1f;
        AimPredict = true;
        AimPredictHeight = true;
        AimSmoothing = 100f;
        StartMovementSmoothing = true;
        PlayerMovementRange = 1.6f;
        AutomaticWeaponRangeScale = 3f;
        MinRangeMoveThreshold = 0.05f;
        MinRangeMoveThresholdTargetGiveup = 1f;
        MinDestinationDistanceThreshold = 0.5f;
        MinMoveDistanceThreshold = 0.1f;
        NormalizedMoveDistance = 0.1f;
        NormalizedMoveDistanceAI = 1f;
        InjuredLayerLimit = 0.5f;
        InjuredLayerLimitFirstPerson = 0.1f;
        UseCurve = new AnimationCurve(new Keyframe(0f, 0.75f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        SpotBaseThreshold = new RangedFloat(0.2f, 0.4f);
        SpotStepBaseValueNoFoVScale = 0.5f;
        SpotStepBaseValue = 1f;
        SpotDecayStepScale = 1f;
        SpotMaxValue = 3f;
        HitFeedBackReturnSpeed = 1.25f;
        RollDuration = 0.7f;
        BaseStealChance = 0.1f;
        SeekSineSpeed = new RangedFloat(3f, 7f);
        SeekWaitDelay = new RangedFloat(0.5f, 1.5f);
        SeekDuration = new RangedFloat(0.5f, 2f);
        SeekSineAngleMovementScale = 0.5f;
        SeekSineAngleRanged = 90f;
        SeekSineDefaultSmoothTime = 1f;
        SeekSineRangedSmoothTime = 1f;
        WanderLookSpeed = new RangedFloat(0.1f, 0.5f);
    }

    public static AgentConfig Default => new();

    /// <summary>Loot of an enslaved character.</summary>
    public LootTemplate? SlaveLootTemplate;

    /// <summary>Spells given to slaves; spell list path.</summary>
    public string? SlaveBaseSpells;

    /// <summary>Radius of a slave's anchor area.</summary>
    public float SlaveAnchorRadius;

    /// <summary>Distance at which a slave follows.</summary>
    public float SlaveFollowDistance;

    /// <summary>Tolerance of that distance.</summary>
    public float SlaveFollowDistanceTollerance;

    /// <summary>Factor on a slave's idle durations.</summary>
    public float SlaveIdleDurationModifier;

    /// <summary>Blob shadow placed under every character; prefab.</summary>
    public GameObject? ShadowBlob;

    /// <summary>Animation speed factor while sneaking.</summary>
    public float SneakAnimationSpeedScale;

    /// <summary>The same while sneaking and aiming.</summary>
    public float SneakAnimationAimingSpeedScale;

    /// <summary>Movement speed factor while sneaking and aiming.</summary>
    public float SneakMovementAimingSpeedScale;

    /// <summary>Movement speed factor while sneaking.</summary>
    public float SneakMovementSpeedScale;

    /// <summary>Speed factor while sneaking crippled.</summary>
    public float SneakCrippledScale;

    /// <summary>Radius around the player in which slaves share its regeneration.</summary>
    public float PlayerAreaOfEffect;

    /// <summary>Genders whose looting is a crime (the level controller copies them into a set).</summary>
    public List<Gender>? LootCrimeGenders;

    /// <summary>Genders whose robbery is a crime (likewise).</summary>
    public List<Gender>? StealCrimeGenders;

    public bool SmoothDumpPlayerRotation;

    /// <summary>Camera shake factor while aiming through a scope.</summary>
    public float CameraShakeScale;

    /// <summary>Smoothing of a character's velocity.</summary>
    public float VelocitySmoothing;

    public float VelocitySmoothingTime;

    /// <summary>Smoothing of the free-hand target.</summary>
    public float HandSmoothing;

    /// <summary>Smoothing of the head target.</summary>
    public float HeadSmoothing;

    /// <summary>Speed assumed when weapons lead a moving target.</summary>
    public float AimInterceptionSpeed;

    /// <summary>Weight of the field of view in target scores.</summary>
    public float TargetFOVScoreScale;

    /// <summary>The same in first person.</summary>
    public float TargetFOVScoreScaleFirstPerson;

    /// <summary>Weapons may lead moving targets (with the weapon's own switch).</summary>
    public bool AimPredict;

    /// <summary>The lead includes height (with the weapon's own switch).</summary>
    public bool AimPredictHeight;

    /// <summary>Aim smoothing.</summary>
    public float AimSmoothing;

    /// <summary>Aim smoothing in first person.</summary>
    public float AimSmoothingFirstPerson;

    /// <summary>Manual movement eases in.</summary>
    public bool StartMovementSmoothing;

    /// <summary>Distance from the body at which the player's destination is put.</summary>
    public float PlayerMovementRange;

    public float AutomaticWeaponRangeScale;

    public float MinRangeMoveThreshold;

    public float MinRangeMoveThresholdTargetGiveup;

    /// <summary>Smallest destination change that steering acts on.</summary>
    public float MinDestinationDistanceThreshold;

    public float MinMoveDistanceThreshold;

    public float MinMoveDistanceThresholdAI;

    public float NormalizedMoveDistance;

    public float NormalizedMoveDistanceAI;

    /// <summary>Weight limit of the injured animation layer.</summary>
    public float InjuredLayerLimit;

    /// <summary>The same in first person.</summary>
    public float InjuredLayerLimitFirstPerson;

    /// <summary>NPC aim jitter by distance to the target.</summary>
    public AnimationCurve? AimJitterDistance;

    /// <summary>Weight of the hands during a use, over its progress.</summary>
    public AnimationCurve? UseCurve;

    public AnimationCurve? HitFeedBackCurve;

    /// <summary>Spotting speed by distance.</summary>
    public AnimationCurve? SpotDistanceCurve;

    /// <summary>Spotting threshold range.</summary>
    public RangedFloat SpotBaseThreshold;

    public FloatRange SpotStepValue;

    /// <summary>Spotting step outside the field of view.</summary>
    public float SpotStepBaseValueNoFoVScale;

    /// <summary>Spotting step.</summary>
    public float SpotStepBaseValue;

    /// <summary>Decay of the spotting value.</summary>
    public float SpotDecayStepScale;

    /// <summary>Upper bound of the spotting value.</summary>
    public float SpotMaxValue;

    /// <summary>Return speed of the hit-feedback pose.</summary>
    public float HitFeedBackReturnSpeed;

    /// <summary>Hit-feedback curve per weapon subtype.</summary>
    public HitFeedBackByTypeMap? HitFeedBackByTypeMap;

    /// <summary>Footstep audio source of every character; prefab.</summary>
    public GameObject? FootStepTemplate;

    /// <summary>Body audio source of every character; prefab.</summary>
    public GameObject? BodyAudioSourceTemplate;

    /// <summary>Crafting loop sound.</summary>
    public AudioEvent? CraftFX;

    /// <summary>Seconds that a roll lasts.</summary>
    public float RollDuration;

    public float JumpVelocityScale;

    /// <summary>Surprise time of characters alarmed by a noise.</summary>
    public RangedFloat SupriseDuration;

    /// <summary>Alarm time.</summary>
    public RangedFloat AlarmDuration;

    /// <summary>Base of the steal failure chance.</summary>
    public float BaseStealChance;

    /// <summary>Look-around speed of a seeking NPC.</summary>
    public RangedFloat SeekSineSpeed;

    /// <summary>Pauses while seeking.</summary>
    public RangedFloat SeekWaitDelay;

    /// <summary>Length of a seeking look.</summary>
    public RangedFloat SeekDuration;

    /// <summary>Look-around angle factor while moving.</summary>
    public float SeekSineAngleMovementScale;

    /// <summary>Look-around angle.</summary>
    public float SeekSineAngleDefault;

    /// <summary>Look-around angle with a ranged weapon.</summary>
    public float SeekSineAngleRanged;

    /// <summary>Smoothing of the look-around.</summary>
    public float SeekSineDefaultSmoothTime;

    /// <summary>The same with a ranged weapon.</summary>
    public float SeekSineRangedSmoothTime;

    /// <summary>Look speed while wandering.</summary>
    public RangedFloat WanderLookSpeed;

    /// <summary>Strafing of NPCs.</summary>
    public float StrafeAngle;

    public float StrafeSineSpeed;

    public float StrafeLerpSpeed;
}
