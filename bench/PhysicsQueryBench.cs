/*
 * Times physics queries and a whole frame in a world built once from a fixed seed. Setup places
 * the floor, boxes and capsules, then precomputes ray origins, directions and sphere centres, so
 * no random numbers are drawn while measuring. Each benchmark first calls MoveCapsules and then
 * runs its queries or steps the runtime. The query benchmarks return a sum of hits, which keeps
 * their results in use, and they share result buffers whose contents are overwritten and never
 * read.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Query cost against a level-sized world: 2,000 static boxes on a tiled floor and 50 capsules that
/// move every frame (so each batch of queries first pays the transform sync, as in a real frame).
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int Boxes = 2000, Capsules = 50, Rays = 10_000, Overlaps = 1_000;
    private const float Extent = 200f;

    private EngineRuntime _rt = null!;
    private readonly List<Transform> _movers = new();
    private readonly Vector3[] _origins = new Vector3[Rays];
    private readonly Vector3[] _directions = new Vector3[Rays];
    private readonly Vector3[] _centres = new Vector3[Overlaps];
    private readonly RaycastHit[] _hits = new RaycastHit[32];
    private readonly Collider[] _colliders = new Collider[250];
    private int _tick;
    private int _mask;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-") });
        // Boxes, capsules, rays and spheres all draw from this one sequence, so adding or
        // reordering a draw changes everything generated after it and makes figures incomparable
        // with earlier runs.
        var rng = new Pcg32(20240601);
        var floor = new GameObject("Floor") { layer = 10 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(Extent, 1, Extent);   // split into tiles by the collider
        for (int i = 0; i < Boxes; i++)
        {
            // Indices divisible by three go to layer 13, which is 667 of the 2,000 boxes; the rest
            // stay on layer 0.
            var go = new GameObject("Box" + i) { layer = i % 3 == 0 ? 13 : 0 };
            go.transform.position = new Vector3(rng.Range(-Extent / 2, Extent / 2), rng.Range(0.5f, 3f), rng.Range(-Extent / 2, Extent / 2));
            go.transform.rotation = Quaternion.Euler(0, rng.Range(0f, 360f), 0);
            go.AddComponent<BoxCollider>().size = new Vector3(rng.Range(0.5f, 4f), rng.Range(1f, 5f), rng.Range(0.5f, 4f));
        }
        for (int i = 0; i < Capsules; i++)
        {
            var go = new GameObject("Npc" + i);
            go.transform.position = new Vector3(rng.Range(-40f, 40f), 1f, rng.Range(-40f, 40f));
            go.AddComponent<CapsuleCollider>();
            go.AddComponent<Rigidbody>().isKinematic = true;
            _movers.Add(go.transform);
        }
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(rng.Range(-Extent / 2, Extent / 2), rng.Range(0.5f, 2.5f), rng.Range(-Extent / 2, Extent / 2));
            float a = rng.Range(0f, MathF.PI * 2f);
            // The angle covers the full circle, while the height term runs from -0.2 to 0.1, so
            // rays stay nearly level and lean downwards more often than up.
            _directions[i] = new Vector3(MathF.Cos(a), rng.Range(-0.2f, 0.1f), MathF.Sin(a)).normalized;
        }
        for (int i = 0; i < Overlaps; i++)
            _centres[i] = new Vector3(rng.Range(-Extent / 2, Extent / 2), 1f, rng.Range(-Extent / 2, Extent / 2));
        // Sets every bit except that of layer 2, so the floor on layer 10 and the boxes on layers
        // 0 and 13 can all be hit.
        _mask = ~(1 << 2);
        _rt.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    private void MoveCapsules()
    {
        _tick++;
        for (int i = 0; i < _movers.Count; i++)
        {
            // The parity of tick plus index picks the direction: at tick 1 capsule 1 moves +0.05
            // and capsule 0 moves -0.05, and at tick 2 they swap. Each capsule therefore changes
            // position on every call yet returns after two, so the layout does not drift however
            // many operations run.
            var t = _movers[i];
            var p = t.position;
            t.position = new Vector3(p.x + ((_tick + i) % 2 == 0 ? 0.05f : -0.05f), p.y, p.z);
        }
    }

    [Benchmark(Description = "10,000 ray casts (closest hit)")]
    public int RayCasts()
    {
        MoveCapsules();
        int found = 0;
        for (int i = 0; i < Rays; i++)
            if (Physics.Raycast(_origins[i], _directions[i], out _, 50f, _mask, TriggerMode.Ignore)) found++;
        return found;
    }

    [Benchmark(Description = "10,000 ray casts (all hits, non-allocating)")]
    public int RayCastsAll()
    {
        MoveCapsules();
        int found = 0;
        // The count for one ray cannot exceed the 32 entries of the buffer, so the sum is at most
        // 320,000.
        for (int i = 0; i < Rays; i++)
            found += Physics.RaycastNonAlloc(_origins[i], _directions[i], _hits, 50f, _mask, TriggerMode.Ignore);
        return found;
    }

    [Benchmark(Description = "1,000 overlap spheres (r = 3)")]
    public int OverlapSpheres()
    {
        MoveCapsules();
        int found = 0;
        for (int i = 0; i < Overlaps; i++)
            found += Physics.OverlapSphereNonAlloc(_centres[i], 3f, _colliders, Physics.AllLayers, TriggerMode.Ignore);
        return found;
    }

    [Benchmark(Description = "one frame with 50 moving capsules")]
    public void Frame()
    {
        MoveCapsules();
        _rt.Step(1f / 60f);
    }
}
