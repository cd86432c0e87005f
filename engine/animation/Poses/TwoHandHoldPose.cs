namespace Engine.Animation.Poses;

/// <summary>Standing with a rifle or shotgun held at the shoulder with both hands, breathing lightly; upper-body layers use it over the legs below.</summary>
internal sealed class TwoHandHoldPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        PoseMath.Hold(pose, 1);
        pose.Add(HumanBodyBones.Spine, MathF.Sin(t * PoseMath.TwoPi), 0f, 0f);
    }
}
