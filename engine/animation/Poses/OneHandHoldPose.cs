namespace Engine.Animation.Poses;

/// <summary>Standing with a pistol held out in the right hand, breathing lightly; upper-body layers use it over the legs below.</summary>
internal sealed class OneHandHoldPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        PoseMath.Hold(pose, 2);
        pose.Add(HumanBodyBones.Spine, MathF.Sin(t * PoseMath.TwoPi), 0f, 0f);
    }
}
