using Engine;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Starts, runs and ends weathers on the game clock. Every <see cref="WeatherGeneratorOptions.WeatherCheckIntervalDays"/>
/// weather days it may draw a weather from <see cref="WeatherSetOptions"/> with the level's <c>PlayerRnd</c> and runs it
/// for a drawn number of days; its behaviour fades the look in and out. The weather options are those of the current
/// zone, else those of the level's flow. The level controller ticks it every frame and reads its modifiers.
/// </summary>
public class WeatherGenerator : ActiveSceneSingleton<WeatherGenerator>
{
    /// <summary>Where the weather that stands for no weather is authored.</summary>
    public const string DefaultWeatherPath = "Weather/Clear";

    /// <summary>While set, <see cref="Tick"/> does nothing.</summary>
    public bool TestMode;

    /// <summary>Game-time scale of a weather test run (nothing in the game starts one).</summary>
    public float TestModeSpeed = 5f;

    /// <summary>The weather in force when none is current: drawing it starts nothing; its duration is the wait before the next try.</summary>
    public Weather DefaultWeather = new();

    public WeatherGeneratorOptions GeneratorOptions = new();

    /// <summary>The weather running or fading in, or none.</summary>
    public WeatherBehavior? CurrentWeather;

    /// <summary>The weather fading out, or none; no new weather starts meanwhile.</summary>
    public WeatherBehavior? WeatherInTransition;

    /// <summary>Every weather behaviour of the scene, switched-off ones included, gathered at start.</summary>
    [NotAuthored] public WeatherBehavior[] WeatherBehaviors = [];

    /// <summary>The behaviour of each weather, by the weather asset.</summary>
    [NotAuthored] public readonly Dictionary<Weather, WeatherBehavior> WeatherBehaviorsMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>The weighted weathers a try draws from.</summary>
    [NotAuthored] public readonly List<WeatherOption> WeatherSetOptions = new();

    private double lastIntencityDays;
    private double lastDays;
    private double weatherDelayDays;
    private bool isWeatherTimelineInitialized;
    private double weatherTimelineDays;
    private double lastSourceTotalDays;

    // what the options were last read from, so they are read again only when the zone or the flow changes
    private object? optionsZone, optionsFlow;
    private bool optionsRead;
    private LevelController? listenedLevel;
    private Action? onLevelGenerated;

    /// <summary>Weather time (days) of the last completed check.</summary>
    public double LastCheckDays => lastDays;

    /// <summary>No new weather before this weather time (days).</summary>
    public double WeatherDelayDays => weatherDelayDays;

    /// <summary>The weather timeline's days as of the last tick.</summary>
    public double WeatherTimelineDays => weatherTimelineDays;

    protected override void Awake()
    {
        if (Content.TryLoad<Weather>(DefaultWeatherPath, out var clear)) DefaultWeather = clear;
        if (Content.TryLoad<WeatherGeneratorOptions>(WeatherGeneratorOptions.ConfigPath, out var options)) GeneratorOptions = options;
    }

    protected override void Start()
    {
        GatherBehaviors();
        var level = LevelController.Instance;
        if (level != null)
        {
            listenedLevel = level;
            onLevelGenerated = OnLevelGenerated;
            level.LevelGenerated.AddListener(onLevelGenerated);
        }
    }

    protected override void OnDestroy()
    {
        if (listenedLevel != null && onLevelGenerated != null) listenedLevel.LevelGenerated.RemoveListener(onLevelGenerated);
    }

    /// <summary>Finds every weather behaviour in the scene (switched-off ones too) and maps each weather to its behaviour.</summary>
    public void GatherBehaviors()
    {
        var found = new List<WeatherBehavior>();
        Objects.FindAll(true, found);
        WeatherBehaviors = found.ToArray();
        WeatherBehaviorsMap.Clear();
        foreach (var b in WeatherBehaviors)
        {
            if (b.Weather == null) continue;
            if (!WeatherBehaviorsMap.TryAdd(b.Weather, b))
                Debug.LogError($"Two weather behaviours show the weather '{b.Weather.name}' ('{WeatherBehaviorsMap[b.Weather].name}' and '{b.name}'); the first is used");
        }
    }

    // a new level draws the running weather's strength afresh
    private void OnLevelGenerated()
    {
        var current = Obj.OrNull(CurrentWeather);
        if (current != null && Obj.OrNull(WeatherInTransition) == null) current.RandomizeIntencity();
    }

    /// <summary>The per-frame weather step: the timeline, then ending, clearing or trying to start a weather.</summary>
    public virtual void Tick(LevelController level)
    {
        if (TestMode) return;
        double w = UpdateWeatherTimeline(level, level.LevelState);
        if (Obj.OrNull(WeatherInTransition) != null) return;
        // the menu's fixed time of day (still held while the first level loads) is not weather time
        if (level.IsStaticTime) return;
        ReadOptions(level);
        var flow = level.Generator?.DungeonGenerator?.Flow;
        if ((flow != null && flow.DisallowWeather) || level.IsInMenu)
        {
            ClearWeather(null);
            return;
        }
        if (!(w - lastDays > GeneratorOptions.WeatherCheckIntervalDays)) return;
        if (CheckWeather(w))
        {
            lastDays = w;
            return;
        }
        if (Obj.OrNull(CurrentWeather) != null || Obj.OrNull(WeatherInTransition) != null || !(w > weatherDelayDays)) return;
        // One draw per check interval: a failed chance waits for the next interval, so the chance is the chance per check.
        lastDays = w;
        if (level.PlayerRnd.NextFloat() >= GeneratorOptions.WeatherChance) return;
        if (!GenerateWeather(level, level.LevelState, null, 0f, w))
            weatherDelayDays = w + DefaultWeather.Duration.Random(Rng.Source);
    }

    /// <summary>
    /// Draws a weather from the options with <c>PlayerRnd</c> and fades it in (for <paramref name="duration"/> days, or a
    /// duration drawn from the weather's range when 0). False when a weather already runs or fades, the options are
    /// empty, the default weather was drawn, the weather has no behaviour, or the behaviour refused.
    /// </summary>
    public bool GenerateWeather(LevelController level, LevelState state, WeatherBehavior? weatherBehavior, float duration, double currentWeatherDays)
    {
        if (Obj.OrNull(CurrentWeather) != null || Obj.OrNull(WeatherInTransition) != null) return false;
        if (double.IsNaN(currentWeatherDays)) currentWeatherDays = isWeatherTimelineInitialized ? weatherTimelineDays : state.TotalDays;
        int index = MathExtensions.Sample(WeatherSetOptions, level.PlayerRnd);
        if (index < 0) return false;
        var weather = WeatherSetOptions[index].Weather;
        if (weather == null || ReferenceEquals(weather, DefaultWeather)) return false;
        if (weatherBehavior == null && !WeatherBehaviorsMap.TryGetValue(weather, out weatherBehavior)) return false;
        double days = duration != 0f ? duration : weather.Duration.Random(Rng.Source);
        if (!weatherBehavior.FadeIn(currentWeatherDays, days)) return false;
        CurrentWeather = weatherBehavior;
        return true;
    }

    /// <summary>
    /// Starts <paramref name="weather"/>'s behaviour now for <paramref name="duration"/> weather days, without a draw (a
    /// demo scene or a test that wants one weather); false when a weather runs or fades, it has no behaviour, or it refused.
    /// </summary>
    public bool StartWeather(Weather weather, double duration)
    {
        ArgumentNullException.ThrowIfNull(weather);
        if (Obj.OrNull(CurrentWeather) != null || Obj.OrNull(WeatherInTransition) != null) return false;
        if (!WeatherBehaviorsMap.TryGetValue(weather, out var behavior)) return false;
        if (!behavior.FadeIn(weatherTimelineDays, duration)) return false;
        CurrentWeather = behavior;
        return true;
    }

    /// <summary>Ends the running weather once <paramref name="currentWeatherDays"/> is past its end; true when it did.</summary>
    public bool CheckWeather(double currentWeatherDays)
    {
        var current = Obj.OrNull(CurrentWeather);
        if (current == null || !(currentWeatherDays > current.EndDate)) return false;
        ClearWeather(null);
        return true;
    }

    /// <summary>Fades the running weather out (then calls <paramref name="next"/>); the current weather becomes none in every case.</summary>
    public void ClearWeather(Action? next)
    {
        var current = Obj.OrNull(CurrentWeather);
        if (current != null && Obj.OrNull(WeatherInTransition) == null)
        {
            current.FadedOut = () =>
            {
                WeatherInTransition = null;
                next?.Invoke();
            };
            WeatherInTransition = current;
            current.FadeOut();
        }
        CurrentWeather = null;
    }

    /// <summary>
    /// The weather time in days: it follows the round's <see cref="LevelState.TotalDays"/>, faster or slower on the world
    /// map by <see cref="GetWeatherTimelineMultiplier"/>, and starts again from the clock when the clock goes back (the
    /// last check and the delay then count from there).
    /// </summary>
    public double UpdateWeatherTimeline(LevelController level, LevelState state)
    {
        double t = state.TotalDays;
        if (!isWeatherTimelineInitialized || t < lastSourceTotalDays)
        {
            isWeatherTimelineInitialized = true;
            weatherTimelineDays = t;
            lastSourceTotalDays = t;
            // checks stamped on the later clock count from now, or no check would come until the clock caught up
            lastDays = Math.Min(lastDays, t);
            weatherDelayDays = Math.Min(weatherDelayDays, t);
            return t;
        }
        double d = t - lastSourceTotalDays;
        lastSourceTotalDays = t;
        if (d > 0) weatherTimelineDays += d * GetWeatherTimelineMultiplier(level);
        return weatherTimelineDays;
    }

    /// <summary>On the world map the tuning record's map rate (never below 0); else 1.</summary>
    public float GetWeatherTimelineMultiplier(LevelController level)
        => level.GameStatus == GameStatus.Map ? MathF.Max(0f, LevelController.Config.GameTimeConfig.MapWeatherChangeRateMultiplier) : 1f;

    /// <summary>
    /// With no weather running: fades the default weather's behaviour in for a duration drawn from its range and makes it
    /// current; with one running, whether that is the default weather. Nothing in the game calls it.
    /// </summary>
    public bool SetDefaultWeather(double currentWeatherDays)
    {
        var current = Obj.OrNull(CurrentWeather);
        if (current != null) return ReferenceEquals(current.Weather, DefaultWeather);
        if (!WeatherBehaviorsMap.TryGetValue(DefaultWeather, out var behavior)) return false;
        if (!behavior.FadeIn(currentWeatherDays, DefaultWeather.Duration.Random(Rng.Source))) return false;
        CurrentWeather = behavior;
        return true;
    }

    /// <summary>Does nothing.</summary>
    public void SetWeather() { }

    /// <summary>The icon of the weather in force (the default one when none runs): its night icon by night, else its day icon.</summary>
    public Engine.UI.Sprite? GetWeatherDescription()
    {
        var current = Obj.OrNull(CurrentWeather);
        var w = current != null ? current.Weather : DefaultWeather;
        if (w == null) return null;
        var level = LevelController.Instance;
        bool night = level != null && level.NightValue > 0.5f;
        return Engine.UI.IconAtlas.GetSprite(night ? w.IconNight : w.IconDay);
    }

    // The weighted options of the current zone, else of the level's flow, read again when either changes; with neither
    // (no place yet) the options stay as they are.
    private void ReadOptions(LevelController level)
    {
        var zone = level.CurrentZone;
        var flow = level.Generator?.DungeonGenerator?.Flow;
        if (zone == null && flow == null) return;
        if (optionsRead && ReferenceEquals(zone, optionsZone) && ReferenceEquals(flow, optionsFlow)) return;
        optionsRead = true;
        optionsZone = zone;
        optionsFlow = flow;
        WeatherSetOptions.Clear();
        var sets = zone != null && zone.WeatherSetOptions.Count > 0 ? zone.WeatherSetOptions : flow?.WeatherSetOptions;
        if (sets == null) return;
        foreach (var path in sets)
        {
            if (string.IsNullOrEmpty(path) || !Content.TryLoad<WeatherSetOptions>(path, out var set))
            {
                Debug.LogWarning($"Weather set '{path}' is missing; its weathers never occur");
                continue;
            }
            foreach (var option in set.WeatherOptions)
                if (option.Weather != null) WeatherSetOptions.Add(option);
        }
    }
}
