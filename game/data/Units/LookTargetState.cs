using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// An optional look or aim target: whether there is one, its pose, and the object it came from (may be none).
/// The default value is the empty state.
/// </summary>
public struct LookTargetState
{
    public bool HasValue;
    public TransformSnapshot transformSnapshot;
    public GameObject? gameObject;

    /// <summary>A target with the given pose and object.</summary>
    public LookTargetState(TransformSnapshot transformSnapshot, GameObject? gameObject)
    {
        HasValue = true;
        this.transformSnapshot = transformSnapshot;
        this.gameObject = gameObject;
    }

    /// <summary>A target at <paramref name="position"/> facing <paramref name="forward"/>, not moving.</summary>
    public LookTargetState(Vector3 position, Vector3 forward, GameObject? gameObject)
        : this(new TransformSnapshot(position, forward, Vector3.zero), gameObject)
    {
    }

    /// <summary>The object where it stands now, not moving; no object gives the empty state.</summary>
    public LookTargetState(GameObject? gameObject)
    {
        if (gameObject == null) return;
        var t = gameObject.transform;
        HasValue = true;
        transformSnapshot = new TransformSnapshot(t.position, t.forward, Vector3.zero);
        this.gameObject = gameObject;
    }

    /// <summary>The pose and object <paramref name="gameObjectTransform"/> reports; none gives the empty state.</summary>
    public LookTargetState(IGameObjectTransform? gameObjectTransform)
    {
        if (!Obj.Alive(gameObjectTransform)) return;
        HasValue = true;
        transformSnapshot = gameObjectTransform!.transformSnapshot;
        gameObject = gameObjectTransform.gameObject;
    }
}
