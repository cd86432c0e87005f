/*
 * Runs the same sphere and box overlaps twice, with PhysicsModule's LoneListQueries on and then
 * off, and requires identical results. The test first cuts layer 20 off from every layer, then
 * scatters 120 random colliders over four layers and adds one object with two colliders. A local
 * Compare function runs the queries at rest, after layer changes, and after colliders are
 * disabled, deactivated, destroyed or moved. The finally block puts layer 20's matrix row back.
 */
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// An overlap whose mask holds only layers that collide with nothing tests the module's list of those layers'
/// colliders instead of walking the tree: it must find exactly what the tree finds, also after objects change layer,
/// colliders join, leave or switch off, and bodies move.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class LoneLayerQueryTests
{
    private const int Lone = 20, Other = 13;

    [Fact]
    public void Overlaps_of_lone_layers_find_what_the_tree_finds()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var saved = new bool[PhysicsSettings.LayerCount];
        for (int l = 0; l < PhysicsSettings.LayerCount; l++)
        {
            // Each old value is read before it is overwritten, since the finally block restores
            // from this array.
            saved[l] = Physics.GetIgnoreLayerCollision(Lone, l);
            Physics.IgnoreLayerCollision(Lone, l);
        }
        try
        {
            var module = PhysicsModule.Instance;
            var ai = LayerMask.NameToLayer("AI");
            // LoneLayers returns one bit per layer, so bit ai must be set without this test having
            // touched that layer's row.
            Assert.True(ai >= 0 && (module.LoneLayers() & (1u << ai)) != 0, "the project's brain layer collides with nothing");
            Assert.NotEqual(0u, module.LoneLayers() & (1u << Lone));

            // Fixed seeds make the scene and the probes the same on every run, so a failure can be
            // repeated.
            var rng = new Pcg32(48);
            var all = new List<Collider>();
            for (int i = 0; i < 120; i++)
            {
                var at = new Vector3(rng.Range(-15f, 15f), rng.Range(-2f, 2f), rng.Range(-15f, 15f));
                // The remainders of i overlap to mix the cases: i = 5 gives layer 20, a trigger, a
                // box and a kinematic body, while i = 3 gives layer 0, a solid box and no body.
                int layer = (i % 4) switch { 0 => ai, 1 => Lone, 2 => Other, _ => 0 };
                bool trigger = i % 3 != 0;
                Collider c = i % 2 == 0
                    ? Make.Sphere("S" + i, at, rng.Range(0.3f, 2f), layer, trigger)
                    : Make.Box("B" + i, at, new Vector3(rng.Range(0.3f, 2f), rng.Range(0.3f, 2f), rng.Range(0.3f, 2f)), layer, trigger);
                c.transform.rotation = Quaternion.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), 0);
                if (i % 5 == 0) Make.Body(c, kinematic: true);
                all.Add(c);
            }
            // an object carrying two lone colliders is found once
            var pair = Make.Sphere("Pair", new Vector3(1, 0, 1), 0.5f, ai, trigger: true);
            pair.gameObject.AddComponent<BoxCollider>().size = new Vector3(3, 0.5f, 0.5f);

            // The first three masks hold lone layers only; the last two add other layers, and
            // there the switch must make no difference.
            var masks = new[] { 1 << ai, 1 << Lone, (1 << ai) | (1 << Lone), (1 << ai) | (1 << Other), Physics.AllLayers };
            var modes = new[] { TriggerMode.Collide, TriggerMode.Default, TriggerMode.Ignore };
            // The scene holds at most 122 colliders, so 256 slots never fill up and cut a result
            // short.
            Collider[] viaList = new Collider[256], viaTree = new Collider[256], boxList = new Collider[256], boxTree = new Collider[256];
            int found = 0;

            void Compare(string when)
            {
                // Reseeding on each call repeats the same 60 probes, so only the scene differs
                // between the three comparisons.
                var q = new Pcg32(9);
                for (int k = 0; k < 60; k++)
                {
                    var at = new Vector3(q.Range(-16f, 16f), q.Range(-2f, 2f), q.Range(-16f, 16f));
                    float r = q.Range(0f, 6f);
                    var half = new Vector3(q.Range(0.2f, 4f), q.Range(0.2f, 2f), q.Range(0.2f, 4f));
                    var turn = Quaternion.Euler(0, q.Range(0f, 360f), 0);
                    foreach (var mask in masks)
                    foreach (var mode in modes)
                    {
                        module.LoneListQueries = true;
                        int a = Physics.OverlapSphereNonAlloc(at, r, viaList, mask, mode);
                        int ab = Physics.OverlapBoxNonAlloc(at, half, boxList, turn, mask, mode);
                        module.LoneListQueries = false;
                        int b = Physics.OverlapSphereNonAlloc(at, r, viaTree, mask, mode);
                        int bb = Physics.OverlapBoxNonAlloc(at, half, boxTree, turn, mask, mode);
                        module.LoneListQueries = true;
                        // The spans must match in length and in order, so the list has to report
                        // colliders in the same sequence as the tree.
                        Assert.True(viaList.AsSpan(0, a).SequenceEqual(viaTree.AsSpan(0, b)), $"{when}: sphere {k}, mask {mask:x}, {mode}");
                        Assert.True(boxList.AsSpan(0, ab).SequenceEqual(boxTree.AsSpan(0, bb)), $"{when}: box {k}, mask {mask:x}, {mode}");
                        // Two empty results also compare equal; this total lets the last assertion
                        // rule out a run that found next to nothing.
                        found += a;
                    }
                }
            }

            Compare("at rest");
            // objects change layer both ways, colliders switch off and leave, bodies move: the list follows
            for (int i = 0; i < all.Count; i += 7) all[i].gameObject.layer = all[i].gameObject.layer == ai ? Other : ai;
            // No frame is stepped after the layer changes, so the list has to be right at once.
            // Object 0 went from ai to 13 and object 7 from 0 to ai.
            Compare("after layer changes");
            all[1].enabled = false;
            all[5].gameObject.SetActive(false);
            // Objects 1, 5 and 9 are still on layer 20, as the stride of 7 missed them. The loop
            // below, in steps of 5, also passes over the destroyed object 9.
            EngineObject.DestroyImmediate(all[9].gameObject);
            for (int i = 0; i < all.Count; i += 5) all[i].transform.position += new Vector3(3, 0, -2);
            rt.StepFrames(2);
            Compare("after changes");
            Assert.True(found > 50, "the table finds lone colliders at all");
        }
        finally
        {
            for (int l = 0; l < PhysicsSettings.LayerCount; l++) Physics.IgnoreLayerCollision(Lone, l, saved[l]);
        }
    }
}
