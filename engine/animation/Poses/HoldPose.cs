namespace Engine.Animation.Poses;

/// <summary>
/// Standing with a weapon held (1 a rifle at the chest with both hands, 2 a pistol out in the right hand,
/// 3 a blade raised at the right side with the left forearm on guard), breathing lightly; upper-body
/// layers use it over the legs below.
/// </summary>
internal sealed class HoldPose(int kind) : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        PoseMath.Hold(pose, kind);
        pose.Add(HumanBodyBones.Spine, MathF.Sin(t * PoseMath.TwoPi), 0f, 0f);
    }
}
