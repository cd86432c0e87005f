using Engine;
using Engine.Animation;

namespace Game.Characters;

/// <summary>
/// A character's map from bone transforms (by instance id) to the body part their hit boxes stand for, filled
/// when the character is created and read when it builds its hit boxes. A transform keeps the part it was mapped
/// to first; one it does not know (hands, neck, shoulders, toes, another character's bones) reads
/// <see cref="HitPart.None"/>.
/// </summary>
public sealed class HitBoxTransforms
{
    // The humanoid bones in mapping order, with their parts; the bones left out stay unmapped.
    private static readonly (HumanBodyBones Bone, HitPart Part)[] HumanoidParts =
    {
        (HumanBodyBones.LeftUpperArm, HitPart.Arms), (HumanBodyBones.LeftLowerArm, HitPart.Arms),
        (HumanBodyBones.RightUpperArm, HitPart.Arms), (HumanBodyBones.RightLowerArm, HitPart.Arms),
        (HumanBodyBones.RightUpperLeg, HitPart.Legs), (HumanBodyBones.RightLowerLeg, HitPart.Legs), (HumanBodyBones.RightFoot, HitPart.Legs),
        (HumanBodyBones.LeftUpperLeg, HitPart.Legs), (HumanBodyBones.LeftLowerLeg, HitPart.Legs), (HumanBodyBones.LeftFoot, HitPart.Legs),
        (HumanBodyBones.Chest, HitPart.Torso), (HumanBodyBones.Spine, HitPart.Torso),
        (HumanBodyBones.Hips, HitPart.Groin),
        (HumanBodyBones.Head, HitPart.Head),
    };

    public Dictionary<int, HitPart> HitBoxPartsMap { get; } = new();

    /// <summary>Clears the map, then maps the humanoid bones of <paramref name="animator"/> that exist.</summary>
    public void MapHumanoid(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        HitBoxPartsMap.Clear();
        foreach (var (bone, part) in HumanoidParts) MapPart(animator.GetBoneTransform(bone), part);
    }

    /// <summary>Clears the map, then maps the transforms of a rig that is not humanoid.</summary>
    public void MapGeneric(GenericTransformMappings mappings)
    {
        ArgumentNullException.ThrowIfNull(mappings);
        HitBoxPartsMap.Clear();
        MapPart(mappings.ArmL, HitPart.Arms);
        MapPart(mappings.ArmR, HitPart.Arms);
        MapPart(mappings.LegL, HitPart.Legs);
        MapPart(mappings.LegR, HitPart.Legs);
        MapPart(mappings.Groin, HitPart.Groin);
        MapPart(mappings.Spine, HitPart.Torso);
        MapPart(mappings.Head, HitPart.Head);
    }

    /// <summary>Maps only the spine of a solid rig as the torso, keeping what is mapped already.</summary>
    public void MapSolid(GenericTransformMappings mappings)
    {
        ArgumentNullException.ThrowIfNull(mappings);
        MapPart(mappings.Spine, HitPart.Torso);
    }

    /// <summary>Adds one transform's part, unless the transform is absent or already mapped (the first mapping wins).</summary>
    public void MapPart(Transform? transform, HitPart part)
    {
        if (transform == null) return;
        HitBoxPartsMap.TryAdd(transform.InstanceId, part);
    }

    /// <summary>The part mapped for <paramref name="transform"/>; <see cref="HitPart.None"/> when unmapped or absent.</summary>
    public HitPart GetHitBoxPart(Transform? transform)
        => transform != null && HitBoxPartsMap.TryGetValue(transform.InstanceId, out var part) ? part : HitPart.None;
}
