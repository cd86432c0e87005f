using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

[Collection(RuntimeCollection.Name)]
public class QueryAgreementTests
{
    /// <summary>
    /// The closest-hit ray walks the tree with pruning, the all-hits ray collects along the segment:
    /// over a cluttered scene (solids, triggers, several layers, rays starting inside shapes) the
    /// closest hit must be the nearest of all hits, under every mask and trigger mode.
    /// </summary>
    [Fact]
    public void The_closest_hit_is_the_nearest_of_all_hits_for_any_mask_and_trigger_mode()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rng = new Pcg32(77);
        Clutter(rng);
        var all = new RaycastHit[256];
        var masks = new[] { Physics.AllLayers, 1 << 13, (1 << 10) | 1, 0 };
        var modes = new[] { TriggerMode.Ignore, TriggerMode.Collide };
        int compared = 0;
        for (int r = 0; r < 300; r++)
        {
            var origin = new Vector3(rng.Range(-22f, 22f), rng.Range(-3f, 3f), rng.Range(-22f, 22f));
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.3f), rng.Range(-1f, 1f));
            float max = rng.Range(2f, 40f);
            foreach (var mask in masks)
            foreach (var mode in modes)
            {
                int n = Physics.RaycastNonAlloc(origin, dir, all, max, mask, mode);
                bool found = Physics.Raycast(origin, dir, out var hit, max, mask, mode);
                Assert.Equal(n > 0, found);
                if (!found) continue;
                float nearest = all.Take(n).Min(h => h.distance);
                Assert.Equal(nearest, hit.distance, 3);
                Assert.True(hit.distance <= max);
                Assert.Contains(all.Take(n), h => h.collider == hit.collider);
                Assert.NotEqual(0, mask & (1 << hit.collider!.gameObject.layer));
                if (mode == TriggerMode.Ignore) Assert.False(hit.collider.isTrigger);
                compared++;
            }
        }
        Assert.True(compared > 300, $"only {compared} rays hit anything");
    }

    /// <summary>
    /// The ray that stops at the first collider a filter names (within a reach) must give what the all-hits ray gives
    /// when its hits are sorted nearest first and cut after that collider: the same colliders, distances and order,
    /// over a cluttered scene under several masks and trigger modes, including stops beyond the reach that do not stop.
    /// </summary>
    [Fact]
    public void The_stopped_ray_is_the_all_hits_ray_cut_at_the_first_stop_within_reach()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rng = new Pcg32(91);
        Clutter(rng);
        Func<Collider, bool> isWall = static c => c.name.StartsWith("Wall", StringComparison.Ordinal);
        var all = new RaycastHit[256];
        var until = new RaycastHit[256];
        var masks = new[] { Physics.AllLayers, 1 << 13, (1 << 10) | 1 };
        var modes = new[] { TriggerMode.Ignore, TriggerMode.Collide };
        int stoppedRays = 0, passedRays = 0;
        for (int r = 0; r < 300; r++)
        {
            var origin = new Vector3(rng.Range(-22f, 22f), rng.Range(-3f, 3f), rng.Range(-22f, 22f));
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.3f), rng.Range(-1f, 1f));
            float max = rng.Range(2f, 40f);
            float reach = r % 3 == 0 ? max * 0.5f : max;
            foreach (var mask in masks)
            foreach (var mode in modes)
            {
                int n = Physics.RaycastNonAlloc(origin, dir, all, max, mask, mode);
                var expected = all.Take(n).OrderBy(h => h.distance).ThenBy(h => h.collider!.InstanceId).ToList();
                int cut = expected.FindIndex(h => h.distance < reach && isWall(h.collider!));
                if (cut >= 0) expected.RemoveRange(cut + 1, expected.Count - cut - 1);

                int m = Physics.RaycastUntilNonAlloc(origin, dir, until, max, mask, mode, isWall, reach, out bool stopped);
                Assert.Equal(cut >= 0, stopped);
                Assert.Equal(expected.Select(h => h.collider!.name), until.Take(m).Select(h => h.collider!.name));
                for (int i = 0; i < m; i++) Assert.Equal(expected[i].distance, until[i].distance, 4);
                if (stopped) stoppedRays++;
                else if (m > 0) passedRays++;
            }
        }
        Assert.True(stoppedRays > 50 && passedRays > 50, $"{stoppedRays} stopped, {passedRays} passed with hits");
    }

    [Fact]
    public void A_full_buffer_still_ends_with_the_stopping_hit()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        for (int i = 0; i < 5; i++) Make.Sphere("S" + i, new Vector3(0f, 0f, 2f + i), 0.3f);
        Make.Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.5f));
        var hits = new RaycastHit[3];
        int n = Physics.RaycastUntilNonAlloc(Vector3.zero, Vector3.forward, hits, 20f, Physics.AllLayers, TriggerMode.Ignore,
            static c => c.name == "Wall", 20f, out bool stopped);
        Assert.True(stopped);
        Assert.Equal(new[] { "S0", "S1", "Wall" }, hits.Take(n).Select(h => h.collider!.name));
    }

    /// <summary>150 boxes and spheres, some triggers, on three layers, turned at random; every fourth is a box named "Wall…".</summary>
    private static void Clutter(Pcg32 rng)
    {
        for (int i = 0; i < 150; i++)
        {
            var at = new Vector3(rng.Range(-20f, 20f), rng.Range(-3f, 3f), rng.Range(-20f, 20f));
            int layer = i % 3 == 0 ? 13 : i % 3 == 1 ? 10 : 0;
            bool trigger = i % 5 == 0;
            Collider c = i % 2 == 0
                ? Make.Box((i % 4 == 0 ? "Wall" : "B") + i, at, new Vector3(rng.Range(0.3f, 3f), rng.Range(0.3f, 3f), rng.Range(0.3f, 3f)), layer, trigger)
                : Make.Sphere("S" + i, at, rng.Range(0.2f, 1.5f), layer, trigger);
            c.transform.rotation = Quaternion.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0);
        }
    }
}
