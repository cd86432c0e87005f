namespace Engine.Animation.Poses;

/// <summary>
/// Leaning forward, for an additive layer: only the spine, chest and upper chest bend, by the clip's lean in all
/// (degrees), with a slow sway of breath; every other bone stays at rest so that it adds nothing.
/// </summary>
internal sealed class LeanPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        pose.Clear();
        float breath = 2f * MathF.Sin(t * PoseMath.TwoPi);
        pose.Set(HumanBodyBones.Spine, p.lean * 0.4f + breath, 0f, 0f);
        pose.Set(HumanBodyBones.Chest, p.lean * 0.35f, 0f, 0f);
        pose.Set(HumanBodyBones.UpperChest, p.lean * 0.25f, 0f, 0f);
    }
}
