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

    /// <summary>The icon of the weather in force (its day icon), or none when it names none.</summary>
    public Engine.UI.Sprite? GetWeatherDescription()
    {
        var current = Obj.OrNull(CurrentWeather);
        var w = current != null ? current.Weather : DefaultWeather;
        return w == null ? null : Engine.UI.IconAtlas.GetSprite(w.IconDay);
    }

    /// <summary>The per-frame weather step. Does nothing yet: no weather starts, so the default weather is in force.</summary>
    public virtual void Tick(LevelController level) { }
}
