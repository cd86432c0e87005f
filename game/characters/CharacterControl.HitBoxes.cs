using Engine.Physics;

namespace Game.Characters;

// The hit boxes damage carriers hit: built from the ragdoll's bodies at start.
public partial class CharacterControl
{
    /// <summary>Builds the hit-box lists and the part map from the character's ragdoll bodies. Does nothing yet: the character has no hit boxes.</summary>
    public void InitHitBoxes() { }

    /// <summary>The hit-box list.</summary>
    public List<CharacterHitBox> GetHitBoxes() => CharacterHitBoxes;

    /// <summary>Sets or clears ignoring between <paramref name="collider"/> and every hit box but <paramref name="except"/>. Does nothing yet.</summary>
    public void IgnoreHitBoxes(Collider? collider, bool ignore, Collider? except) { }
}
