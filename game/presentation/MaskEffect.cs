using Engine;

namespace Game.Presentation;

/// <summary>
/// Draws the camera's picture through <see cref="mat"/> last, after the other image effects (a full-screen mask).
/// On a camera without post-processing it brings an image effect of its own.
/// </summary>
public sealed class MaskEffect : ScriptBehaviour
{
    public Material? mat;
    private ImageEffect? _own;

    protected override void OnEnable()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        if (cam.imageEffect == null)
        {
            _own = new ImageEffect { enabled = true };
            cam.imageEffect = _own;
        }
    }

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam != null && cam.imageEffect != null) cam.imageEffect.Mask = mat;
    }

    protected override void OnDisable()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || cam.imageEffect == null) return;
        cam.imageEffect.Mask = null;
        if (cam.imageEffect == _own) cam.imageEffect = null;
        _own = null;
    }
}
