/*
 * Tests the hub's game clock and the values that hang on time and place: time scale, day and
 * night, seeds, encounters, character names and weather. Clock tests bind a player with a starting
 * minute count, run one fixed step of known length and read the hub's properties. The step moves
 * time only while a player is bound, so the binding comes first. Seed tests draw from the hub's
 * two random sources and compare the draws after reseeding with the same input.
 */
using Engine;
using Game.Data;
using Game.Shell;
using Game.World;
using GameStatus = Game.Shell.GameStatus;
using LevelController = Game.Shell.LevelController;
using Game.AI;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class GameClockTests
{
    /// <summary>
    /// A float, and the clock keeps its total as a double. Exact comparisons therefore expect
    /// (double)0.02f, which is not the same number as the double literal 0.02.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Runs exactly one fixed step of <see cref="Step"/> seconds.</summary>
    private static void OneFixedStep(HubFixture f)
    {
        // A frame as long as the fixed step should hold one fixed step. The assert below catches a
        // frame that ran none or two, which would shift each expected minute value.
        Time.fixedDeltaTime = Step;
        f.Rt.Step(Step);
        Assert.Equal(1, f.Rt.FixedStepsLastFrame);
    }

    [Fact]
    public void One_fixed_step_adds_its_length_in_minutes_at_scale_one_and_nothing_without_a_player()
    {
        using var f = new HubFixture();
        f.Level.worldState = new WorldState();
        OneFixedStep(f);
        Assert.Equal(0.0, f.Level.worldState.TotalTimeInMinutes);

        f.BindPlayer(0);
        OneFixedStep(f);
        // At scale one a second of fixed time counts as a game minute, so a step of 0.02 s adds
        // 0.02 minutes.
        Assert.Equal((double)0.02f, f.Level.worldState!.TotalTimeInMinutes);
        Assert.Equal((double)0.02f, f.Level.LevelState.TimeDeltaMinutes);
    }

    /// <summary>
    /// Last row worked through: 2 * 1440 + 615 = 3495 minutes. Dropping two whole days leaves 615,
    /// which is 10 h 15 min, so the clock reads 10:15 and the time of day is 615 / 1440, about
    /// 0.427. The day count keeps the whole days and reads about 2.427.
    /// </summary>
    public static TheoryData<double, string, float, double> ClockTable => new()
    {
        // total minutes, clock, time of day, total days
        { 0, "00:00", 0f, 0 },
        { 1500, "01:00", 60f / 1440f, 1500.0 / 1440.0 },
        { 1439, "23:59", 1439f / 1440f, 1439.0 / 1440.0 },
        { 2 * 1440 + 615, "10:15", 615f / 1440f, (2 * 1440 + 615) / 1440.0 },
    };

    [Theory]
    [MemberData(nameof(ClockTable))]
    public void The_clock_reads_hours_and_minutes_of_the_day_and_the_day_count(double minutes, string clock, float timeOfDay, double days)
    {
        using var f = new HubFixture();
        f.BindPlayer(minutes);
        f.Level.LevelState.FastforwardTime = 0f;   // the step adds nothing, so the reading is of exactly these minutes
        OneFixedStep(f);
        Assert.Equal(clock, f.Level.GetClock());
        Assert.Equal(timeOfDay, f.Level.TimeOfTheDay, 6);
        Assert.Equal(days, f.Level.TotalDays, 9);
    }

    [Fact]
    public void A_pinned_clock_reads_static_time_while_it_keeps_moving_and_leaving_the_menu_releases_it()
    {
        using var f = new HubFixture();
        f.BindPlayer(1500);
        f.Level.GameStatus = GameStatus.Menu;
        // Set after the status, because a status change can clear the pin, as the move to
        // MapToWorldTransition does below.
        f.Level.IsStaticTime = true;
        OneFixedStep(f);
        OneFixedStep(f);
        // While pinned, both readings give 0.4, although 1500 minutes would be about 1.04 days.
        // The underlying clock still takes both steps and stands at about 1500.04.
        Assert.Equal(0.4f, f.Level.TimeOfTheDay);
        Assert.Equal(0.4, f.Level.TotalDays, 6);
        Assert.Equal(1500 + 2 * (double)0.02f, f.Level.LevelState.Clock.TotalMinutes, 6);

        // The menu pins the clock on its own ticks; the zone that follows must run on the real time of day.
        f.Level.GameStatus = GameStatus.MapToWorldTransition;
        Assert.False(f.Level.IsStaticTime);
        OneFixedStep(f);
        // The clock has moved on by a few hundredths of a minute since 1500, which changes the day
        // fraction by about 0.00004. Four decimals leave room for that.
        Assert.Equal(60f / 1440f, f.Level.TimeOfTheDay, 4);
    }

    [Fact]
    public void Entering_a_state_that_does_not_pin_the_clock_releases_it()
    {
        using var f = new HubFixture();
        f.Level.GameStatus = GameStatus.EnterWorld;
        f.Level.IsStaticTime = true;
        // The pin was set after the status, so what releases it here is the entry into the state,
        // which happens during this step.
        f.Step();
        Assert.False(f.Level.IsStaticTime);
    }

    /// <summary>
    /// The factors multiply: area 3 times configured 2 gives 6, resting makes it 6 * 5 = 30 and
    /// sleeping 6 * 10 = 60. Sleep counts as begun once game time has passed its start, so -1 lies
    /// in the past and 1e6 in the future. A sleeper whose sleep has not begun gets the rest scale
    /// if resting, otherwise the plain 6.
    /// </summary>
    public static TheoryData<bool, bool, float, float> Scales => new()
    {
        // sleeping, resting, sleep start (game time), expected scale (configured 2, sleep 10, rest 5, area 3)
        { false, false, 0f, 6f },
        { false, true, 0f, 30f },
        { true, false, -1f, 60f },        // sleep has begun
        { true, true, 1e6f, 30f },        // sleep not yet begun: the rest scale
        { true, false, 1e6f, 6f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_time_scale_multiplies_area_configured_and_sleep_or_rest_scales(bool sleeping, bool resting, float sleepStart, float expected)
    {
        using var f = new HubFixture();
        var config = new CharacterControlBaseConfig();
        config.GameTimeConfig.GameTimeScale = 2f;
        config.GameTimeConfig.SleepTimeScale = 10f;
        config.GameTimeConfig.RestTimeScale = 5f;
        // Config is static, so it is assigned on the type and not on this fixture's hub.
        LevelController.Config = config;
        f.Level.LevelState.FastforwardTime = 3f;
        Assert.Equal(3f, f.Level.GameTimeScale);       // without a player only the area's factor counts

        var player = f.BindPlayer();
        player.IsSleeping = sleeping;
        player.IsResting = resting;
        player.SleepTime = sleepStart;
        Assert.Equal(expected, f.Level.GameTimeScale);
    }

    [Fact]
    public void A_broken_saved_clock_restarts_at_zero_instead_of_failing_every_step()
    {
        using var f = new HubFixture();
        f.BindPlayer(double.NaN);
        OneFixedStep(f);
        OneFixedStep(f);
        Assert.Equal((double)0.02f, f.Level.worldState!.TotalTimeInMinutes, 9);   // 0 after the first step, then one step on
        // One log entry over two steps shows that the reset value is stored. If NaN stayed in the
        // world state, the second step would report it again.
        Assert.Equal(1, f.Rt.Log.Count("out of range"));
    }

    [Fact]
    public void The_night_and_light_values_follow_the_day_night_cycle()
    {
        using var f = new HubFixture();
        var cycle = f.Level.DayNightCycle!;
        // The curve falls from 1 at hour 0 to 0 at hour 23, and the player is bound at 23:30, so
        // the night value has to come out as 0.
        cycle.DayNightCycleConfig.NightValue = new AnimationCurve(new Keyframe(0, 1), new Keyframe(23, 0));
        cycle.Cycle = 1.7f;
        f.BindPlayer(23 * 60 + 30);
        f.Level.LevelState.FastforwardTime = 0f;
        OneFixedStep(f);
        Assert.Equal(0f, f.Level.NightValue, 5);      // the whole hour, 23
        // Cycle is 1.7, yet the light value must read 1.
        Assert.Equal(1f, f.Level.LightValue);
        Assert.Equal(0f, f.Level.SpotThreshold, 5);
    }

    /// <summary>
    /// A nonzero area seed wins outright. Otherwise the result is session ^ (hash - 1333): hash
    /// 1333 gives 5 ^ 0 = 5 and 1334 gives 5 ^ 1 = 4. The last row checks that the subtraction
    /// wraps: int.MinValue - 1333 becomes 2147482315 instead of throwing.
    /// </summary>
    public static TheoryData<int, int, int, int> Seeds => new()
    {
        // area seed, session seed, location hash, current seed
        { 0, 5, 1333, 5 },
        { 0, 5, 1334, 5 ^ 1 },
        { 77, 5, 1333, 77 },
        { 0, 0, int.MinValue, unchecked(int.MinValue - 1333) },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_current_seed_is_the_area_seed_or_the_session_seed_mixed_with_the_place(int area, int session, int hash, int expected)
        => Assert.Equal(expected, LevelController.SeedFor(area, session, hash));

    [Fact]
    public void The_same_place_and_session_seed_give_the_same_level_seed_and_draws()
    {
        using var f = new HubFixture();
        f.Level.worldMap = new WorldMap { Position = new Vector3(3.5f, 9f, -2f) };
        f.Level.UpdateSeed(5);
        int seed = f.Level.CurrentSeed;
        Assert.Equal(5 ^ (f.Level.worldMap.LocationHash - 1333), seed);
        f.Level.worldMap.Position = new Vector3(3.5f, -40f, -2f);   // height does not matter
        Assert.Equal(seed, f.Level.CurrentSeed);

        var first = new[] { f.Level.PlayerRnd.Next(), f.Level.PlayerRnd.Next() };
        // PlayerRnd has already been drawn twice, yet the first StaticRnd draw equals its first.
        // The two sources start from the same seed but advance separately.
        Assert.Equal(first[0], f.Level.StaticRnd.Next());
        f.Level.UpdateSeed(5);
        Assert.Equal(first, new[] { f.Level.PlayerRnd.Next(), f.Level.PlayerRnd.Next() });

        // CurrentSeed follows the area seed at once, with no UpdateSeed call in between.
        f.Level.CurrentAreaSeed = 99;
        Assert.Equal(99, f.Level.CurrentSeed);
    }

    [Fact]
    public void Setting_an_encounter_reseeds_both_sources_and_hands_the_flow_to_the_generator()
    {
        using var f = new HubFixture();
        var generator = new FlowSink();
        f.Level.FlowTarget = generator;
        var encounter = new EncounterInstance { Description = "Raiders" };
        f.Level.SetEncounter(encounter, "Flows/Camp", 42);
        Assert.Equal(encounter, f.Level.CurrentEncounter);
        Assert.Equal(["Flows/Camp"], generator.Flows);
        int a = f.Level.PlayerRnd.Next();
        // Passing 42 again restarts the sequence, so StaticRnd must open with the number PlayerRnd
        // gave after the first call.
        f.Level.SetEncounter(encounter, "Flows/Camp", 42);
        Assert.Equal(a, f.Level.StaticRnd.Next());

        var area = new GameObject("area").AddComponent<AreaBehavior>();
        area.Encounter = new EncounterInstance { DungeonFlow = "Flows/Own" };
        f.Level.GenerateLiveEncounter(area);
        Assert.Equal("Flows/Own", generator.Flows[^1]);       // no maps: the encounter's own flow
        // Weights 0 and 1 make the weighted pick certain, so Flows/B must come out. Maps on the
        // area template take precedence over the encounter's own Flows/Own.
        area.ParentAreaTemplate = new AreaTemplate { Maps = [new AreaMap { Flow = "Flows/A", weight = 0 }, new AreaMap { Flow = "Flows/B", weight = 1 }] };
        f.Level.GenerateLiveEncounter(area);
        Assert.Equal("Flows/B", generator.Flows[^1]);
        Assert.Equal(area.Encounter, f.Level.CurrentEncounter);
    }

    private sealed class FlowSink : ILevelFlowTarget
    {
        /// <summary>
        /// Keeps the flows in call order, so a test can check the whole list or just the latest
        /// entry.
        /// </summary>
        public readonly List<string?> Flows = new();
        public void UseFlow(string? flow) => Flows.Add(flow);
    }

    [Fact]
    public void A_name_pool_shorter_than_the_draw_range_is_refused_with_an_error_naming_it()
    {
        using var f = new HubFixture();
        // One pool is short and the other empty. The message must carry the pool's name and size,
        // which also shows that each gender reads its own pool.
        LevelController.Config = new CharacterControlBaseConfig
        {
            HumanoidMaleNames = ["Abe", "Bo", "Cy"],
            HumanoidFemaleNames = [],
        };
        var e = Assert.Throws<InvalidOperationException>(() => f.Level.GetRandomCharacterName(Gender.Male));
        Assert.Contains("HumanoidMaleNames pool holds 3 names", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => f.Level.GetRandomCharacterName(Gender.Female));
        Assert.Contains("HumanoidFemaleNames pool holds 0 names", e.Message);
    }

    [Fact]
    public void Names_come_from_the_pool_of_the_gender()
    {
        using var f = new HubFixture();
        var config = LevelController.Config;
        // The draw is random, so it is repeated to give a wrong pool or index more chances to
        // show.
        for (int i = 0; i < 50; i++)
        {
            Assert.Contains(f.Level.GetRandomCharacterName(Gender.Female), config.HumanoidFemaleNames);
            Assert.Contains(f.Level.GetRandomCharacterName(Gender.Male), config.HumanoidMaleNames);
        }
    }

    /// <summary>
    /// Both rows fit a blend from 1 towards the weather's modifier of 0.5, with the intensity
    /// capped at 1. Intensity 2 counts as 1 and gives 0.5; intensity 0.5 goes half way and gives
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    public void The_spot_modifier_scales_with_the_current_weather_intensity(float intensity, float expected)
    {
        using var f = new HubFixture();
        var weather = new GameObject("rain").AddComponent<WeatherBehavior>();
        weather.Weather.SpotModifier = 0.5f;
        weather.MaxIntensity = intensity;
        f.Level.WeatherGenerator!.DefaultWeather.SpotModifier = 0.9f;
        // With no current weather set, the default weather's modifier is returned as it is.
        Assert.Equal(0.9f, f.Level.SpotModifier);
        f.Level.WeatherGenerator.CurrentWeather = weather;
        Assert.Equal(expected, f.Level.SpotModifier, 5);
    }
}
