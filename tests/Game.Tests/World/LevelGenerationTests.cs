using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Game.World;

namespace Game.Tests.WorldTests;

[Collection(RuntimeCollection.Name)]
public class LevelGenerationTests
{
    [Fact]
    public void Smoke()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var scene = new LevelScene();
        rt.Step(1f / 60f);
        Assert.Equal(GenerationStatus.Complete, scene.GenerateNow(rt, 7));
        var fp = scene.Layout.CurrentDungeon!.Fingerprint();
        Console.WriteLine(fp);
        scene.Driver.GenerateNavmesh();
        var start = scene.Layout.CurrentDungeon!.AllTiles[0].Placement.center;
        var goal = scene.Layout.CurrentDungeon!.MainPathTiles[^1].Placement.center;
        Assert.True(NavMesh.SamplePosition(start, out var a, 3f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(goal, out var b, 3f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }
}
