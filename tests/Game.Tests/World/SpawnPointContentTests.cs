using Engine;
using Engine.Navigation;
using Game.AI;

namespace Game.Tests.WorldTests;

/// <summary>The spawn points authored in the Bunker's tiles: where each team spawns, and every point near enough to the tile's own floor.</summary>
[Collection(RuntimeCollection.Name)]
public class SpawnPointContentTests
{
    public static TheoryData<string, UnitTeams[]> Tiles => new()
    {
        { "Room", [UnitTeams.Primary] },
        { "Hall", [UnitTeams.Primary] },
        { "SideRoom", [UnitTeams.Secondary] },
        { "Goal", [UnitTeams.Primary, UnitTeams.Boss] },
        { "Corridor", [UnitTeams.Misc] },
        { "Start", [UnitTeams.Misc] },
        { "Corner", [] },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void Each_tile_spawns_its_teams_within_three_metres_of_its_floor(string tile, UnitTeams[] teams)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        NavMesh.RemoveAllNavMeshData();
        try
        {
            var go = EngineObject.Instantiate(Content.Load<GameObject>("Prefabs/Level/Bunker/Tiles/" + tile));
            NavMesh.AddNavMeshData(NavMeshBuilder.Build(go, NavMeshBuildSettings.Default));
            var points = go.GetComponentsInChildren<ObjectCreate>(true);
            // the teams come from the encounter points; a point with its own list (the start room's chest) spawns no team
            Assert.Equal(teams, points.Where(p => p.InheritFromEncounter).Select(p => p.UnitTeam).Distinct().Order());
            foreach (var p in points)
            {
                Assert.True(NavMesh.SamplePosition(p.transform.position, out var hit, ObjectCreate.NavMeshSearchDistance, ObjectCreate.WalkableAreaMask),
                    $"{tile}/{p.name} at {p.transform.position} has no floor within 3 m");
                Assert.True(p.InheritFromEncounter || p.ObjectCreationList.Length > 0, $"{tile}/{p.name} spawns nothing");
            }
        }
        finally
        {
            NavMesh.RemoveAllNavMeshData();
        }
    }
}
