using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// Blends its renderer's colour from <see cref="NormalColor"/> to <see cref="FadeoutColor"/> as the player goes away:
/// unchanged within <see cref="MinFadeDistance"/>, fully faded <see cref="FadeOutDistance"/> further on. With
/// <see cref="DisableRender"/> the renderer is off while the player is within <see cref="MinFadeDistance"/>.
/// </summary>
public sealed class DistanceFade : ScriptBehaviour
{
    public float FadeOutDistance = 10f;
    public float MinFadeDistance = 5f;
    public Color NormalColor = Color.white;
    public Color FadeoutColor = new(1f, 1f, 1f, 0f);
    public string ColorPropertyName = "_Color";
    public bool DisableRender;

    [NotAuthored] public MeshRenderer? Renderer;
    [NotAuthored] public Material? Material;
    [NotAuthored] private LevelController? level;

    protected override void Start()
    {
        Renderer = GetComponent<MeshRenderer>();
        if (Renderer != null) Material = Renderer.material;
        level = LevelController.Instance;
    }

    /// <summary>How far toward <see cref="FadeoutColor"/> the colour is at distance <paramref name="d"/> (0 to 1).</summary>
    public float FadeAmount(float d) => d < MinFadeDistance ? 0f : Maths.Clamp01((d - MinFadeDistance) / FadeOutDistance);

    protected override void Update()
    {
        if (Renderer == null) return;
        var player = level != null ? level.Player : null;
        if (player == null || !DisableRender)
        {
            if (!Renderer.enabled) Renderer.enabled = true;
            if (player == null) return;
        }
        float d = Vector3.Distance(player.transform.position, transform.position);
        if (DisableRender)
        {
            bool on = d >= MinFadeDistance;
            if (Renderer.enabled != on) Renderer.enabled = on;
        }
        if (Material == null) return;
        var color = Color.Lerp(NormalColor, FadeoutColor, FadeAmount(d));
        if (ColorPropertyName == "_Color") Material.color = color;
        else Material.SetColor(ColorPropertyName, color);
    }
}
