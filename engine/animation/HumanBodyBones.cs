namespace Engine.Animation;

/// <summary>The bones of a humanoid skeleton, by role. <see cref="LastBone"/> only ends the list.</summary>
public enum HumanBodyBones
{
    Hips = 0,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
    LastBone,
}

/// <summary>The fixed shape of the humanoid skeleton: each bone's parent, in an order where parents come first.</summary>
public static class HumanBones
{
    public const int Count = (int)HumanBodyBones.LastBone;

    private static readonly HumanBodyBones[] s_parents =
    {
        HumanBodyBones.LastBone,      // Hips: the root of the skeleton
        HumanBodyBones.Hips,          // Spine
        HumanBodyBones.Spine,         // Chest
        HumanBodyBones.Chest,         // UpperChest
        HumanBodyBones.UpperChest,    // Neck
        HumanBodyBones.Neck,          // Head
        HumanBodyBones.UpperChest,    // LeftShoulder
        HumanBodyBones.LeftShoulder,  // LeftUpperArm
        HumanBodyBones.LeftUpperArm,  // LeftLowerArm
        HumanBodyBones.LeftLowerArm,  // LeftHand
        HumanBodyBones.UpperChest,    // RightShoulder
        HumanBodyBones.RightShoulder, // RightUpperArm
        HumanBodyBones.RightUpperArm, // RightLowerArm
        HumanBodyBones.RightLowerArm, // RightHand
        HumanBodyBones.Hips,          // LeftUpperLeg
        HumanBodyBones.LeftUpperLeg,  // LeftLowerLeg
        HumanBodyBones.LeftLowerLeg,  // LeftFoot
        HumanBodyBones.LeftFoot,      // LeftToes
        HumanBodyBones.Hips,          // RightUpperLeg
        HumanBodyBones.RightUpperLeg, // RightLowerLeg
        HumanBodyBones.RightLowerLeg, // RightFoot
        HumanBodyBones.RightFoot,     // RightToes
    };

    /// <summary>The bone's parent in the skeleton; <see cref="HumanBodyBones.LastBone"/> for the hips.</summary>
    public static HumanBodyBones Parent(HumanBodyBones bone)
        => (uint)bone < Count ? s_parents[(int)bone] : HumanBodyBones.LastBone;

    /// <summary>Whether <paramref name="ancestor"/> is the bone itself or lies above it.</summary>
    public static bool IsUnder(HumanBodyBones bone, HumanBodyBones ancestor)
    {
        for (var b = bone; b != HumanBodyBones.LastBone; b = Parent(b))
            if (b == ancestor) return true;
        return false;
    }
}
