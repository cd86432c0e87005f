namespace Engine.Animation.Poses;

/// <summary>
/// A bow drawn and held: the body turned side-on, the left arm straight out in front holding the bow, the right hand
/// drawn back to the cheek, with the slight tremor of a held draw.
/// </summary>
internal sealed class BowPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        float tremor = 1.5f * MathF.Sin(t * PoseMath.TwoPi * 3f);
        pose.Set(HumanBodyBones.Chest, 0f, 55f, 0f);
        pose.Set(HumanBodyBones.Head, 0f, -55f, 0f);
        pose.Set(HumanBodyBones.LeftUpperArm, -85f, 55f, -5f + tremor);
        pose.Set(HumanBodyBones.LeftLowerArm, -5f, 0f, 0f);
        pose.Set(HumanBodyBones.RightUpperArm, -80f, 35f, 35f);
        pose.Set(HumanBodyBones.RightLowerArm, -140f, 0f, 0f);
    }
}
