/*
 * Derives one strength from the clip time and scales every joint offset by it, so the whole body
 * leaves the relaxed stand and returns to it together.
 */
namespace Engine.Animation.Poses;

/// <summary>A flinch: head and chest snap back (and to "side") in the first fifth, then ease back to standing.</summary>
internal sealed class HitFlinchPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        // The sine rises to the peak at 0.2 and the cosine falls from it to 0 at 1, so the halves
        // meet without a jump; at 0.1, k is about 0.71 of amount.
        float k = p.amount * (t < 0.2f ? MathF.Sin(t / 0.2f * MathF.PI * 0.5f) : MathF.Cos((t - 0.2f) / 0.8f * MathF.PI * 0.5f));
        pose.Set(HumanBodyBones.Spine, -6f * k, 8f * k * p.side, 4f * k * p.side);
        pose.Set(HumanBodyBones.Chest, -10f * k, 6f * k * p.side, 0f);
        pose.Set(HumanBodyBones.Head, -14f * k, 10f * k * p.side, 0f);
        pose.Add(HumanBodyBones.LeftUpperArm, -15f * k, 0f, -20f * k);
        pose.Add(HumanBodyBones.RightUpperArm, -15f * k, 0f, 20f * k);
        pose.Add(HumanBodyBones.LeftLowerArm, -30f * k, 0f, 0f);
        pose.Add(HumanBodyBones.RightLowerArm, -30f * k, 0f, 0f);
        float knee = 12f * k;
        PoseMath.Leg(pose, true, -knee * 0.5f, knee, 0f);
        PoseMath.Leg(pose, false, -knee * 0.5f, knee, 0f);
        pose.hipsOffset = new Vector3(0f, PoseMath.LegReach(knee * 0.5f, knee) - 1f, -0.03f * k);
    }
}
