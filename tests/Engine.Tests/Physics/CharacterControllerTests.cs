using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

[Collection(RuntimeCollection.Name)]
public class CharacterControllerTests
{
    /// <summary>Walks at a fixed velocity with gravity, like a game's mover would.</summary>
    public class Walker : ScriptBehaviour
    {
        public Vector3 Walk;
        public float FallSpeed;
        public CharacterController Controller = null!;

        protected override void Update()
        {
            FallSpeed = Controller.isGrounded ? -1f : FallSpeed - 9.81f * Time.deltaTime;
            Controller.Move((Walk + new Vector3(0, FallSpeed, 0)) * Time.deltaTime);
        }
    }

    private static Walker Spawn(Vector3 at, Vector3 walk)
    {
        var go = new GameObject("Player");
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        var w = go.AddComponent<Walker>();
        w.Controller = cc;
        w.Walk = walk;
        return w;
    }

    [Fact]
    public void Lands_on_the_floor_and_walks_on_it_grounded()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var w = Spawn(new Vector3(0, 2, 0), new Vector3(2, 0, 0));
        rt.StepSeconds(2f);
        Assert.True(w.Controller.isGrounded);
        Assert.InRange(w.transform.position.y, -0.01f, 0.06f);
        Assert.InRange(w.transform.position.x, 3.5f, 4.2f);
        Assert.True(Physics.Raycast(new Vector3(w.transform.position.x, 5, 0), Vector3.down, out var hit, 10f));
        Assert.Same(w.Controller, hit.collider);   // queries see the controller's capsule
    }

    [Fact]
    public void A_wall_stops_it_and_it_slides_along_a_slanted_wall()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 10));
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        rt.StepSeconds(2f);
        Assert.InRange(w.transform.position.x, 1.9f, 2.01f);
        Assert.True((w.Controller.collisionFlags & CollisionFlags.Sides) != 0);

        var slant = Make.Box("Slant", new Vector3(0, 1, 6), new Vector3(1, 2, 10));
        slant.transform.rotation = Quaternion.Euler(0, 45, 0);
        var w2 = Spawn(new Vector3(-6, 0, 6), new Vector3(3, 0, 0));
        w2.name = "Second";
        rt.StepSeconds(2f);
        var n = slant.transform.rotation * Vector3.right;       // the wall's thin axis
        float side = Vector3.Dot(w2.transform.position - slant.transform.position, n);
        Assert.True(MathF.Abs(side) >= 0.95f, $"kept off the slanted wall, {side} from its middle");
        Assert.True(side < 0f == Vector3.Dot(new Vector3(-6, 0, 6) - slant.transform.position, n) < 0f, "stayed on its own side");
        Assert.True(MathF.Abs(w2.transform.position.z - 6f) > 0.2f, "slid along it");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Step", new Vector3(5, stepHeight / 2f, 0), new Vector3(4, stepHeight, 4));
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        rt.StepSeconds(3f);
        Assert.Equal(climbs, w.transform.position.x > 3.6f);
        if (climbs) Assert.InRange(w.transform.position.y, stepHeight - 0.02f, stepHeight + 0.06f);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_keeps_the_full_speed_along_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 40));
        var w = Spawn(new Vector3(1.9f, 0, -8), new Vector3(3, 0, 3));
        rt.StepSeconds(0.5f);
        float z0 = w.transform.position.z;
        rt.StepSeconds(2f);
        // the part of the walk along the wall (3 m/s) survives; the part into it is lost
        Assert.InRange(w.transform.position.z - z0, 5.8f, 6.05f);
        Assert.InRange(w.transform.position.x, 1.9f, 2.01f);
        Assert.True(w.Controller.isGrounded);
        Assert.True((w.Controller.collisionFlags & CollisionFlags.Sides) != 0);
    }

    public static TheoryData<string, float, float, bool> SlopeCases => new()
    {
        // case, slope in degrees, slope limit, walks up
        { "gentle ramp", 30f, 45f, true },
        { "steep ramp under a 45 degree limit", 60f, 45f, false },
        { "steep ramp under a 70 degree limit", 60f, 70f, true },
    };

    [Theory]
    [MemberData(nameof(SlopeCases))]
    public void Slopes_steeper_than_the_limit_are_walls(string name, float slope, float limit, bool climbs)
    {
        _ = name;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        // a long plank rising along +X from x = 2 at floor level
        const float length = 12f, thick = 0.4f;
        var rot = Quaternion.Euler(0, 0, slope);
        if ((rot * Vector3.right).y < 0f) rot = Quaternion.Euler(0, 0, -slope);
        var along = rot * Vector3.right;
        var up = rot * Vector3.up;
        var ramp = Make.Box("Ramp", new Vector3(2, 0, 0) + along * (length / 2f) - up * (thick / 2f), new Vector3(length, thick, 6));
        ramp.transform.rotation = rot;
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        w.Controller.slopeLimit = limit;
        rt.StepSeconds(3f);
        var p = w.transform.position;
        if (climbs) Assert.True(p.y > 1f, $"walked up to {p}");
        else
        {
            Assert.True(p.y < 0.3f, $"stayed at the foot, at {p}");
            Assert.True(p.x < 2.5f, $"did not get onto the ramp, at {p}");
        }
    }

    public static TheoryData<string, Vector3, Vector3> TouchingCases => new()
    {
        // name, start (the capsule touches the surface exactly), motion into it
        { "resting on the floor, falling", new Vector3(0, 0, 0), new Vector3(0, -0.16f, 0) },
        { "resting on the floor, walking down a little", new Vector3(0, 0, 0), new Vector3(0.1f, -0.16f, 0) },
        { "against a wall, walking into it", new Vector3(2.5f, 0.5f, 0), new Vector3(0.3f, 0, 0) },
    };

    /// <summary>A capsule put down touching a surface is held by it, however the motion goes into it.</summary>
    [Theory]
    [MemberData(nameof(TouchingCases))]
    public void A_surface_it_already_touches_blocks_the_motion_into_it(string name, Vector3 start, Vector3 motion)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Wall", new Vector3(4, 1, 0), new Vector3(2, 2, 4));
        var go = new GameObject("Placed");
        go.transform.position = start;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        cc.Move(motion);
        var p = go.transform.position;
        if (motion.x > 0 && start.y > 0) Assert.True(p.x <= start.x + 1e-4f, $"{name}: into the wall, at {p}");
        else
        {
            Assert.True(MathF.Abs(p.y - start.y) < 1e-4f, $"{name}: sank to {p.y}");
            Assert.Equal(start.x + motion.x, p.x, 4);
            Assert.True(cc.isGrounded, name);
        }
        // moving off or along the surface is free
        cc.Move(new Vector3(-0.2f, 0.1f, 0));
        Assert.True(Vector3.Distance(p + new Vector3(-0.2f, 0.1f, 0), go.transform.position) < 2e-3f, $"{name}: held, at {go.transform.position}");
    }

    [Fact]
    public void Moving_over_the_floor_into_walls_and_up_steps_allocates_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        Make.Box("Wall", new Vector3(4, 1, 0), new Vector3(2, 2, 4));
        Make.Box("Step", new Vector3(0, 0.1f, 3), new Vector3(2, 0.2f, 2));
        var go = new GameObject("Mover");
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        void Round()
        {
            cc.Warp(Vector3.zero);
            for (int i = 0; i < 20; i++) cc.Move(new Vector3(0.3f, -0.1f, 0));   // along the floor into the wall
            cc.Warp(Vector3.zero);
            for (int i = 0; i < 10; i++) cc.Move(new Vector3(0, -0.1f, 0.3f));   // up onto the step
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A move brings only the mover's capsule up to date; the bodies below it (hit boxes, moved with it or by its
    /// animation) follow before any query and the step: neither a ray nor another controller sees a moved character
    /// where it was.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_move_queries_and_other_controllers_see_the_character_and_its_hit_boxes_where_it_is(bool kinematicHitBox)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var mover = Spawn(new Vector3(0, 0, 0), Vector3.zero);
        var box = new GameObject("HitBox");
        box.transform.SetParent(mover.transform, false);
        box.transform.localPosition = new Vector3(0, 1, 0.7f);   // sticks out of the capsule's back
        box.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        if (kinematicHitBox)
        {
            var rb = box.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.isHitBox = true;
        }
        var other = Spawn(new Vector3(6, 0, 0), Vector3.zero);
        rt.StepFrames(2);

        box.transform.localPosition = new Vector3(0, 1, -0.7f);   // to the front, as an animation would move it
        mover.Controller.Move(new Vector3(3, 0, 0));
        other.Controller.Move(new Vector3(-4, 0, 0));   // would pass the mover's old place, stops at its capsule
        Assert.InRange(other.transform.position.x, 3.9f, 4.1f);
        // a hit box is posed from its bone whenever it is tested; any other collider below the character follows
        // at the frame's sync
        if (!kinematicHitBox) Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(3, 1, -5), Vector3.forward, out var hit, 10f));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);
        Assert.InRange(hit.point.z, -0.86f, -0.84f);
        Assert.False(Physics.Raycast(new Vector3(0, 1, -5), Vector3.forward, 10f), "the hit box stayed behind");
    }

    /// <summary>
    /// A character's own hit boxes never block its move, wherever they stick out; a box handed to another character
    /// blocks its old owner at once and no longer blocks its new one.
    /// </summary>
    [Fact]
    public void Its_own_hit_boxes_never_block_it_and_a_box_given_to_another_character_changes_sides()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var a = Spawn(new Vector3(0, 0, 0), Vector3.zero);
        var b = Spawn(new Vector3(0, 0, 10), Vector3.zero);
        var box = new GameObject("Shield");
        box.transform.SetParent(a.transform, false);
        box.transform.localPosition = new Vector3(1.2f, 1, 0);   // well out to the side, in a's way when it walks +x
        box.AddComponent<BoxCollider>().size = new Vector3(0.4f, 1.2f, 1.2f);
        box.AddComponent<Rigidbody>().isKinematic = true;
        rt.StepFrames(2);

        a.Controller.Move(new Vector3(2, 0, 0));   // carries its box along: nothing in the way
        Assert.InRange(a.transform.position.x, 1.99f, 2.01f);

        // b takes the box: parked 1.2 m ahead of a, it now blocks a and travels with b
        box.transform.SetParent(b.transform, true);
        box.transform.position = new Vector3(3.2f, 1, 0);
        rt.StepFrames(1);
        a.Controller.Move(new Vector3(2, 0, 0));
        Assert.InRange(a.transform.position.x, 2.3f, 2.75f);
        var bStart = b.transform.position;
        b.Controller.Move(new Vector3(0, 0, -4));   // b's own box sticks far out of it: no obstacle for b
        Assert.InRange(b.transform.position.z, bStart.z - 4.01f, bStart.z - 3.99f);
    }

    /// <summary>
    /// Turning an object leaves a sphere centred on its up axis, and its controller, where they were; a sphere off
    /// the axis is carried round with the turn.
    /// </summary>
    [Fact]
    public void A_turned_object_s_off_axis_sphere_turns_with_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var go = new GameObject("Turner");
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.center = new Vector3(2, 1, 0);
        sphere.radius = 0.3f;
        rt.StepFrames(1);
        Assert.True(Physics.Raycast(new Vector3(2, 1, -5), Vector3.forward, 10f));

        go.transform.rotation = Quaternion.Euler(0, 90, 0);   // the sphere goes round to (0, 1, -2)
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(new Vector3(2, 1, -5), Vector3.forward, 10f), "the sphere stayed where it was");
        Assert.True(Physics.Raycast(new Vector3(-5, 1, -2), Vector3.right, out var hit, 10f));
        Assert.Same(sphere, hit.collider);
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.right, out hit, 10f));
        Assert.Same(cc, hit.collider);
        Assert.InRange(hit.point.x, -0.52f, -0.48f);
    }

    [Fact]
    public void Starting_inside_an_obstacle_it_is_pushed_out()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Box("Block", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var go = new GameObject("Stuck");
        go.transform.position = new Vector3(1.2f, 0, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.Move(Vector3.zero);
        Assert.True(go.transform.position.x >= 1.49f, $"at {go.transform.position}");
    }

    // A sphere at the capsule's feet, as a kicking foot's collider sits in the character it kicks: held still
    // (static or kinematic) the capsule steps out of it, away from its side; a dynamic one, which nothing keeps out of the
    // capsule, leaves it standing where it is (stepping out of a deep overlap would launch it).
    [Theory]
    [InlineData("static", false, false, true)]
    [InlineData("kinematic", true, true, true)]
    [InlineData("dynamic", true, false, false)]
    public void Starting_on_a_body_at_its_feet_it_steps_out_only_of_one_held_still(string name, bool body, bool kinematic, bool pushed)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var foot = Make.Sphere("Foot " + name, new Vector3(0.15f, 0.45f, 0f), 0.4f);
        if (body) Make.Body(foot, kinematic, gravity: false);
        var w = Spawn(Vector3.zero, Vector3.zero);
        rt.StepSeconds(0.5f);
        var at = w.transform.position;
        if (pushed) Assert.True(at.x < -0.3f, $"{name}: still at {at}");
        else Assert.True((at - Vector3.zero).magnitude < 0.01f, $"{name}: shoved to {at}");
    }

    [Fact]
    public void Triggers_notice_a_controller_without_a_rigid_body()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var zone = Make.Box("Door", new Vector3(3, 1, 0), new Vector3(1, 2, 2), trigger: true);
        var log = zone.gameObject.AddComponent<ContactLog>();
        var w = Spawn(new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        rt.StepSeconds(3f);
        Assert.True(w.transform.position.x > 6f, "triggers do not block");
        Assert.Equal(1, log.Count("TriggerEnter:Player"));
        Assert.Equal(1, log.Count("TriggerExit:Player"));
    }
}
