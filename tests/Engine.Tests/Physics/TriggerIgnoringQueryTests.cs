/*
 * Checks the filtering of trigger colliders out of ray, sphere-cast and overlap queries by running
 * the same query with TriggerMode.Ignore and TriggerMode.Collide and comparing the answers. Row
 * builds a fixed scene whose distances can be worked out by hand, while the theory builds a seeded
 * random scene, applies one kind of change from Changes again and again, and calls Compare after
 * each. Compare uses Solid to drop triggers from the including answer and Describe to render the
 * ignoring one, so both become text that can be compared in order. A runtime must exist before
 * colliders are made or queries run, since Physics is reached through static calls.
 */
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Queries that ignore triggers are answered from the solid colliders alone; the answers must be exactly those of
/// the same query with triggers included, less the triggers, however the scene changed since the last step.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TriggerIgnoringQueryTests
{
    /// <summary>
    /// Zone0 is centred at x = -24 with radius 6, so its near side is at -30 and the ray starts one
    /// unit outside the row, not inside a trigger.
    /// </summary>
    private static readonly Vector3 RayFrom = new(-31, 0, 0);

    /// <summary>A row of wide trigger spheres along x, three solid boxes inside them; the ray runs along the row.</summary>
    private static (List<SphereCollider> zones, List<BoxCollider> walls) Row()
    {
        // Centres run from -24 to 22 in steps of 2 with radius 6, so neighbouring zones overlap
        // heavily and the walls lie deep inside several of them.
        var zones = new List<SphereCollider>();
        for (int i = 0; i < 24; i++) zones.Add(Make.Sphere("Zone" + i, new Vector3(-24 + i * 2, 0, 0), 6f, trigger: true));
        var walls = new List<BoxCollider>
        {
            Make.Box("WallA", new Vector3(-10, 0, 0), new Vector3(1, 2, 2)),
            Make.Box("WallB", new Vector3(2, 0, 0), new Vector3(1, 2, 2), layer: 10),
            Make.Box("WallC", new Vector3(14, 0, 0), new Vector3(1, 2, 2)),
        };
        return (zones, walls);
    }

    [Fact]
    public void A_ray_through_many_trigger_spheres_returns_exactly_the_solid_hits_and_a_trigger_ray_still_sees_them()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (zones, _) = Row();
        rt.StepFrames(1);
        // 64 slots leave room for the 27 colliders in the row, so the counts below are not cut
        // short by the buffer.
        var hits = new RaycastHit[64];

        int n = Physics.RaycastNonAlloc(RayFrom, Vector3.right, hits, 60f, Physics.AllLayers, TriggerMode.Ignore);
        // Each wall is 1 thick along x, so its near face is half a unit before its centre: WallA
        // at -10.5 is 20.5 from x = -31, WallB at 1.5 is 32.5, WallC at 13.5 is 44.5. Sorting
        // first keeps the check independent of the order of the hits.
        Assert.Equal(new[] { ("WallA", 20.5f), ("WallB", 32.5f), ("WallC", 44.5f) },
            hits.Take(n).OrderBy(h => h.distance).Select(h => (h.collider!.name, MathF.Round(h.distance, 3))).ToArray());
        Assert.True(Physics.Raycast(RayFrom, Vector3.right, out var first, 60f, Physics.AllLayers, TriggerMode.Ignore));
        Assert.Equal("WallA", first.collider!.name);
        // Only WallB is on layer 10, so the mask must skip the nearer WallA as well as the
        // triggers.
        Assert.True(Physics.Raycast(RayFrom, Vector3.right, out var masked, 60f, 1 << 10, TriggerMode.Ignore));
        Assert.Equal("WallB", masked.collider!.name);

        n = Physics.RaycastNonAlloc(RayFrom, Vector3.right, hits, 60f, Physics.AllLayers, TriggerMode.Collide);
        // 24 zones and 3 walls; the ray ends at x = 29, past the near side of the last zone at 16.
        Assert.Equal(27, n);
        Assert.Equal(24, hits.Take(n).Count(h => h.collider!.isTrigger));
        Assert.True(Physics.Raycast(RayFrom, Vector3.right, out var nearest, 60f, Physics.AllLayers, TriggerMode.Collide));
        Assert.Equal("Zone0", nearest.collider!.name);

        var found = new Collider[64];
        // The probe spans x from -5.5 to -4.5, in the gap between WallA, which ends at -9.5, and
        // WallB, which begins at 1.5, so only triggers can be found there.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(-5, 0, 0), 0.5f, found, Physics.AllLayers, TriggerMode.Ignore));
        Assert.True(Physics.OverlapSphereNonAlloc(new Vector3(-5, 0, 0), 0.5f, found, Physics.AllLayers, TriggerMode.Collide) > 0);
        Assert.Equal(zones.Count + 3, Physics.SphereCastNonAlloc(RayFrom, 0.2f, Vector3.right, hits, 60f, Physics.AllLayers, TriggerMode.Collide));
        Assert.Equal(3, Physics.SphereCastNonAlloc(RayFrom, 0.2f, Vector3.right, hits, 60f, Physics.AllLayers, TriggerMode.Ignore));
    }

    [Fact]
    public void Trigger_notices_still_fire_for_a_body_crossing_the_row()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (zones, _) = Row();
        // Zone 12 is centred at -24 + 12 * 2 = 0, right under the ball, which waits at height 20
        // and so well outside the radius of 6.
        var log = zones[12].gameObject.AddComponent<NoticeCounter>();
        var ball = Make.Sphere("Ball", new Vector3(0, 20, 0), 0.25f);
        Make.Body(ball, kinematic: true);
        rt.StepFrames(2);
        Assert.Equal((0, 0, 0), (log.Enter, log.Stay, log.Exit));

        ball.transform.position = Vector3.zero;
        rt.StepFrames(3);
        Assert.Equal(1, log.Enter);
        Assert.True(log.Stay > 0);
        ball.transform.position = new Vector3(0, 20, 0);
        rt.StepFrames(2);
        // Enter is still 1 after leaving, so the crossing was one unbroken overlap and not a
        // series of them.
        Assert.Equal((1, 1), (log.Enter, log.Exit));
    }

    /// <summary>
    /// An action gets the whole list and the picked index. It must not step the runtime itself,
    /// because the theory queries straight after it to catch answers left over from before the
    /// change.
    /// </summary>
    public static TheoryData<string, Action<List<Collider>, int>> Changes => new()
    {
        { "moved without a step", (cs, i) => cs[i].transform.position += new Vector3(3.5f, 0.5f, -2f) },
        { "turned without a step", (cs, i) => cs[i].transform.rotation = Quaternion.Euler(0, 40 * i, 25) },
        { "became a trigger", (cs, i) => cs[i].isTrigger = true },
        { "stopped being a trigger", (cs, i) => cs[i].isTrigger = false },
        { "switched off", (cs, i) => cs[i].enabled = false },
        { "destroyed", (cs, i) => EngineObject.DestroyImmediate(cs[i].gameObject) },
        { "resized", (cs, i) => { if (cs[i] is SphereCollider s) s.radius *= 2.5f; else ((BoxCollider)cs[i]).size *= 2.5f; } },
        { "moved to another layer", (cs, i) => cs[i].gameObject.layer = 13 },
        // every solid a few centimetres at a time, as animated hit boxes move: within the room the tree leaves round a
        // shape that moved once, and out of it again
        { "all nudged a little", (cs, i) =>
            {
                // The index is that of the picked collider and is shared by the whole loop, so the
                // vertical nudge is -0.02, 0 or 0.02 for the entire list at once. Triggers in the
                // list move too.
                foreach (var c in cs)
                    if (c != null && c.gameObject != null) c.transform.position += new Vector3(0.07f, 0.02f * (i % 3 - 1), -0.05f);
            } },
    };

    /// <summary>
    /// Static, kinematic and dynamic solids among triggers, changed between queries (some without a step between):
    /// every trigger-ignoring query must agree with its trigger-including twin less the triggers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Trigger_ignoring_queries_agree_with_trigger_including_ones_after_a_change(string name, Action<List<Collider>, int> change)
    {
        // The name only labels the case in the test report.
        _ = name;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rng = new Pcg32(91);
        Make.Floor(60f, -4f);
        var all = new List<Collider>();
        // The remainders mix shape, layer, trigger and body kind. For example i = 9 is an odd
        // number, so a sphere; 9 % 4 = 1 puts it on layer 10, 9 % 3 = 0 makes it a trigger and 9 %
        // 7 = 2 gives it a dynamic body.
        for (int i = 0; i < 80; i++)
        {
            var at = new Vector3(rng.Range(-15f, 15f), rng.Range(-2f, 2f), rng.Range(-15f, 15f));
            bool trigger = i % 3 == 0;
            Collider c = i % 2 == 0
                ? Make.Box("B" + i, at, new Vector3(rng.Range(0.3f, 2f), rng.Range(0.3f, 2f), rng.Range(0.3f, 2f)), i % 4 == 1 ? 10 : 0, trigger)
                : Make.Sphere("S" + i, at, trigger ? rng.Range(2f, 5f) : rng.Range(0.2f, 1.2f), i % 4 == 1 ? 10 : 0, trigger);
            if (i % 5 == 1) Make.Body(c, kinematic: true);
            else if (i % 7 == 2) Make.Body(c, gravity: true);
            all.Add(c);
        }
        rt.StepFrames(3);
        Compare(rng);
        for (int round = 0; round < 6; round++)
        {
            for (int k = 0; k < 6; k++)
            {
                int i = rng.Range(0, all.Count);
                // A collider already destroyed or switched off is passed over, since changing it
                // again would fail or show nothing.
                if (all[i] == null || all[i].gameObject == null || !all[i].enabled) continue;
                change(all, i);
                Compare(rng);
            }
            // Only odd rounds step, so changes from up to twelve picks pile up before the world
            // moves on.
            if (round % 2 == 1) rt.StepFrames(2);
            Compare(rng);
        }
    }

    private static void Compare(Pcg32 rng)
    {
        // There are more slots than the 80 colliders and the floor need; a full buffer would cut
        // the two answers at different places.
        var solid = new RaycastHit[128];
        var every = new RaycastHit[128];
        var solidFound = new Collider[128];
        var everyFound = new Collider[128];
        int[] masks = { Physics.AllLayers, 1 << 10, 1 };
        for (int r = 0; r < 30; r++)
        {
            var origin = new Vector3(rng.Range(-18f, 18f), rng.Range(-2f, 2f), rng.Range(-18f, 18f));
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.3f), rng.Range(-1f, 1f));
            float max = rng.Range(1f, 40f);
            int mask = masks[r % masks.Length];

            int n = Physics.RaycastNonAlloc(origin, dir, solid, max, mask, TriggerMode.Ignore);
            int m = Physics.RaycastNonAlloc(origin, dir, every, max, mask, TriggerMode.Collide);
            // The arrays are compared element by element, so the solids must also come in the same
            // order in both answers.
            Assert.Equal(Solid(every, m), Describe(solid, n));
            // The callback returns false for every hit, so the search is never ended early and
            // must deliver all solid hits, sorted by distance and then by InstanceId. It
            // overwrites the buffer of the including query, which has been checked by now.
            int u = Physics.RaycastUntilNonAlloc(origin, dir, every, max, mask, TriggerMode.Ignore, static _ => false, max, out _);
            Assert.Equal(solid.Take(n).OrderBy(h => h.distance).ThenBy(h => h.collider!.InstanceId).Select(h => $"{h.collider!.name} {h.distance:F4}"),
                every.Take(u).Select(h => $"{h.collider!.name} {h.distance:F4}"));
            bool found = Physics.Raycast(origin, dir, out var hit, max, mask, TriggerMode.Ignore);
            Assert.Equal(n > 0, found);
            // The single-hit query may return any of several equally near colliders, so only the
            // distance is compared.
            if (found) Assert.Equal(solid.Take(n).Min(h => h.distance), hit.distance, 4);

            n = Physics.SphereCastNonAlloc(origin, 0.3f, dir, solid, max, mask, TriggerMode.Ignore);
            m = Physics.SphereCastNonAlloc(origin, 0.3f, dir, every, max, mask, TriggerMode.Collide);
            Assert.Equal(Solid(every, m), Describe(solid, n));

            n = Physics.OverlapSphereNonAlloc(origin, 2f, solidFound, mask, TriggerMode.Ignore);
            m = Physics.OverlapSphereNonAlloc(origin, 2f, everyFound, mask, TriggerMode.Collide);
            Assert.Equal(everyFound.Take(m).Where(c => !c.isTrigger).Select(c => c.name), solidFound.Take(n).Select(c => c.name));
        }
    }

    private static string[] Describe(RaycastHit[] hits, int n)
        => hits.Take(n).Select(h => $"{h.collider!.name} {h.distance:F4} {h.point} {h.normal}").ToArray();

    /// <summary>
    /// Triggers are dropped after the query, from the first n entries only; what lies beyond n is
    /// left from earlier queries.
    /// </summary>
    private static string[] Solid(RaycastHit[] hits, int n)
        => hits.Take(n).Where(h => !h.collider!.isTrigger).Select(h => $"{h.collider!.name} {h.distance:F4} {h.point} {h.normal}").ToArray();
}
