/*
 * Checks a day-night cycle by setting the clock to a known hour, stepping the headless engine and
 * comparing lights, fog, sky, stars, clouds and colour grade with values worked out by hand.
 * CycleFixture builds the scene around the hub's own cycle and hands out the objects it drives; At
 * moves the clock and then gives the smoothing time to settle. The tests vary one input at a time:
 * the hour, the interior flag, the speed limit, the weather overrides or the override cycle.
 * Lights and weather are smoothed, so an assertion made too soon after a change sees a value still
 * on its way.
 */
using Engine;
using Engine.Particles;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Level;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// The hub's day-night cycle on a tuning of straight lines, so each value can be worked out by hand: the cycle goes
/// 1 at midnight, 0.5 at 06:00 and 18:00, 0 at noon; the sun's intensity is 1 - cycle, the moon's half the cycle;
/// ambient, sun and fog colours run white by day to black (red for the sun) by night; stars 0 to 100 (none below 10).
/// </summary>
internal sealed class CycleFixture : IDisposable
{
    public readonly HubFixture Hub = new();
    public readonly Light Sun, Moon;
    public readonly HeightFog Fog;
    public readonly DistanceFog Distance;
    public readonly ParticleSystem Stars;
    public readonly MobilePostProcessing Post;
    public readonly Material Clouds = new() { name = "Clouds" };
    public readonly Material Sky = new() { name = "Sky" };
    public readonly GradingTable Day = new() { Tint = Color.white }, Night = new() { Tint = new Color(0.5f, 0.5f, 1f, 1f) };

    /// <summary>
    /// The default smoothing time of 0.05 s makes the one second that At runs twenty smoothing
    /// times long, so values have settled when a test reads them. Tests of the smoothing itself
    /// pass 0.5 s to catch values in between.
    /// </summary>
    public CycleFixture(float maxSpeed = 1000f, float smoothTime = 0.05f)
    {
        var cycle = Cycle;
        cycle.DayNightCycleConfig = Config(maxSpeed, smoothTime, Sky, Day, Night);
        Sun = new GameObject("Sunlight").AddComponent<Light>();
        Moon = new GameObject("Moonlight").AddComponent<Light>();
        cycle.Sunlight = Sun;
        cycle.Moonlight = Moon;
        var fog = new GameObject("LevelFog");
        Fog = fog.AddComponent<HeightFog>();
        fog.AddComponent<LevelFog>();
        Distance = fog.AddComponent<DistanceFog>();
        Distance.color = Color.white;
        Distance.secondaryColor = Color.black;
        var cam = new GameObject("Camera");
        Post = cam.AddComponent<MobilePostProcessing>();
        cam.AddComponent<LevelPostProcessing>();
        Clouds.SetColor("_EmissionColor", new Color(1f, 1f, 1f, 1f));
        var clouds = new GameObject("Clouds") { tag = "Clouds" };
        clouds.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        clouds.AddComponent<MeshRenderer>().sharedMaterial = Clouds;
        var starGo = new GameObject("StarSky");
        // The object stays inactive until the particle system is set up, so that activating it
        // finds the finished settings.
        starGo.SetActive(false);
        Stars = starGo.AddComponent<ParticleSystem>();
        Stars.useAutoRandomSeed = false;
        Stars.main.playOnAwake = false;
        Stars.main.loop = false;
        Stars.main.maxParticles = 0;
        Stars.main.startLifetime = new FloatRange(1000f, 1000f);
        Stars.emission.rateOverTime = 0f;
        // The burst offers 500 particles that live 1000 s, well above the 100 the Stars range
        // reaches, so neither supply nor ageing limits the count a test reads.
        Stars.emission.bursts.Add(new ParticleSystem.Burst(0f, 500));
        starGo.SetActive(true);
        cycle.StarSky = Stars;
        Hub.BindPlayer(0);
        Hub.Level.LevelState.FastforwardTime = 0f;
    }

    /// <summary>
    /// The hub has to have made its level's cycle already, because the constructor configures it
    /// through this property.
    /// </summary>
    public DayNightCycle Cycle => Hub.Level.DayNightCycle!;

    // a straight line through the points, each key's tangents the slopes of its sides
    private static AnimationCurve Lines(params (float t, float v)[] p)
    {
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            // An end key has no neighbour on one side and gets slope 0 there, which leaves the
            // line between the points untouched. For ClockToCycle's key at 0.5 the slopes are (0 -
            // 0.5) / 0.25 = -2 before and +2 after. Two points at the same time would divide by
            // zero, so the times must rise.
            float before = i > 0 ? (p[i].v - p[i - 1].v) / (p[i].t - p[i - 1].t) : 0f;
            float after = i < p.Length - 1 ? (p[i + 1].v - p[i].v) / (p[i + 1].t - p[i].t) : 0f;
            keys[i] = new Keyframe(p[i].t, p[i].v, before, after);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// ClockToCycle takes the time as a fraction of the day, while the other curves take the cycle
    /// it returns. The lower bound of 0.1 on both light intensities does not lift a dark light: the
    /// tests expect 0 at night and the light switched off at or below 0.1. One smoothing time
    /// serves both lights and weather.
    /// </summary>
    public static DayNightCycleConfig Config(float maxSpeed, float smoothTime, Material sky, GradingTable day, GradingTable night) => new()
    {
        ClockToCycle = Lines((0f, 1f), (0.25f, 0.5f), (0.5f, 0f), (0.75f, 0.5f), (1f, 1f)),
        SunLightCurve = Lines((0f, 1f), (1f, 0f)),
        MoonLightCurve = Lines((0f, 0f), (1f, 0.5f)),
        SunLightRotation = Lines((0f, 1f), (1f, 1f)),
        FogAmmountCurve = Lines((0f, 0f), (1f, 1f)),
        FogColorCurve = Lines((0f, 0f), (1f, 1f)),
        DynamicCloudsColorCurve = Lines((0f, 0f), (1f, 1f)),
        AmbientColorDay = Color.white, AmbientColorNight = Color.black,
        DirectionalColorDay = Color.white, DirectionalColorNight = Color.red, MoonLightColor = Color.blue,
        FogColorDay = Color.white, FogColorNight = Color.black, FogColorStartDay = Color.white, FogColorStartNight = Color.black,
        SunLightIntensity = new Game.Data.RangedFloat(0.1f, 1.5f), MoonLightIntensity = new Game.Data.RangedFloat(0.1f, 1f),
        SkyExposure = new Game.Data.RangedFloat(0.2f, 1f), SkySize = new Game.Data.RangedFloat(0f, 1f),
        Stars = new Game.Data.RangedFloat(0f, 100f), StartsThreshold = 10f,
        FogIntencity = new Game.Data.RangedFloat(0.4f, 0.8f), FogMinRange = new Game.Data.RangedFloat(5f, 25f),
        LightChangeDuration = smoothTime, WeatherChangeDuration = smoothTime, SmoothDumpLightAndWeatherMaxValue = maxSpeed,
        Day = sky, LutDay = day, LutNight = night,
    };

    /// <summary>Puts the clock at <paramref name="hour"/> and runs <paramref name="seconds"/> with it standing there.</summary>
    public void At(float hour, float seconds = 1f)
    {
        // The clock counts minutes, so 19:00 is 1140, a day fraction of 0.791667.
        Hub.Level.worldState!.TotalTimeInMinutes = hour * 60.0;
        Hub.Rt.StepSeconds(seconds, Time.fixedDeltaTime);
    }

    public void Dispose() => Hub.Dispose();
}

/// <summary>
/// Tests in one collection do not run in parallel, which matters here because RenderSettings is
/// static and shared.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class DayNightCycleTests
{
    /// <summary>
    /// At 19:00 the day fraction 0.791667 lies a sixth of the way from 0.75 to 1, so the cycle is
    /// 0.5 + 0.5 / 6 = 0.583333. From it come the sun 1 - 0.583333, the moon half of 0.583333, 58
    /// stars, the exposure 1 - 0.8 * 0.583333 = 0.533333 and the fog start 25 - 20 * 0.583333 =
    /// 13.33333. The pitch comes from the hour: 15 degrees each, less 80, gives 285 - 80 = 205.
    /// </summary>
    public static TheoryData<float, float, float, float, float, int, float, float> Hours => new()
    {
        // hour, cycle, sun pitch, sun, moon, stars, sky exposure, height-fog start
        { 0f, 1f, -80f, 0f, 0.5f, 100, 0.2f, 5f },
        { 6f, 0.5f, 10f, 0.5f, 0.25f, 50, 0.6f, 15f },
        { 12f, 0f, 100f, 1f, 0f, 0, 1f, 25f },
        { 19f, 0.583333f, 205f, 0.416667f, 0.291667f, 58, 0.533333f, 13.33333f },
    };

    [Theory]
    [MemberData(nameof(Hours))]
    public void The_lighting_at_dawn_noon_dusk_and_midnight_follows_the_tuning(float hour, float cycle, float pitch, float sun, float moon,
        int stars, float exposure, float fogStart)
    {
        using var f = new CycleFixture();
        f.At(hour);
        var c = f.Cycle;
        Assert.Equal(cycle, c.Cycle, 4);
        Assert.Equal(pitch, c.SunAngle, 3);
        Assert.Equal(sun, f.Sun.intensity, 3);
        Assert.Equal(sun, c.Light, 3);
        Assert.Equal(moon, f.Moon.intensity, 3);
        // A light is on only above 0.1, so the sun is off at midnight and the moon at noon.
        Assert.Equal(sun > 0.1f, f.Sun.enabled);
        Assert.Equal(moon > 0.1f, f.Moon.enabled);
        Assert.Equal(stars, f.Stars.particleCount);
        Assert.Equal(exposure, f.Sky.GetFloat("_Exposure"), 4);
        Assert.Equal(1f - cycle, f.Sky.GetFloat("_SunSize"), 4);
        Assert.Equal(1f - cycle, RenderSettings.ambientLight.r, 4);
        // Reflections run from 1 by day to 0.1 by night and never reach black; at 19:00 they stand
        // at 0.475.
        Assert.Equal(1f - 0.9f * cycle, RenderSettings.reflectionIntensity, 4);
        Assert.Equal(fogStart, f.Fog.fogDistanceStart, 3);
        Assert.Equal(0.4f + 0.4f * cycle, f.Fog.fogIntensity, 4);
        Assert.Equal(1f - cycle, f.Fog.fogColorEnd.g, 4);
        Assert.Equal(1f - cycle, f.Distance.color.g, 4);
        // Green stands for the whole colour here. The clouds keep a hundredth of their emission at
        // midnight.
        Assert.Equal(1f - cycle * 0.99f, f.Clouds.GetColor("_EmissionColor").g, 4);
        // Red is 1 in both the day and the night colour of the sun, so only green or blue can show
        // the blend.
        Assert.Equal(1f - cycle, f.Sun.color.g, 4);   // white toward red
        Assert.Equal(cycle, f.Post.LutBlendAmount, 4);
        Assert.Same(f.Day, f.Post.SourceLut1);
        // The day grade has red 1 and the night grade 0.5, so the blend at 19:00 gives about
        // 0.708.
        Assert.Equal(1f - 0.5f * cycle, f.Post.CurrentGrade.Tint.r, 4);
        Assert.Same(f.Sky, RenderSettings.skybox);
    }

    /// <summary>
    /// Noon is the hour that tells the two groups apart: the clock's own values are then at their
    /// brightest, so a dark sun, ambient light and grade can only come from Interior. At midnight
    /// both would look alike.
    /// </summary>
    [Fact]
    public void Indoors_everything_is_dark_while_the_stars_sky_and_clouds_still_follow_the_hour()
    {
        using var f = new CycleFixture();
        f.Cycle.Interior = 1f;
        f.At(12f);
        Assert.Equal(0f, f.Cycle.Cycle);
        Assert.Equal(0f, RenderSettings.ambientLight.r, 4);
        Assert.Equal(0.1f, RenderSettings.reflectionIntensity, 4);
        Assert.Equal(0f, f.Sun.intensity, 3);
        Assert.Equal(0f, f.Moon.intensity, 3);
        Assert.Equal(1f, f.Sky.GetFloat("_Exposure"), 4);
        Assert.Equal(0, f.Stars.particleCount);
        Assert.Equal(1f, f.Clouds.GetColor("_EmissionColor").g, 4);
        // A blend of 1 is the full night grade, although the cycle itself reads 0.
        Assert.Equal(1f, f.Post.LutBlendAmount, 4);
    }

    /// <summary>
    /// At 0.1 per second the sun can cover at most 0.2 in 2 s, and the lower bound of 0.15 leaves
    /// room for its gradual start. The whole way takes 10 s, so 12 s include time to settle. A
    /// limit of 1000 does not bind, and 3 s are then six smoothing times of 0.5 s.
    /// </summary>
    public static TheoryData<float, float, float, float> Smoothing => new()
    {
        // the speed limit, seconds, the least and the most the sun can have moved from 1 toward 0 (the night's 0)
        { 0.1f, 2f, 0.15f, 0.2001f },
        { 0.1f, 12f, 0.999f, 1.0001f },
        { 1000f, 3f, 0.999f, 1f },
    };

    [Theory]
    [MemberData(nameof(Smoothing))]
    public void The_lights_follow_the_clock_by_critically_damped_smoothing_within_the_speed_limit_and_never_overshoot(
        float maxSpeed, float seconds, float least, float most)
    {
        using var f = new CycleFixture(maxSpeed, 0.5f);
        // Twelve seconds, because the slowest row needs 10 s to bring the sun from 0 to 1.
        f.At(12f, 12f);   // full sun
        Assert.Equal(1f, f.Sun.intensity, 3);
        // The clock is set directly instead of through At, so that the loop can look at the sun
        // after each single step.
        f.Hub.Level.worldState!.TotalTimeInMinutes = 0.0;   // midnight: the sun's target is 0
        float last = f.Sun.intensity;
        // The small margin keeps rounding in the summed time from adding one step too many, which
        // could break the upper bound.
        for (float t = 0f; t < seconds - 1e-4f; t += Time.fixedDeltaTime)
        {
            f.Hub.Rt.Step(Time.fixedDeltaTime);
            // The sun may neither rise again on its way down nor fall below its target of 0, apart
            // from float noise.
            Assert.True(f.Sun.intensity <= last + 1e-6f && f.Sun.intensity >= -1e-6f, $"{f.Sun.intensity} after {last}");
            last = f.Sun.intensity;
        }
        float moved = 1f - f.Sun.intensity;
        Assert.InRange(moved, least, most);
    }

    public static TheoryData<GameStatus, bool> Caps => new()
    {
        // where, whether the weather's cap of 0.3 holds
        { GameStatus.Playing, true },
        { GameStatus.Map, true },
        { GameStatus.Menu, false },
    };

    /// <summary>
    /// At noon the curve asks for 1, so the cap of 0.3 shows clearly. The expected uncapped value
    /// is taken from Cycle, which the cap leaves alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Caps))]
    public void A_weather_light_cap_limits_the_sun_in_a_level_and_on_the_map_but_not_in_the_menu(GameStatus status, bool capped)
    {
        using var f = new CycleFixture();
        f.Hub.Level.GameStatus = status;
        f.Cycle.SunLightClip = 0.3f;
        f.At(12f);
        float curve = 1f - f.Cycle.Cycle;
        Assert.Equal(capped ? 0.3f : curve, f.Sun.intensity, 3);
        f.Cycle.SunLightClip = -1f;   // no cap: the curve's value
        f.At(12f);
        Assert.Equal(curve, f.Sun.intensity, 3);
    }

    /// <summary>
    /// Noon keeps the night grade's weight at 0, so the current grade shows the day grade or its
    /// override undiluted.
    /// </summary>
    [Fact]
    public void The_weathers_sun_colour_and_grade_blend_in_smoothly_and_go_again_when_its_flags_clear()
    {
        using var f = new CycleFixture(smoothTime: 0.5f);
        var rain = new GradingTable { Tint = new Color(0.2f, 0.2f, 0.2f, 1f) };
        f.Hub.Level.GameStatus = GameStatus.Playing;
        f.At(12f);
        f.Cycle.OverrideSunColor = true;
        f.Cycle.SunColorOverride = Color.green;
        f.Cycle.LutDayOverride = rain;
        f.Cycle.LutOverrideAmmount = 1f;
        f.At(12f, 0.2f);
        // After 0.2 s, less than half the 0.5 s smoothing time, the blend must have started but
        // not finished; a value of 0 or 1 would mean a jump or no movement.
        Assert.InRange(f.Cycle.SunColorOverrideAmmount, 0.05f, 0.95f);   // on its way
        f.At(12f, 4f);
        Assert.Equal(1f, f.Cycle.SunColorOverrideAmmount, 3);
        // The day sun is white and the override green, so red falls to 0 only when the override
        // has fully taken over.
        Assert.Equal(0f, f.Sun.color.r, 3);
        Assert.Equal(0.2f, f.Post.CurrentGrade.Tint.r, 3);
        // Only the flag and the amount are cleared. The override colour and grade stay assigned,
        // so the return to white has to come from the blend fading out.
        f.Cycle.OverrideSunColor = false;
        f.Cycle.LutOverrideAmmount = 0f;
        f.At(12f, 4f);
        Assert.Equal(1f, f.Sun.color.r, 3);
        Assert.Equal(1f, f.Post.CurrentGrade.Tint.r, 3);
    }

    /// <summary>
    /// Runs the cycle on its own in a bare runtime, with no hub, level or sun, so each missing
    /// object must be tolerated. An override of 1.25 reads as the time 0.25, and 0 hands control
    /// back to the clock.
    /// </summary>
    [Fact]
    public void An_override_cycle_replaces_the_clock_and_a_scene_without_lights_fog_sky_or_clouds_is_skipped()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cycle = new GameObject("Cycle").AddComponent<DayNightCycle>();
        cycle.DayNightCycleConfig = CycleFixture.Config(1000f, 0.05f, null!, null!, null!);
        cycle.DayNightCycleConfig.Day = null;
        cycle.OverrideCycle = 1.25f;
        rt.StepFrames(3);
        Assert.Equal(0.5f, cycle.Cycle, 4);   // the time 0.25, as 06:00
        // With no sun light assigned the reported light stays 0, although the curve would give 0.5
        // at this cycle.
        Assert.Equal(0f, cycle.Light);
        cycle.OverrideCycle = 0f;             // back to the clock, which reads 0 with no level
        // One frame is enough because the cycle value follows its time directly; only what is
        // derived from it is smoothed.
        rt.StepFrames(1);
        Assert.Equal(1f, cycle.Cycle, 4);
    }
}
