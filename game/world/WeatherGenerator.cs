using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>Starts, advances and ends weathers. The level controller ticks it each frame and reads its modifiers.</summary>
public class WeatherGenerator : ScriptBehaviour
{
    /// <summary>The weather in force when none is current.</summary>
    public Weather DefaultWeather = new();

    /// <summary>The weather being shown, or none.</summary>
    public WeatherBehavior? CurrentWeather;

    /// <summary>The per-frame weather step. Does nothing yet: no weather starts, so the default weather is in force.</summary>
    public virtual void Tick(LevelController level) { }
}
