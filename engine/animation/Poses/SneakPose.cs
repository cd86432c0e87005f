namespace Engine.Animation.Poses;

/// <summary>
/// Sneaking: the gait cycle low on bent knees, the back bent forward and the arms drawn in; <paramref name="deep"/>
/// crouches lower still (the stealth layers) and turns the head slowly from side to side. The clip's crouch adds to
/// the built-in one; a stride of 0 gives the crouched stance.
/// </summary>
internal sealed class SneakPose(bool deep) : IPoseGenerator
{
    public const float Crouch = 45f;
    public const float DeepCrouch = 62f;

    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float crouch = (deep ? DeepCrouch : Crouch) + p.crouch;
        float lean = p.lean + (deep ? 24f : 16f);
        GaitPose.Cycle(t, p, crouch, lean, pose);
        float scan = deep ? 20f * MathF.Sin(t * PoseMath.TwoPi) : 0f;
        pose.Set(HumanBodyBones.Head, -lean * 0.9f, scan, 0f);
        if ((int)p.hold != 0) return;
        // Arms drawn in close, forearms up, hands in front of the belly.
        pose.Set(HumanBodyBones.LeftUpperArm, -25f, 0f, -12f);
        pose.Set(HumanBodyBones.RightUpperArm, -25f, 0f, 12f);
        pose.Set(HumanBodyBones.LeftLowerArm, -70f, 0f, 0f);
        pose.Set(HumanBodyBones.RightLowerArm, -70f, 0f, 0f);
    }
}
