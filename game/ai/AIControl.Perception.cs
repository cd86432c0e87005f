using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Shell;

namespace Game.AI;

// What the brain perceives: whether it sees another character, its line of sight, the characters it considers,
// and the hits its character takes.
public partial class AIControl
{
    /// <summary>The characters the brain considers around its own; the brain's target update fills it.</summary>
    [NotAuthored] public readonly List<CharacterControl> Characters = new(16);

    /// <summary>Replaces the sight test when set (other, field in degrees → seen); tests set it.</summary>
    [NotAuthored] public Func<CharacterControl, float, bool>? SightOverride;

    /// <summary>Replaces the line-of-sight test when set; tests set it.</summary>
    [NotAuthored] public Func<CharacterControl, bool>? LineOfSightOverride;

    /// <summary>
    /// Whether <paramref name="other"/> stands within a field of <paramref name="fieldOfView"/> degrees around the
    /// character's facing (flat) and in its line of sight.
    /// </summary>
    public bool WithinSight(CharacterControl other, float fieldOfView)
    {
        var sight = SightOverride;
        if (sight != null) return sight(other, fieldOfView);
        var self = CharacterControl;
        if (self == null || other == null) return false;
        var to = other.transform.position - self.transform.position;
        to.y = 0f;
        var forward = self.transform.forward;
        forward.y = 0f;
        if (to.sqrMagnitude > 0.000001f && Vector3.Angle(forward, to) > fieldOfView * 0.5f) return false;
        return WithinLOS(other);
    }

    /// <summary>Nothing solid lies between the two characters' heads.</summary>
    public bool WithinLOS(CharacterControl other)
    {
        var los = LineOfSightOverride;
        if (los != null) return los(other);
        var self = CharacterControl;
        if (self == null || other == null) return false;
        return !Physics.Linecast(self.HeadPosition, other.HeadPosition, LayerMasks.RaycastSolidMask, TriggerMode.Ignore);
    }

    /// <summary>The character took a hit. Does nothing yet: the brain does not react to hits.</summary>
    public void OnTakeDamage(DamageInfo hit) { }
}
