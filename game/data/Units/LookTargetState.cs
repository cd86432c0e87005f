using Game.Shell;

namespace Game.Data;

/// <summary>
/// An optional look or aim target: whether there is one, its pose, and the object it came from.
/// </summary>
public struct LookTargetState
{
    public bool HasValue;
    public TransformSnapshot Snapshot;
    public IGameObjectTransform? Source;
}
