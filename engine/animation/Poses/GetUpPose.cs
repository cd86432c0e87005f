namespace Engine.Animation.Poses;

/// <summary>From lying on the back to standing: knees pulled in first, upright by 90 % of the clip.</summary>
internal sealed class GetUpPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float a = 1f - PoseMath.Smooth(0.15f, 0.9f, t);
        float tuck = MathF.Sin(MathF.PI * PoseMath.Smooth(0f, 0.9f, t));
        LyingPose.Blend(pose, a, tuck, faceDown: false, p.side);
    }
}
