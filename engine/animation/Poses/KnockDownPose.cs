namespace Engine.Animation.Poses;

/// <summary>Knocked off the feet: buckles and falls onto the back by 70 % of the clip, then lies still.</summary>
internal sealed class KnockDownPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float a = PoseMath.Smooth(0.05f, 0.7f, t);
        float tuck = MathF.Sin(MathF.PI * Maths.Clamp01(t / 0.7f)) * 0.6f;
        LyingPose.Blend(pose, a, tuck, faceDown: false, p.side);
    }
}
