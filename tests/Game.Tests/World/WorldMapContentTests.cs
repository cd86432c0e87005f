using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Data;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// The world map prefab and its prepared navigation mesh: the mesh file is what a bake of the prefab gives today, and
/// it carries every marker and the player's marker at the map's tiny query distances; the markers are labelled, on the
/// "UI3D" layer and fade through "_Alpha".
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WorldMapContentTests
{
    private const string Prefab = "Prefabs/Map/WorldMap";
    private static string MeshFile => Path.Combine(AppContext.BaseDirectory, "content", "NavMesh", "NavMesh-Map.json");

    [Fact]
    public void The_prepared_mesh_is_what_a_bake_of_the_map_gives_now()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var map = EngineObject.Instantiate(Content.Load<GameObject>(Prefab));
        var surface = map.GetComponent<NavMeshSurface>()!;
        var settings = surface.GetBuildSettings();
        Assert.True(settings.cellSize <= 0.05f, $"a cell of {settings.cellSize} is too coarse for the map's distances");

        var baked = NavMeshBuilder.Build(map, settings).ToJson();
        Assert.True(baked.Trim() == File.ReadAllText(MeshFile).Trim(),
            "content/NavMesh/NavMesh-Map.json is stale: run app --bake-navmesh Prefabs/Map/WorldMap content/NavMesh/NavMesh-Map.json");
    }

    [Fact]
    public void Every_marker_and_the_player_s_marker_stand_on_the_prepared_mesh_within_the_map_s_distances()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        NavMesh.RemoveAllNavMeshData();
        NavMesh.AddNavMeshData(NavMeshData.FromJson(File.ReadAllText(MeshFile), MeshFile));
        try
        {
            var map = EngineObject.Instantiate(Content.Load<GameObject>(Prefab));
            var markers = map.GetComponentsInChildren<AreaBehavior>(true);
            var player = map.GetComponentInChildren<CharacterControlWorld>(true)!;
            Assert.NotNull(player);
            Assert.True(markers.Length >= 9, $"{markers.Length} markers");

            foreach (var m in markers)
            {
                var p = m.transform.position;
                // a special area is placed within 0.05 of a point near a marker; the marker itself within 0.15 at start
                Assert.True(NavMesh.SamplePosition(new Vector3(p.x, 0f, p.z), out var hit, 0.05f, 1), $"{m.name}: no mesh within 0.05 at {p}");
                Assert.True(NavMesh.SamplePosition(p, out _, AreaBehavior.PlacementSearchDistance, 1), $"{m.name}: no mesh within the start search");
                Assert.Equal(LayerMask.NameToLayer("UI3D"), m.gameObject.layer);
                Assert.NotNull(m.Collider);
                Assert.NotNull(m.Text);
                Assert.NotNull(m.UIRender);
                var material = Assert.IsType<MeshRenderer>(m.UIRender).sharedMaterial!;
                Assert.True(material.isTransparent && material.GetFloat(AreaBehavior.AlphaProperty) == 1f, $"{m.name}: its material does not fade");
                Assert.NotNull(m.Zone);
            }
            var at = player.transform.position;
            Assert.True(NavMesh.SamplePosition(at, out _, 0.1f, 1), $"the player's marker at {at} is off the mesh");

            // the labels: zones by name, live areas by their encounter
            foreach (var m in markers) if (m.Area is { Live: true }) m.GenerateEncounter();
            rt.StepFrames(2);
            Assert.All(markers, m => Assert.False(string.IsNullOrWhiteSpace(m.Text!.text), $"{m.name} has no label"));

            // the survivor camp lies round the new character's starting point
            var camp = markers.Single(m => m.Zone!.id == ZoneTemplate.SurvivorCamp);
            var start = new Vector3(0.016f, camp.Bounds.center.y, -0.763f);
            Assert.True(camp.Bounds.Contains(start), $"the camp's bounds {camp.Bounds} miss the starting point");

            // the four fixed zones, the raider lands twice, two live areas and a mixed one
            foreach (var id in ZoneTemplate.FixedZoneIds) Assert.Contains(markers, m => m.Zone!.id == id);
            Assert.Equal(2, markers.Count(m => m is not MixedAreaBehavior && m.Zone!.DangerLevel == AreaDangerLevel.Warning && m.AreaTemplate is { Live: false }));
            Assert.Equal(2, markers.Count(m => m.AreaTemplate is { Live: true }));
            Assert.Single(markers.OfType<MixedAreaBehavior>());
        }
        finally
        {
            NavMesh.RemoveAllNavMeshData();
        }
    }
}
