namespace Engine.Animation;

/// <summary>Which humanoid bones a layer writes: a bit per <see cref="HumanBodyBones"/>.</summary>
public readonly struct AvatarMask : IEquatable<AvatarMask>
{
    public readonly ulong Bits;

    public AvatarMask(ulong bits) => Bits = bits & AllBits;

    private const ulong AllBits = (1UL << HumanBones.Count) - 1;

    public static AvatarMask Of(params HumanBodyBones[] bones)
    {
        ulong bits = 0;
        foreach (var b in bones) if ((uint)b < HumanBones.Count) bits |= 1UL << (int)b;
        return new AvatarMask(bits);
    }

    /// <summary>Every bone.</summary>
    public static AvatarMask FullBody => new(AllBits);

    /// <summary>Spine up: spine, chest, neck, head, shoulders and arms (the hips and legs keep the layers below).</summary>
    public static AvatarMask UpperBody => Of(
        HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.Neck, HumanBodyBones.Head,
        HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);

    /// <summary>Shoulders, arms and hands.</summary>
    public static AvatarMask Arms => Of(
        HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);

    /// <summary>Neck and head.</summary>
    public static AvatarMask Head => Of(HumanBodyBones.Neck, HumanBodyBones.Head);

    public bool Contains(HumanBodyBones bone) => (uint)bone < HumanBones.Count && (Bits & (1UL << (int)bone)) != 0;

    /// <summary>Whether the mask moves the hips (and so the body's height).</summary>
    public bool HasHips => Contains(HumanBodyBones.Hips);

    public bool Equals(AvatarMask other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is AvatarMask m && Equals(m);
    public override int GetHashCode() => Bits.GetHashCode();
    public static bool operator ==(AvatarMask a, AvatarMask b) => a.Bits == b.Bits;
    public static bool operator !=(AvatarMask a, AvatarMask b) => a.Bits != b.Bits;
}
