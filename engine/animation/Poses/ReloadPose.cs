namespace Engine.Animation.Poses;

/// <summary>
/// A magazine change from the two-handed hold: the off hand drops to the belt, comes back up to the weapon and seats
/// the magazine; the head bends down to watch and the weapon tips a little.
/// </summary>
internal sealed class ReloadPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        PoseMath.Hold(pose, 1);
        float away = PoseMath.Smooth(0.1f, 0.3f, t) * (1f - PoseMath.Smooth(0.45f, 0.65f, t));
        float seat = PoseMath.Smooth(0.6f, 0.7f, t) * (1f - PoseMath.Smooth(0.8f, 0.95f, t));
        float look = PoseMath.Smooth(0.05f, 0.2f, t) * (1f - PoseMath.Smooth(0.85f, 1f, t));
        pose.Set(HumanBodyBones.Head, 25f * look, -12f, 0f);
        pose.Add(HumanBodyBones.RightUpperArm, 10f * look, 0f, -10f * look);
        pose.Set(HumanBodyBones.LeftUpperArm, -55f + 50f * away - 10f * seat, 30f - 25f * away, -5f - 10f * away);
        pose.Set(HumanBodyBones.LeftLowerArm, -55f - 40f * away + 15f * seat, 0f, 0f);
    }
}
