using System.Globalization;
using Engine;
using Engine.UI;
using Game.Shell;
using Game.World;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// Day, night and weather in the survivor camp (`--scene day-night`): the main scene with Play pressed for you; once
/// the player stands in the Bunker the clock is held at noon and the view is taken from above the start room across
/// the level, so the sky, the walls and the fog all show. Keys: 1 to 4 set the clock to 06:00, 12:00, 19:00 and 00:00;
/// 5 clears the weather, 6 to 9 bring rain, fog, a dust storm and ash fall (fading in as they do in play); C switches
/// between this view and the game camera behind the player. The variants fix one moment each: `day-night-0600`,
/// `-1200`, `-1900`, `-0000` the hours in clear weather, `day-night-rain` (noon), `day-night-fog` (07:00),
/// `day-night-dust` (16:00) and `day-night-ash` (10:00) with the weather already at full strength, `day-night-change`
/// noon with rain starting after 3 s and fading in.
/// </summary>
[SceneBuilder(Name)]
public sealed class DayNightScene : ISceneBuilder
{
    public const string Name = "day-night";

    /// <summary>The seed the scene plays with, so every run builds the same Bunker layout.</summary>
    public const ulong Seed = 20260101;

    public void Build(Scene scene) => Build(scene, 12f, null, true, 0f);

    internal static void Build(Scene scene, float hour, string? weather, bool atOnce, float weatherAfter)
    {
        Rng.Seed(Seed);
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "Day and night";
        var director = new GameObject("Day and night").AddComponent<DayNightDirector>();
        director.Hour = hour;
        director.WeatherPath = weather;
        director.WeatherAtOnce = atOnce;
        director.WeatherAfter = weatherAfter;
        director.Status = StatusLabel();
    }

    private static Label StatusLabel()
    {
        var go = new GameObject("Day and night HUD", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 500;
        go.AddComponent<CanvasScaler>();
        var back = Rect(go.transform, "Status back", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 56));
        back.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var rect = Rect(back, "Status", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(960, 48));
        var label = rect.gameObject.AddComponent<Label>();
        label.fontSize = 26;
        label.color = new Color(1f, 0.95f, 0.8f);
        label.alignment = TextAnchor.MiddleLeft;
        return label;
    }
}

[SceneBuilder("day-night-0600")]
internal sealed class DayNight0600Scene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 6f, null, true, 0f);
}

[SceneBuilder("day-night-1200")]
internal sealed class DayNight1200Scene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 12f, null, true, 0f);
}

[SceneBuilder("day-night-1900")]
internal sealed class DayNight1900Scene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 19f, null, true, 0f);
}

[SceneBuilder("day-night-0000")]
internal sealed class DayNight0000Scene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 0f, null, true, 0f);
}

[SceneBuilder("day-night-rain")]
internal sealed class DayNightRainScene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 12f, "Weather/Rain", true, 0f);
}

[SceneBuilder("day-night-rain-night")]
internal sealed class DayNightRainNightScene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 0f, "Weather/Rain", true, 0f);
}

[SceneBuilder("day-night-fog")]
internal sealed class DayNightFogScene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 7f, "Weather/Fog", true, 0f);
}

[SceneBuilder("day-night-dust")]
internal sealed class DayNightDustScene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 16f, "Weather/DustStorm", true, 0f);
}

[SceneBuilder("day-night-ash")]
internal sealed class DayNightAshScene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 10f, "Weather/AshFall", true, 0f);
}

[SceneBuilder("day-night-change")]
internal sealed class DayNightChangeScene : ISceneBuilder
{
    public void Build(Scene scene) => DayNightScene.Build(scene, 12f, "Weather/Rain", false, 3f);
}

/// <summary>Holds the clock at <see cref="Hour"/>, brings the chosen weather, frames the level and reads the keys.</summary>
public sealed class DayNightDirector : ScriptBehaviour
{
    public float Hour = 12f;
    public string? WeatherPath;
    /// <summary>The weather shows at full strength at once instead of fading in.</summary>
    public bool WeatherAtOnce = true;
    /// <summary>Seconds of play before the weather starts.</summary>
    public float WeatherAfter;
    public Label? Status;

    private bool _framed, _vantage = true;
    private float _playing;
    private string? _pending;
    private bool _pendingAtOnce;
    private Vector3 _eye, _look;
    private int _shownKey = int.MinValue;

    protected override void Start()
    {
        _pending = WeatherPath;
        _pendingAtOnce = WeatherAtOnce;
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        if (level == null) return;
        if (level.worldState != null && level.GameStatus != GameStatus.Menu)
            level.worldState.TotalTimeInMinutes = Hour * 60.0;
        var gen = level.WeatherGenerator;
        if (gen != null) gen.TestMode = true;   // only the keys change the weather here
        if (level.GameStatus != GameStatus.Playing || level.Player == null) return;
        _playing += Time.deltaTime;
        ReadKeys(gen);
        if (_pending != null && _playing >= WeatherAfter && gen != null) TryStart(gen);
    }

    private void ReadKeys(WeatherGenerator? gen)
    {
        if (Input.GetKeyDown(Key.Alpha1)) Hour = 6f;
        if (Input.GetKeyDown(Key.Alpha2)) Hour = 12f;
        if (Input.GetKeyDown(Key.Alpha3)) Hour = 19f;
        if (Input.GetKeyDown(Key.Alpha4)) Hour = 0f;
        if (Input.GetKeyDown(Key.C)) _vantage = !_vantage;
        if (gen == null) return;
        if (Input.GetKeyDown(Key.Alpha5))
        {
            _pending = null;
            gen.ClearWeather(null);
        }
        string? next = Input.GetKeyDown(Key.Alpha6) ? "Weather/Rain" : Input.GetKeyDown(Key.Alpha7) ? "Weather/Fog"
            : Input.GetKeyDown(Key.Alpha8) ? "Weather/DustStorm" : Input.GetKeyDown(Key.Alpha9) ? "Weather/AshFall" : null;
        if (next == null) return;
        gen.ClearWeather(null);
        _pending = next;
        _pendingAtOnce = false;
    }

    // the asked-for weather as soon as no other is fading out
    private void TryStart(WeatherGenerator gen)
    {
        if (gen.CurrentWeather != null || gen.WeatherInTransition != null) return;
        var weather = Content.Load<Weather>(_pending!);
        if (gen.StartWeather(weather, 1.0) && gen.CurrentWeather != null)
        {
            if (_pendingAtOnce) gen.CurrentWeather.DurationDelta = weather.FadeDuration;
            Debug.Log($"Day and night: {weather.name} starts at frame {Time.frameCount}");
        }
        _pending = null;
    }

    protected override void LateUpdate()
    {
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing || level.Player == null || level.MainCamera == null) return;
        var tpc = level.ThirdPersonCamera;
        if (!_framed) Frame(level);
        if (tpc != null && tpc.enabled == _vantage) tpc.enabled = !_vantage;
        if (_vantage && _framed)
        {
            var t = level.MainCamera.transform;
            t.position = _eye;
            t.LookAt(_look);
        }
        var gen = level.WeatherGenerator;
        var current = gen != null ? gen.CurrentWeather : null;
        // the label is made again only when what it shows changes, so a steady frame allocates nothing
        int key = HashKey(level.LevelState.Clock.Hours * 60 + level.LevelState.Clock.Minutes, current != null ? current.InstanceId : 0,
            current != null ? (int)MathF.Round(current.Phase * 100f) : 0);
        if (key == _shownKey || Status == null) return;
        _shownKey = key;
        string weather = current != null ? current.Weather.name + string.Format(CultureInfo.InvariantCulture, " {0:F2}", current.Phase) : "clear";
        Status.text = $"{level.GetClock()} {weather} | keys 1-4 hour, 5 clear, 6-9 weather, C view";
    }

    private static int HashKey(int minutes, int weather, int phase) => unchecked((minutes * 31 + weather) * 131 + phase);

    // above the start room, looking across the level toward its middle with the sky in the top of the view
    private void Frame(LevelController level)
    {
        var dungeon = level.EnsureGeneration().Layout?.CurrentDungeon;
        if (dungeon == null) return;
        var start = level.Player!.transform.position;
        var centre = dungeon.Bounds.center;
        var across = new Vector3(centre.x - start.x, 0f, centre.z - start.z);
        var dir = across.sqrMagnitude > 1f ? across.normalized : Vector3.forward;
        _eye = start + Vector3.up * 7f - dir * 5f;
        _look = start + dir * 28f + Vector3.up * 2.5f;
        _framed = true;
        Debug.Log($"Day and night: framing the level from {_eye} toward {dir} at frame {Time.frameCount}");
    }
}
