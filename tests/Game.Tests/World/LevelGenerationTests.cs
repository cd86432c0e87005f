/*
 * Checks that generation from the shipped flow is repeatable and that its result can be walked.
 * Layout builds a level for one seed in a fresh runtime and returns its fingerprint, which is
 * hashed and compared with a second run, the committed values and a separate process. The other
 * test bakes a navigation mesh over a generated level and asks for a path from the first tile to
 * the end of the main path.
 */
using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Game.World;

namespace Game.Tests.WorldTests;

[Collection(RuntimeCollection.Name)]
public class LevelGenerationTests
{
    // StableHash of the shipped flow's layout fingerprint per seed; a change means the draw order, the
    // content or a hash changed.
    private static readonly (int seed, int hash)[] Committed = [(1, -1810676719), (2, 335751780), (20260101, 1400448126)];

    /// <summary>
    /// A new runtime for each call keeps one seed's run from influencing the next; it is disposed
    /// once the fingerprint has been taken.
    /// </summary>
    private static string Layout(int seed)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var scene = new LevelScene();
        rt.Step(1f / 60f);
        Assert.Equal(GenerationStatus.Complete, scene.GenerateNow(rt, seed));
        return scene.Layout.CurrentDungeon!.Fingerprint();
    }

    [Fact]
    public void The_shipped_flow_gives_one_layout_per_seed_here_and_in_another_process()
    {
        var here = Committed.Select(c => (c.seed, StableHash.Of(Layout(c.seed)))).ToArray();
        // Generates every seed a second time, so a difference here points to state or randomness
        // outside the seed, not to changed content.
        Assert.Equal(here, Committed.Select(c => (c.seed, StableHash.Of(Layout(c.seed)))));
        Assert.Equal(3, here.Select(h => h.Item2).Distinct().Count());
        // On a mismatch the message lists the current pairs, which can be compared with Committed.
        Assert.True(Committed.SequenceEqual(here), "fingerprints now: " + string.Join(", ", here));

        // The process id in the data directory keeps test runs going on at the same time out of
        // each other's files.
        var (exit, output) = AppProcess.Run(null, "--headless", "--frames", "40", "--scene", "level-fingerprint", "--data-dir", Path.Combine(Path.GetTempPath(), "hm-fp-" + Environment.ProcessId));
        Assert.True(exit == 0, output);
        foreach (var (seed, hash) in here)
            Assert.Contains($"Layout fingerprint Bunker {seed}: {hash}", output);
    }

    [Fact]
    public void A_generated_level_of_the_shipped_zone_has_a_navigation_mesh_from_start_to_exit()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var scene = new LevelScene();
        rt.Step(1f / 60f);
        Assert.Equal(GenerationStatus.Complete, scene.GenerateNow(rt, 7));
        var level = scene.Layout.CurrentDungeon!;
        Assert.InRange(level.AllTiles.Count, 5, 12);
        // Has to follow a completed generation, as the mesh is built from the placed tiles.
        scene.Driver.GenerateNavmesh();
        var start = level.AllTiles[0].Placement.center;
        var goal = level.MainPathTiles[^1].Placement.center;
        // A tile's centre is the middle of its bounds and need not lie on the floor, so the
        // nearest mesh point within 3 units is used.
        Assert.True(NavMesh.SamplePosition(start, out var a, 3f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(goal, out var b, 3f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // walls block: the start room's floor is walkable, but not the wall cells just inside its closed sides
        var wall = new Vector3(level.AllTiles[0].Placement.min.x + 0.1f, 0f, level.AllTiles[0].Placement.center.z);
        Assert.True(NavMesh.SamplePosition(wall, out var nearWall, 2f, NavMesh.AllAreas));
        // The probe sits 0.1 inside the tile's edge. With the edge at x = 0 it is at 0.1, so a
        // nearest mesh point at x = 0.6 passes (0.5 away) and one at 0.4 fails (0.3 away).
        Assert.True(Vector3.Distance(nearWall.position, wall) > 0.4f);
    }
}
