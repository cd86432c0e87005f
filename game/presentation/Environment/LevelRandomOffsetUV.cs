using Engine;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// Shifts its renderer's texture by the session seed, so repeated props do not show the same patch of texture:
/// the main texture by (−sin, −cos) of the seed and the detail texture by (sin, cos). A seed of 0 leaves them.
/// </summary>
public sealed class LevelRandomOffsetUV : ScriptBehaviour
{
    public const string MainTexProperty = "_MainTex";
    public const string DetailAlbedoMapProperty = "_DetailAlbedoMap";
    /// <summary>Where the detail texture's scale (x, y) and offset (z, w) sit on the material.</summary>
    public const string DetailAlbedoMapTransform = "_DetailAlbedoMap_ST";

    [NotAuthored] public float seed;
    [NotAuthored] private Material? cachedMaterial;
    [NotAuthored] private bool hasMainTextureProperty, hasDetailAlbedoMapProperty;

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        cachedMaterial = renderer.material;
        hasMainTextureProperty = cachedMaterial.HasProperty(MainTexProperty);
        hasDetailAlbedoMapProperty = cachedMaterial.HasProperty(DetailAlbedoMapProperty) || cachedMaterial.HasProperty(DetailAlbedoMapTransform);
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        if (cachedMaterial == null || level == null) return;
        float session = level.SessionSeed;
        if (session == seed) return;
        seed = session;
        var (main, detail) = Offsets(seed);
        if (hasMainTextureProperty) cachedMaterial.mainTextureOffset = main;
        if (hasDetailAlbedoMapProperty)
        {
            var st = cachedMaterial.GetVector(DetailAlbedoMapTransform);
            if (st.x == 0f && st.y == 0f) st = new Vector4(1f, 1f, 0f, 0f);
            cachedMaterial.SetVector(DetailAlbedoMapTransform, new Vector4(st.x, st.y, detail.x, detail.y));
        }
    }

    /// <summary>The main and detail offsets for a seed (radians).</summary>
    public static (Vector2 Main, Vector2 Detail) Offsets(float seed)
    {
        float s = MathF.Sin(seed), c = MathF.Cos(seed);
        return (new Vector2(-s, -c), new Vector2(s, c));
    }
}
