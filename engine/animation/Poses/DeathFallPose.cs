namespace Engine.Animation.Poses;

/// <summary>Dying on the feet: the knees give first, then the body topples face down (turned toward "side") and stays.</summary>
internal sealed class DeathFallPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float a = PoseMath.Smooth(0.2f, 0.75f, t);
        float tuck = PoseMath.Smooth(0f, 0.3f, t) * (1f - 0.7f * a);
        LyingPose.Blend(pose, a, tuck, faceDown: true, p.side);
    }
}
