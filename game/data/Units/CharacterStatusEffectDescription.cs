using Game.Shell;

namespace Game.Data;

/// <summary>
/// One active status effect on a character: how long it lasts, what applied it, the craft animation it forces,
/// and when and in which order it was added. Held by value in the character's effect map.
/// </summary>
public struct CharacterStatusEffectDescription
{
    /// <summary>Seconds the effect lasts.</summary>
    public float Duration;

    /// <summary>Pose of what applied it.</summary>
    public TransformSnapshot Source;

    /// <summary>Craft animation the effect forces; <see cref="CraftAnimation.Empty"/> for none.</summary>
    public CraftAnimation CraftAnimationOptionOverride;

    /// <summary>Game time when it was added.</summary>
    public float AppliedAt;

    /// <summary>1 for the first effect the character ever received, counting up.</summary>
    public int AppliedOrder;

    /// <summary>No duration, no source, no craft animation.</summary>
    public static CharacterStatusEffectDescription Empty => default;
}
