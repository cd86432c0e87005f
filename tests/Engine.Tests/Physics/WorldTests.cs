/*
 * Exercises the physics world through its public calls: falling and resting, contacts, forces,
 * moved and resized colliders, and shape queries. Every test creates its own headless runtime,
 * builds a small scene with Make, advances it by frames, seconds or a single step, and then reads
 * transforms, velocities or query results. Work that must happen inside a frame goes through
 * ProbeScript, whose Update runs a delegate supplied by the test. Several tests depend on when a
 * changed transform reaches the world, so the order of moves, SyncTransforms calls and steps is
 * part of what they check.
 */
using Engine.Physics;
using Engine.Tests.MathTests;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Classes in one collection do not run in parallel with each other, which matters because Physics
/// and Time are static and shared between tests.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WorldTests
{
    [Fact]
    public void A_dynamic_box_falls_onto_a_static_floor_and_rests_on_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var box = Make.Box("Crate", new Vector3(0, 3, 0), Vector3.one);
        var rb = Make.Body(box);
        rt.StepFrames(10);
        Assert.True(box.transform.position.y < 2.9f, "the box falls under gravity");
        Assert.True(rb.velocity.y < -0.5f);
        rt.StepSeconds(4f);
        // A unit box resting on the floor has its centre half a unit above it; the margin of 0.05
        // leaves room for contact slack.
        Assert.InRange(box.transform.position.y, 0.45f, 0.55f);
        Assert.InRange(rb.velocity.magnitude, 0f, 0.05f);
        Assert.InRange(MathF.Abs(box.transform.position.x), 0f, 0.01f);
    }

    [Fact]
    public void A_box_much_larger_than_a_tile_is_split_and_still_carries_bodies_everywhere()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var floor = Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000), layer: 10);
        Physics.SyncTransforms();
        // One collider is made of several shapes here, yet its bounds must still cover the whole
        // box: 1000 wide gives -500 to 500, and a height of 1 centred at -0.5 gives -1 to 0.
        Assert.True(floor.shapes.Count > 1);
        var b = floor.bounds;
        Approx.Equal(new Vector3(-500, -1, -500), b.min, 1e-3f);
        Approx.Equal(new Vector3(500, 0, 500), b.max, 1e-3f);
        var far = Make.Box("FarCrate", new Vector3(470, 2, -300), Vector3.one);
        Make.Body(far);
        rt.StepSeconds(3f);
        Assert.InRange(far.transform.position.y, 0.45f, 0.55f);
        // The ray goes down far from the centre. The top of the ground is at 0, so the distance is
        // 10, and the hit must name the one collider whichever of its shapes was struck.
        Assert.True(Physics.Raycast(new Vector3(-333, 10, 222), Vector3.down, out var hit, 20f));
        Assert.Same(floor, hit.collider);
        Assert.Equal(10f, hit.distance, 3);
    }

    [Fact]
    public void An_object_moved_in_a_frame_is_hit_at_its_new_pose_from_the_next_sync_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var target = Make.Box("Target", new Vector3(0, 0, 5), Vector3.one);
        // The kinematic box starts at x = 10, off the ray along z, so before the sync only the
        // target can be hit.
        var mover = Make.Body(Make.Box("Kinematic", new Vector3(10, 0, 5), Vector3.one), kinematic: true);
        rt.StepFrames(2);
        var probe = new GameObject("Probe").AddComponent<ProbeScript>();
        probe.Act = () =>
        {
            // The target's old near face at z = 4.5 is within the ray length of 10 and its new one
            // is not, so Found1 tells which pose the query used.
            target.transform.position = new Vector3(0, 0, 50);           // static collider: moved by script
            mover.transform.position = new Vector3(0, 0, 20);            // kinematic body: moved by script
            // a query never syncs: the world is as of the frame's sync, until SyncTransforms says otherwise
            probe.Found1 = Physics.Raycast(new Vector3(0, 0, 0), Vector3.forward, 10f);
            Physics.SyncTransforms();
            // After the sync both boxes are on the ray. The kinematic one at z = 20 has its near
            // face at 19.5 and hides the target at 50.
            probe.Hit1 = Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.forward), out var h1, 100f) ? h1 : default;
            probe.Act = null;
        };
        rt.StepFrames(1);
        Assert.True(probe.Found1, "the pose of the frame's sync answers until the next sync");
        Assert.Same(mover.GetComponent<BoxCollider>(), probe.Hit1.collider);
        Assert.Equal(19.5f, probe.Hit1.distance, 3);
        Approx.Equal(new Vector3(0, 0, -1), probe.Hit1.normal, 1e-3f);
        Assert.Same(mover.transform, probe.Hit1.transform);
        Assert.Same(mover, probe.Hit1.rigidbody);
        // Both boxes now begin beyond the ray length of 10.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.forward, 10f), "the old pose no longer answers");
    }

    [Fact]
    public void A_child_collider_moved_with_its_parent_is_hit_from_the_next_sync()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("Rig");
        var arm = Make.Sphere("Hand", new Vector3(0, 1, 0), 0.25f);
        // The parent is at the origin when the hand is attached, so the hand's local offset is (0,
        // 1, 0) and it follows the parent from there.
        arm.transform.SetParent(parent.transform);
        rt.StepFrames(1);
        parent.transform.position = new Vector3(5, 0, 0);
        rt.StepFrames(1);
        Assert.True(Physics.CheckSphere(new Vector3(5, 1, 0), 0.1f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 1, 0), 0.1f));
        parent.transform.rotation = Quaternion.Euler(0, 0, 90);         // the hand swings to -X of the pivot
        Physics.SyncTransforms();
        // A quarter turn about z takes the offset (0, 1, 0) to (-1, 0, 0), so with the pivot at x
        // = 5 the hand is at (4, 0, 0).
        Assert.True(Physics.CheckSphere(new Vector3(4, 0, 0), 0.1f));
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_carries_its_velocity_into_contacts()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var ball = Make.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        Make.Body(ball);
        var bat = Make.Box("Bat", new Vector3(-2, 0.5f, 0), new Vector3(0.5f, 1, 1));
        var batBody = Make.Body(bat, kinematic: true);
        var log = ball.gameObject.AddComponent<ContactLog>();
        // The ball settles first, so the later contact with the bat is not mixed with its landing.
        rt.StepSeconds(0.5f);
        var sweep = new GameObject("Sweep").AddComponent<ProbeScript>();
        // The bat's face is at -1.75 and the ball's side at -0.5, so contact comes after about 13
        // frames. The bat is moved by its transform alone, and its speed has to be derived from
        // that movement.
        sweep.EveryFrame = () => bat.transform.position += new Vector3(0.1f, 0, 0);   // 6 units/s, in Update
        rt.StepSeconds(1.5f);
        Assert.True(ball.transform.position.x > 1f, "the ball was pushed along +X");
        // The bat keeps pushing after the first touch, but a lasting contact must be announced
        // only once.
        Assert.True(log.LastEnter != null && log.Count("CollisionEnter:Bat") == 1);
        // A bat treated as teleported would bring no speed into the contact. The bound of 3 is
        // half its 6 units per second.
        Assert.True(log.LastEnter!.relativeVelocity.x > 3f, $"relative velocity {log.LastEnter.relativeVelocity}");
        Assert.Same(batBody, log.LastEnter.rigidbody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_into_a_resting_body_outside_the_step_pushes_it(bool queried)
    {
        // A query between steps brings the moved body into the tree there and then (the tree's pairs with it too):
        // the resting ball, asleep, forms its contact either way.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var ball = Make.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var ballBody = Make.Body(ball);
        var bat = Make.Box("Bat", new Vector3(-3, 0.5f, 0), new Vector3(0.5f, 1, 1));
        Make.Body(bat, kinematic: true);
        var log = ball.gameObject.AddComponent<ContactLog>();
        rt.StepSeconds(2f);
        // This is a precondition: with the ball still awake, the test would not show that the bat
        // wakes it.
        Assert.True(ballBody.IsSleeping(), "the ball rests");
        var sweep = new GameObject("Sweep").AddComponent<ProbeScript>();
        sweep.EveryFrame = () =>
        {
            bat.transform.position += new Vector3(0.15f, 0, 0);
            // The result is ignored and the probe is far above both bodies; only the act of
            // querying between the move and the step matters.
            if (queried) Physics.CheckSphere(new Vector3(0, 5, 0), 0.1f);
        };
        rt.StepSeconds(1f);
        Assert.Equal(1, log.Count("CollisionEnter:Bat"));
        Assert.True(ball.transform.position.x > 1f, $"the ball was pushed along +X: {ball.transform.position}");
    }

    [Fact]
    public void MovePosition_brings_a_kinematic_body_to_the_target_by_the_end_of_the_step()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rb = Make.Body(Make.Box("Door", Vector3.zero, Vector3.one), kinematic: true);
        rt.StepFrames(1);
        // Both calls set a target that the next step carries out, so the pose is read only after
        // Step.
        rb.MovePosition(new Vector3(0, 2, 0));
        rb.MoveRotation(Quaternion.Euler(0, 90, 0));
        rt.Step(0.02f);
        Approx.Equal(new Vector3(0, 2, 0), rb.transform.position, 1e-3f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), rb.transform.rotation) < 0.01f);
        rt.StepFrames(3);
        Approx.Equal(new Vector3(0, 2, 0), rb.transform.position, 1e-3f);
        // The target is used once. If it kept acting, the body would drift or report a velocity in
        // the frames after it has arrived.
        Approx.Equal(Vector3.zero, rb.velocity, 1e-3f);
    }

    [Fact]
    public void Forces_by_mode_change_velocity_as_their_mode_says()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rb = Make.Body(Make.Sphere("Ball", new Vector3(0, 10, 0), 0.5f), gravity: false);
        rb.mass = 2f;
        rt.StepFrames(1);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);            // 4 / 2 kg
        // An impulse is divided by the mass and shows at once, without a step.
        Assert.Equal(2f, rb.velocity.x, 3);
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        // VelocityChange leaves the mass out, so 3 stays 3 on a body of mass 2.
        Assert.Equal(3f, rb.velocity.z, 3);
        rb.velocity = Vector3.zero;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Force);            // over one 0.02 s step: 100 / 2 * 0.02
        rt.Step(0.02f);
        // The second step shows that the force does not carry over: acting twice would give a
        // velocity of 2, not 1.
        rt.Step(0.02f);
        Assert.Equal(1f, rb.velocity.y, 2);
        Assert.True(rb.transform.position.y > 10f);
    }

    [Fact]
    public void Frozen_axes_stay_put()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var rb = Make.Body(Make.Sphere("Ball", new Vector3(0, 10, 0), 0.5f));
        // Gravity is left on, so only the frozen axis keeps the ball at height 10, while x stays
        // free.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.velocity = new Vector3(1, 0, 0);
        rt.StepSeconds(1f);
        Assert.Equal(10f, rb.transform.position.y, 3);
        // At 1 unit per second the ball would cover about 1 unit; the lower bound leaves room for
        // damping.
        Assert.True(rb.transform.position.x > 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.00001f)]
    [InlineData(1f)]
    public void Stepping_at_any_time_scale_produces_no_NaN(float scale)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var rb = Make.Body(Make.Box("Crate", new Vector3(0, 2, 0), Vector3.one));
        var kin = Make.Body(Make.Sphere("Mover", new Vector3(3, 0.5f, 0), 0.5f), kinematic: true);
        var trig = Make.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var mover = new GameObject("Drive").AddComponent<ProbeScript>();
        // The move per frame does not shrink with the time scale, so a velocity taken as distance
        // over time has a tiny or zero divisor at the two smallest scales. Over 120 frames the
        // sphere travels 6 units, from x = 3 to -3, straight through the zone.
        mover.EveryFrame = () => kin.transform.position += new Vector3(-0.05f, 0, 0);
        Time.timeScale = scale;
        rt.StepFrames(120);
        foreach (var v in new[] { rb.transform.position, rb.velocity, rb.angularVelocity, kin.velocity, kin.transform.position, trig.bounds.center })
            Assert.True(float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z), $"{v} at scale {scale}");
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.down, out var hit, 20f));
        Assert.True(float.IsFinite(hit.distance));
    }

    [Fact]
    public void Size_changes_at_run_time_take_effect_at_the_next_step_or_sync()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var s = Make.Sphere("Grow", Vector3.zero, 0.5f);
        rt.StepFrames(1);
        // The probe covers x from 1.4 to 1.6, outside the first radius of 0.5 and inside the later
        // one of 2.
        Assert.False(Physics.CheckSphere(new Vector3(1.5f, 0, 0), 0.1f));
        s.radius = 2f;
        Physics.SyncTransforms();
        Assert.True(Physics.CheckSphere(new Vector3(1.5f, 0, 0), 0.1f));
        var b = Make.Box("Wall", new Vector3(10, 0, 0), Vector3.one);
        rt.StepFrames(1);
        b.size = new Vector3(1, 10, 1);
        // The centre is an offset in the collider's own space: the object stays at (10, 0, 0)
        // while its bounds move to (10, 3, 0).
        b.center = new Vector3(0, 3, 0);
        rt.StepFrames(2);
        Approx.Equal(new Vector3(10, 3, 0), b.bounds.center, 1e-3f);
        Approx.Equal(new Vector3(1, 10, 1), b.bounds.size, 1e-3f);
    }

    [Fact]
    public void Colliders_leave_physics_with_their_component_or_object_and_come_back()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = Make.Box("Wall", new Vector3(0, 0, 5), Vector3.one);
        rt.StepFrames(1);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 10f));
        // No step or sync comes between these switches and the queries, so leaving and coming back
        // must take effect at once.
        c.enabled = false;
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 10f));
        c.enabled = true;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 10f));
        c.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 10f));
        c.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 10f));
        EngineObject.Destroy(c.gameObject);
        // Destroy takes effect with the frame, unlike the switches above, so one is stepped before
        // asking again.
        rt.StepFrames(1);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 10f));
    }

    [Theory]
    [InlineData("radius")]
    [InlineData("scale")]
    [InlineData("centre")]
    [InlineData("none")]
    public void A_collider_switched_off_and_changed_comes_back_at_its_new_size(string change)
    {
        // a collider coming back keeps its old shapes only when nothing they were built from changed
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ball = Make.Sphere("Ball", Vector3.zero, 0.5f);
        var body = Make.Body(ball, kinematic: true, gravity: false);
        rt.Step(1f / 60f);
        // The probe reaches in to x = 0.45 and so touches the ball of radius 0.5, which confirms
        // that the first shape was built before it is switched off.
        Assert.True(Physics.CheckSphere(new Vector3(0.55f, 0, 0), 0.1f));
        // The change is made while the collider is out of physics, so it can only be noticed on
        // the way back in.
        ball.gameObject.SetActive(false);
        switch (change)
        {
            case "radius": ball.radius = 2f; break;
            case "scale": ball.transform.localScale = new Vector3(4f, 4f, 4f); break;
            case "centre": ball.center = new Vector3(1.5f, 0, 0); break;
        }
        ball.gameObject.SetActive(true);
        rt.Step(1f / 60f);
        bool grown = change != "none";
        // The probe covers 1.7 to 1.9. Radius 2, scale 4 * 0.5 = 2 and centre 1.5 + 0.5 = 2 all
        // reach it; the unchanged ball ends at 0.5.
        Assert.Equal(grown, Physics.CheckSphere(new Vector3(1.8f, 0, 0), 0.1f));
        // With its centre at 1.5 the ball covers x from 1 to 2, so the old place on the negative
        // side must be empty; in the other cases it is still covered.
        Assert.Equal(change != "centre", Physics.CheckSphere(new Vector3(-0.55f, 0, 0), 0.1f));
        Assert.True(Physics.Raycast(new Vector3(change == "centre" ? 1.5f : 0f, 10, 0), Vector3.down, out var hit, 20f));
        Assert.Same(ball, hit.collider);
        _ = body;
    }

    [Fact]
    public void Closest_point_and_bounds_follow_the_shape()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var box = Make.Box("Box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        box.transform.rotation = Quaternion.Euler(0, 45, 0);
        var cap = new GameObject("Capsule").AddComponent<CapsuleCollider>();
        cap.transform.position = new Vector3(10, 0, 0);
        // A point inside the shape is its own closest point.
        Approx.Equal(new Vector3(0.5f, 0.2f, 0), box.ClosestPoint(new Vector3(0.5f, 0.2f, 0)), 1e-3f);   // inside
        // Half the diagonal of the 2 by 2 section is the square root of 1 + 1, about 1.414.
        Assert.Equal(MathF.Sqrt(2f), box.ClosestPoint(new Vector3(5, 0, 0)).x, 3);               // the corner at 45 degrees
        // The capsule has default sizes: at height 0.2 its side is 0.5 from the axis, and its top
        // is at 1, which agrees with the bounds of 1 by 2 by 1.
        Approx.Equal(new Vector3(10, 0.2f, 0.5f), cap.ClosestPoint(new Vector3(10, 0.2f, 3f)), 1e-3f);
        Approx.Equal(new Vector3(10, 1f, 0), cap.ClosestPoint(new Vector3(10, 5f, 0)), 1e-3f);
        Approx.Equal(new Vector3(1, 2, 1), cap.bounds.size, 1e-3f);
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Ramp");
        go.transform.position = new Vector3(0, 1, 0);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) };
        // The two triangles share the diagonal from corner 0 to corner 2. The ray at x = 2, z = 1
        // falls in the second, so both index triples have to be read.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        rt.StepFrames(1);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 1), Vector3.down, out var hit, 10f));
        Assert.Same(mesh, hit.collider);
        Assert.Equal(4f, hit.distance, 3);
        // The absolute value leaves open which way the normal points, which depends on the winding
        // of the triangles.
        Assert.Equal(1f, MathF.Abs(hit.normal.y), 3);
        // x = 6 is just past the edge at 5, so there is nothing to hit.
        Assert.False(Physics.Raycast(new Vector3(6, 5, 1), Vector3.down, 10f));
    }
}

/// <summary>Runs a test's action in Update (once) or every frame.</summary>
public class ProbeScript : ScriptBehaviour
{
    public Action? Act;
    public Action? EveryFrame;
    /// <summary>
    /// Hit1 and Found1 are written by the test's own delegate and read after the frame; the script
    /// itself never touches them.
    /// </summary>
    public RaycastHit Hit1;
    public bool Found1;

    protected override void Update()
    {
        // Act is cleared before it is called, so it runs once even if it throws, and an action
        // that sets a new Act has it run in the next Update. EveryFrame follows in the same
        // Update.
        var a = Act;
        Act = null;
        a?.Invoke();
        EveryFrame?.Invoke();
    }
}
