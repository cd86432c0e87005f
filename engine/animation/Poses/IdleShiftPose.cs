namespace Engine.Animation.Poses;

/// <summary>
/// An idle fidget over one cycle: the weight shifts onto the left leg, the head looks round to the right and back,
/// the arms fold across the chest in the middle of the cycle and drop again.
/// </summary>
internal sealed class IdleShiftPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        float shift = MathF.Sin(MathF.PI * t);                       // 0 → 1 → 0 over the cycle
        float fold = PoseMath.Smooth(0.25f, 0.4f, t) * (1f - PoseMath.Smooth(0.7f, 0.85f, t));
        float look = 40f * MathF.Sin(t * PoseMath.TwoPi);
        pose.Set(HumanBodyBones.Hips, 0f, 0f, 5f * shift);
        pose.Set(HumanBodyBones.Spine, p.lean * 0.5f, 0f, -4f * shift);
        pose.Set(HumanBodyBones.Head, -p.lean * 0.5f, look, 0f);
        float kneeL = 4f + p.crouch, kneeR = 4f + p.crouch + 14f * shift;
        PoseMath.Leg(pose, true, -kneeL * 0.5f, kneeL, 0f);
        PoseMath.Leg(pose, false, -kneeR * 0.5f + 4f * shift, kneeR, 0f);
        pose.Set(HumanBodyBones.LeftUpperArm, -30f * fold, 25f * fold, -8f);
        pose.Set(HumanBodyBones.RightUpperArm, -30f * fold, -25f * fold, 8f);
        pose.Set(HumanBodyBones.LeftLowerArm, -10f - 110f * fold, 0f, 0f);
        pose.Set(HumanBodyBones.RightLowerArm, -10f - 110f * fold, 0f, 0f);
        pose.hipsOffset = new Vector3(0f, PoseMath.LegReach(kneeL * 0.5f, kneeL) - 1f, 0f);
    }
}
