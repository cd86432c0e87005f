using BenchmarkDotNet.Attributes;
using Engine;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// The lighting's and the weather's share of a headless frame in the main scene's camp at night in rain: the
/// day-night cycle's update (sun, moon, stars, sky, ambient, clouds, both fogs, the grades), the weather generator's
/// tick, the rain's fade step, the wind on grass and cloth, and the fog the camera sees. Time does not move between
/// operations, so the rain stays at full strength and the stars stay lit; the goal is 0.05 ms or less and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class DayNightFrameBench
{
    private EngineRuntime _rt = null!;
    private LevelController _level = null!;
    private DayNightCycle _cycle = null!;
    private WeatherGenerator _weather = null!;
    private WeatherBehavior _rain = null!;
    private WindStateBehavior _wind = null!;
    private Vector3 _eye;

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(_rt);
        _level = LevelController.Instance ?? throw new InvalidOperationException("no level");
        _level.worldState!.TotalTimeInMinutes = 30;   // 00:30, a new character's first night
        _rt.StepFrames(120);
        _cycle = _level.DayNightCycle ?? throw new InvalidOperationException("no day-night cycle");
        _weather = _level.WeatherGenerator ?? throw new InvalidOperationException("no weather");
        if (!_weather.StartWeather(Content.Load<Weather>("Weather/Rain"), 100.0)) throw new InvalidOperationException("the rain would not start");
        _rain = _weather.CurrentWeather!;
        _rain.DurationDelta = _rain.Weather.FadeDuration;
        _wind = Objects.FindFirst<WindStateBehavior>() ?? throw new InvalidOperationException("no wind");
        _eye = _level.MainCamera!.transform.position;
        _rt.StepFrames(120);
        if (_cycle.StarSky == null || _cycle.StarSky.particleCount == 0) throw new InvalidOperationException("no stars at night");
        for (int i = 0; i < 3; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame()
    {
        _weather.Tick(_level);
        _rain.UpdateWeather();
        _wind.Step(1f / 60f);
        _cycle.UpdateCycle(1f / 60f);
        SceneFog.Resolve(_eye, out _);
    }
}
