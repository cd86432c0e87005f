using Engine;
using Engine.UI;

namespace Game.Presentation;

/// <summary>Scales its canvas by the screen's longer side against <see cref="RefResolution"/>'s width, again whenever the screen size changes.</summary>
public sealed class CanvasScaleResolution : ScriptBehaviour
{
    public Vector2 RefResolution = new(1920, 1080);

    [NotAuthored] public CanvasScaler? canvasScaler;
    [NotAuthored] public Vector2 Resolution;

    protected override void Awake() => canvasScaler = GetComponent<CanvasScaler>();

    protected override void LateUpdate()
    {
        if (canvasScaler == null) return;
        var size = new Vector2(Screen.width, Screen.height);
        if (size == Resolution) return;
        canvasScaler.constantScaleFactor = ScaleFor(Screen.width, Screen.height, RefResolution);
        Resolution = size;
    }

    /// <summary>max(width, height) / the reference width.</summary>
    public static float ScaleFor(int width, int height, Vector2 reference) => Math.Max(width, height) / reference.x;
}
