using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// A frozen pose of a scene object. Aim and look targeting completes it.
/// </summary>
public struct GameObjectTransformSnapshot
{
    public GameObject? gameObject;
    public TransformSnapshot transformSnapshot;
}

/// <summary>Something with a pose and a collider (a corpse, a body). Aim and look targeting completes it.</summary>
public interface IGameObjectTransformWithCollder : IGameObjectTransform
{
    Collider? collider { get; }
}

/// <summary>
/// An optional look or aim target: whether there is one, its pose, and the object it came from.
/// Look targeting completes it.
/// </summary>
public struct LookTargetState
{
    public bool HasValue;
    public TransformSnapshot Snapshot;
    public IGameObjectTransform? Source;
}
