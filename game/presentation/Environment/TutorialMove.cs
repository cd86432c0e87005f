using Engine;
using Engine.UI;

namespace Game.Presentation;

/// <summary>
/// The tutorial's moving pointer: it sweeps around its anchor, <see cref="DistanceX"/> reference pixels sideways and
/// <see cref="DistanceY"/> up and down, at the speeds <see cref="TimeX"/> and <see cref="TimeY"/> in game time, from a
/// start phase of its own. Its container pivots at its centre on a portrait screen and at its top edge otherwise.
/// </summary>
public sealed class TutorialMove : ScriptBehaviour
{
    public RectTransform? Anchor;
    public RectTransform? MainContainer;
    public float DistanceX = 200f;
    public float DistanceY = 25f;
    public float TimeX = 5f;
    public float TimeY = 10f;

    [NotAuthored] public Vector3 StartPosition;
    [NotAuthored] public Vector2 ScreenSize = Vector2.one;
    [NotAuthored] public int seed;
    [NotAuthored] private CanvasScaler? scaler;
    [NotAuthored] private RectTransform? rect;

    protected override void Start()
    {
        scaler = GetComponentInParent<CanvasScaler>();
        rect = transform as RectTransform;
        if (Anchor != null) StartPosition = Anchor.position;
        ScreenSize = ScaleOf(scaler);
        // where the sweep starts is only seen
        seed = Rng.Presentation.Range(0, 100000);
    }

    protected override void Update()
    {
        if (rect == null) return;
        if (Anchor != null) StartPosition = Anchor.position;
        ScreenSize = ScaleOf(scaler);
        if (MainContainer != null)
        {
            var pivot = PivotFor(Screen.width, Screen.height);
            if (MainContainer.pivot != pivot) MainContainer.pivot = pivot;
        }
        rect.position = StartPosition + Offset(Time.time, seed, ScreenSize);
    }

    /// <summary>The container's pivot: the centre in portrait (width below height), the top edge otherwise.</summary>
    public static Vector2 PivotFor(int width, int height) => width < height ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 1f);

    /// <summary>The pointer's offset from its anchor at game time <paramref name="t"/>.</summary>
    public Vector3 Offset(float t, int phase, Vector2 screen) => new(
        screen.x * DistanceX * MathF.Sin(TimeX * (t + phase)),
        screen.y * DistanceY * MathF.Cos(TimeY * (t + phase)),
        0f);

    private static Vector2 ScaleOf(CanvasScaler? s) =>
        s == null || s.referenceResolution.x <= 0f || s.referenceResolution.y <= 0f
            ? Vector2.one
            : new Vector2(Screen.width / s.referenceResolution.x, Screen.height / s.referenceResolution.y);
}
