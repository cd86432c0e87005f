/*
 * Checks the inverse kinematics solvers on a real humanoid rig without a controller, so that a
 * change of pose can only come from the solver. Each test creates a headless runtime, builds the
 * rig, gives a solver its bone chain and goal, calls Update, and measures the resulting
 * transforms. Solvers write straight into the bones, so a pose needed for comparison has to be
 * read before Update. The cases cover accuracy, clamping, weights that must have no effect,
 * degenerate goals, and the recoil and hit reactions that play out over many updates.
 */
using Engine.Animation;
using Engine.Animation.IK;
using Engine.Physics;

namespace Engine.Tests.Animation;

[Collection(RuntimeCollection.Name)]
public class IKSolverTests
{
    /// <summary>A rig at rest (no controller, so nothing but the solver moves it).</summary>
    private static Animator Rig() => HumanoidRig.BodyOf(HumanoidRig.Build())!;

    private static Transform Bone(Animator a, HumanBodyBones b) => a.GetBoneTransform(b)!;

    /// <summary>
    /// Gives the chain from root to end: upper arm, forearm, hand. Weights are left at their
    /// defaults, and tests that set only IKPosition rely on the position goal being fully applied.
    /// </summary>
    private static LimbIK RightArm(Animator a)
    {
        var limb = new LimbIK();
        limb.SetChain(Bone(a, HumanBodyBones.RightUpperArm), Bone(a, HumanBodyBones.RightLowerArm), Bone(a, HumanBodyBones.RightHand));
        return limb;
    }

    /// <summary>
    /// Local rotations indexed by the enum value of the bone, so an index can be cast back to name
    /// the bone in a failure. Positions are not recorded.
    /// </summary>
    private static Quaternion[] Pose(Animator a)
    {
        var q = new Quaternion[HumanBones.Count];
        for (int i = 0; i < q.Length; i++) q[i] = a.GetBoneTransform((HumanBodyBones)i)!.localRotation;
        return q;
    }

    /// <summary>
    /// Checks both the local rotation and the world position, since a bad value in a parent shows
    /// up in the world position of the bones below it.
    /// </summary>
    private static void AssertFinite(Animator a)
    {
        for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++)
        {
            var t = a.GetBoneTransform(b)!;
            Assert.True(IKMath.IsFinite(t.localRotation) && IKMath.IsFinite(t.position), $"{b} is not finite");
        }
    }

    /// <summary>
    /// World positions for a rig standing at the origin at its default height. They have to stay
    /// within the right arm's length of its shoulder, or the millimetre check cannot hold.
    /// </summary>
    public static IEnumerable<object[]> ReachableTargets() => new[]
    {
        new object[] { new Vector3(0.45f, 1.15f, 0.25f) },   // in front, elbow bent
        new object[] { new Vector3(0.2f, 1.3f, 0.3f) },      // across the chest
        new object[] { new Vector3(0.55f, 0.95f, 0.1f) },    // out to the side
        new object[] { new Vector3(0.25f, 0.78f, 0.02f) },   // almost straight down (near full reach)
    };

    [Theory]
    [MemberData(nameof(ReachableTargets))]
    public void A_limb_puts_its_end_within_a_millimetre_of_a_reachable_target(Vector3 target)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var limb = RightArm(a);
        var hint = new GameObject("Hint").transform;
        hint.position = new Vector3(0.6f, 1.0f, -0.4f);       // elbow out and back
        limb.bendGoal = hint;
        limb.IKPosition = target;
        limb.Update();
        var hand = Bone(a, HumanBodyBones.RightHand).position;
        Assert.True((hand - target).magnitude < 0.001f, $"hand at {hand}, {(hand - target).magnitude * 1000:F2} mm off");
        // The elbow bends to the hint's side of the shoulder-to-hand line.
        var p1 = Bone(a, HumanBodyBones.RightUpperArm).position;
        var dir = (target - p1).normalized;
        var elbow = Bone(a, HumanBodyBones.RightLowerArm).position - p1;
        var toHint = hint.position - p1;
        // Subtracting the part along dir leaves how far each point stands off the shoulder-to-hand
        // line, and a dot product that is not negative means the same side. With dir (0, -1, 0),
        // elbow (0.1, -0.2, 0) leaves (0.1, 0, 0) and a hint offset of (0.3, -0.3, -0.4) leaves
        // (0.3, 0, -0.4): the product is 0.03. The small negative margin absorbs rounding when the
        // arm is nearly straight.
        Assert.True(Vector3.Dot(elbow - dir * Vector3.Dot(elbow, dir), toHint - dir * Vector3.Dot(toHint, dir)) >= -1e-6f);
        // Bone lengths are kept.
        Assert.Equal(0.186f * 1.6f, elbow.magnitude, 3);
    }

    [Fact]
    public void A_limb_stretches_straight_toward_a_target_out_of_reach_and_keeps_or_takes_the_end_rotation()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var limb = RightArm(a);
        var p1 = Bone(a, HumanBodyBones.RightUpperArm).position;
        // Three metres is far beyond the arm, so the test can only ask for the right direction,
        // not for arrival.
        var far = p1 + new Vector3(0, 0, 3f);
        limb.IKPosition = far;
        var handBefore = Bone(a, HumanBodyBones.RightHand).rotation;
        limb.maintainRotationWeight = 1f;
        limb.Update();
        var hand = Bone(a, HumanBodyBones.RightHand);
        Assert.True(Vector3.Angle(hand.position - p1, far - p1) < 0.1f);
        Assert.True(Quaternion.Angle(hand.rotation, handBefore) < 0.1f, "maintain-rotation keeps the hand's world rotation");

        // The two rotation modes are tested one at a time: maintaining is switched off before the
        // explicit goal is switched on, so the second result belongs to IKRotation alone. This
        // update starts from the pose the first one left.
        limb.maintainRotationWeight = 0f;
        limb.IKRotation = Quaternion.Euler(0, 90, 0);
        limb.IKRotationWeight = 1f;
        limb.Update();
        Assert.True(Quaternion.Angle(hand.rotation, Quaternion.Euler(0, 90, 0)) < 0.1f);
    }

    public static IEnumerable<object[]> AimTargets() => new[]
    {
        new object[] { new Vector3(0f, 1.3f, 5f) },
        new object[] { new Vector3(3f, 1.8f, 4f) },
        new object[] { new Vector3(-2f, 0.6f, 3f) },
        new object[] { new Vector3(1f, 1.2f, 2f) },
    };

    [Theory]
    [MemberData(nameof(AimTargets))]
    public void The_aim_axis_points_at_the_target_within_a_degree_after_two_iterations(Vector3 target)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var barrel = new GameObject("Barrel").transform;
        barrel.SetParent(Bone(a, HumanBodyBones.RightHand).Find(HumanoidRig.WeaponHolderRight), false);
        // The barrel sits away from the hand bone, so turning the chain also moves it and changes
        // the direction to the target. The final check therefore measures from the barrel's
        // position after the solve.
        barrel.localPosition = new Vector3(0f, 0.03f, 0.35f);
        var aim = new AimIK { transform = barrel, axis = Vector3.forward, IKPosition = target, clampWeight = 0f, iterations = 2 };
        aim.SetChain(Bone(a, HumanBodyBones.Spine), Bone(a, HumanBodyBones.Chest), Bone(a, HumanBodyBones.UpperChest),
            Bone(a, HumanBodyBones.RightShoulder), Bone(a, HumanBodyBones.RightUpperArm), Bone(a, HumanBodyBones.RightHand));
        // The first five bones get partial weights that spread the turn over the torso and arm.
        // The hand, last in the chain, keeps the weight SetChain gave it.
        aim.bones[0].weight = 0.2f;
        aim.bones[1].weight = 0.2f;
        aim.bones[2].weight = 0.3f;
        aim.bones[3].weight = 0.3f;
        aim.bones[4].weight = 0.6f;
        aim.Update();
        Assert.True(Vector3.Angle(aim.AimDirection, target - barrel.position) < 1f, $"off by {Vector3.Angle(aim.AimDirection, target - barrel.position):F2} degrees");
    }

    [Fact]
    public void A_chain_that_is_not_one_line_of_bones_still_aims_within_a_degree()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var target = new Vector3(2f, 1.5f, 4f);
        // The left arm is not above the right hand: the solver cannot carry the chain by hand and turns bone by bone.
        var aim = new AimIK { transform = Bone(a, HumanBodyBones.RightHand), axis = Vector3.down, IKPosition = target, clampWeight = 0f };
        // Turning the left upper arm does not move the right hand, so this link contributes
        // nothing to the aim and the other bones must make up for it.
        aim.SetChain(Bone(a, HumanBodyBones.Chest), Bone(a, HumanBodyBones.LeftUpperArm), Bone(a, HumanBodyBones.RightUpperArm), Bone(a, HumanBodyBones.RightHand));
        aim.Update();
        Assert.True(Vector3.Angle(aim.AimDirection, target - aim.transform.position) < 1f);
    }

    [Fact]
    public void Look_at_turns_spine_and_head_toward_the_point_within_the_clamp()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        // From a head on the Z axis, x = 3 and z = 3 is a turn of 45 degrees. A body weight of 0.4
        // would make the chest's share about 18 degrees, well inside the range checked below.
        var look = new LookAtIK { IKPosition = new Vector3(3f, 1.5f, 3f), clampWeight = 0f, clampWeightHead = 0f, bodyWeight = 0.4f };
        look.SetChain(Bone(a, HumanBodyBones.Head), Bone(a, HumanBodyBones.Spine), Bone(a, HumanBodyBones.Chest));
        // World rotation, so the later difference includes what the chest inherits from the
        // spine's turn.
        var chestBefore = Bone(a, HumanBodyBones.Chest).rotation;
        look.Update();
        var head = Bone(a, HumanBodyBones.Head);
        Assert.True(Vector3.Angle(look.LookDirection, look.IKPosition - head.position) < 1f);
        float chestTurn = Quaternion.Angle(chestBefore, Bone(a, HumanBodyBones.Chest).rotation);
        Assert.InRange(chestTurn, 5f, 30f);   // the body takes part of the 45 degree turn, the head the rest

        // A clamp of 0.75 allows at most 45 degrees from where the animation faces: a point behind is not reached.
        var b = Rig();
        var clamped = new LookAtIK { IKPosition = new Vector3(0f, 1.5f, -3f), clampWeight = 0.75f, clampWeightHead = 0.75f, bodyWeight = 0f };
        // With only a head in the chain, the measured angle is the head's clamp alone.
        clamped.SetChain(Bone(b, HumanBodyBones.Head));
        clamped.Update();
        // The goal is directly behind, 180 degrees away. The part the clamp leaves is (1 - 0.75) *
        // 180 = 45, and the head must stop at that limit rather than give up and stay facing
        // forward.
        Assert.InRange(Vector3.Angle(clamped.LookDirection, Vector3.forward), 44f, 46f);
    }

    /// <summary>
    /// Each name has to match a case in Run. A name without one would run no solver, and the
    /// unchanged pose would pass the test.
    /// </summary>
    public static IEnumerable<object[]> Solvers() => new[]
    {
        new object[] { "aim" }, new object[] { "limb" }, new object[] { "look" }, new object[] { "biped" },
        new object[] { "recoil" }, new object[] { "hit" },
    };

    [Theory]
    [MemberData(nameof(Solvers))]
    public void Weight_zero_or_not_finite_leaves_the_pose_exactly(string solver)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        foreach (var weight in new[] { 0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            // A new rig for each weight, so one run cannot colour the next.
            var a = Rig();
            var before = Pose(a);
            Run(a, solver, weight);
            var after = Pose(a);
            // Compares raw components instead of using a tolerance, so the smallest drift fails. A
            // NaN in the pose fails too, because NaN is not equal to itself.
            for (int i = 0; i < before.Length; i++)
                Assert.True(before[i].x == after[i].x && before[i].y == after[i].y && before[i].z == after[i].z && before[i].w == after[i].w,
                    $"{solver} with weight {weight} moved {(HumanBodyBones)i}");
        }
    }

    /// <summary>
    /// Puts the tested weight in each place the chosen solver accepts one. Where a solver has both
    /// an overall weight and weights per bone or body part, a second instance keeps the overall one
    /// at its default, so the inner weight has to stop the solver by itself.
    /// </summary>
    private static void Run(Animator a, string solver, float weight)
    {
        var goal = new Vector3(0.4f, 1.2f, 0.4f);
        switch (solver)
        {
            case "aim":
            {
                var aim = new AimIK { transform = Bone(a, HumanBodyBones.RightHand), axis = Vector3.down, IKPosition = goal, IKPositionWeight = weight };
                aim.SetChain(Bone(a, HumanBodyBones.Chest), Bone(a, HumanBodyBones.RightUpperArm));
                aim.Update();
                var byBone = new AimIK { transform = Bone(a, HumanBodyBones.RightHand), axis = Vector3.down, IKPosition = goal };
                byBone.SetChain(Bone(a, HumanBodyBones.RightUpperArm));
                byBone.bones[0].weight = weight;
                byBone.Update();
                break;
            }
            case "limb":
            {
                var limb = RightArm(a);
                limb.IKPosition = goal;
                limb.IKPositionWeight = weight;
                limb.IKRotationWeight = weight;
                limb.Update();
                break;
            }
            case "look":
            {
                var look = new LookAtIK { IKPosition = goal + Vector3.up, IKPositionWeight = weight };
                look.SetChain(Bone(a, HumanBodyBones.Head), Bone(a, HumanBodyBones.Spine));
                look.Update();
                var parts = new LookAtIK { IKPosition = goal + Vector3.up, bodyWeight = weight, headWeight = weight };
                parts.SetChain(Bone(a, HumanBodyBones.Head), Bone(a, HumanBodyBones.Spine));
                parts.Update();
                break;
            }
            case "biped":
            {
                var biped = new BipedIK();
                biped.SetBones(a);
                for (int i = 0; i < BipedIK.EffectorCount; i++)
                {
                    var e = biped.GetEffector(i);
                    e.position = goal;
                    e.positionWeight = weight;
                    e.rotationWeight = weight;
                    e.maintainRelativePositionWeight = weight;
                }
                biped.Update();
                // An effector must not still hold the NaN or infinity it was given once the solve
                // is over.
                for (int i = 0; i < BipedIK.EffectorCount; i++)
                    Assert.True(float.IsFinite(biped.GetEffector(i).positionWeight));
                break;
            }
            case "recoil":
            {
                var recoil = new RecoilIK { bones = new[] { new IKBone(Bone(a, HumanBodyBones.Chest), weight) } };
                recoil.Fire(1f);
                recoil.Update(1f / 60f);
                // The first recoil had a good shot on a bone with the tested weight; this one has
                // a normal bone and the tested weight as the strength of the shot.
                var none = new RecoilIK { bones = new[] { new IKBone(Bone(a, HumanBodyBones.Chest)) } };
                none.Fire(weight);
                none.Update(1f / 60f);
                break;
            }
            case "hit":
            {
                var chest = Bone(a, HumanBodyBones.Chest);
                var hr = new HitReactionIK();
                hr.points.Add(new HitPoint { collider = chest.GetComponent<Collider>(), bones = new[] { new IKBone(chest, weight) } });
                // The push lands 0.2 m above the bone, which gives it a lever to turn the chest.
                // Without that offset the pose could stay unchanged whatever the weight did.
                hr.Hit(chest.GetComponent<Collider>(), new Vector3(0, 0, 100f), chest.position + Vector3.up * 0.2f);
                hr.Update(1f / 60f);
                hr.Update(1f / 60f);
                break;
            }
        }
    }

    [Fact]
    public void Degenerate_goals_leave_no_NaN_a_zero_length_bone_a_target_on_the_shoulder_a_zero_look_vector()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var shoulder = Bone(a, HumanBodyBones.RightUpperArm);

        var onShoulder = RightArm(a);
        // The distance from shoulder to goal is zero, so there is no direction to normalise.
        onShoulder.IKPosition = shoulder.position;
        onShoulder.Update();
        AssertFinite(a);

        // A chain whose middle bone sits on its root.
        var root = new GameObject("Root").transform;
        var mid = new GameObject("Mid").transform;
        // Mid keeps a local position of zero, so the first bone of the chain has no length, while
        // the second is 0.3 m long.
        mid.SetParent(root, false);
        var end = new GameObject("End").transform;
        end.SetParent(mid, false);
        end.localPosition = new Vector3(0, -0.3f, 0);
        var zero = new LimbIK { IKPosition = new Vector3(0.1f, -0.2f, 0.1f) };
        zero.SetChain(root, mid, end);
        zero.Update();
        Assert.True(IKMath.IsFinite(mid.rotation) && IKMath.IsFinite(end.position));

        // The goal is the head's own position, which makes the look vector zero.
        var look = new LookAtIK { IKPosition = Bone(a, HumanBodyBones.Head).position };
        look.SetChain(Bone(a, HumanBodyBones.Head), Bone(a, HumanBodyBones.Spine));
        look.Update();
        // A zero axis gives no direction to aim with; the case after it has a usable axis but a
        // target at zero distance.
        var aim = new AimIK { transform = Bone(a, HumanBodyBones.RightHand), axis = Vector3.zero, IKPosition = new Vector3(1, 1, 1) };
        aim.SetChain(Bone(a, HumanBodyBones.Chest));
        aim.Update();
        var aimAtItself = new AimIK { transform = Bone(a, HumanBodyBones.RightHand), IKPosition = Bone(a, HumanBodyBones.RightHand).position };
        aimAtItself.SetChain(Bone(a, HumanBodyBones.Chest));
        aimAtItself.Update();
        var nanGoal = RightArm(a);
        // One NaN component is enough to spoil a whole goal. The check that follows also covers
        // the look and aim cases above, as they worked on the same rig.
        nanGoal.IKPosition = new Vector3(float.NaN, 0, 0);
        nanGoal.Update();
        AssertFinite(a);
    }

    [Fact]
    public void Hand_and_shoulder_effectors_move_the_hand_to_its_goal_and_the_shoulder_toward_its_own()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var biped = new BipedIK();
        biped.SetBones(a);
        var grip = new GameObject("Grip").transform;
        grip.position = new Vector3(-0.15f, 1.2f, 0.35f);
        // The left hand takes its goal from a transform, the right shoulder below from a plain
        // position, so both ways of setting an effector are exercised.
        biped.leftHandEffector.target = grip;
        biped.leftHandEffector.positionWeight = 1f;
        var upperBefore = Bone(a, HumanBodyBones.RightUpperArm).position;
        biped.rightShoulderEffector.position = upperBefore + new Vector3(0, 0.05f, 0);
        biped.rightShoulderEffector.positionWeight = 1f;
        biped.Update();
        Assert.True((Bone(a, HumanBodyBones.LeftHand).position - grip.position).magnitude < 0.001f);
        // The shoulder has to cover only 2 cm of the 5 cm asked for, as its goal is a pull rather
        // than an exact placement.
        Assert.True(Bone(a, HumanBodyBones.RightUpperArm).position.y > upperBefore.y + 0.02f);
    }

    [Fact]
    public void Recoil_kicks_at_once_then_dies_away_and_a_hit_turns_its_chain_then_springs_back()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Rig();
        var chest = Bone(a, HumanBodyBones.Chest);
        var rest = chest.localRotation;
        var recoil = new RecoilIK { bones = new[] { new IKBone(chest) }, degrees = 8f };
        recoil.Fire(1f);
        chest.localRotation = rest;
        recoil.Update(1f / 60f);
        // The first update must already show the full 8 degrees; the kick has no ramp.
        Assert.InRange(Quaternion.Angle(rest, chest.localRotation), 7.9f, 8.1f);
        // Restoring the rest pose before each update plays the part of an animator. Sixty updates
        // make one second.
        for (int i = 0; i < 60; i++) { chest.localRotation = rest; recoil.Update(1f / 60f); }
        Assert.True(Quaternion.Angle(rest, chest.localRotation) < 0.05f, "gone within a second");
        // A NaN or negative strength must be ignored. Amount must be exactly zero here, so the old
        // kick has also ended completely rather than lingering as a tiny remainder.
        recoil.Fire(float.NaN);
        recoil.Fire(-1f);
        Assert.Equal(0f, recoil.Amount);
        Assert.False(recoil.IsActive);

        // A pose nobody rewrites: each frame's kick replaces the last, and the chest ends on its pose; a stop puts it back at once.
        chest.localRotation = rest;
        recoil.Fire(1f);
        float kicked = 0f;
        for (int i = 0; i < 120 && recoil.IsActive; i++)
        {
            recoil.Update(1f / 60f);
            kicked = Math.Max(kicked, Quaternion.Angle(rest, chest.localRotation));
        }
        // Kicks that added up from frame to frame would push the maximum past 8 degrees. Inactive
        // at this point also means that the loop ended by itself within two seconds.
        Assert.Equal((false, 8f), (recoil.IsActive, MathF.Round(kicked)));
        Assert.True(Quaternion.Angle(rest, chest.localRotation) < 0.01f, "back on its pose");
        recoil.Fire(1f);
        recoil.Update(1f / 60f);
        // No update follows, so Stop itself has to take the last kick off the bone.
        recoil.Stop();
        Assert.Equal((false, 0f), (recoil.IsActive, recoil.Amount));
        Assert.True(Quaternion.Angle(rest, chest.localRotation) < 0.01f, "stopped on its pose");

        var hr = new HitReactionIK();
        var col = chest.GetComponent<Collider>()!;
        hr.points.Add(new HitPoint { collider = col, bones = new[] { new IKBone(chest) } });
        hr.Hit(a.GetBoneTransform(HumanBodyBones.Head)!.GetComponent<Collider>(), new Vector3(0, 0, 200f), chest.position);  // not a hit point
        hr.Hit(col, new Vector3(0, 0, 200f), chest.position + Vector3.up * 0.25f);   // pushed back high: the chest tips back
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            chest.localRotation = rest;
            hr.Update(1f / 60f);
            peak = Math.Max(peak, hr.Angle(0));
            // Checked at the sixth update, early in the swing. A lever of 0.25 m up and a push
            // along +Z turn about +X, since up cross forward is +X, and that turn carries the
            // chest's up vector toward +Z.
            if (i == 5) Assert.True((chest.rotation * Vector3.up).z > 0.01f, "a push toward +Z above the root tips the chest toward +Z");
        }
        Assert.InRange(peak, 3f, 35f);
        Assert.True(hr.Angle(0) < 0.5f, "it springs back");

        // Settled, it is quiet: the chain keeps whatever pose it is given.
        for (int i = 0; i < 120 && hr.IsActive; i++) { chest.localRotation = rest; hr.Update(1f / 60f); }
        Assert.False(hr.IsActive);
        chest.localRotation = Quaternion.Euler(0f, 20f, 0f);
        // Read back from the transform, so the exact comparison below uses the value as the
        // transform returns it.
        var posed = chest.localRotation;
        hr.Update(1f / 60f);
        Assert.Equal(posed, chest.localRotation);

        hr.Hit(col, new Vector3(0, 0, 200f), chest.position + Vector3.up * 0.25f);
        Assert.True(hr.IsActive);
        hr.Stop();
        // This extra update shows that nothing is left over from the stopped hit: the angle stays
        // zero and the given pose is untouched.
        hr.Update(1f / 60f);
        Assert.Equal((false, 0f, posed), (hr.IsActive, hr.Angle(0), chest.localRotation));
        // A push near the largest float times a lever of 1e30 goes to infinity, which must not
        // reach the spring or the bones.
        hr.Hit(col, new Vector3(float.MaxValue, 0, float.MaxValue), chest.position + Vector3.up * 1e30f);   // an overflowing push starts nothing
        Assert.False(hr.IsActive);

        // A pose nobody rewrites (a still bone the animator skips): each frame's turn replaces the last, and the chain ends on its pose.
        chest.localRotation = rest;
        hr.Hit(col, new Vector3(0, 0, 200f), chest.position + Vector3.up * 0.25f);
        float most = 0f;
        // At most three seconds of updates without resetting the pose. If each turn were added to
        // the last, the peak would leave the range below or the chest would not come back to rest.
        for (int i = 0; i < 180 && hr.IsActive; i++)
        {
            hr.Update(1f / 60f);
            most = Math.Max(most, Quaternion.Angle(rest, chest.localRotation));
        }
        Assert.False(hr.IsActive);
        Assert.InRange(most, 3f, 35f);
        Assert.True(Quaternion.Angle(rest, chest.localRotation) < 0.01f, "back on its pose");
    }
}
