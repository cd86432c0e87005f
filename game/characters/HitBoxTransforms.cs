using Engine;
using Engine.Animation;

namespace Game.Characters;

/// <summary>
/// A character's map from bone transforms (by instance id) to the body part their hit boxes stand for, filled
/// when the character is created and read when it builds its hit boxes. Does nothing yet: the map stays empty,
/// so every bone reads <see cref="HitPart.None"/>.
/// </summary>
public sealed class HitBoxTransforms
{
    public Dictionary<int, HitPart> HitBoxPartsMap { get; } = new();

    /// <summary>Maps the humanoid bones of <paramref name="animator"/>. Does nothing yet.</summary>
    public void MapHumanoid(Animator animator) { }

    /// <summary>Maps the transforms of a non-humanoid rig. Does nothing yet.</summary>
    public void MapGeneric(GenericTransformMappings mappings) { }

    /// <summary>Maps only the spine of a non-humanoid rig as the torso. Does nothing yet.</summary>
    public void MapSolid(GenericTransformMappings mappings) { }

    /// <summary>Adds one bone's part. Does nothing yet.</summary>
    public void MapPart(Transform? transform, HitPart part) { }

    /// <summary>The part mapped for <paramref name="transform"/>; always <see cref="HitPart.None"/> yet.</summary>
    public HitPart GetHitBoxPart(Transform? transform) => HitPart.None;
}
