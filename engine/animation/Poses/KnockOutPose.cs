namespace Engine.Animation.Poses;

/// <summary>Knocked out: crumples sideways and falls face down by 40 % of the clip, then lies limp, the head turned to a side.</summary>
internal sealed class KnockOutPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float a = PoseMath.Smooth(0.02f, 0.4f, t);
        float tuck = MathF.Sin(MathF.PI * Maths.Clamp01(t / 0.4f)) * 0.8f;
        float side = p.side != 0f ? p.side : 1f;
        LyingPose.Blend(pose, a, tuck, faceDown: true, side);
        pose.Add(HumanBodyBones.Head, 0f, 50f * side * a, 0f);
    }
}
