using Game.Shell;

namespace Game.Data;

/// <summary>
/// One active status effect on a character: how long it lasts, what applied it and when.
/// </summary>
public struct CharacterStatusEffectDescription
{
    /// <summary>Seconds the effect lasts.</summary>
    public float Duration;

    /// <summary>Pose of what applied it.</summary>
    public TransformSnapshot Source;

    /// <summary>Craft animation the effect forces (a CraftAnimation value).</summary>
    public int CraftAnimationOptionOverride;

    /// <summary>Game time when it was added.</summary>
    public float AppliedAt;

    /// <summary>1 for the first effect the character ever received, counting up.</summary>
    public int AppliedOrder;
}
