using Engine;

namespace Game.Screens;

/// <summary>
/// Spins a UI element about its own axes at <see cref="Rotation"/> degrees a second, or holds a scene object at the
/// fixed world rotation <see cref="Rotation"/> whatever its parent does.
/// </summary>
public sealed class ConstantRotation : ScriptBehaviour
{
    /// <summary>Degrees a second on a UI element; Euler angles in degrees on a scene object.</summary>
    public Vector3 Rotation;

    /// <summary>Spin in unscaled time (on while the game is paused).</summary>
    public bool UnscaledTime;

    [NotAuthored] public RectTransform? rectTransform;
    [NotAuthored] public Transform? localTransform;

    protected override void Start()
    {
        rectTransform = transform as RectTransform;
        localTransform = rectTransform != null ? rectTransform : transform;
    }

    protected override void Update()
    {
        if (localTransform == null) return;
        if (rectTransform != null) localTransform.Rotate(Rotation * (UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime));
        else localTransform.rotation = Quaternion.Euler(Rotation);
    }
}
