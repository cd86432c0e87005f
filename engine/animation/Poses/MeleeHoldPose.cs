namespace Engine.Animation.Poses;

/// <summary>Standing with a blade raised at the right side with the left forearm on guard, breathing lightly; upper-body layers use it over the legs below.</summary>
internal sealed class MeleeHoldPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        PoseMath.Hold(pose, 3);
        pose.Add(HumanBodyBones.Spine, MathF.Sin(t * PoseMath.TwoPi), 0f, 0f);
    }
}
