using Engine;

namespace Game.Shell;

/// <summary>A frozen pose of an object: where it is, where it faces, how it moves.</summary>
public struct TransformSnapshot
{
    public Vector3 position;
    public Vector3 forward;
    public Vector3 velocity;

    public TransformSnapshot(Vector3 position, Vector3 forward, Vector3 velocity)
    {
        this.position = position;
        this.forward = forward;
        this.velocity = velocity;
    }
}

/// <summary>
/// Things with a scene object and a transform snapshot (characters, weapons, world objects). Facing and
/// distance tests read the snapshot, never the live transform. The character issues extend it.
/// </summary>
public interface IGameObjectTransform
{
    GameObject gameObject { get; }

    TransformSnapshot transformSnapshot { get; }
}

/// <summary>A saved record that knows which of its fields belong to the integrity hash in each save version.</summary>
public interface IHashCodeVersion
{
    int GetHashCodeWithVersion(int version);
}
