using Engine;

namespace Game.World;

/// <summary>The day-night settings: how dark each hour is.</summary>
public sealed class DayNightCycleConfig
{
    /// <summary>Night value by hour of the day (0 to 23); flat 0 until authored.</summary>
    public AnimationCurve NightValue = new();
}
