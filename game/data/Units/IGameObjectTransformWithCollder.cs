using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Data;

/// <summary>Something with a pose and a collider (a corpse, a body). Aim and look targeting completes it.</summary>
public interface IGameObjectTransformWithCollder : IGameObjectTransform
{
    Collider? collider { get; }
}
