using Engine;
using Game.Shell;
using Engine.LevelGen;
using Game.World;


namespace Game.Tests.WorldTests;

/// <summary>The level scene as the hub sets it up: the hub, the driver with its baker and the layout generator below it.</summary>
public sealed class LevelScene
{
    public const string ShippedFlow = "Dungeon/Flows/Bunker";

    public readonly LevelController Hub;
    public readonly Generator Driver;
    public readonly DungeonGenerator Layout;
    public readonly NavmeshBaker Baker;

    public LevelScene(string? flow = ShippedFlow, int seed = 1)
    {
        Hub = new GameObject("Level").AddComponent<LevelController>();
        Hub.RunStartRoutine = false;   // these tests drive generation and finishing themselves
        var driverGo = new GameObject("Generator");
        Baker = driverGo.AddComponent<NavmeshBaker>();
        Driver = driverGo.AddComponent<Generator>();
        Driver.GenerateOnStart = false;
        var layoutGo = new GameObject("DungeonGenerator");
        layoutGo.transform.SetParent(driverGo.transform, false);
        Layout = layoutGo.AddComponent<DungeonGenerator>();
        if (flow != null) Layout.Flow = Content.Load<DungeonFlow>(flow);
        Layout.Seed = seed;
        Hub.Generator = Driver;
        Hub.PostProcessor.RegisterWith(Layout, Hub);
    }

    /// <summary>Steps until the layout generator reports Complete or Failed.</summary>
    public GenerationStatus GenerateNow(EngineRuntime rt, int seed)
    {
        Layout.Seed = seed;
        Driver.GenerateRandom();
        Assert.True(rt.StepUntil(() => Layout.Status is GenerationStatus.Complete or GenerationStatus.Failed, 30), "generation did not end");
        return Layout.Status;
    }
}
