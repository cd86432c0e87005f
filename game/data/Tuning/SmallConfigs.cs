using Engine;

namespace Game.Data;

/// <summary>Aggro ranges and flight of NPCs.</summary>
public struct AggroConfig
{
    public AggroConfig()
    {
        AggroRangeDefault = 20f;
        AggroRangeAlarmed = 35f;
        RunAwayDistance = 5f;
        RunAwayDelay = new RangedFloat(3f, 6f);
        RunAwayComplexity = 8;
        WanderSpeed = 4f;
    }

    public static AggroConfig Default => new();

    /// <summary>A character's aggro range at start.</summary>
    public float AggroRangeDefault;

    /// <summary>Aggro range while alarmed.</summary>
    public float AggroRangeAlarmed;

    /// <summary>Distance of the evasion points tested when fleeing.</summary>
    public float RunAwayDistance;

    /// <summary>Seconds until the flight is planned again, drawn in the range.</summary>
    public RangedFloat RunAwayDelay;

    /// <summary>Number of evasion directions tested, evenly spread over 360 degrees.</summary>
    public int RunAwayComplexity;

    /// <summary>Speed at which a wandering target point moves.</summary>
    public float WanderSpeed;
}

/// <summary>NPC behaviour durations in seconds for one gender, each drawn in its range. All 0 .. 0 by default.</summary>
public struct AiTypeConfig
{
    public static AiTypeConfig Default => new();

    public RangedFloat IdleDuration;
    public RangedFloat FleeDuration;
    public RangedFloat PursuitDuration;
    public RangedFloat CoverDuration;
    public RangedFloat SeekDuration;
    public RangedFloat WanderAnchorDuration;
    public RangedFloat WanderOutOfAnchorDuration;
    public RangedFloat AIRoamModeDuration;
    public RangedFloat AIRoamModeCooldown;
}

/// <summary>Creature presentation for one gender: fall sounds, footsteps, idle animations.</summary>
public struct CreateTypeConfig
{
    public CreateTypeConfig()
    {
        FootStepDelay = 0.1f;
        FootStepDistance = 0.2f;
        IdleAnimationDelay = new FloatRange(10f, 30f);
    }

    public static CreateTypeConfig Default => new();

    /// <summary>Sound of a landing or falling body (audio event path).</summary>
    public string? FallFX;

    /// <summary>Sound of a critical fall (audio event path).</summary>
    public string? FallCriticalFX;

    public float FootStepDelay;
    public float FootStepDistance;

    /// <summary>Seconds between idle animations.</summary>
    public FloatRange IdleAnimationDelay;
}

/// <summary>Rates of the game clock.</summary>
public struct GameTimeConfig
{
    public GameTimeConfig()
    {
        DayCycleSpeed = 1f;
        SleepTimeScale = 10f;
        RestTimeScale = 5f;
        GameTimeScale = 1f;
        TravelTimeScale = 10f;
        MapWeatherChangeRateMultiplier = 1f;
        TravelSpeed = 0.01f;
        TravelSpeedEditor = 0.01f;
        OverrideGameTimeCycle = false;
        TimeOfTheDayOverride = 0f;
    }

    public static GameTimeConfig Default => new();

    /// <summary>Game minutes per second of fixed step time.</summary>
    public float DayCycleSpeed;

    /// <summary>Clock scale while the player sleeps.</summary>
    public float SleepTimeScale;

    /// <summary>Clock scale while the player rests.</summary>
    public float RestTimeScale;

    /// <summary>The configured clock scale.</summary>
    public float GameTimeScale;

    /// <summary>Clock scale while travelling on the world map.</summary>
    public float TravelTimeScale;

    /// <summary>Weather timeline rate on the world map.</summary>
    public float MapWeatherChangeRateMultiplier;

    public float TravelSpeed;
    public float TravelSpeedEditor;
    public bool OverrideGameTimeCycle;
    public float TimeOfTheDayOverride;
}

/// <summary>The settings of one weapon type: its animation tuning.</summary>
public struct WeaponTypeConfig
{
    public WeaponTypeConfig()
    {
        AnimationConfig = WeaponAnimationConfig.Default;
    }

    /// <summary>What a weapon type without settings of its own uses.</summary>
    public static WeaponTypeConfig Default => new();

    public WeaponAnimationConfig AnimationConfig;
}

/// <summary>How a weapon type walks while aiming, eases the idle layer and blends one-handed after a switch.</summary>
public struct WeaponAnimationConfig
{
    public WeaponAnimationConfig()
    {
        WalkAnimationMinSpeedScale = 0.25f;
        WalkScale = 1f;
        WalkScaleOneHand = 1f;
        WalkScaleFrenzy = 1f;
        IdleLayerWeight = 1f;
        DelayOneHandBlendTransition = false;
    }

    public static WeaponAnimationConfig Default => new();

    /// <summary>Lower end of the walk-while-aiming speed blend.</summary>
    public float WalkAnimationMinSpeedScale;

    /// <summary>Walk speed scale outside frenzy at the two-handed end of the blend, and at the one-handed end.</summary>
    public float WalkScale;

    public float WalkScaleOneHand;

    /// <summary>Not read.</summary>
    public float WalkScaleFrenzy;

    /// <summary>Weight toward which the idle animation layer eases.</summary>
    public float IdleLayerWeight;

    /// <summary>Hold the one-hand blend still for 0.3 s after a weapon switch.</summary>
    public bool DelayOneHandBlendTransition;
}
