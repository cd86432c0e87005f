/*
 * Builds small headless scenes and checks which collider pairs are reported to scripts and which
 * colliders a query returns. Each test first creates its own EngineRuntime, disposed when the test
 * ends, then adds colliders and bodies through the Make helpers. Simulated time passes only in
 * StepSeconds and StepFrames, so a change such as a new ignore pair is judged by the notices that
 * arrive during the next step. Those notices are read back from ContactLog as strings of the form
 * "TriggerEnter:Ball", where the name is the other party's, or as totals from NoticeCounter.
 * Queries are asked directly between steps.
 */
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>Layer masks, the collision matrix and ignore pairs must agree across contacts, triggers and queries.</summary>
[Collection(RuntimeCollection.Name)]
public class FilterTests
{
    /// <summary>
    /// Layer indexes, not masks: a query needs 1 &lt;&lt; index, as the matrix test does. Props
    /// must stay the index that the name "Props" resolves to, because the mask test places a box by
    /// this number and looks for it by name.
    /// </summary>
    private const int Default = 0, Floor = 10, Props = 13, AI = 15;

    [Fact]
    public void A_body_passing_through_a_trigger_gets_one_enter_and_one_exit()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var zone = Make.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ball = Make.Sphere("Ball", new Vector3(-5, 0, 0), 0.25f);
        var rb = Make.Body(ball, gravity: false);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        // Without gravity the ball flies straight: at 5 m/s its edge meets the zone's face at x =
        // -1 after 0.75 s and leaves the far face 0.5 s later. By 2.5 s it should be near x = 7.5,
        // so both the enter and the exit fall inside the stepped time.
        rb.velocity = new Vector3(5, 0, 0);
        rt.StepSeconds(2.5f);
        Assert.True(ball.transform.position.x > 5f, "triggers do not stop bodies");
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        Assert.True(zoneLog.Count("TriggerStay:Ball") > 5);
        // Compares the whole list of enters, not one count, so an enter from anything other than
        // the zone would fail here too.
        Assert.Equal(new[] { "TriggerEnter:Zone" }, ballLog.Events.Where(e => e.StartsWith("TriggerEnter")).ToArray());
        Assert.Equal(1, ballLog.Count("TriggerExit:Zone"));
        int enter = zoneLog.Events.IndexOf("TriggerEnter:Ball"), exit = zoneLog.Events.IndexOf("TriggerExit:Ball");
        Assert.True(enter < exit);
        Assert.DoesNotContain(zoneLog.Events, e => e.StartsWith("Collision"));
    }

    [Fact]
    public void Notices_reach_disabled_scripts_and_the_rigid_body_object_but_not_inactive_objects()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Make.Floor();
        var root = new GameObject("Crate");
        root.transform.position = new Vector3(0, 0.6f, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        rootLog.enabled = false;
        var part = Make.Box("Lid", Vector3.zero, Vector3.one);
        // Passing false keeps the lid's local position of zero, which puts it at the crate's
        // height of 0.6 with its underside 0.1 above the floor. The collider is then on the child
        // and the rigid body on the parent, so one landing has to be reported to both objects.
        part.transform.SetParent(root.transform, false);
        var partLog = part.gameObject.AddComponent<ContactLog>();
        rt.StepSeconds(0.5f);
        Assert.Same(rb, part.attachedRigidbody);
        Assert.Equal(1, rootLog.Count("CollisionEnter:Floor"));
        Assert.Equal(1, partLog.Count("CollisionEnter:Floor"));
        var c = rootLog.LastEnter!;
        Assert.True(c.contactCount > 0);
        Assert.True(c.GetContact(0).normal.y > 0.9f, "the normal points away from the floor, toward the receiver");
        Assert.InRange(c.GetContact(0).point.y, -0.05f, 0.05f);

        // Added only after the landing, so this log serves for the exit alone. The exit names the
        // collider's object, Lid, and not Crate, which holds the rigid body.
        var floorLog = GameObjectNamed("Floor").AddComponent<ContactLog>();
        root.SetActive(false);
        rt.StepFrames(3);
        Assert.Equal(1, floorLog.Count("CollisionExit:Lid"));
        Assert.Equal(0, rootLog.Count("CollisionExit:Floor"));   // inactive: no notices
    }

    /// <summary>
    /// Searches through box colliders, so it finds only objects that carry one; First throws when
    /// no name matches, which fails the test at that point.
    /// </summary>
    private static GameObject GameObjectNamed(string name)
    {
        var list = new List<BoxCollider>();
        Objects.FindAll(false, list);
        return list.First(c => c.name == name).gameObject;
    }

    /// <summary>
    /// The last two rows are the same pair of layers with the roles swapped, so a matrix that
    /// answered differently by order would fail one of them.
    /// </summary>
    public static TheoryData<string, int, int, bool> MatrixCases => new()
    {
        // case, body layer, floor layer, should collide
        { "default on floor", Default, Floor, true },
        { "props on floor", Props, Floor, true },
        { "AI ignores everything", AI, Floor, false },
        { "floor under AI", Floor, AI, false },
    };

    [Theory]
    [MemberData(nameof(MatrixCases))]
    public void The_layer_matrix_decides_contacts_and_triggers_alike(string name, int bodyLayer, int floorLayer, bool collide)
    {
        _ = name;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var floor = Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: floorLayer);
        // The zone reaches up to y = 0.5 while the ground's top is at 0. The pusher, coming down
        // at 3 m/s, therefore touches the zone after about 0.75 s, before the ground could stop
        // it.
        var zone = Make.Box("Zone", new Vector3(5, 0, 0), new Vector3(1, 1, 1), layer: floorLayer, trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ball = Make.Sphere("Ball", new Vector3(0, 1, 0), 0.25f, layer: bodyLayer);
        Make.Body(ball);
        var log = ball.gameObject.AddComponent<ContactLog>();
        var pusher = Make.Sphere("Pusher", new Vector3(5, 3, 0), 0.25f, layer: bodyLayer);
        Make.Body(pusher).useGravity = false;
        pusher.attachedRigidbody!.velocity = new Vector3(0, -3, 0);
        rt.StepSeconds(1.5f);
        Assert.Equal(collide, log.Count("CollisionEnter:Ground") == 1);
        // A ball that is held rests with its centre at 0.25; one that is let through is far below
        // zero after 1.5 s.
        Assert.Equal(collide, ball.transform.position.y > 0f);
        Assert.Equal(collide, zoneLog.Count("TriggerEnter:Pusher") == 1);
        // Queries go by the caller's mask, whatever the matrix says.
        Assert.True(Physics.Raycast(new Vector3(-3, 5, -3), Vector3.down, 10f, 1 << floorLayer));
        // The ray goes down at x = -3, clear of the ball and the zone, so the ground is the only
        // thing under it and the inverted mask must find nothing.
        Assert.False(Physics.Raycast(new Vector3(-3, 5, -3), Vector3.down, 10f, ~(1 << floorLayer)));
    }

    [Fact]
    public void Ignore_pairs_silence_contacts_and_triggers_and_die_with_either_collider()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var floor = Make.Floor();
        var zone = Make.Box("Zone", new Vector3(3, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ghost = Make.Sphere("Ghost", new Vector3(0, 1, 0), 0.25f);
        var rb = Make.Body(ghost);
        var log = ghost.gameObject.AddComponent<ContactLog>();
        Physics.IgnoreCollision(ghost, floor);
        // The two pairs are registered with their colliders in different orders and the check
        // below asks in reverse, because a pair has no first or second side.
        Physics.IgnoreCollision(zone, ghost, true);
        Assert.True(Physics.GetIgnoreCollision(floor, ghost));
        // The sideways speed carries the ghost into the zone, which starts at x = 2, while it is
        // still above y = 0. The empty zone log is thus due to the ignored pair and not to a miss.
        rb.velocity = new Vector3(6, 0, 0);
        rt.StepSeconds(1f);
        Assert.True(ghost.transform.position.y < -1f, "fell through the floor");
        Assert.Empty(log.Events);
        Assert.Empty(zoneLog.Events);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f), "queries still see both");

        // un-ignoring works both ways round
        Physics.IgnoreCollision(floor, ghost, false);
        Assert.False(Physics.GetIgnoreCollision(ghost, floor));

        var module = rt.GetModule<PhysicsModule>();
        // Counted after the floor pair was let go, so the pair of zone and ghost is still
        // included. Destroying the zone must remove exactly that one, although the ghost lives on.
        int before = module.IgnorePairCount;
        EngineObject.Destroy(zone.gameObject);
        rt.StepFrames(1);
        Assert.Equal(before - 1, module.IgnorePairCount);
    }

    [Fact]
    public void A_pair_ignored_and_let_go_again_and_again_is_heard_as_the_last_call_left_it()
    {
        // a standing use volume and a moving body: the volume's pass reads the pair's ignoring afresh each step
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var zone = Make.Sphere("Zone", Vector3.zero, 1f, trigger: true);
        var zoneLog = zone.gameObject.AddComponent<NoticeCounter>();
        // Lies wholly inside the zone's radius of 1 and never moves, so each enter or exit below
        // comes from a change in ignoring, not from motion.
        var mover = Make.Box("Mover", new Vector3(0.3f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Make.Body(mover, kinematic: true);
        for (int i = 0; i < 50; i++)
        {
            Physics.IgnoreCollision(zone, mover, true);
            Physics.IgnoreCollision(zone, mover, false);
        }
        // each side lists the partners it ignores now, not every time it was told to
        Assert.True(mover.ignorePartners == null || mover.ignorePartners.Count == 0);
        rt.StepFrames(3);
        // The fifty rounds all happened before a step and ended with the pair let go, so they
        // leave one plain enter and no exits.
        Assert.Equal(1, zoneLog.Enter);
        Physics.IgnoreCollision(mover, zone, true);
        rt.StepFrames(2);
        Assert.Equal(1, zoneLog.Exit);
        Assert.Single(mover.ignorePartners!);
        Physics.IgnoreCollision(zone, mover, false);
        rt.StepFrames(2);
        Assert.Equal(2, zoneLog.Enter);
    }

    [Fact]
    public void Ignoring_an_existing_contact_ends_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var floor = Make.Floor();
        var box = Make.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.one);
        Make.Body(box);
        var log = box.gameObject.AddComponent<ContactLog>();
        rt.StepSeconds(0.5f);
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        // The crate was resting on the floor, its centre at 0.5. Ending below zero shows that the
        // contact stopped holding it, beyond the exit notice being sent.
        Physics.IgnoreCollision(box, floor);
        rt.StepSeconds(0.5f);
        Assert.Equal(1, log.Count("CollisionExit:Floor"));
        Assert.True(box.transform.position.y < 0f);
    }

    [Fact]
    public void Trigger_mode_is_chosen_per_query_with_the_table_as_default()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var zone = Make.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var wall = Make.Box("Wall", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        var buffer = new Collider[8];
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 20f));
        Assert.Same(zone, hit.collider);                               // table says "Collide"
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 20f, Physics.DefaultRaycastLayers, TriggerMode.Ignore));
        Assert.Same(wall, hit.collider);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.5f, buffer, Physics.AllLayers, TriggerMode.Collide));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.5f, buffer, Physics.AllLayers, TriggerMode.Ignore));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 5), 0.5f, Physics.AllLayers, TriggerMode.Ignore));
        // The cast starts inside the zone and goes up, away from the wall, so only the ignored
        // trigger could have been hit.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 5), 0.2f, Vector3.up, out _, 5f, Physics.AllLayers, TriggerMode.Ignore));

        // Flips the default for calls that name no mode; a mode passed explicitly still wins, as
        // the last query shows.
        PhysicsSettings.Current.triggerMode = TriggerMode.Ignore;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 20f));
        Assert.Same(wall, hit.collider);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 20f, Physics.DefaultRaycastLayers, TriggerMode.Collide));
        Assert.Same(zone, hit.collider);
    }

    [Fact]
    public void Multi_hit_queries_truncate_at_the_buffer_and_keep_a_fixed_order()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var boxes = new List<BoxCollider>();
        // created far to near, so instance order differs from distance order
        for (int i = 9; i >= 0; i--) boxes.Add(Make.Box("B" + i, new Vector3(0, 0, 3 + i * 2), Vector3.one));
        var all = new RaycastHit[16];
        int n = Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), all, 100f);
        Assert.Equal(10, n);
        var small = new RaycastHit[4];
        // A full buffer keeps the first hits in instance order, not the nearest. With ids counting
        // up, these four are B9 to B6, the farthest boxes, so a caller who needs the closest hit
        // must supply enough room.
        Assert.Equal(4, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), small, 100f));
        for (int i = 0; i < 4; i++) Assert.Same(all[i].collider, small[i].collider);
        Assert.Equal(boxes.OrderBy(b => b.InstanceId).Select(b => b.name).Take(10), all.Take(n).Select(h => h.collider!.name));
        // The nearest hit is B0, whose front face is at 3 - 0.5 = 2.5. It has to be searched for,
        // since the results are not sorted by distance.
        Assert.Equal(2.5f, all.Take(n).Min(h => h.distance), 3);
        Assert.Equal(10, Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward), 100f).Length);

        var cols = new Collider[3];
        Assert.Equal(3, Physics.OverlapBoxNonAlloc(new Vector3(0, 0, 12), new Vector3(1, 1, 10), cols, Quaternion.identity));
        Assert.All(cols, c => Assert.NotNull(c));
        var sphereHits = new RaycastHit[2];
        Assert.Equal(2, Physics.SphereCastNonAlloc(new Vector3(0, 0, -5), 0.3f, Vector3.forward, sphereHits, 100f));
        // An empty buffer is valid input and yields zero hits instead of an exception.
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), Array.Empty<RaycastHit>(), 100f));
    }

    [Fact]
    public void Masks_pick_layers_and_ignore_raycast_is_out_of_the_default_mask()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var hidden = Make.Box("Hidden", new Vector3(0, 0, 3), Vector3.one, layer: 2);
        var prop = Make.Box("Prop", new Vector3(0, 0, 6), Vector3.one, layer: Props);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 20f));
        Assert.Same(prop, hit.collider);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 20f, Physics.AllLayers));
        Assert.Same(hidden, hit.collider);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 20f, LayerMask.GetMask("Floor")));
        Assert.True(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 10), LayerMask.GetMask("Props")));
        // The mask matches, but the line ends at z = 5 and the prop's front face is at 5.5, so it
        // is the length that makes this a miss.
        Assert.False(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 5), LayerMask.GetMask("Props")));
        // A mask of 0 selects no layer; it does not fall back to the default mask.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 20f, 0));
    }

    [Fact]
    public void A_sphere_cast_reports_initial_overlaps_at_distance_zero()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var near = Make.Box("Near", new Vector3(0, 0, 0), Vector3.one);
        var far = Make.Box("Far", new Vector3(0, 0, 10), Vector3.one);
        var hits = new RaycastHit[4];
        int n = Physics.SphereCastNonAlloc(new Vector3(0, 0, 0.2f), 0.5f, Vector3.forward, hits, 20f);
        Assert.Equal(2, n);
        var first = hits.Take(n).Single(h => h.collider == near);
        Assert.Equal(0f, first.distance);
        // An initial overlap has no surface point to report, so the hit carries the cast's own
        // origin and a normal opposite to its direction.
        Assert.True(first.point == new Vector3(0, 0, 0.2f));
        Assert.True(first.normal == new Vector3(0, 0, -1));
        var second = hits.Take(n).Single(h => h.collider == far);
        // The far box's face is at 9.5 and the sphere's centre stops one radius short, at 9.0.
        // Starting from 0.2, that is a distance of 8.8.
        Assert.Equal(9.5f - 0.2f - 0.5f, second.distance, 2);
        Assert.Equal(-1f, second.normal.z, 2);
        Assert.Equal(9.5f, second.point.z, 2);
        // From z = 3 the sphere is clear of the near box, which lies behind it, so the far box is
        // the only hit.
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 3), 0.5f, Vector3.forward, out var h, 20f));
        Assert.Same(far, h.collider);
    }
}
