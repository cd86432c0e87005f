using Engine;
using Engine.Physics;

namespace Game.World;

/// <summary>One movable part of a <see cref="ConstructionDummy"/>: its rigid body, and whether it has come to rest once.</summary>
public class CraftingDummyPart : ScriptBehaviour
{
    /// <summary>Below this speed a part counts as come to rest.</summary>
    public const float IdleSpeed = 0.1f;

    /// <summary>The part's rigid body, taken at creation.</summary>
    [NotAuthored] public Rigidbody? Rigidbody;

    /// <summary>Latched true in the first frame the part moved slower than <see cref="IdleSpeed"/>.</summary>
    [NotAuthored] public bool IsIdle;

    protected override void Awake() => Rigidbody = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (IsIdle || Rigidbody == null) return;
        if (Rigidbody.velocity.magnitude < IdleSpeed) IsIdle = true;
    }
}
