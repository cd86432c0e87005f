/*
 * Checks, in headless engine runtimes, the layer masks, the collider lookups and the nearest-hit
 * helpers of the game's collision code. The mask tests depend on order: a runtime is created, a
 * CollisionManager is added, and one stepped frame lets it start and fill the static LayerMasks.
 * The lookup tests build small object trees with Character and ask the manager which character or
 * hit box owns a collider. The distance tests pass hand-made arrays to RayCastUtils and to the
 * comparer. Masks and the manager instance are static, so each test disposes its runtime before
 * the next begins.
 */
using Game.AI;
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because the runtime,
/// the masks and the manager instance are process-wide state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class PhysicsLayersTests
{
    /// <summary>
    /// Folds layer numbers into a mask by setting one bit for each: Bits(7, 10) is 128 + 1024 =
    /// 1152. Order and repeats change nothing, and no arguments give 0. Numbers must stay within 0
    /// to 31, because an int shift wraps and layer 32 would set bit 0.
    /// </summary>
    private static int Bits(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));

    /// <summary>
    /// Each row holds a delegate rather than a value, so the mask is read when the test calls it
    /// and the same row can observe it both before and after the manager starts. RaycastShootMask
    /// is an inverted set: the bits of its three layers are clear and the other 29 are set, which
    /// makes it a negative int.
    /// </summary>
    public static TheoryData<string, Func<int>, int> MaskCases => new()
    {
        { "AI", () => LayerMasks.AI, Bits(15) },
        { "CharactersMask", () => LayerMasks.CharactersMask, Bits(0) },
        { "RaycastSolidMask", () => LayerMasks.RaycastSolidMask, Bits(7, 18, 10, 13, 11) },
        { "RaycastShootMask", () => LayerMasks.RaycastShootMask, ~Bits(15, 2, 3) },
        { "WeaponMask", () => LayerMasks.WeaponMask, 6 },
        { "GroundMask", () => LayerMasks.GroundMask, Bits(10) },
        { "UI3DMask", () => LayerMasks.UI3DMask, Bits(17) },
        { "HulkMask", () => LayerMasks.HulkMask, Bits(14) },
        { "RayCastThrowMask", () => LayerMasks.RayCastThrowMask, Bits(7, 0, 18, 10, 13, 11) },
        { "RayCastConstruction", () => LayerMasks.RayCastConstruction, Bits(7, 0, 18, 10, 13, 11) },
    };

    /// <summary>
    /// Reads the mask at three moments: in a bare runtime, after the component is added, and after
    /// one frame. Code that copies a mask before that frame holds 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Each_mask_reads_zero_before_the_manager_starts_and_its_value_after(string name, Func<int> mask, int expected)
    {
        // The name only labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Equal(0, mask());
        new GameObject("Collisions").AddComponent<CollisionManager>();
        Assert.Equal(0, mask());          // built at the manager's start, not when it is added
        rt.StepFrames(1);
        Assert.Equal(expected, mask());
    }

    [Fact]
    public void The_shoot_mask_keeps_every_layer_the_project_does_not_use()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        new GameObject("Collisions").AddComponent<CollisionManager>();
        rt.StepFrames(1);
        // Layer 31 is the sign bit, so the masked result is negative there; comparing with 0 for
        // inequality handles it where a greater-than test would fail.
        for (int layer = 19; layer < 32; layer++) Assert.NotEqual(0, LayerMasks.RaycastShootMask & (1 << layer));
        Assert.Equal(0, LayerMasks.RaycastShootMask & (1 << 2));
    }

    /// <summary>
    /// The ray starts at y 5 and runs 10 down, to y -5. The floor box is 1 high around y 0, so its
    /// top at 0.5 is crossed after 4.5 units and the mask alone decides each result.
    /// </summary>
    [Fact]
    public void Queries_with_masks_read_before_the_start_hit_nothing_and_a_new_runtime_starts_from_zero()
    {
        using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            var floor = new GameObject("Floor") { layer = (int)Layers.Floor };
            floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
            // GroundMask is still 0 here, and a mask without bits lets no layer through, so the
            // ray passes the floor in its path.
            Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f, LayerMasks.GroundMask));
            new GameObject("Collisions").AddComponent<CollisionManager>();
            rt.StepFrames(1);
            Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f, LayerMasks.GroundMask));
            Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f, LayerMasks.RaycastSolidMask));
            Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f, LayerMasks.HulkMask));
        }
        // The first runtime left GroundMask filled. Reading 0 here shows that ending one runtime
        // and creating another resets the static masks as well as the instance.
        using (EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            Assert.Equal(0, LayerMasks.GroundMask);
            Assert.Null(CollisionManager.instance);
        }
    }

    [Fact]
    public void The_layer_table_names_each_game_layer_at_its_number()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        foreach (var layer in Enum.GetValues<Layers>())
        {
            // An enum name cannot contain a space, so this one member is translated by hand. A new
            // layer whose engine name has a space needs the same treatment here, or the comparison
            // fails.
            string expected = layer == Layers.Ignore_Raycast ? "Ignore Raycast" : layer.ToString();
            Assert.Equal(expected, LayerMask.LayerToName((int)layer));
        }
    }

    [Fact]
    public void Instance_is_the_first_active_manager_and_is_found_again_after_it_dies()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Null(CollisionManager.instance);
        var hidden = new GameObject("Hidden");
        // Switched off before the component is added, so the manager is never on an active object
        // and must be passed over by the lookup.
        hidden.SetActive(false);
        hidden.AddComponent<CollisionManager>();
        Assert.Null(CollisionManager.instance);
        var first = new GameObject("First").AddComponent<CollisionManager>();
        var second = new GameObject("Second").AddComponent<CollisionManager>();
        Assert.Same(first, CollisionManager.instance);
        // Immediate destruction lets the next line see the loss without stepping a frame; the
        // cached reference must then give way to the surviving manager.
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Same(second, CollisionManager.instance);
        // No frame has run in this test, so the buffer has to exist before the manager starts.
        Assert.Equal(CollisionManager.ColliderBufferSize, second.Colliders.Length);
    }

    /// <summary>A character: its rigid body and CharacterControl on the root, a solid capsule and a trigger below.</summary>
    private static (CharacterControl character, CapsuleCollider body, SphereCollider sense) Character(string name)
    {
        var root = new GameObject(name);
        // A kinematic body is not moved by gravity or collisions, so the character stays where it
        // was built.
        root.AddComponent<Rigidbody>().isKinematic = true;
        var character = root.AddComponent<CharacterControl>();
        // The capsule sits one level below the root, so a lookup starting from it has to go
        // through the rigid body to reach the CharacterControl.
        var bodyGo = new GameObject(name + "Body");
        bodyGo.transform.SetParent(root.transform, false);
        var body = bodyGo.AddComponent<CapsuleCollider>();
        var senseGo = new GameObject(name + "Sense") { layer = (int)Layers.AI };
        senseGo.transform.SetParent(root.transform, false);
        var sense = senseGo.AddComponent<SphereCollider>();
        sense.isTrigger = true;
        sense.radius = 5f;
        senseGo.AddComponent<AIControl>();   // the brain beside the body finds its character
        return (character, body, sense);
    }

    /// <summary>
    /// Follows one lookup through its outcomes: a success adds an entry keyed by the collider's
    /// InstanceId, while the failures tested here return null. For the trigger and the crate the
    /// test also checks that no entry is left behind.
    /// </summary>
    [Fact]
    public void A_solid_collider_on_a_character_body_gives_the_character_once_looked_up_from_the_cache()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var manager = new GameObject("Collisions").AddComponent<CollisionManager>();
        rt.StepFrames(1);
        var (character, body, sense) = Character("Bandit");

        Assert.Same(character, manager.GetCharFromHiddenCollider(body));
        Assert.True(manager.ColliderAiCache.ContainsKey(body.InstanceId));
        Assert.Same(character, manager.GetCharFromHiddenCollider(body));

        Assert.Null(manager.GetCharFromHiddenCollider(sense));     // a trigger gives none, even on a character
        Assert.False(manager.ColliderAiCache.ContainsKey(sense.InstanceId));

        var crate = new GameObject("Crate");
        crate.AddComponent<Rigidbody>();
        var crateBox = crate.AddComponent<BoxCollider>();
        Assert.Null(manager.GetCharFromHiddenCollider(crateBox));   // a body without a character: none, nothing cached
        Assert.False(manager.ColliderAiCache.ContainsKey(crateBox.InstanceId));
        // Has a rigid body and a CharacterControl but no AIControl, which separates the missing
        // brain from the missing character tested with the crate.
        var brainless = new GameObject("Brainless");
        brainless.AddComponent<Rigidbody>().isKinematic = true;
        brainless.AddComponent<CharacterControl>();
        var brainlessBox = brainless.AddComponent<BoxCollider>();
        Assert.Null(manager.GetCharFromHiddenCollider(brainlessBox));   // a character without a brain: none
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        Assert.Null(manager.GetCharFromHiddenCollider(wall));       // no rigid body at all
        Assert.Null(manager.GetCharFromHiddenCollider(null));

        // Clearing drops entries only; the next lookup works out the same character again from the
        // objects.
        manager.Clear();
        Assert.Empty(manager.ColliderAiCache);
        Assert.Same(character, manager.GetCharFromHiddenCollider(body));
    }

    /// <summary>
    /// The hit box goes on the capsule's own object, not on the root, and is returned directly. No
    /// frame is stepped, so this lookup does not depend on the manager having started.
    /// </summary>
    [Fact]
    public void Hit_boxes_are_looked_up_on_the_collider_itself()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var manager = new GameObject("Collisions").AddComponent<CollisionManager>();
        var (character, body, _) = Character("Bandit");
        var box = body.gameObject.AddComponent<CharacterHitBox>();
        box.Character = character;
        Assert.Same(box, manager.GetHitBoxFromCollider(body));
        Assert.Null(manager.GetHitBoxFromCollider(new GameObject("Rock").AddComponent<SphereCollider>()));
        Assert.Null(manager.GetHitBoxFromCollider(null));
    }

    private static SphereCollider At(string name, Vector3 p)
    {
        var go = new GameObject(name);
        go.transform.position = p;
        return go.AddComponent<SphereCollider>();
    }

    [Fact]
    public void The_closest_collider_and_hit_go_by_squared_distance_with_ties_to_the_earlier_one()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = At("A", new Vector3(3, 0, 0));
        var b = At("B", new Vector3(-3, 0, 0));
        var c = At("C", new Vector3(1, 0, 0));
        // Even as the sole candidate this one is not returned below, so the search has a distance
        // limit somewhere under 20000.
        var far = At("Far", new Vector3(20000, 0, 0));
        var buffer = new Collider?[] { a, b, c, null };
        Assert.Null(RayCastUtils.GetClosestCollider(buffer, Vector3.zero, 0));
        Assert.Same(a, RayCastUtils.GetClosestCollider(buffer, Vector3.zero, 2));   // a tie keeps the first
        Assert.Same(b, RayCastUtils.GetClosestCollider(new Collider?[] { b, a }, Vector3.zero, 2));
        Assert.Same(c, RayCastUtils.GetClosestCollider(buffer, Vector3.zero, 3));
        // The count of 99 exceeds the four slots and the last slot is null, so the search must
        // stop at the array's end and step over empty entries.
        Assert.Same(c, RayCastUtils.GetClosestCollider(buffer, Vector3.zero, 99));  // stale entries past the count are not read
        Assert.Null(RayCastUtils.GetClosestCollider(new Collider?[] { far }, Vector3.zero, 1));

        var hits = new RaycastHit[]
        {
            new() { point = new Vector3(0, 0, 4), distance = 4, collider = a },
            new() { point = new Vector3(0, 0, -4), distance = 4, collider = b },
            new() { point = new Vector3(0, 0, 2), distance = 2, collider = c },
        };
        // With a count of 2 the squared distances are 16 and 16, so the first wins; a count of 3
        // admits the third hit at 4.
        Assert.Same(a, RayCastUtils.GetClosestHit(hits, Vector3.zero, 2).collider);
        Assert.Same(c, RayCastUtils.GetClosestHit(hits, Vector3.zero, 3).collider);
        // RaycastHit is a struct, so a miss comes back as its default value. Callers must test the
        // collider, since a distance of 0 could also be a real hit.
        var none = RayCastUtils.GetClosestHit(hits, new Vector3(0, 0, 50000), 3);
        Assert.Null(none.collider);
        Assert.Equal(0f, none.distance);
        Assert.Null(RayCastUtils.GetClosestHit(hits, Vector3.zero, -1).collider);
    }

    /// <summary>
    /// A NaN answers false to both less-than and greater-than, which would leave a sort without a
    /// consistent order. Giving it a fixed place at the front keeps the order total: NaN, 0.5, 2,
    /// 5.
    /// </summary>
    [Fact]
    public void Hits_sort_nearest_first_with_a_NaN_distance_before_all()
    {
        var hits = new RaycastHit[]
        {
            new() { distance = 5 }, new() { distance = float.NaN }, new() { distance = 0.5f }, new() { distance = 2 },
        };
        Array.Sort(hits, RaycastHitDistanceComparer.Default);
        Assert.True(float.IsNaN(hits[0].distance));
        Assert.Equal(new[] { 0.5f, 2f, 5f }, hits.Skip(1).Select(h => h.distance));
        Assert.Same(RaycastHitDistanceComparer.Default, RaycastHitDistanceComparer.Default);
    }
}
