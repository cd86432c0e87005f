/*
 * Loads the environment prefab, the weathers, the day-night configs and the weather sets zones
 * name, and appends a LightingPart finding for each gap. ContentCheck calls Run only once the
 * content tables have loaded without errors, since the last step reads the ZoneTemplate table. The
 * environment pass comes first because it fills the list of shown weathers that the last pass
 * compares against. These findings are called warnings, yet ContentCheckReport.Passed is false as
 * soon as one exists.
 */
using Engine;
using Engine.Particles;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Data;

/// <summary>
/// Holds the sky and weather content to what the day-night cycle and the weathers drive: the environment prefab's sun
/// and moon lights, star field, cloud object (tagged "Clouds") with its material, and level fog with its global
/// height fog; each weather object's weather and its fog override volume; each weather's grass and cloth materials and
/// its particle effect; each day-night tuning's sky material and day and night grades; and a behaviour for every
/// weather a zone or flow can draw. At run time a missing part is skipped, so each is a warning naming file and place.
/// </summary>
public static class LightingContentCheck
{
    public static void Run(List<ContentFinding> findings)
    {
        ArgumentNullException.ThrowIfNull(findings);
        var root = Content.Root;
        var shown = new List<Weather>();
        CheckEnvironment(findings, shown);
        // The environment is loaded through Content and needs no folder path; the folder scans
        // below do, so they end here without a root.
        if (root == null) return;
        foreach (var (path, weather) in Loaded<Weather>(root, "Weather")) CheckWeather(findings, path, weather);
        if (Content.Exists(DayNightCycleConfig.ConfigPath)) TryCheckCycle(findings, DayNightCycleConfig.ConfigPath);
        // Loaded adds its own slash, hence the trim. Only the path is used, as TryCheckCycle loads
        // the config itself.
        foreach (var (path, _) in Loaded<DayNightCycleConfig>(root, DayNightCycle.LevelConfigFolder.TrimEnd('/'))) TryCheckCycle(findings, path);
        // With no environment file the shown list is empty and every drawn weather but the default
        // would be reported, so the comparison is left out.
        if (Content.Exists(MainSceneBuilder.EnvironmentPath)) CheckDrawnWeathersShow(findings, shown);
    }

    /// <summary>
    /// Takes a content path without root or extension: "Weather/Rain" is reported as
    /// "content/Weather/Rain.json".
    /// </summary>
    private static void Add(List<ContentFinding> findings, string path, string at, string message)
        => findings.Add(new ContentFinding(ContentFindingKind.LightingPart, "content/" + path + ".json", at, message));

    private static void CheckEnvironment(List<ContentFinding> findings, List<Weather> shown)
    {
        var path = MainSceneBuilder.EnvironmentPath;
        if (!TryLoad(path, out GameObject env)) return;
        var t = env.transform;
        // The pattern also fails on null, so a missing object, an object without a Light and a
        // light of another type give the same finding.
        foreach (var name in new[] { "Sunlight", "Moonlight" })
            if (t.Find(name)?.GetComponent<Light>() is not { type: LightType.Directional })
                Add(findings, path, "$", $"there is no directional light \"{name}\": the day-night cycle lights the scene without it");
        if (t.Find("StarSky")?.GetComponent<ParticleSystem>() == null)
            Add(findings, path, "$", "there is no particle system \"StarSky\": the night shows no stars");

        var all = new List<Transform>();
        env.GetComponentsInChildren(true, all);
        GameObject? clouds = null;
        bool global = false;
        foreach (var c in all)
        {
            var go = c.gameObject;
            // The first tagged object wins; if it has no material, a later tagged one that has
            // does not prevent the finding.
            if (clouds == null && go.tag == "Clouds") clouds = go;
            // Both components must sit on the same object; a LevelFog here and a global HeightFog
            // elsewhere do not count.
            if (go.GetComponent<LevelFog>() != null && go.GetComponent<HeightFog>() is { mode: HeightFogMode.Global }) global = true;
            if (go.GetComponent<WeatherBehavior>() is not { } b) continue;
            if (b.Weather == null || string.IsNullOrEmpty(b.Weather.name))
            {
                Add(findings, path, "$", $"the weather object \"{go.name}\" names no weather");
                continue;
            }
            // Added before the fog test, so a weather without an override volume still counts as
            // shown and gets only the fog finding.
            shown.Add(b.Weather);
            if (go.GetComponent<HeightFog>() is not { mode: HeightFogMode.Override })
                Add(findings, path, "$", $"the weather object \"{go.name}\" has no height-fog override volume: its weather changes no fog");
        }
        if (clouds == null || clouds.GetComponent<MeshRenderer>()?.sharedMaterial == null)
            Add(findings, path, "$", "no object tagged \"Clouds\" with a material: the clouds keep their glow at night");
        if (!global)
            Add(findings, path, "$", "there is no level fog (LevelFog) with a global height fog: the day-night cycle changes no height fog");
    }

    private static void CheckWeather(List<ContentFinding> findings, string path, Weather weather)
    {
        var list = weather.GrassWind.GrassMaterials;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Material == null)
                Add(findings, path, $"$.GrassWind.GrassMaterials[{i}].Material", "names no material: the wind skips it");
        // An effect is optional: null passes, and only one that is set but holds no particle
        // system is reported.
        if (weather.ParticleFX != null && weather.ParticleFX.GetComponentInChildren<ParticleSystem>(true) == null)
            Add(findings, path, "$.ParticleFX", "the effect has no particle system: the weather shows no particles");
    }

    private static void TryCheckCycle(List<ContentFinding> findings, string path)
    {
        // The tests below are independent, so one config can give up to four findings.
        if (!TryLoad(path, out DayNightCycleConfig cfg)) return;
        if (cfg.Day == null) Add(findings, path, "$.Day", "names no sky material: cameras show their background colour");
        if (cfg.LutDay == null) Add(findings, path, "$.LutDay", "names no grading table: no colour grade by day");
        if (cfg.LutNight == null) Add(findings, path, "$.LutNight", "names no grading table: no colour grade by night");
        if (cfg.ClockToCycle.length == 0) Add(findings, path, "$.ClockToCycle", "is empty: it is always full day");
    }

    // every weather a zone or the flows can draw has an object that shows it
    private static void CheckDrawnWeathersShow(List<ContentFinding> findings, List<Weather> shown)
    {
        // Set paths are gathered from the zones' WeatherSetOptions.
        var sets = new List<string>();
        foreach (var zone in ContentDatabase.Table<ZoneTemplate>()) sets.AddRange(zone.WeatherSetOptions);
        // The default weather needs no weather object, so it is exempt. If it cannot be loaded
        // this stays null and exempts nothing.
        var clear = Content.Exists(WeatherGenerator.DefaultWeatherPath) && TryLoad(WeatherGenerator.DefaultWeatherPath, out Weather d) ? d : null;
        foreach (var setPath in sets)
        {
            // False both for an absent set and for one that fails to load, so either gets this
            // finding.
            if (!TryLoad(setPath, out WeatherSetOptions set))
            {
                Add(findings, setPath, "$", "the weather set a zone names is missing");
                continue;
            }
            foreach (var option in set.WeatherOptions)
            {
                var w = option.Weather;
                // Weathers are compared by reference, not by name, which relies on Content
                // returning the same object for the same file.
                if (w == null || ReferenceEquals(w, clear) || shown.Exists(s => ReferenceEquals(s, w))) continue;
                Add(findings, setPath, "$.WeatherOptions", $"the weather '{w.name}' has no weather object in {MainSceneBuilder.EnvironmentPath}: it never shows");
            }
        }
    }

    /// <summary>
    /// Runs lazily, loading each file as the caller's loop reaches it, and skips those that do not
    /// load. Ordinal order keeps the findings in the same sequence on each run. Subfolders are not
    /// searched.
    /// </summary>
    private static IEnumerable<(string path, T asset)> Loaded<T>(string root, string folder) where T : class
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var path = folder + "/" + Path.GetFileNameWithoutExtension(file);
            if (TryLoad(path, out T asset)) yield return (path, asset);
        }
    }

    // a broken or missing file is the loading's to report
    private static bool TryLoad<T>(string path, out T asset) where T : class
    {
        try
        {
            return Content.TryLoad(path, out asset);
        }
        catch (ContentLoadException)
        {
            // The null is only there to satisfy the out parameter; callers must not read the asset
            // after false.
            asset = null!;
            return false;
        }
    }
}
