/*
 * Checks where a character looks, from the data that describes a look target to the inverse
 * kinematics that turn the head. The first tests cover snapshots and candidate checks. The middle
 * ones call static functions of CharacterControl with plain vectors and need no character. The
 * last ones spawn a character with a CharacterIK and read the look point from ik.lookTarget and
 * the strength of the look from ik.lookAtIk. Near and Dir serve throughout: Near compares points
 * within a tolerance, and Dir gives a direction by its angle from forward.
 */
using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class LookTargetTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance because rotations leave small rounding errors. A NaN result fails too,
    /// since no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
        => Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A unit vector turned about the vertical axis: 0 degrees gives forward (+z) and 90 gives
    /// right (+x).
    /// </summary>
    private static Vector3 Dir(float degrees) => Quaternion.Euler(0f, degrees, 0f) * Vector3.forward;

    [Fact]
    public void Look_target_states_and_snapshots_copy_the_pose_and_an_absent_source_gives_the_empty_state()
    {
        using var f = new CharacterFixture(withLevel: false);
        var go = new GameObject("Post");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        // The velocity is not zero so that a constructor copying only position and direction would
        // be noticed.
        var moving = new TransformSnapshot(new Vector3(4, 0, 0), Vector3.back, new Vector3(0, 0, 9));

        var fromSnapshot = new LookTargetState(moving, go);
        Assert.True(fromSnapshot.HasValue);
        Assert.Equal(new Vector3(0, 0, 9), fromSnapshot.transformSnapshot.velocity);   // the snapshot is copied whole
        Assert.Same(go, fromSnapshot.gameObject);

        // A bare point counts as a target: HasValue tells that a pose was given, not that an
        // object stands behind it.
        var fromPoint = new LookTargetState(new Vector3(5, 0, 0), Vector3.left, null);
        Assert.True(fromPoint.HasValue);
        Assert.Null(fromPoint.gameObject);
        Assert.Equal(Vector3.zero, fromPoint.transformSnapshot.velocity);

        var fromObject = new LookTargetState(go);
        Near(new Vector3(1, 2, 3), fromObject.transformSnapshot.position);
        Near(Vector3.right, fromObject.transformSnapshot.forward);

        // The object moves to the origin after this copy is taken, yet both the copy and the state
        // built from it must still report (1, 2, 3).
        var frozen = new GameObjectTransformSnapshot(go);
        go.transform.position = Vector3.zero;                                   // later moves do not reach the copy
        Near(new Vector3(1, 2, 3), frozen.transformSnapshot.position);
        var fromTransform = new LookTargetState((IGameObjectTransform)frozen);
        Assert.True(fromTransform.HasValue);
        Assert.Same(go, fromTransform.gameObject);
        Near(new Vector3(1, 2, 3), fromTransform.transformSnapshot.position);

        // The casts choose which constructor receives the null. Both must end up equal in effect
        // to the default struct, so callers can test HasValue without caring how the state was
        // made.
        foreach (var empty in new[] { new LookTargetState((GameObject?)null), new LookTargetState((IGameObjectTransform?)null), default })
        {
            Assert.False(empty.HasValue);
            Assert.Null(empty.gameObject);
            Assert.Equal(Vector3.zero, empty.transformSnapshot.position);
        }
    }

    [Fact]
    public void A_collider_snapshot_stands_at_a_sphere_object_plus_its_centre_and_at_the_bounds_centre_of_other_shapes()
    {
        using var f = new CharacterFixture(withLevel: false);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(1, 0, 0);
        // The sphere must come out at (1, 0, 0) + (0, 1, 0) = (1, 1, 0); applying the scale of 2
        // to the offset would give (1, 2, 0).
        ball.transform.localScale = new Vector3(2, 2, 2);                     // the sphere's offset is taken unscaled
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.center = new Vector3(0, 1, 0);
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0, 0, 5);
        crate.transform.rotation = Quaternion.Euler(0, 90, 0);
        var box = crate.AddComponent<BoxCollider>();
        // A quarter turn carries the offset (0, 0, 1) to (1, 0, 0), so the centre of the bounds is
        // (0, 0, 5) + (1, 0, 0) = (1, 0, 5).
        box.center = new Vector3(0, 0, 1);                                      // turned by the object: +x in the world
        // Runs a frame first so that physics has taken in the new poses before the bounds are
        // read.
        f.Step();

        var s = new GameObjectTransformSnapshotWithCollider(sphere);
        Near(new Vector3(1, 1, 0), s.transformSnapshot.position);
        Assert.Same(sphere, s.Collider);
        Assert.Same(ball, s.gameObject);
        var b = new GameObjectTransformSnapshotWithCollider(box);
        Near(new Vector3(1, 0, 5), b.transformSnapshot.position, 1e-3f);
        Near(Vector3.right, b.transformSnapshot.forward);
        Assert.Equal(Vector3.zero, b.transformSnapshot.velocity);
        // A collider is required here, unlike the object of a LookTargetState, which may be null.
        Assert.Throws<ArgumentNullException>(() => new GameObjectTransformSnapshotWithCollider(null!));
    }

    public static TheoryData<string, bool> Candidates => new()
    {
        { "near", true },
        { "at reach", false },
        { "inactive", false },
        { "collider off", false },
        { "no collider", false },
        { "none", false },
    };

    /// <summary>
    /// The object is set up as a good candidate first and each case then spoils one condition, so a
    /// rejection points to that condition.
    /// </summary>
    [Theory]
    [MemberData(nameof(Candidates))]
    public void A_look_target_candidate_is_valid_only_when_active_with_an_enabled_collider_within_reach(string kind, bool valid)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step();
        var go = new GameObject("Candidate");
        var sphere = go.AddComponent<SphereCollider>();
        // The rejected candidate stands exactly LookTargetReach to the side of the character's
        // root, and the accepted one 1.4 m away.
        go.transform.position = c.transform.position + new Vector3(kind == "at reach" ? CharacterControl.LookTargetReach : 1.4f, 0, 0);
        var candidate = new Candidate(go, sphere);
        switch (kind)
        {
            case "inactive": go.SetActive(false); break;
            case "collider off": sphere.enabled = false; break;
            // The object still carries its enabled sphere, so a rejection shows that the check
            // reads the candidate's Collider property and does not search the object.
            case "no collider": candidate = new Candidate(go, null); break;
        }
        Assert.Equal(valid, c.IsValidLookTarget(kind == "none" ? null : candidate));
    }

    /// <summary>
    /// Reads the pose anew on each access, so unlike a snapshot it follows the object when it
    /// moves. The collider may be null.
    /// </summary>
    private sealed class Candidate(GameObject go, Collider? collider) : IGameObjectTransformWithCollder
    {
        public GameObject gameObject => go;
        public Collider? Collider => collider;
        public TransformSnapshot transformSnapshot => new(go.transform.position, go.transform.forward, Vector3.zero);
    }

    public static TheoryData<string, float, float, float, float, float> LookPoints => new()
    {
        // case, direction (degrees off forward), length, angle-limit smoothing, minimum distance, expected direction (degrees)
        { "within the limit", 40f, 5f, 0f, 1f, 40f },
        { "past the limit, no smoothing: a step back to forward", 66f, 5f, 0f, 1f, 0f },
        { "past the limit, smoothing 10: half way at 5 beyond", 70f, 5f, 10f, 1f, 35f },
        { "past the limit, smoothing 10: full at 10 beyond", 80f, 5f, 10f, 1f, 0f },
        { "near: a quarter short of the minimum", 40f, 0.75f, 0f, 1f, 30f },
        { "near and past the limit: the shares add up", 70f, 0.75f, 10f, 1f, 70f * 0.25f },
    };

    /// <summary>
    /// Two shares pull the direction back to forward and are added. The angle share is the excess
    /// over the 65 degree limit divided by the smoothing, at most 1; the distance share is how far
    /// the length falls short of the minimum. For 70 degrees at 0.75 m they are 5 / 10 = 0.5 and
    /// 0.25, so a quarter of the angle is left: 17.5 degrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookPoints))]
    public void The_look_point_is_pulled_toward_forward_beyond_the_angle_limit_and_nearer_than_the_minimum(
        string @case, float degrees, float length, float smoothing, float minDistance, float expected)
    {
        _ = @case;
        var l = LookAtConfig.Default;
        l.GlobalAngleLimitSmoothing = smoothing;
        var head = new Vector3(0, 1.6f, 0);
        var p = CharacterControl.LookPoint(head, Dir(degrees) * length, Vector3.forward, minDistance, l);
        // The expected point is always one metre from the head, so the length of the look vector
        // affects the direction but not the distance of the result.
        Near(head + Dir(expected), p, 1e-3f);
    }

    /// <summary>
    /// With no smoothing the fade is a step: 0 at the limit itself and 1 beyond it. A NaN angle
    /// must give 0, or it would spread into the look point.
    /// </summary>
    [Fact]
    public void A_look_vector_of_zero_looks_straight_ahead_and_the_angle_fade_never_divides_by_zero()
    {
        var head = new Vector3(0, 1.6f, 0);
        Near(head + Vector3.forward, CharacterControl.LookPoint(head, Vector3.zero, Vector3.forward, 1f, LookAtConfig.Default));
        Assert.Equal(1f, CharacterControl.AngleFade(180f, 65f, 0f));
        Assert.Equal(0f, CharacterControl.AngleFade(65f, 65f, 0f));
        Assert.Equal(0f, CharacterControl.AngleFade(float.NaN, 65f, 0f));
    }

    public static TheoryData<float, float> Jumps => new()
    {
        // distance of the new point from the current one (the limit is 10), expected share of the way taken
        { 9f, 1f },     // within the limit: taken whole
        { 10.5f, 0.5f },
        { 11f, 1f },    // from 1.1 × the limit: taken whole
        { 30f, 1f },
    };

    /// <summary>
    /// Past the limit the share grows over the next tenth of it: at 10.5 it is 0.5 / 1 = 0.5, and
    /// from 11 it is 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_look_point_past_the_jump_limit_is_blended_in_and_taken_whole_from_one_tenth_beyond(float distance, float share)
    {
        var current = new Vector3(0, 0, 20);
        var point = current + new Vector3(distance, 0, 0);
        // Slerp treats both points as vectors from the origin and turns one into the other. A
        // straight blend would give a visibly different point at a share of 0.5.
        Near(Vector3.Slerp(current, point, share), CharacterControl.LimitLookJump(current, point, 10f), 1e-3f);
    }

    [Fact]
    public void An_armed_character_turns_its_look_to_the_target_and_raises_the_look_weight_and_unarmed_it_falls()
    {
        using var f = new CharacterFixture();
        Game.Combat.WeaponControl weapon = null!;
        // The weapon is created inside the callback that builds the body, so the variable is
        // filled only while Spawn runs.
        var c = f.Spawn(Npc(), parts: body =>
        {
            body.AddComponent<CharacterIK>();
            weapon = AddWeapon(body, Weapon("Rifle"), type: WeaponType.Twohand);
            weapon.weaponTemplate!.Config.NoAimLookIK = true;
        });
        var target = f.Spawn(Npc("Target"), team: 2, name: "Target");
        f.Level!.GameStatus = GameStatus.Playing;
        // Both characters must finish their start-up before the weapon and the target are
        // assigned; the wait gives up after 120 frames and fails the test.
        Assert.True(f.Rt.StepUntil(() => c.Fields.AfterStartCompleted && target.Fields.AfterStartCompleted, 120, Frame));
        c.Weapon = weapon;
        var ik = c.characterIK!;

        // Places the target 6 m away and 30 degrees to the side, far enough and near enough to
        // forward that no pull toward forward is expected.
        target.transform.position = c.transform.position + Quaternion.LookRotation(c.transform.forward.Planar()) * (Dir(30f) * 6f);
        c.Target = target;
        f.Step(30);
        c.Target = target;
        // The look point lies one unit from the head toward the target's spine, not on the target
        // itself.
        var toTarget = (target.SpinePosition - c.HeadPosition).normalized;
        Near(c.HeadPosition + toTarget, ik.lookTarget, 0.05f);
        Assert.True(ik.lookAtIk.IKPositionWeight > 0.99f);
        Assert.True(ik.lookIkActive);
        Assert.Same(c.LookAtTargetTransform, ik.lookAtIk.target);
        Near(ik.lookTarget, c.LookAtTargetTransform!.position);

        // Without a weapon the weight has to fade out within 60 frames and the look point has to
        // return to one metre straight ahead of the head.
        weapon.gameObject.SetActive(false);
        c.Weapon = null;
        f.Step(60);
        Assert.True(ik.lookAtIk.IKPositionWeight < 0.01f);
        Near(c.HeadPosition + c.transform.forward.Planar(), ik.lookTarget, 0.05f);
    }

    [Fact]
    public void Resetting_the_look_zeroes_the_look_point_and_aim_and_records_the_bones()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc(), parts: body => body.AddComponent<CharacterIK>());
        f.Step(2);
        var ik = c.characterIK!;
        // These values differ from what the reset must produce, so a reset that skipped one of
        // them would fail.
        ik.lookTarget = new Vector3(3, 3, 3);
        ik.lookAtIk.IKPositionWeight = 0.2f;
        c.AimTargetRelative = Vector3.one;
        c.Fields.lookRotation = new Vector3(10, 20, 0);

        c.ResetLook();

        Assert.Equal(Vector3.zero, ik.lookTarget);
        // The weight is restored to full, not cleared like the vectors around it.
        Assert.Equal(1f, ik.lookAtIk.IKPositionWeight);
        Assert.True(ik.ikActive);
        // Exact equality holds because no frame runs between the reset and the check, so the bones
        // have not moved since they were recorded.
        Assert.Equal(c.headTransform!.position, ik.AfterIKPositions.Head);
        Assert.Equal(c.spineTransform!.position, ik.AfterIKPositions.Spine);
        Assert.Equal(Vector3.zero, c.AimTargetRelative);
        Assert.Equal(Vector3.zero, c.Fields.lookRotation);
    }
}
