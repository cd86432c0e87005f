/*
 * Checks generated poses by where the rig's bones end up in the world, not by the curves behind
 * them. A test starts a headless runtime, has Posed build a rig whose controller holds a single
 * state, and then uses At to jump that state to a time and step one frame before any bone is read.
 * The poses in the table are held to height limits, while the gait and the one-off motions are
 * sampled at several times on one animator and compared with themselves.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Poses through the whole path (clip, animator, bones of a 1.6 m rig), held at chosen times with the animator's speed at 0.</summary>
[Collection(RuntimeCollection.Name)]
public class PoseGeneratorTests
{
    private static Animator Posed(string pose, bool loop = false)
    {
        var b = new ControllerBuilder("Poses");
        // The clip lasts 1 s, so a time means the same whether read as seconds or as a fraction of
        // the clip.
        b.Layer("Base Layer").State("P", new AnimationClip("P", pose, 1f, loop));
        var a = HumanoidRig.BodyOf(HumanoidRig.Build())!;
        a.runtimeAnimatorController = b.Build();
        // At speed 0 the frame stepped in At does not move the clip on, so the bones show exactly
        // the time asked for.
        a.speed = 0f;
        return a;
    }

    private static void At(EngineRuntime rt, Animator a, float t)
    {
        a.Play("P", 0, t);
        rt.StepFrames(1);
    }

    private static float Y(Animator a, HumanBodyBones b) => a.GetBoneTransform(b)!.position.y;

    [Fact]
    public void The_gait_strikes_the_left_foot_at_0_33_and_the_right_at_0_83_and_keeps_the_stance_foot_on_the_ground()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Posed(PoseGenerators.Gait, loop: true);
        // The -1 times lie outside both ranges asserted after the loop, so a foot whose z is never
        // a usable number fails there.
        float bestL = float.MinValue, bestR = float.MinValue, atL = -1, atR = -1;
        for (int i = 0; i < 100; i++)
        {
            float t = i / 100f;
            At(rt, a, t);
            var l = a.GetBoneTransform(HumanBodyBones.LeftFoot)!.position;
            var r = a.GetBoneTransform(HumanBodyBones.RightFoot)!.position;
            if (l.z > bestL) { bestL = l.z; atL = t; }
            if (r.z > bestR) { bestR = r.z; atR = t; }
            // 0.04 × 1.6 gives an ankle height of 0.064 m, so the lower foot may lie between 0.054
            // and 0.084 m.
            float ankle = 0.04f * 1.6f;
            // The lower foot stands on the ground (its ankle at ankle height), the other never goes below it.
            Assert.InRange(Math.Min(l.y, r.y), ankle - 0.01f, ankle + 0.02f);
        }
        Assert.InRange(atL, 0.31f, 0.35f);   // forward-most at the strike
        Assert.InRange(atR, 0.81f, 0.85f);
        At(rt, a, 0.33f);
        var left = a.GetBoneTransform(HumanBodyBones.LeftFoot)!.position;
        var right = a.GetBoneTransform(HumanBodyBones.RightFoot)!.position;
        Assert.True(left.z - right.z > 0.4f, "a stride apart at the strike");
        // The arm's own down axis is turned into world space; z above 0.1 means it points forward
        // of vertical by roughly 6 degrees or more.
        Assert.True(a.GetBoneTransform(HumanBodyBones.RightUpperArm)!.TransformDirection(Vector3.down).z > 0.1f, "the right arm swings forward with the left leg");
    }

    /// <summary>
    /// GetUp is listed twice because it must begin within the lying limits that KnockDown ends in,
    /// and end within the standing limits of Neutral.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        // pose, time, lowest head height, highest head height, highest hips height
        new object[] { PoseGenerators.Neutral, 0.5f, 1.35f, 1.6f, 0.9f },
        new object[] { PoseGenerators.Idle, 0.5f, 1.35f, 1.6f, 0.9f },
        new object[] { PoseGenerators.TwoHandHold, 0.5f, 1.35f, 1.6f, 0.9f },
        new object[] { PoseGenerators.OneHandHold, 0.5f, 1.35f, 1.6f, 0.9f },
        new object[] { PoseGenerators.MeleeHold, 0.5f, 1.35f, 1.6f, 0.9f },
        new object[] { PoseGenerators.FireKick, 0.1f, 1.3f, 1.6f, 0.9f },
        new object[] { PoseGenerators.HitFlinch, 0.2f, 1.2f, 1.6f, 0.9f },
        new object[] { PoseGenerators.KnockDown, 1f, 0f, 0.4f, 0.25f },
        new object[] { PoseGenerators.DeathFall, 1f, 0f, 0.4f, 0.25f },
        new object[] { PoseGenerators.GetUp, 0f, 0f, 0.4f, 0.25f },
        new object[] { PoseGenerators.GetUp, 1f, 1.35f, 1.6f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_pose_stands_or_lies_where_it_should_with_no_part_through_the_ground(string pose, float t, float headLow, float headHigh, float hipsHigh)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Posed(pose);
        At(rt, a, t);
        Assert.InRange(Y(a, HumanBodyBones.Head), headLow, headHigh);
        Assert.True(Y(a, HumanBodyBones.Hips) <= hipsHigh);
        // LastBone marks the end of the enum and is not looked up. A bone the rig lacks would fail
        // here as a null transform.
        for (var bone = HumanBodyBones.Hips; bone < HumanBodyBones.LastBone; bone++)
        {
            var tr = a.GetBoneTransform(bone)!;
            Assert.True(float.IsFinite(tr.position.y) && tr.position.y > -0.05f, $"{pose}: {bone} at {tr.position.y:F3}");
        }
    }

    [Theory]
    [InlineData(PoseGenerators.FireKick, HumanBodyBones.RightHand)]
    [InlineData(PoseGenerators.HitFlinch, HumanBodyBones.Head)]
    public void A_one_off_motion_peaks_early_and_settles_by_the_end(string pose, HumanBodyBones bone)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var a = Posed(pose);
        At(rt, a, 0f);
        var start = a.GetBoneTransform(bone)!.rotation;
        // These are the times the Poses table uses for the same two motions. Angles are in degrees
        // from the pose at time 0, so the test measures movement, not orientation.
        At(rt, a, pose == PoseGenerators.FireKick ? 0.1f : 0.2f);
        float peak = Quaternion.Angle(start, a.GetBoneTransform(bone)!.rotation);
        At(rt, a, 1f);
        float end = Quaternion.Angle(start, a.GetBoneTransform(bone)!.rotation);
        Assert.True(peak > 5f, $"peak {peak:F1}");
        Assert.True(end < 1.5f, $"end {end:F1}");
    }
}
