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
        for (int i = 0; i < 150; i++)
        {
            var at = new Vector3(rng.Range(-20f, 20f), rng.Range(-3f, 3f), rng.Range(-20f, 20f));
            int layer = i % 3 == 0 ? 13 : i % 3 == 1 ? 10 : 0;
            bool trigger = i % 5 == 0;
            Collider c = i % 2 == 0
                ? Make.Box("B" + i, at, new Vector3(rng.Range(0.3f, 3f), rng.Range(0.3f, 3f), rng.Range(0.3f, 3f)), layer, trigger)
                : Make.Sphere("S" + i, at, rng.Range(0.2f, 1.5f), layer, trigger);
            c.transform.rotation = Quaternion.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0);
        }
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
}
