namespace Engine.Animation.Poses;

/// <summary>
/// Carrying a one-handed weapon low: the right arm hangs a little forward with the elbow bent and the hand turned in,
/// the left arm swings free with the breath.
/// </summary>
internal sealed class OneHandCarryPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        float breath = MathF.Sin(t * PoseMath.TwoPi);
        pose.Set(HumanBodyBones.RightUpperArm, -18f, -10f, 10f);
        pose.Set(HumanBodyBones.RightLowerArm, -45f, 0f, 0f);
        pose.Set(HumanBodyBones.RightHand, 0f, -20f, 0f);
        pose.Set(HumanBodyBones.LeftUpperArm, 4f * breath, 0f, -10f);
        pose.Set(HumanBodyBones.LeftLowerArm, -15f, 0f, 0f);
    }
}
