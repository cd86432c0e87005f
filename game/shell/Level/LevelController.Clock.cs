using Engine;
using Game.Data;
using Game.World;
using Game.Characters;

namespace Game.Shell;

// The game clock: minutes of game time, the time of day, the day count, and night and light from the day-night cycle.
public sealed partial class LevelController
{
    /// <summary>Minutes in a day of game time.</summary>
    public const double MinutesPerDay = 1440.0;

    /// <summary>What time of day and day count read while the menu pins the clock.</summary>
    public const float StaticTimeOfTheDay = 0.4f;

    private bool reportedBadClock;

    /// <summary>The menu shows a fixed time of day; released when the menu is left.</summary>
    public bool IsStaticTime { get; set; }

    /// <summary>0 by day to 1 at full night, from the day-night cycle at each clock step.</summary>
    public float NightValue { get; internal set; }

    /// <summary>0 to 1.</summary>
    public float LightValue { get; private set; }

    public float SpotThreshold => NightValue * 0.25f;

    /// <summary>
    /// The clock's speed: the area's fast-forward factor; with a player also the configured scale, then the sleep
    /// scale once the player's sleep has begun, else the rest scale while the player rests.
    /// </summary>
    public float GameTimeScale
    {
        get
        {
            float scale = levelState.FastforwardTime;
            if (Player == null) return scale;
            var cfg = Config.GameTimeConfig;
            scale *= cfg.GameTimeScale;
            var p = Player as IHubCharacter;
            if (p == null) return scale;
            if (p.IsSleeping && Time.time > p.SleepTime) scale *= cfg.SleepTimeScale;
            else if (p.IsResting) scale *= cfg.RestTimeScale;
            return scale;
        }
    }

    /// <summary>
    /// The fixed-step clock advance, only while a player exists: minutes grow by the step times the day-cycle speed
    /// times <see cref="GameTimeScale"/>, and the derived values follow (read 0.4 for the time of day and day count
    /// while the clock is pinned).
    /// </summary>
    public void UpdateGameTime()
    {
        if (Player == null || worldState == null) return;
        float delta = Time.fixedDeltaTime * Config.GameTimeConfig.DayCycleSpeed * GameTimeScale;
        double total = worldState.TotalTimeInMinutes + delta;
        if (!double.IsFinite(total) || total < 0 || total > TimeSpan.MaxValue.TotalMinutes)
        {
            // A broken saved clock would throw on every step; restart it from zero and say so once.
            if (!reportedBadClock) Debug.LogWarning($"Game clock {worldState.TotalTimeInMinutes} minutes is out of range; restarted at 0");
            reportedBadClock = true;
            total = 0;
        }
        worldState.TotalTimeInMinutes = total;
        ApplyClock(total);
        levelState.TimeDeltaMinutes = delta;
    }

    private void ApplyClock(double total)
    {
        levelState.Clock = TimeSpan.FromMinutes(total);
        if (IsStaticTime)
        {
            levelState.TimeOfTheDay = StaticTimeOfTheDay;
            levelState.TotalDays = StaticTimeOfTheDay;
        }
        else
        {
            levelState.TimeOfTheDay = (float)(total % MinutesPerDay / MinutesPerDay);
            levelState.TotalDays = levelState.Clock.TotalDays;
        }
        var cycle = Obj.OrNull(DayNightCycle);
        if (cycle != null)
        {
            NightValue = cycle.DayNightCycleConfig.NightValue.Evaluate(levelState.Clock.Hours);
            LightValue = Maths.Clamp01(cycle.Cycle);
        }
    }

    /// <summary>The clock as "hh:mm".</summary>
    public string GetClock() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", levelState.Clock.Hours, levelState.Clock.Minutes);

    public float TimeOfTheDay => levelState.TimeOfTheDay;

    public double TotalDays => levelState.TotalDays;
}
