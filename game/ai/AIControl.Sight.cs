using Engine;
using Game.Characters;

namespace Game.AI;

// What the brain's character can see.
public partial class AIControl
{
    /// <summary>Whether <paramref name="target"/> lies within <paramref name="fieldOfView"/> degrees of the character's facing, on the ground plane.</summary>
    public bool WithinSight(CharacterControl? target, float fieldOfView)
    {
        var self = CharacterControl;
        if (self == null || target == null) return false;
        var to = target.transform.position - self.transform.position;
        to.y = 0f;
        if (to.sqrMagnitude < 1e-8f) return true;
        var forward = self.transform.forward;
        forward.y = 0f;
        return Vector3.Angle(forward, to) < fieldOfView * 0.5f;
    }

    /// <summary>Whether nothing blocks the view of <paramref name="target"/>. Always true yet: the brain casts no sight rays.</summary>
    public bool WithinLOS(CharacterControl? target) => target != null;

    /// <summary>
    /// Whether the barrel has a clear shot at <paramref name="point"/>. Always true yet: the brain keeps no barrel
    /// checks, so a shooter aims at the spine.
    /// </summary>
    public bool HasClearShootingBarrelCollision(Vector3 point) => true;
}
