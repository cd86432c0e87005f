using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>Drives sun and ambient light over the day; the level controller reads its phase for the light value.</summary>
public class DayNightCycle : SceneSingleton<DayNightCycle>
{
    public DayNightCycleConfig DayNightCycleConfig = new();

    /// <summary>The sun; the game camera's thermal grade reads its intensity. None until the scene authors one.</summary>
    public Light? Sunlight;

    /// <summary>The day-night phase. Nothing moves it yet: it stays at its authored value.</summary>
    public float Cycle = 1f;
}
