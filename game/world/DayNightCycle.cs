using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>Drives sun and ambient light over the day; the hub reads its phase for the light value.</summary>
public class DayNightCycle : SceneSingleton<DayNightCycle>
{
    public DayNightCycleConfig DayNightCycleConfig = new();

    /// <summary>The day-night phase; the light curve comes with the world work.</summary>
    public float Cycle = 1f;
}
