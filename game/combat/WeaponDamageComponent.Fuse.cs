using Engine;

namespace Game.Combat;

// The carrier's side of a charge: the fuse length of the current launch.
public partial class WeaponDamageComponent
{
    /// <summary>Fuse length of the current launch, seconds; 0 = not drawn yet. A detonation clears it with <see cref="FireTime"/>.</summary>
    [NotAuthored] public float FireTimeDetonation;
}
