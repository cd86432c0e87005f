using Engine;
using Game.Characters;

namespace Game.AI;

// What the brain's character can see.
public partial class AIControl
{
    /// <summary>
    /// Whether the barrel has a clear shot at <paramref name="point"/>. Always true yet: the brain keeps no barrel
    /// checks, so a shooter aims at the spine.
    /// </summary>
    public bool HasClearShootingBarrelCollision(Vector3 point) => true;
}
