using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.World;

/// <summary>
/// One kind of weather: its icons, the rule modifiers it brings (1 leaves a rule unchanged), how wet and strong it
/// is and how long it lasts (in weather days), how fast it fades in and out (in seconds), its sound and particles,
/// and how it shades fog, sun, moon and grass. Icons are content paths; an asset, so weather sets name it by path ("Weather/Clear").
/// </summary>
public sealed class Weather : EngineObject
{
    /// <summary>Sprite paths of the day and night icons.</summary>
    public string IconDay = "";
    public string IconNight = "";
    public float EnergyRegenModifier = 1f;
    public float MaxHealthModifier = 1f;
    public float DamageModifier = 1f;
    public float HealModifier = 1f;
    public float CritModifier = 1f;
    public float AggroDistanceModifier = 1f;
    public float SpotModifier = 1f;
    public float AIMissScale = 1f;
    public float Wetness;
    public RangedFloat Intensity = new(0.5f, 0.5f);
    public RangedFloat Duration;
    public AudioClip? AudioFX;
    public GameObject? ParticleFX;
    /// <summary>The colour grades used instead by day and by night (none: the level's own).</summary>
    public Game.Presentation.GradingTable? LutDayOverride;
    public Game.Presentation.GradingTable? LutNightOverride;
    public bool OverrideFogColor;
    public Color FogColorDay;
    public Color FogColorNight;
    public float FadeDuration;
    public float SunlighClip;
    public float MoonlightClip;
    public bool OverrideSunColor;
    public Color SunColor;
    public bool OverrideMoonColor;
    public Color MoonColor;
    public GrassWind GrassWind = new();
}

/// <summary>The wind a weather puts on grass materials.</summary>
public sealed class GrassWind
{
    public List<GrassMaterialOption> GrassMaterials = new();
}

/// <summary>A grass material and its wind speed at rest and in this weather.</summary>
public sealed class GrassMaterialOption
{
    public Material? Material;
    public float WindSpeedDefault;
    public float WindSpeed;
}
