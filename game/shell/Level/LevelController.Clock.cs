using Engine;
using Game.Data;
using Game.AI;
using Game.World;
using Game.Characters;

namespace Game.Shell;

// The game clock, the seeds and random sources, the encounter the next level is built for, and names.
public sealed partial class LevelController
{
    /// <summary>Minutes in a day of game time.</summary>
    public const double MinutesPerDay = 1440.0;

    /// <summary>What time of day and day count read while the menu pins the clock.</summary>
    public const float StaticTimeOfTheDay = 0.4f;

    private EncounterGenerator? encounterGenerator;
    private bool reportedBadClock;

    /// <summary>Drawn afresh per level set-up (0 at creation draws one).</summary>
    public int SessionSeed { get; private set; }

    /// <summary>Feeds the random decoration of a level before its navigation is built.</summary>
    public Pcg32 StaticRnd { get; set; } = new(0);

    /// <summary>Feeds character templates, loot, weather choice and encounters.</summary>
    public Pcg32 PlayerRnd { get; set; } = new(1337);

    /// <summary>The menu shows a fixed time of day; released when the menu is left.</summary>
    public bool IsStaticTime { get; set; }

    public float NightValue { get; private set; }

    /// <summary>0 to 1.</summary>
    public float LightValue { get; private set; }

    /// <summary>The encounter the next level is generated for.</summary>
    public EncounterInstance CurrentEncounter { get; private set; } = new();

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

    // ----- weather modifiers

    private Weather CurrentWeatherRecord
    {
        get
        {
            var gen = Obj.OrNull(WeatherGenerator);
            if (gen == null) return DefaultWeatherRecord;
            var current = Obj.OrNull(gen.CurrentWeather);
            return current?.Weather ?? gen.DefaultWeather;
        }
    }

    private static readonly Weather DefaultWeatherRecord = new();

    public float DamageModifier => CurrentWeatherRecord.DamageModifier;
    public float HealModifier => CurrentWeatherRecord.HealModifier;
    public float CritModifier => CurrentWeatherRecord.CritModifier;
    public float MaxHealthModifier => CurrentWeatherRecord.MaxHealthModifier;
    public float EnergyRegenModifier => CurrentWeatherRecord.EnergyRegenModifier;

    /// <summary>The default weather's spot modifier with no weather current; else the current one's, scaled by its intensity.</summary>
    public float SpotModifier
    {
        get
        {
            var gen = Obj.OrNull(WeatherGenerator);
            if (gen == null) return DefaultWeatherRecord.SpotModifier;
            var current = Obj.OrNull(gen.CurrentWeather);
            if (current == null) return gen.DefaultWeather.SpotModifier;
            return 1f + (current.Weather.SpotModifier - 1f) * Maths.Clamp01(current.MaxIntensity);
        }
    }

    // ----- seeds

    /// <summary>
    /// Sets the session seed (0 draws one in [1, 1000000) from the engine's random value; 0 itself means "no level"
    /// to the flow, so it is never kept) and reseeds both sources with it.
    /// </summary>
    public void UpdateSeed(int seed)
    {
        if (seed == 0) seed = 1 + (int)(Rng.Value * 999999f);
        SessionSeed = seed;
        StaticRnd = NewSource(seed);
        PlayerRnd = NewSource(seed);
    }

    /// <summary>The seed of the level at the current place: the area's own seed, else the session seed mixed with the map position.</summary>
    public int CurrentSeed => SeedFor(CurrentAreaSeed, SessionSeed, worldMap?.LocationHash ?? 0);

    /// <summary><paramref name="areaSeed"/> when it is not 0, else <paramref name="sessionSeed"/> XOR (<paramref name="locationHash"/> − 1333).</summary>
    public static int SeedFor(int areaSeed, int sessionSeed, int locationHash)
        => areaSeed != 0 ? areaSeed : sessionSeed ^ unchecked(locationHash - 1333);

    private static Pcg32 NewSource(int seed) => new(unchecked((ulong)(uint)seed));

    // ----- encounters

    public EncounterGenerator GetEncounterGenerator() => encounterGenerator ??= new EncounterGenerator();

    /// <summary>Makes <paramref name="encounter"/> current, reseeds both sources with <paramref name="seed"/> and hands the flow to the generator.</summary>
    public void SetEncounter(EncounterInstance? encounter, string? flow, int seed)
    {
        CurrentEncounter = encounter ?? new EncounterInstance();
        StaticRnd = NewSource(seed);
        PlayerRnd = NewSource(seed);
        UseFlow(flow);
    }

    /// <summary>Draws an encounter for <paramref name="areaTemplate"/> from <see cref="PlayerRnd"/> and sets it up with <paramref name="seed"/>.</summary>
    public EncounterInstance GenerateEncounter(AreaTemplate? areaTemplate, int seed, bool isAdjective)
    {
        var instance = GetEncounterGenerator().GenerateRandom(areaTemplate, PlayerRnd, isAdjective);
        SetEncounter(instance, instance.DungeonFlow, seed);
        return instance;
    }

    /// <summary>For an area living on the world map: a flow drawn by weight from its parent template's maps, else its encounter's own.</summary>
    public void GenerateLiveEncounter(AreaBehavior? area)
    {
        if (area == null) return;
        var encounter = area.Encounter ?? new EncounterInstance();
        string? flow = encounter.DungeonFlow;
        var maps = area.ParentAreaTemplate?.Maps;
        if (maps != null && maps.Length > 0)
        {
            int i = MathExtensions.Sample(maps, PlayerRnd);
            if (i >= 0) flow = maps[i].Flow;
        }
        SetEncounter(encounter, flow, SessionSeed);
    }

    // ----- names

    /// <summary>
    /// A first name: an index drawn from the engine's random integers 0 to 99 into the female pool for
    /// <see cref="Gender.Female"/>, else the male pool. A pool shorter than the draw range wraps the index
    /// (never past its end); an empty pool gives an empty name.
    /// </summary>
    public string GetRandomCharacterName(Gender gender)
    {
        int index = Rng.Range(0, CharacterControlBaseConfig.NamePoolDrawRange);
        var pool = Config.NamePoolFor(gender);
        if (pool == null || pool.Count == 0) return "";
        return pool[index % pool.Count] ?? "";
    }
}
