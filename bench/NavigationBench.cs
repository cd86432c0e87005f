using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// Navigation on the walled bench level (<see cref="WalledLevel"/>): the bake from colliders into the world grid,
/// and 1,000 path queries between random points across it.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private EngineRuntime _rt = null!;
    private NavMeshSurface _surface = null!;
    private Vector3[] _from = null!, _to = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-") });
        _surface = WalledLevel.Build(out _);
        var rng = new Pcg32(7);
        _from = new Vector3[1000];
        _to = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            _from[i] = new Vector3(2 + rng.NextFloat() * 116, 0, 2 + rng.NextFloat() * 116);
            _to[i] = new Vector3(2 + rng.NextFloat() * 116, 0, 2 + rng.NextFloat() * 116);
        }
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

    /// <summary>The bake and the first path query after it, which builds what the queries keep (regions, parts).</summary>
    [Benchmark]
    public int NavBakeAndFirstPath()
    {
        _surface.BuildNavMesh();
        NavMesh.CalculatePath(_from[0], _to[0], NavMesh.AllAreas, _path);
        return _path.cornerCount;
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

/// <summary>1,000 path queries on the walled bench level whose ends lie a given straight distance apart.</summary>
[MemoryDiagnoser]
public class NavigationBandBench
{
    [Params("0-15m", "15-40m", "40-80m", "80-165m")]
    public string Band = "";

    private EngineRuntime _rt = null!;
    private Vector3[] _from = null!, _to = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { Headless = true, IsTest = false, LogToFile = false, DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-") });
        WalledLevel.Build(out _);
        var parts = Band.TrimEnd('m').Split('-');
        (_from, _to) = WalledLevel.Pairs(1000, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 7);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public int NavPathsInBand()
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
