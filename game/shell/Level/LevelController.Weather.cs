using Engine;
using Game.World;

namespace Game.Shell;

// The rule modifiers of the weather in force.
public sealed partial class LevelController
{
    // ----- weather modifiers

    private Weather CurrentWeatherRecord
    {
        get
        {
            var gen = Obj.OrNull(WeatherGenerator);
            if (gen == null) return defaultWeatherRecord;
            var current = Obj.OrNull(gen.CurrentWeather);
            return current?.Weather ?? gen.DefaultWeather;
        }
    }

    // one per level controller: a shared one would be made once per process and shift every later instance id
    private readonly Weather defaultWeatherRecord = new();

    public float DamageModifier => CurrentWeatherRecord.DamageModifier;
    public float HealModifier => CurrentWeatherRecord.HealModifier;
    public float CritModifier => CurrentWeatherRecord.CritModifier;
    public float MaxHealthModifier => CurrentWeatherRecord.MaxHealthModifier;
    public float EnergyRegenModifier => CurrentWeatherRecord.EnergyRegenModifier;

    /// <summary>The default weather's spot modifier with no weather current; else the current one's, scaled by its intensity.</summary>
    public float SpotModifier
    {
        get
        {
            var gen = Obj.OrNull(WeatherGenerator);
            if (gen == null) return defaultWeatherRecord.SpotModifier;
            var current = Obj.OrNull(gen.CurrentWeather);
            if (current == null) return gen.DefaultWeather.SpotModifier;
            return 1f + (current.Weather.SpotModifier - 1f) * Maths.Clamp01(current.MaxIntensity);
        }
    }
}
