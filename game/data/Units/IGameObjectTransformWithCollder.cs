using Engine.Physics;
using Game.Shell;

namespace Game.Data;

/// <summary>Something with a pose and a collider (a corpse, a body).</summary>
public interface IGameObjectTransformWithCollder : IGameObjectTransform
{
    Collider? Collider { get; }
}
