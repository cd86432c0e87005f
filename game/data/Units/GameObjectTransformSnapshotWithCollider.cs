using Engine;
using Engine.Physics;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// A frozen pose taken from a collider: a sphere's object position plus the sphere's centre offset, for any other
/// collider the centre of its bounds; the object's forward; velocity zero; the collider's object.
/// </summary>
public struct GameObjectTransformSnapshotWithCollider : IGameObjectTransformWithCollder
{
    private TransformSnapshot _transformSnapshot;
    private GameObject _gameObject;
    private Collider _collider;

    public GameObjectTransformSnapshotWithCollider(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var t = collider.transform;
        var position = collider is SphereCollider sphere ? t.position + sphere.center : collider.bounds.center;
        _transformSnapshot = new TransformSnapshot(position, t.forward, Vector3.zero);
        _gameObject = collider.gameObject;
        _collider = collider;
    }

    public readonly TransformSnapshot transformSnapshot => _transformSnapshot;

    public readonly GameObject gameObject => _gameObject;

    public readonly Collider? Collider => _collider;
}
