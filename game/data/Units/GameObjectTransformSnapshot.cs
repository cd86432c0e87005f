using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// A frozen copy of a scene object's pose (anchors, throw trajectories, alarm sources): the pose it was built with,
/// never moving (velocity zero), and the object it came from. <see cref="gameObject"/> is null for the default value
/// or when built without an object.
/// </summary>
public struct GameObjectTransformSnapshot : IGameObjectTransform
{
    private TransformSnapshot _transformSnapshot;
    private GameObject? _gameObject;

    /// <summary>A pose at <paramref name="position"/> facing <paramref name="forward"/>.</summary>
    public GameObjectTransformSnapshot(Vector3 position, Vector3 forward, GameObject? gameObject)
    {
        _transformSnapshot = new TransformSnapshot(position, forward, Vector3.zero);
        _gameObject = gameObject;
    }

    /// <summary>The object's current position and forward; no object gives a zero pose.</summary>
    public GameObjectTransformSnapshot(GameObject? gameObject)
    {
        _gameObject = gameObject;
        if (gameObject == null) return;
        var t = gameObject.transform;
        _transformSnapshot = new TransformSnapshot(t.position, t.forward, Vector3.zero);
    }

    public readonly TransformSnapshot transformSnapshot => _transformSnapshot;

    public readonly GameObject gameObject => _gameObject!;
}
