using Engine;
using Game.Data;
using Game.Presentation;

namespace Game.World;

/// <summary>
/// The day-night tuning: how dark each hour is and how the time of day (0..1, 0 at midnight) maps to the cycle (0 day,
/// 1 night), the sky, how fast light and weather change, the day and night colours of ambient, sun, moon and fog, the
/// colour grades, and the ranges and curves the cycle moves its lights, sky and fog through. The shipped tuning is
/// content/Config/DayNightCycle.json; a level kind may have its own in content/Config/DayNight/.
/// </summary>
public sealed class DayNightCycleConfig
{
    public const string ConfigPath = "Config/DayNightCycle";

    /// <summary>Night value by hour of the day (0 to 23); flat 0 until authored.</summary>
    public AnimationCurve NightValue = new();
    public AnimationCurve ClockToCycle = new();
    /// <summary>The sky material; the cycle turns its exposure down at night (<see cref="Night"/> is kept, not drawn).</summary>
    public Material? Day;
    public Material? Night;
    public float WeatherChangeDuration = 1f;
    public float LightChangeDuration = 0.5f;
    public float SmoothDumpLightAndWeatherMaxValue = 0.1f;
    public Color AmbientColorDay;
    public Color AmbientColorNight;
    public Color DirectionalColorDay;
    public Color DirectionalColorNight;
    public Color MoonLightColor;
    /// <summary>The colour grades by day and by night, in levels and on the world map.</summary>
    public GradingTable? LutDay;
    public GradingTable? LutNight;
    public GradingTable? LutMapDay;
    public GradingTable? LutMapNight;
    public RangedFloat MoonLightIntensity = new(0.1f, 1f);
    public RangedFloat SunLightIntensity = new(0.1f, 1.5f);
    public RangedFloat SkyExposure = new(0.1f, 1f);
    public RangedFloat SkySize = new(0f, 1f);
    public RangedFloat Stars = new(0f, 0.016f);
    public RangedFloat FogIntencity = new(0.45f, 0.75f);
    public RangedFloat FogMinRange = new(5f, 20f);
    public float StartsThreshold = 0.001f;
    public AnimationCurve SunLightCurve = new();
    public AnimationCurve SunLightRotation = new();
    public AnimationCurve MoonLightCurve = new();
    public Color FogColorDay;
    public Color FogColorNight;
    public Color FogColorStartDay;
    public Color FogColorStartNight;
    public AnimationCurve FogAmmountCurve = new();
    public AnimationCurve FogColorCurve = new();
    public AnimationCurve DynamicCloudsColorCurve = new();
}
