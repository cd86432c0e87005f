using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Presentation;

/// <summary>The ground beyond the playing area, when a level has one; blades ignore it as they ignore <see cref="GroundLayer"/>.</summary>
public sealed class GroundOuterLayer : ActiveSceneSingleton<GroundOuterLayer>
{
    [NotAuthored] public Collider? Collider;

    protected override void Awake() => Collider = GetComponent<Collider>();

    public void IgnoreCollider(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (Collider != null) Physics.IgnoreCollision(collider, Collider);
    }
}
