using Engine;
using Engine.Physics;

namespace Game.Data;

/// <summary>
/// One flinch, passed from the damage rules to the hit-reaction solver through the character's working state:
/// the collider hit, the force and the point.
/// </summary>
public struct HitReactionData
{
    public Collider? Collider;
    public Vector3 Force;
    public Vector3 Point;
}
