namespace Engine.Animation.Poses;

/// <summary>
/// Walking, running and sprinting from one cycle, shaped by the clip's parameters. The left foot
/// strikes the ground at normalised time 0.33 and the right at 0.83 (where footstep events sit);
/// arms swing against the legs, and the hips ride as high as the lower foot allows, which gives the
/// bob. A limp shortens the right stride; a crouch bends both knees deeper.
/// </summary>
internal sealed class GaitPose : IPoseGenerator
{
    public const float LeftContact = 0.33f;
    public const float RightContact = 0.83f;

    public void Evaluate(float t, PoseParams p, HumanPose pose) => Cycle(t, p, p.crouch, p.lean, pose);

    /// <summary>One gait cycle of <paramref name="p"/> with its crouch and lean replaced (the sneaking and injured gaits build on it).</summary>
    internal static void Cycle(float t, PoseParams p, float crouch, float lean, HumanPose pose)
    {
        pose.Clear();
        float phaseL = (t - LeftContact) * PoseMath.TwoPi;
        float phaseR = (t - RightContact) * PoseMath.TwoPi;
        float strideR = p.stride * (1f - Maths.Clamp01(p.limp));

        Leg(pose, true, phaseL, p.stride, p.knee, crouch, out float reachL);
        Leg(pose, false, phaseR, strideR, p.knee, crouch, out float reachR);
        // The lower foot stays on the ground.
        float drop = MathF.Max(reachL, reachR) - 1f;

        float twist = 5f * MathF.Cos(phaseL) * Maths.Clamp01(p.stride / 30f);
        pose.hipsOffset = new Vector3(0f, drop, 0f);
        pose.Set(HumanBodyBones.Hips, 0f, twist, 0f);
        pose.Set(HumanBodyBones.Spine, lean * 0.5f, -twist * 0.6f, 0f);
        pose.Set(HumanBodyBones.Chest, lean * 0.5f, -twist * 0.6f, 0f);
        pose.Set(HumanBodyBones.Head, -lean * 0.8f, twist * 0.2f, 0f);

        // The left arm swings with the right leg and the other way round.
        float swingL = -p.armSwing * MathF.Cos(phaseR);
        float swingR = -p.armSwing * MathF.Cos(phaseL);
        pose.Set(HumanBodyBones.LeftUpperArm, swingL, 0f, -8f);
        pose.Set(HumanBodyBones.RightUpperArm, swingR, 0f, 8f);
        pose.Set(HumanBodyBones.LeftLowerArm, -p.elbow - MathF.Max(0f, -swingL) * 0.6f, 0f, 0f);
        pose.Set(HumanBodyBones.RightLowerArm, -p.elbow - MathF.Max(0f, -swingR) * 0.6f, 0f, 0f);
        PoseMath.Hold(pose, (int)p.hold);
    }

    private static void Leg(HumanPose pose, bool left, float phase, float stride, float kneeSwing, float crouch, out float reach)
    {
        // Thigh forward-most at contact (phase 0); the knee folds through the swing (phase pi..2pi).
        float thigh = -stride * MathF.Cos(phase) - crouch * 0.5f;
        float swing = MathF.Max(0f, -MathF.Sin(phase));
        float knee = 4f + crouch + kneeSwing * swing * swing;
        // Toe-off just after the leg is furthest back.
        float toeOff = 15f * MathF.Max(0f, MathF.Sin(phase - MathF.PI * 0.85f)) * (swing > 0f ? 1f : 0f);
        PoseMath.Leg(pose, left, thigh, knee, toeOff);
        reach = PoseMath.LegReach(thigh, knee);
    }
}
