using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// A frozen pose of a scene object.
/// </summary>
public struct GameObjectTransformSnapshot
{
    public GameObject? gameObject;
    public TransformSnapshot transformSnapshot;
}
