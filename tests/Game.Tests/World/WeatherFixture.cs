using Engine;
using Game.Shell;
using Game.Tests.Level;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// The hub as the main scene makes it, with a level fog, one rain weather (strength 0.6, half a weather day long, a
/// 10 s fade, its own fog override) and a clear default weather; a try every quarter weather day that always passes.
/// The clock stands still unless a test moves it with <see cref="At"/>.
/// </summary>
internal sealed class WeatherFixture : IDisposable
{
    public readonly HubFixture Hub = new();
    public readonly Weather Rain;
    public readonly Weather Clear;
    public readonly WeatherBehavior RainBehavior;
    public readonly HeightFog GlobalFog;

    public WeatherFixture()
    {
        var fog = new GameObject("LevelFog");
        GlobalFog = fog.AddComponent<HeightFog>();
        GlobalFog.fogIntensity = 0.4f;
        GlobalFog.fogDistanceStart = 20f;
        fog.AddComponent<LevelFog>();

        Clear = new Weather { name = "Clear", Duration = new Game.Data.RangedFloat(0.1f, 0.1f), IconDay = "Icons/Weather/ClearDay", IconNight = "Icons/Weather/ClearNight" };
        Rain = new Weather
        {
            name = "Rain", Intensity = new Game.Data.RangedFloat(0.6f, 0.6f), Duration = new Game.Data.RangedFloat(0.5f, 0.5f), FadeDuration = 10f,
            DamageModifier = 1.5f, HealModifier = 0.5f, SpotModifier = 0.5f, SunlighClip = 0.3f, MoonlightClip = 0.1f,
            IconDay = "Icons/Weather/Rain", IconNight = "Icons/Weather/RainNight",
        };
        var go = new GameObject("Rain");
        go.SetActive(false);
        RainBehavior = go.AddComponent<WeatherBehavior>();
        RainBehavior.Weather = Rain;
        var box = go.AddComponent<HeightFog>();
        box.mode = HeightFogMode.Override;
        box.fogIntensity = 0.9f;
        box.fogDistanceStart = 4f;
        box.size = new Vector3(1000f, 100f, 1000f);

        var gen = Gen;
        gen.DefaultWeather = Clear;
        gen.GeneratorOptions = new WeatherGeneratorOptions { WeatherChance = 1f, WeatherCheckIntervalDays = 0.25f };
        gen.WeatherSetOptions.Add(new WeatherOption { Weather = Rain, weight = 1f });
        Hub.BindPlayer(0);
        Level.LevelState.FastforwardTime = 0f;
    }

    public LevelController Level => Hub.Level;

    public WeatherGenerator Gen => Level.WeatherGenerator!;

    /// <summary>Puts the clock at <paramref name="days"/> game days and runs one frame of one fixed step (which reads the clock).</summary>
    public void At(double days)
    {
        Level.worldState!.TotalTimeInMinutes = days * LevelController.MinutesPerDay;
        Hub.Rt.Step(Time.fixedDeltaTime);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames with the clock where it is.</summary>
    public void Wait(float seconds) => Hub.Rt.StepSeconds(seconds, HubFixture.Frame);

    public void Dispose() => Hub.Dispose();
}
