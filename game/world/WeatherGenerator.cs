using Engine;
using Game.Shell;

namespace Game.World;

// Seam: the world work's weather system completes these classes in place (weather timeline, the
// behaviours that show a weather). The hub ticks the generator each frame and reads the modifiers.

/// <summary>One kind of weather and the rule modifiers it brings; 1 leaves a rule unchanged.</summary>
public sealed class Weather
{
    public float DamageModifier = 1f;
    public float HealModifier = 1f;
    public float CritModifier = 1f;
    public float MaxHealthModifier = 1f;
    public float EnergyRegenModifier = 1f;
    public float SpotModifier = 1f;
    public float AggroDistanceModifier = 1f;
    public float AIMissScale = 1f;
}

/// <summary>A weather being shown, with its strength.</summary>
public class WeatherBehavior : ScriptBehaviour
{
    public Weather Weather = new();
    public float MaxIntensity = 1f;
}

/// <summary>Starts, advances and ends weathers.</summary>
public class WeatherGenerator : ScriptBehaviour
{
    /// <summary>The weather in force when none is current.</summary>
    public Weather DefaultWeather = new();

    /// <summary>The weather being shown, or none.</summary>
    public WeatherBehavior? CurrentWeather;

    /// <summary>The per-frame weather step; the timeline comes with the world work.</summary>
    public virtual void Tick(LevelController level) { }
}

/// <summary>The day-night settings: how dark each hour is.</summary>
public sealed class DayNightCycleConfig
{
    /// <summary>Night value by hour of the day (0 to 23); flat 0 until authored.</summary>
    public AnimationCurve NightValue = new();
}

/// <summary>Drives sun and ambient light over the day; the hub reads its phase for the light value.</summary>
public class DayNightCycle : SceneSingleton<DayNightCycle>
{
    public DayNightCycleConfig DayNightCycleConfig = new();

    /// <summary>The day-night phase; the light curve comes with the world work.</summary>
    public float Cycle = 1f;
}
