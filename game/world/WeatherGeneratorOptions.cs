namespace Game.World;

/// <summary>How often the weather generator tries to start a weather, and how likely a try is to pass (content/Config/WeatherGenerator.json).</summary>
public sealed class WeatherGeneratorOptions
{
    public const string ConfigPath = "Config/WeatherGenerator";

    /// <summary>Chance (0..1) that a try starts a weather; drawn once per check.</summary>
    public float WeatherChance = 0.5f;

    /// <summary>Weather days between tries.</summary>
    public float WeatherCheckIntervalDays = 0.05f;

    /// <summary>Kept with the options; nothing reads it.</summary>
    public float WeatherInstencityIntervalDays;
}
