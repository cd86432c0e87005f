/*
 * Exercises picking up, carrying and dropping through LiftableTrigger, for plain objects, rigid
 * bodies and dead characters. Setup makes the fixture and a player; each test adds a trigger, or a
 * raider's body through Body, then calls PickUp, advances time and calls Drop. PickUp must come
 * before Drop, since the drop starts from the carried pose and hands physics back to the load.
 * Some results are visible right after the call, others only after a further character step.
 */
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Game.Tests.World;

[Collection(RuntimeCollection.Name)]
public class LiftableTriggerTests
{
    /// <summary>
    /// LiftSpeed acts as a duration in seconds, not a rate: with 2, the load is halfway after one
    /// second.
    /// </summary>
    private static LiftableGameObjectTriggerTemplate Template(float liftSpeed) => new() { TriggerType = GameTriggerType.Carry, LiftSpeed = liftSpeed };

    /// <summary>
    /// The caller owns the fixture and disposes it, which each test does with a using on the
    /// returned value.
    /// </summary>
    private static (TriggerFixture F, CharacterControl Player) Setup()
    {
        var f = new TriggerFixture();
        var player = f.Spawn(true, name: "Player");
        return (f, player);
    }

    /// <summary>A dead raider whose rig root holds a liftable trigger beside the character.</summary>
    private static (CharacterControl Raider, LiftableTrigger Lift) Body(TriggerFixture f, Vector3 at)
    {
        var raider = f.Spawn(false, at, "Raider", new CharacterTemplate { DisplayName = "Raider" });
        raider.Flags.IsDead = true;
        // The trigger becomes a sibling of the character under the rig root, which is how it finds
        // the raider as its load.
        var lift = f.Trigger<LiftableTrigger>(at, setup: t => t.GameObjectTriggerTemplate = Template(1f), name: "Carry", parent: raider.transform.parent);
        return (raider, lift);
    }

    private static void PickUp(LiftableTrigger lift, CharacterControl carrier)
    {
        // The carrier's field is set before BeforeUse, so the trigger already sees itself as the
        // object in use.
        carrier.Fields.UsableObject = lift;
        lift.BeforeUse(carrier);
    }

    private static void Drop(LiftableTrigger lift, CharacterControl carrier)
    {
        // Cleared first, so UseEnd runs with the carrier no longer holding anything.
        carrier.Fields.UsableObject = null;
        lift.UseEnd(carrier);
    }

    [Fact]
    public void The_name_is_Drop_only_while_carried_a_bodys_is_its_kinds_and_an_objects_is_its_name_without_Clone()
    {
        var (f, player) = Setup();
        using var _ = f;
        var barrel = f.Trigger<LiftableTrigger>(new Vector3(2, 0, 0), setup: t => t.GameObjectTriggerTemplate = Template(1f), name: "Barrel(Clone)");
        var (raider, body) = Body(f, new Vector3(-2, 0, 0));
        Assert.Same(raider, body.TargetCharacter);
        Assert.Same(raider, body.Target);
        // The character is the target, but what gets moved is the whole rig, so TargetObject is
        // the parent and not the raider's own object.
        Assert.Same(raider.transform.parent!.gameObject, body.TargetObject);
        Assert.Equal("Barrel", barrel.GetDisplayName());
        Assert.Equal("Raider", body.GetDisplayName());

        PickUp(barrel, player);
        Assert.True(player.IsCarring);
        Assert.Equal("Drop", barrel.GetDisplayName());
        Drop(barrel, player);
        Assert.False(player.IsCarring);
        Assert.Equal("Barrel", barrel.GetDisplayName());
    }

    public static TheoryData<float, float, float> Lifts => new()
    {
        // lift time, seconds after pick-up, fraction of the way to the carry position
        { 2f, 1f, 0.5f },
        { 2f, 3f, 1f },
        { 0f, 0.05f, 1f },
    };

    /// <summary>
    /// The rows cover a lift under way (1 s of 2 s gives 0.5), one past its end (3 s of 2 s is held
    /// at 1 and does not overshoot) and a lift time of zero, where dividing by the time must not
    /// yield NaN or infinity.
    /// </summary>
    [Theory, MemberData(nameof(Lifts))]
    public void The_load_moves_to_its_carry_position_over_the_lift_time_and_a_lift_of_no_time_is_there_at_once(float liftSpeed, float after, float fraction)
    {
        var (f, player) = Setup();
        using var _ = f;
        var barrel = f.Trigger<LiftableTrigger>(new Vector3(2, 0, 0), setup: t =>
        {
            t.GameObjectTriggerTemplate = Template(liftSpeed);
            t.CarryPosition = new Vector3(0f, 1.2f, 0.8f);
        }, name: "Barrel");
        PickUp(barrel, player);
        // Taken after the pick-up, because local coordinates change meaning once the load hangs
        // from the carrier.
        var start = barrel.transform.localPosition;
        f.StepSeconds(after);
        var expected = start + (barrel.CarryPosition - start) * fraction;
        Assert.True((barrel.transform.localPosition - expected).magnitude < 0.05f, $"{barrel.transform.localPosition} is not {expected}");
        Assert.True(float.IsFinite(barrel.transform.localPosition.x));
    }

    [Fact]
    public void A_dropped_rigid_body_is_thrown_with_the_drop_force_turned_the_way_the_carrier_faces()
    {
        var (f, player) = Setup();
        using var _ = f;
        var crate = f.Trigger<LiftableTrigger>(new Vector3(2, 0, 0), setup: t =>
        {
            t.GameObjectTriggerTemplate = Template(0.5f);
            t.DropForce = new Vector3(0f, 0f, 4f);
            t.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
            // Without gravity the velocity after the drop comes from the throw alone.
            t.gameObject.AddComponent<Rigidbody>().useGravity = false;
        }, name: "Crate");
        // A yaw of 90 degrees turns the forward force (0, 0, 4) into (4, 0, 0), so the throw must
        // show on x and leave z near zero.
        player.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        PickUp(crate, player);
        Assert.True(crate.Body!.isKinematic);
        // Slightly longer than the 0.5 s lift, so the crate is let go from its final carry
        // position.
        f.StepSeconds(0.6f);
        Drop(crate, player);
        Assert.False(crate.Body.isKinematic);
        Assert.Null(crate.transform.parent);
        // The throw is read from the body's velocity after a step.
        f.Characters.Step();
        var v = crate.Body.velocity;
        Assert.True(v.x > 3f && MathF.Abs(v.z) < 0.3f, $"thrown at {v}");
    }

    public static TheoryData<float, bool> Drops => new()
    {
        // height the object is let go at above the floor, set down on the navigation mesh
        { 1.2f, true },
        { 2.5f, false },
    };

    /// <summary>
    /// The floor is at height 0, so 1.2 is within reach of the mesh and 2.5 is beyond the 1.6
    /// limit; there the object stays exactly where it was released. The tilt is removed in both
    /// cases.
    /// </summary>
    [Theory, MemberData(nameof(Drops))]
    public void An_object_without_a_rigid_body_is_set_down_on_the_mesh_within_1_6_and_keeps_only_its_yaw(float height, bool snapped)
    {
        var (f, player) = Setup();
        using var _ = f;
        try
        {
            NavFloor.Build();
            var barrel = f.Trigger<LiftableTrigger>(new Vector3(2, 0, 0), setup: t =>
            {
                t.GameObjectTriggerTemplate = Template(0f);
                // Pitch and roll are given non-zero values so that their removal on the drop can
                // be seen.
                t.CarryAngle = Quaternion.Euler(30f, 45f, 20f);
                t.CarryPosition = new Vector3(0f, height, 1f);
            }, name: "Barrel");
            PickUp(barrel, player);
            // With no lift time, one step is enough to bring the barrel to its carry pose before
            // that pose is recorded.
            f.Characters.Step();
            var released = barrel.transform.position;
            float yaw = barrel.transform.rotation.eulerAngles.y;
            Drop(barrel, player);

            var at = barrel.transform.position;
            if (snapped) Assert.True(MathF.Abs(at.y) < 0.2f && MathF.Abs(at.x - released.x) < 0.2f, $"set down at {at} from {released}");
            else Assert.Equal(released, at);
            var e = barrel.transform.rotation.eulerAngles;
            // Euler angles are reported from 0 to 360, so a tiny negative tilt reads as nearly
            // 360. For 359.999 the smaller of the two values is 0.001, which rounds to zero.
            Assert.Equal(0f, MathF.Min(e.x, 360f - e.x), 2);
            Assert.Equal(0f, MathF.Min(e.z, 360f - e.z), 2);
            Assert.Equal(yaw, e.y, 1);
        }
        finally
        {
            // The mesh is global, so it is removed even when an assertion fails; otherwise later
            // tests would find a floor they never built.
            NavMesh.RemoveAllNavMeshData();
        }
    }

    [Fact]
    public void A_carried_body_hangs_from_its_kinematic_pelvis_its_limbs_collide_once_lifted_and_it_falls_freely_when_dropped()
    {
        var (f, player) = Setup();
        using var _ = f;
        var (raider, lift) = Body(f, new Vector3(3, 0, 3));
        var root = raider.transform.parent!;
        // Remembered because the pick-up moves the rig under the carrier and the drop has to put
        // it back here.
        var rootParent = root.parent;
        raider.Flags.IsBodyDropped = true;
        var map = raider.CharacterHitBoxesMap;
        var pelvis = map[HitPart.Groin][0];

        PickUp(lift, player);
        Assert.True(pelvis.Rigidbody!.isKinematic);
        Assert.Equal(LiftableTrigger.PelvisLocalPosition, pelvis.transform.localPosition);
        // During the lift only the arms have collisions off; the legs keep theirs from the start.
        Assert.All(map[HitPart.Arms], h => Assert.False(h.Rigidbody!.detectCollisions));
        Assert.All(map[HitPart.Legs], h => Assert.True(h.Rigidbody!.detectCollisions));
        // The rig root is moved to where the body lies, so carrying the root carries the body
        // without an offset.
        Assert.True((raider.transform.position - root.position).magnitude < 0.001f, "the body's parent came to the body");

        // Just past the 1 s lift time, when the arms get their collisions back while the pelvis
        // remains fixed to the carrier.
        f.StepSeconds(1.1f);
        Assert.All(map[HitPart.Arms], h => Assert.True(h.Rigidbody!.detectCollisions));
        Assert.True(pelvis.Rigidbody.isKinematic);

        Drop(lift, player);
        Assert.Same(rootParent, root.parent);
        Assert.False(raider.Flags.IsBodyDropped);
        // The pelvis is checked for free movement after a character step, not directly after the
        // drop.
        f.Characters.Step();
        Assert.False(pelvis.Rigidbody.isKinematic);
    }

    [Fact]
    public void A_trigger_under_the_persistent_objects_root_never_takes_a_character_as_its_load()
    {
        var (f, _) = Setup();
        using var __ = f;
        var persistent = new GameObject("Persistent objects").transform;
        // Set before the trigger is created. The raider and trigger are then siblings just as in
        // Body, so the shared parent being this root is what keeps the raider from becoming the
        // load.
        f.Level.PersistentGameObjectsRoot = persistent;
        var raider = f.Spawn(false, new Vector3(3, 0, 0), "Raider");
        raider.transform.SetParent(persistent, true);
        var lift = f.Trigger<LiftableTrigger>(new Vector3(3, 0, 0), setup: t => t.GameObjectTriggerTemplate = Template(1f), name: "Chair", parent: persistent);
        Assert.Null(lift.TargetCharacter);
        Assert.Same(lift.gameObject, lift.TargetObject);
    }

    [Fact]
    public void Carrying_is_barred_only_to_a_dead_lying_or_burning_carrier_not_by_combat()
    {
        var (f, player) = Setup();
        using var _ = f;
        var barrel = f.Trigger<LiftableTrigger>(new Vector3(2, 0, 0), setup: t => t.GameObjectTriggerTemplate = Template(1f));
        player.Timings.lastHit = Time.time;
        // Confirms that the recent hit really counts as combat; without this the next check would
        // prove nothing.
        Assert.True(player.IsInCombat);
        Assert.True(barrel.CanInteract(player));
        // Combat still holds here, so the changed answer comes from the burning alone.
        player.Flags.IsBurning = true;
        Assert.False(barrel.CanInteract(player));
    }
}
