using Engine;
using Game.Characters;

namespace Game.AI;

// What the brain knows of the characters around it.
public partial class AIControl
{
    /// <summary>The hostile and semi-hostile characters nearby. Nothing fills it yet: it holds what a caller put in.</summary>
    [NotAuthored] public readonly List<CharacterControl> HostileCharacters = new(16);

    /// <summary>
    /// Whether <paramref name="target"/> lies within the cone of <paramref name="angle"/> degrees around the character's
    /// facing (on the ground plane). No line of sight is tested yet.
    /// </summary>
    public bool WithinSight(CharacterControl? target, float angle)
    {
        var self = CharacterControl;
        if (target == null || self == null) return false;
        var to = target.transform.position - self.transform.position;
        to.y = 0f;
        if (to.sqrMagnitude < 1e-10f) return true;
        return Vector3.Angle(self.transform.forward, to) <= angle * 0.5f;
    }
}
