using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Presentation;

/// <summary>The level's ground: its collider, which melee blades that skim the floor are told to ignore.</summary>
public sealed class GroundLayer : ActiveSceneSingleton<GroundLayer>
{
    [NotAuthored] public Collider? Collider;

    protected override void Awake() => Collider = GetComponent<Collider>();

    /// <summary>Physics ignores contacts between <paramref name="collider"/> and the ground.</summary>
    public void IgnoreCollider(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (Collider != null) Physics.IgnoreCollision(collider, Collider);
    }
}
