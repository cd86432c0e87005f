namespace Engine.Animation.Poses;

/// <summary>Shared pieces of the built-in poses: the relaxed stand, the weapon holds, easing and leg height.</summary>
internal static class PoseMath
{
    public const float TwoPi = MathF.PI * 2f;

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Maths.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Arms a little away from the body with soft elbows, head level.</summary>
    public static void Stand(HumanPose p)
    {
        p.Clear();
        p.Set(HumanBodyBones.LeftUpperArm, 0f, 0f, -8f);
        p.Set(HumanBodyBones.RightUpperArm, 0f, 0f, 8f);
        p.Set(HumanBodyBones.LeftLowerArm, -10f, 0f, 0f);
        p.Set(HumanBodyBones.RightLowerArm, -10f, 0f, 0f);
    }

    /// <summary>Upper body of a weapon hold: 1 two hands, 2 one hand, 3 melee; anything else leaves the arms as they are.</summary>
    public static void Hold(HumanPose p, int kind)
    {
        switch (kind)
        {
            case 1: // rifle held across the chest, off hand under the fore-end
                p.Set(HumanBodyBones.Chest, 2f, 12f, 0f);
                p.Set(HumanBodyBones.Head, 0f, -12f, 0f);
                p.Set(HumanBodyBones.RightUpperArm, -35f, -45f, 5f);
                p.Set(HumanBodyBones.RightLowerArm, -100f, 0f, 0f);
                p.Set(HumanBodyBones.RightHand, 10f, 0f, 0f);
                p.Set(HumanBodyBones.LeftUpperArm, -55f, 30f, -5f);
                p.Set(HumanBodyBones.LeftLowerArm, -55f, 0f, 0f);
                break;
            case 2: // pistol in the right hand, arm out
                p.Set(HumanBodyBones.RightUpperArm, -80f, -10f, 5f);
                p.Set(HumanBodyBones.RightLowerArm, -8f, 0f, 0f);
                p.Set(HumanBodyBones.LeftUpperArm, -15f, 0f, -10f);
                p.Set(HumanBodyBones.LeftLowerArm, -45f, 0f, 0f);
                break;
            case 3: // blade raised at the right side, left forearm as a guard
                p.Set(HumanBodyBones.Chest, 0f, 10f, 0f);
                p.Set(HumanBodyBones.RightUpperArm, -25f, 0f, 20f);
                p.Set(HumanBodyBones.RightLowerArm, -95f, 0f, 0f);
                p.Set(HumanBodyBones.RightHand, -20f, 0f, 0f);
                p.Set(HumanBodyBones.LeftUpperArm, -35f, 20f, -10f);
                p.Set(HumanBodyBones.LeftLowerArm, -80f, 0f, 0f);
                break;
        }
    }

    /// <summary>
    /// Vertical reach of a leg from hip to ankle with thigh angle <paramref name="thigh"/> from vertical and knee
    /// bend <paramref name="knee"/> (degrees), for a leg of unit length split evenly between thigh and shin.
    /// </summary>
    public static float LegReach(float thigh, float knee)
        => 0.5f * MathF.Cos(thigh * Maths.Deg2Rad) + 0.5f * MathF.Cos((thigh + knee) * Maths.Deg2Rad);

    /// <summary>Sets one leg from thigh swing (negative forward), knee bend and the foot kept level.</summary>
    public static void Leg(HumanPose p, bool left, float thigh, float knee, float footExtra)
    {
        var up = left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg;
        var low = left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg;
        var foot = left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot;
        p.Set(up, thigh, 0f, 0f);
        p.Set(low, knee, 0f, 0f);
        p.Set(foot, -(thigh + knee) + footExtra, 0f, 0f);
    }
}
