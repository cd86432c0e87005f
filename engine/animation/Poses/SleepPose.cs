namespace Engine.Animation.Poses;

/// <summary>
/// Asleep: lies down on the back over the first 30 % of the clip, knees drawn up a little, one arm under the head
/// and the other lying along the side, and breathes slowly (the chest rises four times a clip).
/// </summary>
internal sealed class SleepPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float a = PoseMath.Smooth(0.02f, 0.3f, t);
        LyingPose.Blend(pose, a, 0.45f * a, faceDown: false, p.side);
        float breath = MathF.Sin(t * PoseMath.TwoPi * 4f) * a;
        pose.Add(HumanBodyBones.Chest, -2f * breath, 0f, 0f);
        pose.Set(HumanBodyBones.RightUpperArm, 0f, 0f, 8f + 150f * a);
        pose.Set(HumanBodyBones.RightLowerArm, -120f * a, 0f, 0f);
        pose.Set(HumanBodyBones.LeftUpperArm, 0f, 0f, -8f - 10f * a);
        pose.Set(HumanBodyBones.LeftLowerArm, -10f * a, 0f, 0f);
    }
}
