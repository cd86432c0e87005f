using Engine;

namespace Game.Screens;

/// <summary>
/// Keeps the object's forward axis pointing straight up (at the point 100 units above it), whatever its parent does.
/// It turns by the shortest way there, so its spin about that axis is kept and it never flips.
/// </summary>
public sealed class InverseRotation : ScriptBehaviour
{
    public const float LookHeight = 100f;

    [NotAuthored] public Transform? localTransform;

    protected override void Start() => localTransform = transform;

    protected override void Update()
    {
        var t = localTransform;
        if (t == null) return;
        // the point LookHeight straight above lies along world up
        var forward = t.forward;
        if (Vector3.Dot(forward, Vector3.up) > 0.999999f) return;
        t.rotation = Quaternion.FromToRotation(forward, Vector3.up) * t.rotation;
    }
}
