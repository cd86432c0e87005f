using Engine;
using Game.Shell;

namespace Game.World;

// Seam: the world work's weather system completes these classes in place (weather timeline, the
// behaviours that show a weather). The hub ticks the generator each frame and reads the modifiers.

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
