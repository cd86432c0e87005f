/*
 * Exercises the level's weather generator and what reads from it: start, fade and end of a
 * weather, the chance draws, the weather timeline, the modifiers, light caps, fog, grass wind and
 * the HUD icon. All tests but the last build a WeatherFixture, whose rain passes every draw unless
 * the test changes the options. At sets the clock in game days and runs one fixed step, while Wait
 * lets seconds pass with the clock standing still. Days decide when a weather starts and ends and
 * seconds drive its fade, so a test can move the two apart. The last test builds a level from the
 * shipped content instead.
 */
using Engine;
using Engine.LevelGen;
using Game.Shell;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they share
/// static state such as LevelController.Config and the active scene.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WeatherTests
{
    // (seconds since the fade began, the phase then): a strength of 0.6 over a 10 s fade rises for 6 s and holds
    private static readonly (float seconds, float phase)[] FadeIn = [(0f, 0f), (3f, 0.3f), (6f, 0.6f), (20f, 0.6f)];
    /// <summary>
    /// Seconds count from the end of the weather: from 0.6 the phase falls by 0.1 a second, so 0.3
    /// is left after 3 s and nothing after 6 s.
    /// </summary>
    private static readonly (float seconds, float phase)[] FadeOut = [(3f, 0.3f), (6f, 0f)];

    [Fact]
    public void A_weather_starts_on_the_first_check_after_the_interval_fades_in_holds_ends_after_its_days_and_fades_out()
    {
        // The interval is 0.25 days and has to be exceeded, not just reached: 0.25 starts nothing
        // and 0.26 does. The end date is then 0.26 + 0.5 = 0.76, and it must be exceeded in the
        // same way.
        using var f = new WeatherFixture();
        f.At(0.0);
        f.At(0.25);
        Assert.Null(f.Gen.CurrentWeather);   // not past the interval yet
        f.At(0.26);
        Assert.Same(f.RainBehavior, f.Gen.CurrentWeather);
        Assert.True(f.RainBehavior.gameObject.activeSelf);
        Assert.Equal((0.26, 0.76), (f.RainBehavior.StartDate, f.RainBehavior.EndDate));

        // The table holds seconds since the fade began, so each pass waits only for the difference
        // to the row before: 0, 3, 3 and 14 s.
        float waited = 0f;
        foreach (var (seconds, phase) in FadeIn)
        {
            f.Wait(seconds - waited);
            waited = seconds;
            Assert.Equal(phase, f.RainBehavior.Phase, 2);
        }

        f.At(0.76);
        Assert.Same(f.RainBehavior, f.Gen.CurrentWeather);   // not past its end
        // The ending counts as a check, so LastCheckDays becomes 0.77. That is why the rain, whose
        // draw always passes, does not start again in the same step.
        f.At(0.77);
        Assert.Null(f.Gen.CurrentWeather);
        Assert.Same(f.RainBehavior, f.Gen.WeatherInTransition);
        Assert.Equal(0.77, f.Gen.LastCheckDays, 9);
        waited = 0f;
        foreach (var (seconds, phase) in FadeOut)
        {
            f.Wait(seconds - waited);
            waited = seconds;
            // The phase may drop below zero while the object stays active for its last second, so
            // it is clamped before the comparison.
            Assert.Equal(phase, Math.Max(0f, f.RainBehavior.Phase), 2);
        }
        Assert.True(f.RainBehavior.gameObject.activeSelf);   // a second more once the phase is spent
        f.Wait(1.2f);
        Assert.False(f.RainBehavior.gameObject.activeSelf);
        Assert.Null(f.Gen.WeatherInTransition);
    }

    [Fact]
    public void The_weather_chance_is_drawn_once_per_check_interval_not_on_every_tick()
    {
        // With a chance of 0 no weather ever starts, which leaves the draws on the random
        // generator as the only thing to observe.
        using var f = new WeatherFixture();
        f.Gen.GeneratorOptions.WeatherChance = 0f;   // every draw fails
        f.At(0.0);
        var rnd = f.Level.PlayerRnd;
        // A copy of the generator at the same state. Advancing it by one NextUInt for each draw
        // expected and comparing states shows exactly how many numbers the level has taken.
        var expected = Pcg32.FromState(rnd.State, rnd.Increment);

        f.At(0.3);
        expected.NextUInt();
        Assert.Equal(expected.State, rnd.State);
        // These ticks run from 0.3 to 0.445, short of the 0.55 at which the interval that began
        // with the check at 0.3 is over.
        for (int i = 0; i < 30; i++) f.At(0.3 + i * 0.005);   // the same interval: no second draw
        Assert.Equal(expected.State, rnd.State);

        // 0.56 is 0.26 days after the last check, so one more number is drawn.
        f.At(0.56);
        expected.NextUInt();
        Assert.Equal(expected.State, rnd.State);
        Assert.Null(f.Gen.CurrentWeather);
    }

    [Fact]
    public void The_menus_pinned_time_starts_no_weather()
    {
        // While the time is static, going from 0.0 to 0.3 starts nothing, although the interval is
        // over and the draw would pass. Once released, the clock stands at 0.01, and 0.27 is the
        // first time more than a quarter day after that.
        using var f = new WeatherFixture();
        f.Level.IsStaticTime = true;   // the menu shows 0.4 of a day, also while the first level loads
        f.At(0.0);
        f.At(0.3);
        Assert.Null(f.Gen.CurrentWeather);
        f.Level.IsStaticTime = false;
        f.At(0.01);
        Assert.Null(f.Gen.CurrentWeather);
        f.At(0.27);
        Assert.NotNull(f.Gen.CurrentWeather);
    }

    [Fact]
    public void After_the_clock_goes_back_the_next_check_counts_from_there()
    {
        // The failed check at 2.0 would put the next one past 2.25. Going back to 0.1 moves the
        // last check there too, so 0.36, which is 0.26 days later, is due again.
        using var g = new WeatherFixture();
        g.Gen.GeneratorOptions.WeatherChance = 0f;
        g.At(0.0);
        g.At(2.0);
        Assert.Equal(2.0, g.Gen.LastCheckDays, 9);
        g.At(0.1);   // a clock that went back: the last check is now
        Assert.Equal(0.1, g.Gen.LastCheckDays, 9);
        var rnd = g.Level.PlayerRnd;
        // With a chance of 0 a check leaves no weather behind, so a changed generator state is the
        // sign that it took place.
        ulong before = rnd.State;
        g.At(0.36);
        Assert.NotEqual(before, rnd.State);   // checked again a quarter day on
    }

    [Fact]
    public void Drawing_the_default_weather_starts_nothing_and_waits_a_default_weather_duration()
    {
        // The clear weather lasts 0.1 days, so drawing it at 0.3 sets the delay to 0.3 + 0.1 =
        // 0.4.
        using var f = new WeatherFixture();
        f.Gen.WeatherSetOptions.Clear();
        f.Gen.WeatherSetOptions.Add(new WeatherOption { Weather = f.Clear, weight = 1f });
        f.At(0.0);
        f.At(0.3);
        Assert.Null(f.Gen.CurrentWeather);
        Assert.Equal(0.4, f.Gen.WeatherDelayDays, 6);

        // At 0.56 both the delay of 0.4 and the interval since 0.3 are over. With nothing to
        // choose from, the default weather's duration is still used: 0.56 + 0.1 = 0.66.
        f.Gen.WeatherSetOptions.Clear();   // an empty list also pushes the delay
        f.At(0.56);
        Assert.Equal(0.66, f.Gen.WeatherDelayDays, 6);
    }

    public static TheoryData<string, float, double> MapRates => new()
    {
        // where, the map rate, weather days after a game day
        { "in a level", 3f, 1.0 },
        { "on the map", 3f, 3.0 },
        { "on the map, negative rate", -2f, 0.0 },
    };

    [Theory]
    [MemberData(nameof(MapRates))]
    public void On_the_world_map_weather_time_runs_at_the_map_rate_and_never_backwards(string where, float rate, double days)
    {
        // The timeline is called directly with a state of the test's own. The first call, at day
        // 2, sets the starting point; the second, at day 3, adds that one day times the rate on
        // the map: 2 + 3 = 5 at rate 3, 2 at rate -2, and 3 in a level, where the rate is not
        // used.
        using var f = new WeatherFixture();
        LevelController.Config.GameTimeConfig.MapWeatherChangeRateMultiplier = rate;
        var state = LevelState.Default;
        state.TotalDays = 2.0;
        f.Gen.UpdateWeatherTimeline(f.Level, state);
        if (where != "in a level") f.Level.GameStatus = GameStatus.Map;
        state.TotalDays = 3.0;
        Assert.Equal(2.0 + days, f.Gen.UpdateWeatherTimeline(f.Level, state), 9);

        state.TotalDays = 0.5;   // the clock went back (the menu pins it): the timeline starts again from it
        // The result is the clock's own 0.5, with no rate applied, even in the rows where the
        // status is still Map.
        Assert.Equal(0.5, f.Gen.UpdateWeatherTimeline(f.Level, state), 9);
    }

    public static TheoryData<string> Clearers => new() { "the menu", "a level flow that disallows weather" };

    [Theory]
    [MemberData(nameof(Clearers))]
    public void A_running_weather_fades_out_at_once_and_none_starts(string where)
    {
        // The rain is running before the status or the generator changes, and the clock is not
        // moved for the step that clears it, so the end cannot come from its end date.
        using var f = new WeatherFixture();
        f.At(0.0);
        f.At(0.3);
        Assert.NotNull(f.Gen.CurrentWeather);
        if (where == "the menu") f.Level.GameStatus = GameStatus.MenuMapTransition;
        else f.Level.Generator = DisallowingDriver();
        f.Hub.Step();
        Assert.Null(f.Gen.CurrentWeather);
        Assert.Same(f.RainBehavior, f.Gen.WeatherInTransition);
        f.Wait(10f);
        // 0.6 and 0.9 each lie more than an interval after the time before, with a draw that would
        // pass, so only the menu or the flow can be holding the weather back.
        f.At(0.6);
        f.At(0.9);
        Assert.Null(f.Gen.CurrentWeather);
    }

    // a level driver whose layout flow forbids weather
    private static Generator DisallowingDriver()
    {
        // The object stays inactive until the flow and GenerateOnStart are set, so the driver is
        // activated with both in place and does not generate a level.
        var go = new GameObject("Generator");
        go.SetActive(false);
        var layout = new GameObject("DungeonGenerator");
        layout.transform.SetParent(go.transform, false);
        layout.AddComponent<DungeonGenerator>().Flow = new DungeonFlow { DisallowWeather = true };
        var driver = go.AddComponent<Generator>();
        driver.GenerateOnStart = false;
        go.SetActive(true);
        return driver;
    }

    [Fact]
    public void The_level_reads_the_running_weathers_modifiers_and_the_defaults_again_once_it_has_gone()
    {
        // Damage and heal take the rain's values in full from the step that starts it. The spot
        // modifier is blended by the strength of 0.6, not by the phase, which has hardly risen
        // yet: 1 + (0.5 - 1) * 0.6 = 0.7.
        using var f = new WeatherFixture();
        f.At(0.0);
        Assert.Equal((1f, 1f, 1f), (f.Level.DamageModifier, f.Level.HealModifier, f.Level.SpotModifier));
        f.At(0.3);
        Assert.Equal((1.5f, 0.5f), (f.Level.DamageModifier, f.Level.HealModifier));
        Assert.Equal(1f + (0.5f - 1f) * 0.6f, f.Level.SpotModifier, 5);
        // The rain started at 0.3 and ends after 0.8. Eight seconds cover the longest fade of 6 s
        // and the second after it, and the clock stands still meanwhile, so no new check falls
        // due.
        f.At(0.81);
        f.Wait(8f);
        Assert.Equal((1f, 1f, 1f), (f.Level.DamageModifier, f.Level.HealModifier, f.Level.SpotModifier));
    }

    [Fact]
    public void The_weather_hands_its_light_caps_to_the_day_night_cycle_and_takes_them_back_when_it_fades_out()
    {
        using var f = new WeatherFixture();
        var cycle = f.Level.DayNightCycle!;
        f.At(0.0);
        f.At(0.3);
        Assert.Equal((0.3f, 0.1f), (cycle.SunLightClip, cycle.MoonlightClip));
        // Three seconds of a 10 s fade give a phase of about 0.3, which the expected box height of
        // 100 * 0.3 = 30 relies on.
        f.Wait(3f);
        Assert.Equal(f.RainBehavior.Phase, cycle.LutOverrideAmmount);
        var box = f.RainBehavior.HeightFogOverride!;
        float level = f.GlobalFog.fogIntensity;   // as the day-night cycle set it
        Assert.Equal(level + (0.9f - level) * f.RainBehavior.Phase, box.fogIntensity, 4);   // a third of the way from the level fog to its own
        Assert.Equal(30f, box.size.y);                                       // the box rises with the phase
        // The caps return to -1, the value for no cap, in the very step that ends the rain,
        // without waiting for the fade to finish.
        f.At(0.81);
        Assert.Equal((-1f, -1f), (cycle.SunLightClip, cycle.MoonlightClip));
    }

    /// <summary>
    /// The speed is 1 + (3 - 1) * phase, with the phase held to 1 at most. At 0.5 it is 2, so 1
    /// becomes 2 after half a second, and 6.2 + 2 * 0.1 = 6.4 passes a full turn and wraps to about
    /// 0.117.
    /// </summary>
    public static TheoryData<float, float, float, float> Winds => new()
    {
        // the weather's phase, the phase before, seconds, the phase after (calm speed 1 rad/s, windy 3)
        { 0f, 1f, 0.5f, 1.5f },
        { 0.5f, 1f, 0.5f, 2f },
        { 2f, 1f, 0.5f, 2.5f },               // the weather's phase counts up to 1
        { 0.5f, 6.2f, 0.1f, 6.4f - 6.2831855f },
    };

    [Theory]
    [MemberData(nameof(Winds))]
    public void The_wind_phase_of_grass_advances_at_a_speed_between_calm_and_windy_by_the_weathers_phase_and_wraps(
        float weatherPhase, float before, float seconds, float after)
    {
        using var f = new WeatherFixture();
        var grass = new Material { name = "Grass" };
        f.Rain.GrassWind.GrassMaterials.Add(new GrassMaterialOption { Material = grass, WindSpeedDefault = 1f, WindSpeed = 3f });
        // Weather and phase are set by hand, so the wind is tested without the clock or a fade.
        f.Gen.CurrentWeather = f.RainBehavior;
        f.RainBehavior.Phase = weatherPhase;
        var wind = new GameObject("Wind").AddComponent<WindStateBehavior>();
        // Disabled, so that only the direct Step call advances the phase.
        wind.enabled = false;
        wind.WindStates[grass.InstanceId] = new WindState { Material = grass, WindPhase = before };
        wind.Step(seconds);
        Assert.Equal(after, grass.GetFloat(WindStateBehavior.WindPhaseProperty), 4);
        Assert.Equal(after, wind.WindStates[grass.InstanceId].WindPhase, 4);
    }

    [Fact]
    public void The_hud_icon_is_the_weathers_night_icon_by_night_and_its_day_icon_by_day()
    {
        using var f = new WeatherFixture();
        // The curve's keys are hours: full night until 11, none from 12. Day 0.0 is therefore
        // night with no weather running, which gives the default weather's night icon, and 0.51 is
        // day with the rain that started at 0.3 still running.
        f.Level.DayNightCycle!.DayNightCycleConfig.NightValue = new AnimationCurve(new Keyframe(0, 1), new Keyframe(11, 1), new Keyframe(12, 0));
        f.At(0.0);
        Assert.Same(Engine.UI.IconAtlas.GetSprite("Icons/Weather/ClearNight"), f.Gen.GetWeatherDescription());
        f.At(0.3);
        f.At(0.51);   // 12:14
        Assert.Same(Engine.UI.IconAtlas.GetSprite("Icons/Weather/Rain"), f.Gen.GetWeatherDescription());
        Assert.NotNull(f.Gen.GetWeatherDescription());
    }

    [Fact]
    public void The_shipped_zones_draw_from_their_own_weather_sets_and_every_weather_they_can_draw_has_a_behaviour()
    {
        // Uses the real environment prefab, with the menu and the start routine switched off so
        // that neither interferes with the zones set below.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = LevelController.CreateIn(Scenes.Active);
        level.MenuBehavior?.DisableBehavior();
        level.RunStartRoutine = false;
        var env = EngineObject.Instantiate(Content.Load<GameObject>(MainSceneBuilder.EnvironmentPath));
        rt.Step(1f / 60f);
        var gen = level.WeatherGenerator!;
        foreach (var (zone, expected) in new[] { (Game.Data.ZoneTemplate.SurvivorCamp, "Camp"), ("2f3a52a5-6a1a-4ee5-8d72-d3edc1f61ec3", "RaiderLands") })
        {
            level.CurrentZone = ContentDatabase.ById<Game.Data.ZoneTemplate>(zone);
            // The generator takes over the zone's set during a frame, so one has to run after each
            // change of zone.
            rt.Step(1f / 60f);
            var set = Content.Load<WeatherSetOptions>("Weather/Sets/" + expected);
            Assert.Equal(set.WeatherOptions.Select(o => o.Weather), gen.WeatherSetOptions.Select(o => o.Weather));
            // The default weather starts nothing when drawn and so needs no behaviour; any other
            // weather must have an entry in the map.
            foreach (var o in gen.WeatherSetOptions)
                Assert.True(ReferenceEquals(o.Weather, gen.DefaultWeather) || gen.WeatherBehaviorsMap.ContainsKey(o.Weather!), $"{o.Weather!.name} has no behaviour");
        }
        Assert.NotNull(env);
    }
}
