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
