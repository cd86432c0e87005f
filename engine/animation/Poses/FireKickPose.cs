namespace Engine.Animation.Poses;

/// <summary>
/// One shot's kick over the clip: the chest and shooting arm snap back within the first tenth and
/// settle by the end, on top of the hold named by "hold" (scaled by "amount").
/// </summary>
internal sealed class FireKickPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        PoseMath.Hold(pose, (int)p.hold);
        float k = p.amount * (t < 0.1f ? t / 0.1f : MathF.Exp(-(t - 0.1f) * 6f));
        pose.Add(HumanBodyBones.Chest, -5f * k, 0f, 0f);
        pose.Add(HumanBodyBones.Head, 3f * k, 0f, 0f);
        pose.Add(HumanBodyBones.RightUpperArm, -10f * k, 0f, 0f);
        pose.Add(HumanBodyBones.RightLowerArm, -6f * k, 0f, 0f);
        pose.Add(HumanBodyBones.RightHand, -8f * k, 0f, 0f);
    }
}
