/*
 * Lays one sine breath over the relaxed stand, bends the legs by the crouch, then applies the
 * weapon hold.
 */
namespace Engine.Animation.Poses;

/// <summary>Standing and breathing: one breath per cycle, a slight sway of the chest and arms.</summary>
internal sealed class IdlePose : IPoseGenerator
{
    public void Evaluate(float t, PoseParams p, HumanPose pose)
    {
        PoseMath.Stand(pose);
        float breath = MathF.Sin(t * PoseMath.TwoPi);
        pose.Set(HumanBodyBones.Spine, p.lean * 0.5f, 0f, 0f);
        pose.Set(HumanBodyBones.Chest, 1.5f * breath, 0f, 0f);
        pose.Set(HumanBodyBones.Head, -p.lean * 0.5f - breath, 0f, 0f);
        pose.Add(HumanBodyBones.LeftUpperArm, 0f, 0f, -1.5f * breath);
        pose.Add(HumanBodyBones.RightUpperArm, 0f, 0f, 1.5f * breath);
        float knee = 4f + p.crouch;
        // Half the knee bend at the thigh keeps the ankle under the hip: a bend of 4 puts thigh at
        // -2 and shin at +2.
        PoseMath.Leg(pose, true, -knee * 0.5f, knee, 0f);
        PoseMath.Leg(pose, false, -knee * 0.5f, knee, 0f);
        pose.hipsOffset = new Vector3(0f, PoseMath.LegReach(knee * 0.5f, knee) - 1f + p.bob * breath, 0f);
        // Comes last because a hold replaces the arm angles set above; kind 1 also replaces chest
        // and head.
        PoseMath.Hold(pose, (int)p.hold);
    }
}
