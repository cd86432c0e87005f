using Engine;

namespace Game.World;

/// <summary>A weather being shown, with its strength.</summary>
public class WeatherBehavior : ScriptBehaviour
{
    public Weather Weather = new();
    public float MaxIntensity = 1f;
}
