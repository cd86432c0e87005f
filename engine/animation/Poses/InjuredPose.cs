namespace Engine.Animation.Poses;

/// <summary>
/// Hurt: the gait with a heavy limp on the right leg, the body bent over, the right hand pressed to the side and the
/// head hanging. At a stride of 0 it stands slumped.
/// </summary>
internal sealed class InjuredPose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        float lean = p.lean + 10f;
        GaitPose.Cycle(t, p, p.crouch + 10f, lean, pose);
        pose.Set(HumanBodyBones.Head, -lean * 0.4f, 0f, 6f);
        pose.Add(HumanBodyBones.Chest, 0f, 0f, 5f);
        if ((int)p.hold != 0) return;
        pose.Set(HumanBodyBones.RightUpperArm, -20f, -25f, 20f);
        pose.Set(HumanBodyBones.RightLowerArm, -105f, 0f, 0f);
        pose.Set(HumanBodyBones.RightHand, 0f, 0f, 20f);
    }
}
