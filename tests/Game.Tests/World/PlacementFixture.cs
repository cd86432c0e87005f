using System.Collections;
using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Data;
using Game.Tests.Level;
using Game.World;

namespace Game.Tests.WorldTests;

/// <summary>
/// The shipped Bunker level generated and meshed under a level root at a chosen pose, with the collision manager, a
/// game manager holding the content tables, recorded analytics and, when asked, a player of the shipped survivor kind
/// bound as the level's player. Placement routines run on the level controller, one step per frame.
/// </summary>
internal sealed class PlacementFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly EngineRuntime Rt;
    public readonly LevelScene Scene;
    public readonly RecordingAnalytics Analytics = new();
    public readonly CharacterControl? Player;

    public LevelController Hub => Scene.Hub;
    public GeneratedDungeon Dungeon => Scene.Layout.CurrentDungeon!;

    public PlacementFixture(int seed = 4, Vector3 rootPosition = default, float rootYaw = 0f, bool withPlayer = true)
    {
        Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Rt.Work.Unlimited = true;
        GameServicesContainer.Default.AddSingleton<IAnalyticsLogger>(Analytics);
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.enabled = false;
        gm.CharacterData = GameTables.Load().CharacterData;
        new GameObject("CollisionManager").AddComponent<CollisionManager>();
        Scene = new LevelScene();
        if (rootPosition != default || rootYaw != 0f)
        {
            var parent = new GameObject("LevelParent");
            parent.transform.SetPositionAndRotation(rootPosition, Quaternion.Euler(0f, rootYaw, 0f));
            Scene.Layout.Root = parent;
        }
        Rt.Step(Frame);
        Assert.Equal(GenerationStatus.Complete, Scene.GenerateNow(Rt, seed));
        Scene.Driver.GenerateNavmesh();
        if (!withPlayer) return;
        Player = Make(ShippedIds.PlayerKind, Vector3.zero, 0);
        Hub.Player = Player;
        Hub.worldMap = new WorldMap();
    }

    /// <summary>A started character of a shipped kind.</summary>
    public CharacterControl Make(string kind, Vector3 at, int team)
    {
        var c = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.identity, team)!;
        Assert.True(Rt.StepUntil(() => c.Fields.AfterStartCompleted, 60, Frame), "the character did not start");
        return c;
    }

    /// <summary>The zone entered: which placements it asks for.</summary>
    public void Zone(bool staticSpawn, bool randomSpawn = false, bool staticArea = false)
    {
        Hub.CurrentZone = new ZoneTemplate { Name = "Test Zone", StaticSpawn = staticSpawn, RandomSpawn = randomSpawn };
        Hub.CurrentArea = staticArea ? new AreaTemplate { StaticSpawn = true } : null;
    }

    /// <summary>Runs a routine on the level controller to its end; returns the frames it took.</summary>
    public int Run(IEnumerator routine, int maxFrames = 300)
    {
        var r = Hub.StartCoroutine(routine);
        int frames = 0;
        while (r.IsRunning)
        {
            Assert.True(frames++ < maxFrames, "the routine did not end");
            Rt.Step(Frame);
        }
        return frames;
    }

    /// <summary>The mesh point the placement finds for a point (walkable area, within <paramref name="distance"/>).</summary>
    public static Vector3 MeshPoint(Vector3 p, float distance = GeneratorPostProcessor.PointSearchDistance)
    {
        Assert.True(NavMesh.SamplePosition(p, out var hit, distance, GeneratorPostProcessor.WalkableAreaMask), $"no mesh near {p}");
        return hit.position;
    }

    /// <summary>The yaw in degrees that looks from <paramref name="from"/> toward <paramref name="to"/> across the ground.</summary>
    public static float YawToward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(d.x, d.z) * Maths.Rad2Deg;
    }

    /// <summary>How far apart two yaws are, in degrees (0 to 180).</summary>
    public static float YawGap(float a, float b) => MathF.Abs(Maths.DeltaAngle(a, b));

    public static float YawOf(Transform t) => MathF.Atan2(t.forward.x, t.forward.z) * Maths.Rad2Deg;

    /// <summary>The log lines the placement choice writes, in order.</summary>
    public List<string> PlacementLines()
    {
        var lines = new List<string>();
        foreach (var l in Rt.Log.Lines)
            if (l.Text.StartsWith("Spawned static", StringComparison.Ordinal) || l.Text.StartsWith("StaticSpawn", StringComparison.Ordinal)
                || l.Text.StartsWith("RandomSpawn", StringComparison.Ordinal))
                lines.Add(l.Text);
        return lines;
    }

    public void Dispose() => Rt.Dispose();
}
