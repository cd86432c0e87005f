using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>A weighted set of weathers a level may draw from (content/Weather/Sets).</summary>
public sealed class WeatherSetOptions : EngineObject
{
    public List<WeatherOption> WeatherOptions = new();
}

/// <summary>A weather of a set and its weight.</summary>
public sealed class WeatherOption : MathExtensions.INumSample
{
    public Weather? Weather;
    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}

/// <summary>A weather and how long it holds.</summary>
public struct WeatherCondition
{
    public Weather? Weather;
    public float Duration;
}
