/*
 * Checks the built humanoid rig in a live headless engine: where its bones, holders and hit boxes
 * sit, and whether the animator or physics drives them. Most tests take a posed rig from Spawn,
 * step frames, then compare bone transforms with the rigidbodies on them. Two probe scripts
 * measure from inside LateUpdate, when the pose is new and physics has not yet stepped. A runtime
 * must exist before any rig or object is made, so each test creates one first and disposes of it
 * at the end. Tests that need the undisturbed pose spawn a second, animated rig as a reference.
 */
using Engine.Animation;
using Engine.Physics;

namespace Engine.Tests.Animation;

using Physics = Engine.Physics.Physics;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests that share this collection
/// name do not step their engines side by side.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class HumanoidRigTests
{
    /// <summary>
    /// The eleven bones that carry a rigidbody and a collider. UpperChest, hands and feet are not
    /// among them, so a ray at upper-chest height is expected to name Chest, and a hand keeps its
    /// animated pose while the ragdoll is dynamic.
    /// </summary>
    private static readonly HumanBodyBones[] HitBoxBones =
    {
        HumanBodyBones.Hips, HumanBodyBones.Chest, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg,
    };

    /// <summary>Idle, a deep crouch and a walk, switched by cross-fades in the tests.</summary>
    internal static AnimatorController Controller()
    {
        var b = new ControllerBuilder("RigTest");
        var l = b.Layer("Base Layer");
        l.State("Idle", new AnimationClip("Idle", PoseGenerators.Idle, 3f, true));
        // The same generator as Idle with only the crouch value overridden, so a height difference
        // between the two states comes from the crouch alone.
        l.State("Crouch", new AnimationClip("Crouch", PoseGenerators.Idle, 3f, true).With(p => p.crouch = 70f));
        // This clip also carries the body forward along Z. A test that wants only the limbs to
        // swing has to switch applyRootMotion off.
        l.State("Walk", new AnimationClip("Walk", PoseGenerators.Gait, 1f, true).Moves(new Vector3(0, 0, 1.4f)));
        return b.Build();
    }

    /// <summary>
    /// The position goes on the rig's root, not on the animator's own transform, which is why the
    /// tests later move a rig through transform.root. A null controller gets a new three-state one;
    /// a null profile is passed on to Build.
    /// </summary>
    internal static Animator Spawn(Vector3 at, AnimatorController? controller = null, RigProfile? profile = null)
    {
        var rig = HumanoidRig.Build(profile);
        rig.transform.position = at;
        var a = HumanoidRig.BodyOf(rig)!;
        a.runtimeAnimatorController = controller ?? Controller();
        return a;
    }

    private static void Floor()
    {
        var floor = new GameObject("Floor") { layer = LayerMask.NameToLayer("Floor") };
        // The box is 1 m thick and centred at -0.5, so its top face lies at y = 0. It spans x from
        // -15 to 15, wide enough for a second rig at x = 5.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
    }

    [Theory]
    [InlineData(1.6f)]
    [InlineData(1.9f)]
    public void Every_bone_and_holder_is_where_the_profile_puts_it_at_any_height(float height)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var profile = RigProfile.For(RigBodyType.Average, RigGender.Male, height);
        var rig = HumanoidRig.Build(profile);
        var a = HumanoidRig.BodyOf(rig)!;
        Assert.True(a.isHuman);
        // Walks the enum from Hips up to, but not including, LastBone. LastBone doubles as the "no
        // parent" answer of HumanBones.Parent, and a bone with that answer must hang directly on
        // the animator's transform.
        for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++)
        {
            var t = a.GetBoneTransform(b);
            Assert.NotNull(t);
            Assert.Equal(b.ToString(), t!.name);
            var parent = HumanBones.Parent(b);
            Assert.Same(parent == HumanBodyBones.LastBone ? a.transform : a.GetBoneTransform(parent), t.parent);
        }
        float H = height;
        // Lengths in the profile are fractions of body height, so the expected hip height scales
        // with it: 0.848 m at 1.6 and 1.007 m at 1.9.
        Assert.Equal(0.53f * H, a.GetBoneTransform(HumanBodyBones.Hips)!.position.y, 3);
        // The head bone sits near the bottom of the head sphere, so the crown is about one
        // diameter above it, less 0.008 of the height. At 1.6 m it must come out between 1.568 and
        // 1.616.
        float headTop = a.GetBoneTransform(HumanBodyBones.Head)!.position.y + (2 * profile.headRadius - 0.008f) * H;
        Assert.InRange(headTop, 0.98f * H, 1.01f * H);
        Assert.InRange(a.GetBoneTransform(HumanBodyBones.LeftToes)!.position.y, 0f, 0.03f * H);
        Assert.True(a.GetBoneTransform(HumanBodyBones.LeftHand)!.position.x < 0, "the left hand is on the left (-X)");

        var right = a.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight);
        var left = a.GetBoneTransform(HumanBodyBones.LeftHand)!.Find(HumanoidRig.WeaponHolderLeft);
        Assert.NotNull(right);
        Assert.NotNull(left);
        Assert.True((right!.position - a.GetBoneTransform(HumanBodyBones.RightHand)!.position).magnitude < 0.1f * H);
        // A dot product of 0.99 allows a tilt of about 8 degrees from straight down.
        Assert.True(Vector3.Dot(right.forward, Vector3.down) > 0.99f, "a weapon held at rest points along the hanging fingers");

        // The targets must be children of the rig root rather than of a bone, so that posing the
        // skeleton does not carry them along.
        foreach (var name in new[] { HumanoidRig.LookTarget, HumanoidRig.LookTargetHand, HumanoidRig.AimTarget })
            Assert.Same(rig.transform, rig.transform.Find(name)!.parent);
        Assert.Equal("Body", a.GetBoneTransform(HumanBodyBones.Chest)!.gameObject.tag);
        Assert.Equal("Head", a.GetBoneTransform(HumanBodyBones.Head)!.gameObject.tag);

        var bodies = a.GetComponentsInChildren<Rigidbody>();
        // The equal count, together with the loop that finds a body on each listed bone, proves
        // that no other bone has one.
        Assert.Equal(HitBoxBones.Length, bodies.Length);
        foreach (var bone in HitBoxBones)
        {
            var rb = a.GetBoneTransform(bone)!.GetComponent<Rigidbody>();
            Assert.NotNull(rb);
            Assert.True(rb!.isKinematic);
            Assert.Equal(0, rb.gameObject.layer);
            Assert.NotNull(rb.GetComponent<Collider>());
        }
        Assert.IsType<BoxCollider>(a.GetBoneTransform(HumanBodyBones.Chest)!.GetComponent<Collider>());
        Assert.IsType<SphereCollider>(a.GetBoneTransform(HumanBodyBones.Head)!.GetComponent<Collider>());
        Assert.IsType<CapsuleCollider>(a.GetBoneTransform(HumanBodyBones.LeftLowerLeg)!.GetComponent<Collider>());
    }

    [Fact]
    public void The_default_rig_is_content_and_instances_of_it_find_their_own_bones()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var template = Content.Load<GameObject>(HumanoidRig.ContentPath);
        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.identity);
        var a1 = HumanoidRig.BodyOf(one)!;
        var a2 = HumanoidRig.BodyOf(two)!;
        // Instantiating must redirect the animator's and the ragdoll's references to the copy's
        // own objects. If they kept pointing at the template or at the other copy, posing one rig
        // would move another.
        Assert.NotSame(a1.GetBoneTransform(HumanBodyBones.Head), a2.GetBoneTransform(HumanBodyBones.Head));
        Assert.True(a2.GetBoneTransform(HumanBodyBones.Head)!.IsChildOf(a2.transform));
        var rag = a2.GetComponent<Ragdoll>()!;
        Assert.Equal(HitBoxBones.Length, rag.parts.Count);
        Assert.All(rag.parts, p => Assert.True(p.body.transform.IsChildOf(a2.transform)));
    }

    [Fact]
    public void After_a_pose_change_a_ray_from_the_front_hits_the_chest_and_head_hit_boxes_in_the_same_frame()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Spawn(Vector3.zero);
        var probe = a.gameObject.AddComponent<FrontProbe>();
        // The probe stays idle for these frames, so the result read below comes from exactly one
        // frame.
        rt.StepFrames(3);
        probe.Check = true;
        rt.StepFrames(1);
        Assert.Equal("Chest/Head", probe.Result);

        // Crouch and move two metres aside in one frame: the hit boxes are there before the next physics step.
        a.CrossFade("Crouch", 0f);
        a.transform.root.position = new Vector3(2f, 0f, 0f);
        // Read before the next step, while the bones still hold the standing pose. The sideways
        // move leaves the height unchanged, so this is a fair baseline for the crouch.
        float standingChest = a.GetBoneTransform(HumanBodyBones.UpperChest)!.position.y;
        rt.StepFrames(1);
        Assert.Equal("Chest/Head", probe.Result);
        Assert.True(probe.ChestHeight < standingChest - 0.15f, "the crouch lowered the chest");
    }

    /// <summary>
    /// The animator turns a rig's bones frame after frame; whatever the rig went through, the world has every hit
    /// box where its bone is at the next query (a walk swings the arms and legs every frame).
    /// </summary>
    [Theory]
    [InlineData("as built")]
    [InlineData("a forearm hung on the root")]
    [InlineData("after lying as a ragdoll")]
    public void Every_hit_box_is_where_its_bone_is_at_the_next_query(string history)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Floor();
        var a = Spawn(Vector3.zero);
        rt.StepFrames(3);
        var forearm = a.GetBoneTransform(HumanBodyBones.LeftLowerArm)!;
        switch (history)
        {
            case "a forearm hung on the root":
                // Keeping the world pose leaves the forearm in place but takes it out from under
                // the upper arm, so turns of the upper arm no longer reach it through the
                // hierarchy.
                forearm.SetParent(a.transform, true);
                break;
            case "after lying as a ragdoll":
                // A second as dynamic bodies lets physics move the rig away from its pose.
                // Switching back must leave no stale offset between body and bone.
                a.GetComponent<Ragdoll>()!.SetKinematic(false);
                rt.StepSeconds(1f);
                a.GetComponent<Ragdoll>()!.SetKinematic(true);
                break;
        }
        rt.StepFrames(2);
        // walking on the spot: nothing but the bones' own turns moves the hit boxes
        a.applyRootMotion = false;
        a.CrossFade("Walk", 0f);
        var probe = a.gameObject.AddComponent<HitBoxProbe>();
        rt.StepFrames(20);
        // Guards the two checks below: a probe that had not run would still hold zeros and pass
        // them.
        Assert.Equal(20, probe.Frames);
        Assert.True(probe.Worst < 1e-3f, $"{probe.WorstName} was {probe.Worst} m off its bone");
        Assert.True(probe.WorstTurn < 0.05f, $"{probe.WorstTurnName} was turned {probe.WorstTurn} degrees from its bone");
    }

    /// <summary>In LateUpdate (after the animator, before the next physics step): how far the world has each hit box from its bone, and how far turned.</summary>
    public sealed class HitBoxProbe : ScriptBehaviour
    {
        public int Frames;
        /// <summary>
        /// Largest distance in metres over all frames and parts so far. The name beside it is the
        /// part that set the record, used in the failure message.
        /// </summary>
        public float Worst;
        public string WorstName = "";
        public float WorstTurn;
        public string WorstTurnName = "";

        protected override void LateUpdate()
        {
            Frames++;
            foreach (var p in GetComponent<Ragdoll>()!.parts)
            {
                // Compares two views of one part: body.position is where physics has it,
                // body.transform.position is where the bone is.
                float off = (p.body.position - p.body.transform.position).magnitude;
                if (off > Worst)
                {
                    Worst = off;
                    WorstName = p.body.name;
                }
                float turn = Quaternion.Angle(p.body.rotation, p.body.transform.rotation);
                if (turn > WorstTurn)
                {
                    WorstTurn = turn;
                    WorstTurnName = p.body.name;
                }
            }
        }
    }

    /// <summary>In LateUpdate (after the animator): casts from 2 m in front at the chest's and the head's current height.</summary>
    public sealed class FrontProbe : ScriptBehaviour
    {
        public bool Check;
        public string Result = "";
        public float ChestHeight;
        /// <summary>
        /// Reused by both casts of a frame. A cast reports at most eight hits.
        /// </summary>
        private readonly RaycastHit[] _hits = new RaycastHit[8];

        protected override void LateUpdate()
        {
            if (!Check) return;
            var a = GetComponent<Animator>()!;
            var chest = a.GetBoneTransform(HumanBodyBones.UpperChest)!.position;
            // Raised by 10 cm because the bone is at the base of the head, and the ray should meet
            // the sphere well inside its outline.
            var head = a.GetBoneTransform(HumanBodyBones.Head)!.position + a.transform.up * 0.1f;
            ChestHeight = chest.y;
            Result = Hit(chest) + "/" + Hit(head);
        }

        private string Hit(Vector3 at)
        {
            // Starts 2 m in front of the point and casts back 4 m, so the ray ends 2 m behind it.
            // The arms can also lie on that line, so the nearest hit decides.
            var from = at + transform.forward * 2f;
            int n = Physics.RaycastNonAlloc(new Ray(from, -transform.forward), _hits, 4f, ~0, TriggerMode.Ignore);
            RaycastHit? best = null;
            // The buffer is not taken to be sorted, so the smallest distance is searched for. With
            // n = 0, best stays null and the answer is "nothing".
            for (int i = 0; i < n; i++) if (best == null || _hits[i].distance < best.Value.distance) best = _hits[i];
            return best?.collider?.name ?? "nothing";
        }
    }

    [Fact]
    public void A_ragdoll_settles_on_the_floor_with_its_joints_held_and_goes_back_to_the_pose_when_kinematic()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Floor();
        var a = Spawn(Vector3.zero);
        // Spawned before any stepping, so both animators have played for the same time and the
        // reference shows the pose the ragdoll must return to.
        var reference = Spawn(new Vector3(5, 0, 0));
        rt.StepFrames(30);
        var rag = a.GetComponent<Ragdoll>()!;
        rag.SetKinematic(false);
        var chest = a.GetBoneTransform(HumanBodyBones.Chest)!.GetComponent<Rigidbody>()!;
        // VelocityChange ignores mass: the chest gains 2.5 m/s toward -Z at once, which topples
        // the figure instead of letting it fold on the spot.
        chest.AddForce(new Vector3(0, 0, -2.5f), ForceMode.VelocityChange);

        float settledAt = -1f, elapsed = 0f;
        var last = Positions(rag);
        while (elapsed < 3f)
        {
            rt.Step(1f / 60f);
            elapsed += 1f / 60f;
            var now = Positions(rag);
            float moved = 0f;
            for (int i = 0; i < now.Length; i++) moved = Math.Max(moved, (now[i] - last[i]).magnitude);
            last = now;
            // Still means that no part moved 2 mm in a frame and the first part is below 0.3 m.
            // Any later movement resets the time to -1, so settledAt marks the start of the last
            // unbroken rest: still at 1.2 s, moving at 1.4 and still again from 1.8 gives 1.8.
            if (moved < 0.002f && now[0].y < 0.3f) { if (settledAt < 0f) settledAt = elapsed; }
            else settledAt = -1f;
        }
        Assert.True(settledAt > 0f && settledAt < 2.5f, $"still moving at 3 s (settled at {settledAt})");
        for (int i = 0; i < rag.parts.Count; i++)
            Assert.True(rag.JointGap(i) < 0.02f, $"joint of {rag.parts[i].body.name} is {rag.JointGap(i):F3} m apart");
        foreach (var p in rag.parts)
        {
            var b = p.body.GetComponent<Collider>()!.bounds;
            // The floor's top is at 0, so 3 cm of sinking is tolerated, and no part may hang 25 cm
            // or more above it.
            Assert.True(b.min.y > -0.03f, $"{p.body.name} is through the floor ({b.min.y:F3})");
            Assert.True(b.min.y < 0.25f, $"{p.body.name} is not on the floor ({b.min.y:F3})");
        }
        Assert.False(chest.isKinematic);

        rag.SetKinematic(true);
        rt.StepFrames(1);
        for (var bone = HumanBodyBones.Hips; bone < HumanBodyBones.LastBone; bone++)
        {
            var mine = a.GetBoneTransform(bone)!;
            var theirs = reference.GetBoneTransform(bone)!;
            // Local values are compared because the two rigs stand 5 m apart and their world
            // positions differ.
            Assert.True(Quaternion.Angle(mine.localRotation, theirs.localRotation) < 1f, $"{bone} is not back in the pose");
            Assert.True((mine.localPosition - theirs.localPosition).magnitude < 0.005f, $"{bone} is not back in place");
        }
        foreach (var p in rag.parts)
            Assert.True((p.body.position - p.body.transform.position).magnitude < 1e-3f, "the hit box follows its bone again");
    }

    private static Vector3[] Positions(Ragdoll r)
    {
        // A new array for each call, so the caller's previous sample is not overwritten by the
        // next one.
        var v = new Vector3[r.parts.Count];
        for (int i = 0; i < v.Length; i++) v[i] = r.parts[i].body.transform.position;
        return v;
    }

    [Fact]
    public void A_dynamic_body_drives_its_bone_and_the_animator_keeps_posing_the_bones_no_body_drives()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Floor();
        var a = Spawn(Vector3.zero);
        var reference = Spawn(new Vector3(5, 0, 0));
        rt.StepFrames(10);
        a.GetComponent<Ragdoll>()!.SetKinematic(false);
        rt.StepSeconds(1.5f);
        // Bodies and bones agree (the animator did not pull bones off their bodies)...
        var rag = a.GetComponent<Ragdoll>()!;
        foreach (var p in rag.parts)
            Assert.True((p.body.position - p.body.transform.position).magnitude < 1e-3f, $"{p.body.name} left its body");
        Assert.True(a.GetBoneTransform(HumanBodyBones.Hips)!.position.y < 0.3f);
        // ...and a hand, which no body drives, still has the animated pose relative to its forearm.
        var hand = a.GetBoneTransform(HumanBodyBones.LeftHand)!;
        var refHand = reference.GetBoneTransform(HumanBodyBones.LeftHand)!;
        Assert.True(Quaternion.Angle(hand.localRotation, refHand.localRotation) < 1f);
    }

    [Fact]
    public void Nested_dynamic_bodies_write_their_poses_parents_first()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(0, 10, 0);
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(2, 0, 0);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        parent.AddComponent<SphereCollider>().radius = 0.2f;
        // The child's body joins physics first, so registration order alone would write it first.
        child.AddComponent<Rigidbody>();
        parent.AddComponent<Rigidbody>();
        rt.StepSeconds(0.5f);
        // Both start at a height of 10. Half a second of free fall at 9.81 m/s² is about 1.23 m,
        // inside the range below. Were the child written first, the parent's later write would
        // carry it down again and the two drops would differ.
        float dropParent = 10f - parent.transform.position.y;
        float dropChild = 10f - child.transform.position.y;
        Assert.InRange(dropParent, 1.0f, 1.4f);
        Assert.Equal(dropParent, dropChild, 3);
    }

    [Fact]
    public void A_kinematic_hit_box_with_its_height_frozen_still_follows_its_bone()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Spawn(Vector3.zero);
        rt.StepFrames(2);
        var head = a.GetBoneTransform(HumanBodyBones.Head)!;
        var rb = head.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.FreezePositionY;
        // No frame is stepped between this move and the ray, so the query itself has to see the
        // new bone position. A body held at its old height by the frozen axis would be 1.5 m too
        // low and the ray would miss it.
        a.transform.root.position = new Vector3(0, 1.5f, 0);
        Assert.True(Physics.Raycast(new Ray(head.position + new Vector3(0, 0.1f, 3f), Vector3.back), out var hit, 5f));
        Assert.Same(head.GetComponent<Collider>(), hit.collider);
        rt.StepFrames(5);
        Assert.True((rb.position - head.position).magnitude < 1e-3f);
        Assert.Equal(head.position.y, rb.position.y, 3);
    }
}
