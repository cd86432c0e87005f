using Engine.Physics;
using Engine.Tests.MathTests;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>Counts notices without allocating, so a steady frame can be measured.</summary>
public class NoticeCounter : ScriptBehaviour
{
    public int Enter, Stay, Exit, CollisionEnter, CollisionStay, CollisionExit;
    public Vector3 LastPoint, LastNormal, LastRelativeVelocity;

    protected override void OnTriggerEnter(Collider other) => Enter++;
    protected override void OnTriggerStay(Collider other) => Stay++;
    protected override void OnTriggerExit(Collider other) => Exit++;
    protected override void OnCollisionEnter(Collision c) { CollisionEnter++; Record(c); }
    protected override void OnCollisionStay(Collision c) { CollisionStay++; Record(c); }
    protected override void OnCollisionExit(Collision c) => CollisionExit++;

    private void Record(Collision c)
    {
        LastRelativeVelocity = c.relativeVelocity;
        if (c.contactCount == 0) return;
        var p = c.GetContact(0);
        LastPoint = p.point;
        LastNormal = p.normal;
    }
}

/// <summary>Keeps the points of its last collision notice in the order they came.</summary>
public class PointRecorder : ScriptBehaviour
{
    public readonly List<Vector3> Points = new();

    protected override void OnCollisionStay(Collision c)
    {
        Points.Clear();
        for (int i = 0; i < c.contactCount; i++) Points.Add(c.GetContact(i).point);
    }
}

/// <summary>Destroys its own object at once from a physics notice, which the engine refuses.</summary>
public class SelfDestroyer : ScriptBehaviour
{
    public bool Component;
    protected override void OnTriggerEnter(Collider other)
    {
        if (Component) DestroyImmediate(GetComponent<SphereCollider>());
        else DestroyImmediate(gameObject);
    }
}

/// <summary>Destroys the other side at once from a physics notice, which is allowed.</summary>
public class OtherDestroyer : ScriptBehaviour
{
    protected override void OnTriggerEnter(Collider other) => DestroyImmediate(other.gameObject);
}

[Collection(RuntimeCollection.Name)]
public class NoticeTests
{
    /// <summary>A kinematic ball driven by a script through a trigger box at x = 0 (2 wide).</summary>
    private static (BoxCollider zone, NoticeCounter zoneLog, SphereCollider ball) ZoneAndBall(Vector3 ballAt)
    {
        var zone = Make.Box("Zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<NoticeCounter>();
        var ball = Make.Sphere("Ball", ballAt, 0.25f);
        Make.Body(ball, kinematic: true);
        return (zone, zoneLog, ball);
    }

    [Fact]
    public void A_pairs_points_come_shape_by_shape_in_the_colliders_order_whichever_it_met_first()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // a floor long enough to be built as two tiles meeting at x = 0, the one below x = 0 first
        Make.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * BoxCollider.TileSize, 1f, 4f));
        var crate = Make.Box("Crate", new Vector3(2f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f));
        Make.Body(crate);
        var log = crate.gameObject.AddComponent<PointRecorder>();
        rt.StepSeconds(1f);
        Assert.All(log.Points, p => Assert.True(p.x > 0f, $"the crate rests on the second tile alone: {p}"));

        // across the seam: it meets the first tile after the second, and its points still come first-tile first
        crate.transform.position = new Vector3(0f, 0.25f, 0f);
        rt.StepSeconds(0.5f);
        Assert.Contains(log.Points, p => p.x < 0f);
        Assert.Contains(log.Points, p => p.x > 0f);
        // (points on the seam itself belong to either tile)
        Assert.True(log.Points.FindLastIndex(p => p.x < 0f) < log.Points.FindIndex(p => p.x > 0f), "points: " + string.Join(" ", log.Points));
    }

    [Fact]
    public void Enter_and_exit_fire_once_per_transition_and_stay_once_per_fixed_step_between()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (_, log, ball) = ZoneAndBall(new Vector3(-5, 0, 0));
        var steps = new FixedCounter();
        var driver = ball.gameObject.AddComponent<ProbeScript>();
        rt.StepFrames(2);

        ball.transform.position = Vector3.zero;              // in
        rt.StepFrames(1);
        Assert.Equal((1, 0, 0), (log.Enter, log.Stay, log.Exit));
        int fixedBefore = FixedCounter.Count(rt);
        rt.StepSeconds(0.5f);
        Assert.Equal(FixedCounter.Count(rt) - fixedBefore, log.Stay);
        Assert.Equal(1, log.Enter);

        ball.transform.position = new Vector3(5, 0, 0);      // out
        rt.StepSeconds(0.3f);
        int stays = log.Stay;
        Assert.Equal((1, 1), (log.Enter, log.Exit));

        ball.transform.position = new Vector3(0.5f, 0, 0);   // in again
        rt.StepFrames(3);
        Assert.Equal((2, 1), (log.Enter, log.Exit));
        Assert.True(log.Stay > stays);
        _ = steps; _ = driver;
    }

    public static TheoryData<string, Action<BoxCollider, SphereCollider>> SwitchOffCases => new()
    {
        { "other collider disabled", (z, b) => b.enabled = false },
        { "other object deactivated", (z, b) => b.gameObject.SetActive(false) },
        { "other object destroyed", (z, b) => EngineObject.Destroy(b.gameObject) },
        { "other rigid body's collider destroyed", (z, b) => EngineObject.Destroy(b) },
        { "trigger collider disabled", (z, b) => z.enabled = false },
    };

    [Theory]
    [MemberData(nameof(SwitchOffCases))]
    public void Exit_fires_once_when_either_side_leaves_physics(string name, Action<BoxCollider, SphereCollider> switchOff)
    {
        _ = name;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (zone, zoneLog, ball) = ZoneAndBall(Vector3.zero);
        var ballLog = ball.gameObject.AddComponent<NoticeCounter>();
        rt.StepFrames(3);
        Assert.Equal((1, 0), (zoneLog.Enter, zoneLog.Exit));
        Assert.Equal((1, 0), (ballLog.Enter, ballLog.Exit));
        switchOff(zone, ball);
        rt.StepFrames(5);
        // the side still in the scene always hears the exit
        bool zoneOff = !zone.enabled;
        var live = zoneOff ? ballLog : zoneLog;
        Assert.Equal(1, live.Exit);
        Assert.Equal(1, live.Enter);
        int stays = live.Stay;
        rt.StepFrames(5);
        Assert.Equal(stays, live.Stay);
        Assert.Equal(1, live.Exit);
    }

    [Fact]
    public void A_trigger_radius_change_takes_effect_at_the_next_pass()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var sense = Make.Sphere("Sense", Vector3.zero, 1f, trigger: true);
        var log = sense.gameObject.AddComponent<NoticeCounter>();
        var ball = Make.Sphere("Ball", new Vector3(3, 0, 0), 0.25f);
        Make.Body(ball, kinematic: true);
        rt.StepFrames(2);
        Assert.Equal(0, log.Enter);
        sense.radius = 3f;
        rt.StepFrames(2);
        Assert.Equal(1, log.Enter);
        sense.radius = 1f;
        rt.StepFrames(2);
        Assert.Equal(1, log.Exit);
    }

    [Fact]
    public void A_scaled_trigger_sphere_resized_then_moved_off_centre_meets_what_its_new_size_and_centre_reach()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var sense = Make.Sphere("Sense", Vector3.zero, 1f, trigger: true);
        sense.transform.localScale = new Vector3(2f, 1f, 1f);   // the largest axis scales the radius
        var log = sense.gameObject.AddComponent<NoticeCounter>();
        var ball = Make.Sphere("Ball", new Vector3(3.5f, 0, 0), 0.25f);
        Make.Body(ball, kinematic: true);
        rt.StepFrames(2);
        Assert.Equal(0, log.Enter);                  // reach 2
        sense.radius = 1.5f;                         // reach 3 + 0.25 of the ball: still short of 3.5
        rt.StepFrames(2);
        Assert.Equal(0, log.Enter);
        Approx.Equal(new Vector3(6f, 6f, 6f), sense.bounds.size, 1e-3f);
        sense.radius = 1.75f;                        // reach 3.5
        rt.StepFrames(2);
        Assert.Equal(1, log.Enter);
        sense.center = new Vector3(-1f, 0f, 0f);     // 2 further away in the scaled frame
        rt.StepFrames(2);
        Assert.Equal(1, log.Exit);
        sense.radius = 1f;
        sense.center = Vector3.zero;
        rt.StepFrames(2);
        Assert.Equal((1, 1), (log.Enter, log.Exit));
    }

    [Fact]
    public void An_ignore_pair_stops_contacts_between_its_two_bodies_and_nothing_else()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var slab = Make.Box("Slab", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 1));
        Make.Body(slab);
        var ghost = Make.Box("Ghost", new Vector3(-1.2f, 2.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Make.Body(ghost);
        var crate = Make.Box("Crate", new Vector3(1.2f, 2.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Make.Body(crate);
        var slabLog = slab.gameObject.AddComponent<ContactLog>();
        var ghostLog = ghost.gameObject.AddComponent<ContactLog>();
        var crateLog = crate.gameObject.AddComponent<ContactLog>();
        Physics.IgnoreCollision(ghost, slab);
        rt.StepSeconds(3f);
        Assert.InRange(ghost.transform.position.y, 0.2f, 0.3f);    // fell through the slab onto the floor
        Assert.InRange(crate.transform.position.y, 1.2f, 1.3f);    // rests on the slab
        Assert.Equal(1, ghostLog.Count("CollisionEnter:Floor"));
        Assert.DoesNotContain(ghostLog.Events, e => e.EndsWith(":Slab"));
        Assert.DoesNotContain(slabLog.Events, e => e.EndsWith(":Ghost"));
        Assert.Equal(1, slabLog.Count("CollisionEnter:Crate"));
        Assert.Equal(1, slabLog.Count("CollisionEnter:Floor"));
        Assert.Equal(1, crateLog.Count("CollisionEnter:Slab"));
    }

    [Fact]
    public void A_collision_notice_carries_point_normal_and_relative_velocity()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var floor = Make.Floor();
        var floorLog = floor.gameObject.AddComponent<NoticeCounter>();
        var box = Make.Box("Crate", new Vector3(2, 3, 1), Vector3.one);
        var rb = Make.Body(box);
        var log = box.gameObject.AddComponent<NoticeCounter>();
        rt.StepUntil(() => log.CollisionEnter > 0, 300);
        Assert.True(log.LastRelativeVelocity.y > 4f, $"the floor comes up at the box: {log.LastRelativeVelocity}");
        Assert.True(floorLog.LastRelativeVelocity.y < -4f, $"the box comes down at the floor: {floorLog.LastRelativeVelocity}");
        Assert.True(log.LastNormal.y > 0.9f && floorLog.LastNormal.y < -0.9f);
        Assert.InRange(log.LastPoint.y, -0.05f, 0.05f);
        Assert.InRange(log.LastPoint.x, 1.45f, 2.55f);
        _ = rb;
    }

    [Fact]
    public void Steady_frames_with_resting_contacts_and_triggers_allocate_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var zone = Make.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<NoticeCounter>();
        var crates = new List<NoticeCounter>();
        for (int i = 0; i < 4; i++)
        {
            var c = Make.Box("Crate" + i, new Vector3(i - 1.5f, 0.5f, 0), new Vector3(0.8f, 1, 0.8f));
            Make.Body(c);
            crates.Add(c.gameObject.AddComponent<NoticeCounter>());
        }
        rt.StepSeconds(3f);          // warm-up: pools fill and the bodies settle (and fall asleep)
        Assert.Equal(4, zoneLog.Enter);
        int stays = crates[0].CollisionStay;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(crates[0].CollisionStay > stays, "the crates keep touching the floor");
        Assert.True(zoneLog.Stay > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Standing_triggers_among_a_spread_of_movers_meet_exactly_the_movers_a_query_finds()
    {
        // The trigger pass looks for a standing trigger's movers by rows along z and runs along x: every mover the
        // sphere overlaps, in whichever row its box begins, and no other.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var movers = new List<BoxCollider>();
        for (float x = -2f; x <= 2f; x += 0.5f)
            for (float z = -10f; z <= 10f; z += 0.37f)
            {
                var b = Make.Box("Mover", new Vector3(x, 0, z), new Vector3(0.2f, 0.2f, 0.2f));
                Make.Body(b, kinematic: true);
                movers.Add(b);
            }
        // one mover nearly a row deep, begun in the row before the one the zone at 7.15 begins in and reaching into
        // it, and one too wide for any run (listed apart)
        var deep = Make.Box("Deep", new Vector3(0.3f, 0, 5.1f), new Vector3(0.2f, 0.2f, 1.95f));
        Make.Body(deep, kinematic: true);
        movers.Add(deep);
        var wide = Make.Box("Wide", new Vector3(0, 0, -4f), new Vector3(6f, 0.2f, 0.2f));
        Make.Body(wide, kinematic: true);
        movers.Add(wide);
        var zones = new List<(SphereCollider sphere, NoticeCounter log)>();
        foreach (var z in new[] { -9.7f, -4.2f, -0.9f, 0f, 3.99f, 7.15f, 9.95f })
        {
            var t = Make.Sphere("Zone", new Vector3(0.4f, 0, z), 1.1f, trigger: true);
            zones.Add((t, t.gameObject.AddComponent<NoticeCounter>()));
        }
        rt.StepFrames(3);
        var found = new Collider[512];
        foreach (var (sphere, log) in zones)
        {
            int n = Physics.OverlapSphereNonAlloc(sphere.transform.position, sphere.radius, found);
            int expected = 0;
            for (int i = 0; i < n; i++) if (!found[i].isTrigger) expected++;
            Assert.True(expected > 0);
            Assert.Equal(expected, log.Enter);
        }
    }

    [Fact]
    public void Trigger_pairs_met_all_at_once_make_no_contact_records()
    {
        // A level's first step meets every trigger pair as new: a pair of triggers carries no contacts, so it costs
        // its record and its place in the pair tables, not a contact buffer and two collision notices as well.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var zones = new List<NoticeCounter>();
        for (int i = 0; i < 8; i++)
        {
            var z = Make.Sphere("Zone" + i, new Vector3(100 + i * 0.1f, 0, 0), 3f, trigger: true);
            zones.Add(z.gameObject.AddComponent<NoticeCounter>());
        }
        for (int i = 0; i < 40; i++)
        {
            var b = Make.Box("Mover" + i, new Vector3(i % 8 * 0.3f - 1f, 0, i / 8 * 0.3f - 0.6f), new Vector3(0.2f, 0.2f, 0.2f));
            Make.Body(b, kinematic: true);
        }
        // warm-up: one zone meets the movers and leaves them, so the step's own code and tables are ready
        zones[0].transform.position = Vector3.zero;
        rt.StepFrames(2);
        zones[0].transform.position = new Vector3(100, 0, 0);
        rt.StepFrames(2);
        foreach (var z in zones) z.transform.position = Vector3.zero;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFrames(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int pairs = 0;
        foreach (var z in zones) pairs += z.Enter;
        Assert.Equal(8 * 40 + 40, pairs);   // the first zone met them in the warm-up too
        // a record with its contact buffer and notices came to over 900 B a pair; the tables' growth is ~150 B
        Assert.True(allocated < 8 * 40 * 400, $"{allocated} B for {8 * 40} new trigger pairs");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyImmediate_of_the_receiver_inside_its_own_notice_throws(bool component)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var (zone, _, ball) = ZoneAndBall(new Vector3(5, 0, 0));
        var self = ball.gameObject.AddComponent<SelfDestroyer>();
        self.Component = component;
        rt.StepFrames(1);
        ball.transform.position = Vector3.zero;
        rt.Log.ExpectException<InvalidOperationException>();
        rt.StepFrames(1);
        Assert.True(rt.Log.Contains("DestroyImmediate of 'Ball'"), "the refusal names the object");
        Assert.True(ball != null, "the ball lives on");
        // the other side may be destroyed at once, and plain Destroy of the receiver is fine
        zone.gameObject.AddComponent<OtherDestroyer>();
        ball.transform.position = new Vector3(5, 0, 0);
        rt.StepFrames(2);
        ball.transform.position = Vector3.zero;
        rt.StepFrames(1);
        Assert.True(ball == null, "destroyed by the zone");
    }
    [Fact]
    public void A_listener_added_to_an_object_already_inside_a_trigger_hears_it_enter_at_the_next_step()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var zone = Make.Box("Zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Make.Sphere("Ball", Vector3.zero, 0.25f);
        Make.Body(ball, kinematic: true);
        rt.StepFrames(10);                                       // inside all along, heard by nobody
        var log = zone.gameObject.AddComponent<NoticeCounter>();
        rt.Step(0.02f);
        Assert.Equal((1, 0), (log.Enter, log.Stay));
        rt.Step(0.02f);
        Assert.Equal((1, 1), (log.Enter, log.Stay));
        var onBall = ball.gameObject.AddComponent<NoticeCounter>();   // the other side's listener hears it too
        rt.Step(0.02f);
        Assert.Equal((0, 1), (onBall.Enter, onBall.Stay));       // the pair was tracked for the zone already
        ball.transform.position = new Vector3(5, 0, 0);
        rt.Step(0.02f);
        Assert.Equal((1, 1), (log.Exit, onBall.Exit));
    }

    [Fact]
    public void Bodies_that_move_only_by_their_transforms_raise_no_contacts_between_themselves_or_with_static_ones()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var wall = Make.Box("Wall", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var door = Make.Box("Door", new Vector3(-3, 1, 0), new Vector3(1, 2, 1));
        Make.Body(door, kinematic: true);
        var gate = Make.Box("Gate", new Vector3(0, 1, 3), new Vector3(1, 2, 1));
        Make.Body(gate, kinematic: true);
        var crate = Make.Box("Crate", new Vector3(3, 0.5f, 0), Vector3.one);
        Make.Body(crate);
        var log = door.gameObject.AddComponent<NoticeCounter>();
        rt.StepFrames(5);
        var drive = new GameObject("Drive").AddComponent<ProbeScript>();
        drive.EveryFrame = () => door.transform.position += new Vector3(0.05f, 0, 0.0f);   // through the wall, on to the crate
        rt.StepSeconds(1.2f);                                      // through the wall and the gate's place
        gate.transform.position = door.transform.position;        // a second kinematic body on top of it
        rt.StepFrames(3);
        Assert.Equal(0, log.CollisionEnter);
        rt.StepSeconds(1.5f);                                      // on into the crate, which moves by physics
        Assert.True(log.CollisionEnter >= 1, "the crate's contact was not raised");
        Assert.True(crate.transform.position.x > 3.2f, "the crate was not pushed");
    }
}

/// <summary>Counts the fixed steps of the current runtime.</summary>
internal sealed class FixedCounter
{
    public static int Count(EngineRuntime rt) => (int)Math.Round(rt.TimeState.fixedTime / rt.TimeState.fixedDeltaTime);
}
