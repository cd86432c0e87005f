namespace Engine.Animation.Poses;

/// <summary>Standing still, arms relaxed: what states without a pose of their own hold.</summary>
internal sealed class NeutralPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose) => PoseMath.Stand(pose);
}
