namespace Engine.Animation.Poses;

/// <summary>
/// On fire: staggers on the spot with short stamping steps, the body twisting, both arms flailing up around the head
/// out of step with each other.
/// </summary>
internal sealed class BurningPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float w = t * PoseMath.TwoPi;
        float stampL = MathF.Max(0f, MathF.Sin(w * 2f)), stampR = MathF.Max(0f, -MathF.Sin(w * 2f));
        pose.Clear();
        float kneeL = 10f + 50f * stampL, kneeR = 10f + 50f * stampR;
        PoseMath.Leg(pose, true, -kneeL * 0.6f, kneeL, 0f);
        PoseMath.Leg(pose, false, -kneeR * 0.6f, kneeR, 0f);
        float reach = MathF.Max(PoseMath.LegReach(kneeL * 0.6f, kneeL), PoseMath.LegReach(kneeR * 0.6f, kneeR));
        pose.hipsOffset = new Vector3(0f, reach - 1f, 0f);
        float twist = 25f * MathF.Sin(w);
        pose.Set(HumanBodyBones.Spine, 10f, twist * 0.5f, 0f);
        pose.Set(HumanBodyBones.Chest, 5f, twist * 0.5f, 8f * MathF.Sin(w * 3f));
        pose.Set(HumanBodyBones.Head, -15f, -twist, 0f);
        pose.Set(HumanBodyBones.LeftUpperArm, -120f - 40f * MathF.Sin(w * 3f), 20f, -30f);
        pose.Set(HumanBodyBones.RightUpperArm, -120f - 40f * MathF.Cos(w * 2.5f), -20f, 30f);
        pose.Set(HumanBodyBones.LeftLowerArm, -60f - 40f * MathF.Cos(w * 4f), 0f, 0f);
        pose.Set(HumanBodyBones.RightLowerArm, -60f - 40f * MathF.Sin(w * 3.5f), 0f, 0f);
    }
}
