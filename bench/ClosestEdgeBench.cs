using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Shell;

namespace Bench;

/// <summary>
/// The nearest-border query the NPCs' cover search makes, on the generated level of the fight scene: 1,000 random
/// points within 25 m of the player (on the mesh or off it), 1,000 such points on the mesh, with the cover area mask, and the edge index
/// the first query of a mask makes for the whole field.
/// </summary>
[MemoryDiagnoser]
public class ClosestEdgeBench
{
    private EngineRuntime _rt = null!;
    private Vector3[] _points = null!, _onMesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(_rt);
        _rt.StepFrames(30);
        var at = (LevelController.Instance?.Player ?? throw new InvalidOperationException("no player in the level")).transform.position;
        var rng = new Pcg32(11);
        _points = new Vector3[1000];
        for (int i = 0; i < _points.Length; i++)
            _points[i] = at + new Vector3(rng.NextFloat() * 50f - 25f, 0f, rng.NextFloat() * 50f - 25f);
        var on = new List<Vector3>();
        while (on.Count < _points.Length)
        {
            var p = at + new Vector3(rng.NextFloat() * 50f - 25f, 0f, rng.NextFloat() * 50f - 25f);
            if (NavMesh.SamplePosition(p, out var hit, 0.2f, AIControl.CoverAreaMask)) on.Add(hit.position);
        }
        _onMesh = on.ToArray();
        NavMesh.FindClosestEdge(at, out _, AIControl.CoverAreaMask);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public float ClosestEdge1000() => Query(_points);

    /// <summary>Only points on the mesh, as the strafe points the cover search starts from are.</summary>
    [Benchmark]
    public float ClosestEdgeOnMesh1000() => Query(_onMesh);

    private static float Query(Vector3[] points)
    {
        float sum = 0f;
        for (int i = 0; i < points.Length; i++)
            if (NavMesh.FindClosestEdge(points[i], out var hit, AIControl.CoverAreaMask)) sum += hit.distance;
        return sum;
    }

    /// <summary>What the first nearest-border query of a mask pays once per baked field.</summary>
    [Benchmark]
    public int EdgeIndexBuild()
    {
        var f = NavigationModule.Instance.Field;
        return new NavEdgeIndex(f, AIControl.CoverAreaMask).nextX[0];
    }
}
