using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Navigation on a 120 m x 120 m level (10 x 10 rooms of 12 m with 2 m doorways, about 230 k cells of 0.25 m):
/// the bake from colliders into the world grid, and 1,000 path queries between random points across it.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private EngineRuntime _rt = null!;
    private GameObject _level = null!;
    private NavMeshSurface _surface = null!;
    private Vector3[] _from = null!, _to = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-") });
        _level = new GameObject("Level");
        Box(new Vector3(60, -0.5f, 60), new Vector3(120, 1, 120));
        for (int k = 0; k <= 10; k++)
        {
            float line = k * 12f;
            for (int r = 0; r < 10; r++)
            {
                float a = r * 12f, b = a + 12f, mid = a + 6f;
                // each wall run has a 2 m doorway in its middle (outer walls are closed)
                if (k == 0 || k == 10)
                {
                    Box(new Vector3(line, 1.5f, mid), new Vector3(0.5f, 3, 12));
                    Box(new Vector3(mid, 1.5f, line), new Vector3(12, 3, 0.5f));
                    continue;
                }
                Box(new Vector3(line, 1.5f, (a + mid - 1f) * 0.5f), new Vector3(0.5f, 3, 5));
                Box(new Vector3(line, 1.5f, (mid + 1f + b) * 0.5f), new Vector3(0.5f, 3, 5));
                Box(new Vector3((a + mid - 1f) * 0.5f, 1.5f, line), new Vector3(5, 3, 0.5f));
                Box(new Vector3((mid + 1f + b) * 0.5f, 1.5f, line), new Vector3(5, 3, 0.5f));
            }
        }
        _surface = _level.AddComponent<NavMeshSurface>();
        _surface.BuildNavMesh();
        var rng = new Pcg32(7);
        _from = new Vector3[1000];
        _to = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            _from[i] = new Vector3(2 + rng.NextFloat() * 116, 0, 2 + rng.NextFloat() * 116);
            _to[i] = new Vector3(2 + rng.NextFloat() * 116, 0, 2 + rng.NextFloat() * 116);
        }
        NavMesh.SamplePosition(Vector3.zero, out _, 1f, NavMesh.AllAreas);
    }

    private void Box(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Box");
        go.transform.SetParent(_level.transform, false);
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    /// <summary>Rasterise the colliders and build the eroded world grid (the first query builds it).</summary>
    [Benchmark]
    public int NavBake()
    {
        _surface.BuildNavMesh();
        NavMesh.SamplePosition(new Vector3(6, 0, 6), out _, 1f, NavMesh.AllAreas);
        return _surface.navMeshData!.walkableCellCount;
    }

    [Benchmark]
    public int NavPaths1000()
    {
        int corners = 0;
        for (int i = 0; i < _from.Length; i++)
        {
            NavMesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
            corners += _path.cornerCount;
        }
        return corners;
    }
}
