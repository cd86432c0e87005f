/*
 * Steps a scene of fast projectiles through the physics and times each step. Setup builds the
 * floor, a row of walls, two rows of hit boxes and the projectiles, storing for each projectile a
 * body, a start and a direction under the same index. Launch uses those three arrays to put a
 * projectile back on its line. Each operation relaunches the projectiles that are spent and then
 * advances the runtime once, which keeps the number in flight steady over a long run.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>Counts the contacts a projectile is told of (a stand-in for a damage carrier's handler).</summary>
public sealed class BenchProjectileLog : ScriptBehaviour
{
    public int Contacts;
    protected override void OnCollisionEnter(Collision collision) => Contacts++;
}

/// <summary>
/// Two hundred projectiles in flight across a yard of walls and twenty characters' hit boxes (eleven kinematic boxes
/// each), swept by the physics each fixed step; a projectile that has stopped or flown past the far wall is launched
/// again from its line. One benchmark operation is one 0.02 s fixed step.
/// </summary>
[MemoryDiagnoser]
public class ProjectileFlightBench
{
    public const int Projectiles = 200, Characters = 20, HitBoxes = 11, Walls = 12;
    /// <summary>
    /// At 300 units a second and 0.02 s a step, a projectile covers 6 units per step, twenty times
    /// the 0.3 thickness of a wall.
    /// </summary>
    private const float Speed = 300f, FixedStep = 0.02f;

    private EngineRuntime _rt = null!;
    private readonly Rigidbody[] _bodies = new Rigidbody[Projectiles];
    private readonly Vector3[] _starts = new Vector3[Projectiles];
    private readonly Vector3[] _directions = new Vector3[Projectiles];
    private int _contacts;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-") });
        var rng = new Pcg32(20260131);
        var floor = new GameObject("Floor") { layer = 10 };
        floor.transform.position = new Vector3(0, -0.5f, 40f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 120f);
        for (int i = 0; i < Walls; i++)
        {
            var wall = new GameObject("Wall" + i) { layer = i % 2 == 0 ? 7 : 11 };
            // The x centres run from -30 to 30.5 with 0.5 wide gaps between the 5 wide walls, and
            // the depth cycles through 60, 64 and 68.
            wall.transform.position = new Vector3(-30f + i * 5.5f, 1.5f, 60f + (i % 3) * 4f);
            wall.AddComponent<BoxCollider>().size = new Vector3(5f, 3f, 0.3f);
        }
        for (int c = 0; c < Characters; c++)
        {
            // Ten characters stand in each row: index 9 is at x = 24.5, z = 25, and index 10
            // starts the second row at x = -25, z = 37.
            var at = new Vector3(-25f + (c % 10) * 5.5f, 0f, 25f + (c / 10) * 12f);
            for (int b = 0; b < HitBoxes; b++)
            {
                var box = new GameObject($"Character{c} part{b}");
                // The boxes cycle through three columns at -0.25, 0 and 0.25 while rising from 0.2
                // to 1.7, which spans the launch heights of 0.4 to 1.8 almost entirely.
                box.transform.position = at + new Vector3((b % 3 - 1) * 0.25f, 0.2f + b * 0.15f, 0f);
                box.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.3f, 0.2f);
                var rb = box.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                rb.isHitBox = true;
            }
        }
        for (int i = 0; i < Projectiles; i++)
        {
            var go = new GameObject("Round" + i) { layer = 6 };
            go.AddComponent<SphereCollider>().radius = 0.02f;
            go.AddComponent<BenchProjectileLog>();
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.projectileMode = true;
            rb.projectileRadius = 0.02f;
            _starts[i] = new Vector3(rng.Range(-28f, 28f), rng.Range(0.4f, 1.8f), rng.Range(0f, 10f));
            _directions[i] = new Vector3(rng.Range(-0.05f, 0.05f), 0f, 1f).normalized;
            _bodies[i] = rb;
            // Launch reads the body, start and direction of this index, so it has to come after
            // all three are stored.
            Launch(i);
        }
        _rt.StepFrames(3);
    }

    private void Launch(int i)
    {
        var rb = _bodies[i];
        rb.transform.position = _starts[i];
        rb.velocity = _directions[i] * Speed;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Description = "200 projectiles, one fixed step")]
    public int FixedStepOfFlight()
    {
        for (int i = 0; i < Projectiles; i++)
        {
            var rb = _bodies[i];
            // A squared speed below 1 means slower than 1 unit a second, and z = 80 lies behind
            // the last walls at 68. An unobstructed projectile starting at z = 0 gets there after
            // about 14 steps. One stopped during a step is launched again at the start of the next
            // operation.
            if (rb.velocity.sqrMagnitude < 1f || rb.transform.position.z > 80f) Launch(i);
        }
        _rt.Step(FixedStep);
        return _contacts++;
    }
}
