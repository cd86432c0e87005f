/*
 * Runs the content check over a small made-up content tree with gaps in its lighting data, and
 * expects a LightingPart finding for each gap. The three JSON files are written before the runtime
 * starts on them; the findings are then cut down to file, JSON path and message, which the
 * assertions search in any order.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public class LightingContentCheckTests
{
    [Fact]
    public void A_missing_light_star_field_cloud_material_fog_volume_sky_grade_or_grass_material_is_named_with_its_file()
    {
        // "Sunlight" carries a Light, but no "Moonlight" or "StarSky" object exists, and "Clouds"
        // has its tag yet no component. The rain's grass entry sets two wind speeds and no
        // Material.
        using var fixture = new FixtureContent()
            .Write("Prefabs/World/Environment.json", """
                { "name": "Environment", "children": [
                  { "name": "Sunlight", "components": [ { "$type": "Light" } ] },
                  { "name": "Clouds", "tag": "Clouds" },
                  { "name": "LevelFog", "components": [ { "$type": "LevelFog" } ] },
                  { "name": "Rain", "active": false, "components": [ { "$type": "WeatherBehavior", "Weather": "Weather/Rain" } ] } ] }
                """)
            .Write("Weather/Rain.json", """
                { "GrassWind": { "GrassMaterials": [ { "WindSpeedDefault": 1, "WindSpeed": 2 } ] } }
                """)
            .Write("Config/DayNightCycle.json", """{ "NightValue": [[0, 1]] }""");
        using var rt = fixture.Start();

        var found = ContentCheck.Run().Findings.Where(f => f.Kind == ContentFindingKind.LightingPart)
            .Select(f => (f.File, f.JsonPath, f.Message)).ToArray();

        Assert.Contains(found, f => f.File == "content/Prefabs/World/Environment.json" && f.Message.Contains("\"Moonlight\""));
        Assert.Contains(found, f => f.File == "content/Prefabs/World/Environment.json" && f.Message.Contains("\"StarSky\""));
        Assert.Contains(found, f => f.File == "content/Prefabs/World/Environment.json" && f.Message.Contains("tagged \"Clouds\""));
        Assert.Contains(found, f => f.File == "content/Prefabs/World/Environment.json" && f.Message.Contains("global height fog"));
        // "Rain" is inactive in the prefab, so this also holds the check to looking at
        // switched-off objects.
        Assert.Contains(found, f => f.File == "content/Prefabs/World/Environment.json" && f.Message.Contains("\"Rain\" has no height-fog override"));
        Assert.Contains(found, f => f.File == "content/Weather/Rain.json" && f.JsonPath == "$.GrassWind.GrassMaterials[0].Material");
        Assert.Contains(found, f => f.File == "content/Config/DayNightCycle.json" && f.JsonPath == "$.Day");
        Assert.Contains(found, f => f.File == "content/Config/DayNightCycle.json" && f.JsonPath == "$.LutNight");
        // The one complete part guards against a check that reports every light by name.
        Assert.DoesNotContain(found, f => f.Message.Contains("\"Sunlight\""));
    }
}
