namespace Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward (the sun).</summary>
    Directional,
    /// <summary>Light from the object's position that fades out at <see cref="Light.range"/>.</summary>
    Point,
}

/// <summary>A light. The lit shader takes one directional light (the brightest) and up to eight point lights.</summary>
public sealed class Light : Behaviour
{
    public const int MaxPointLights = 8;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.lights, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.lights, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.lights, this);
}

/// <summary>Scene-wide look: ambient light, linear distance fog and height fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight;

    public static bool fog;
    public static Color fogColor;
    /// <summary>Linear fog: none nearer than the start, full beyond the end (distance from the camera).</summary>
    public static float fogStartDistance;
    public static float fogEndDistance;

    /// <summary>Height fog: ground mist below <see cref="heightFogHeight"/>, thickest <see cref="heightFogFalloff"/> metres under it.</summary>
    public static bool heightFog;
    public static float heightFogHeight;
    public static float heightFogFalloff;
    /// <summary>The most the height fog covers (0..1).</summary>
    public static float heightFogDensity;
    /// <summary>Distance from the camera at which the height fog reaches its density.</summary>
    public static float heightFogDistance;

    static RenderSettings()
    {
        Reset();
        StaticState.Register(Reset);
    }

    private static void Reset()
    {
        ambientLight = new Color(0.35f, 0.37f, 0.42f, 1f);
        fog = false;
        fogColor = new Color(0.55f, 0.6f, 0.68f, 1f);
        fogStartDistance = 20f;
        fogEndDistance = 150f;
        heightFog = false;
        heightFogHeight = 0f;
        heightFogFalloff = 4f;
        heightFogDensity = 0.6f;
        heightFogDistance = 60f;
    }
}

/// <summary>
/// Values every shader sees, set once and pushed to each registered shader once per frame by the
/// host ("_UnscaledTime" and "_UnscaledDeltaTime" come from the host itself).
/// </summary>
public static class ShaderGlobals
{
    private static readonly List<(string name, Vector4 value)> s_vectors = new();
    private static readonly List<(string name, Texture2D? value)> s_textures = new();

    static ShaderGlobals() => StaticState.Register(() => { s_vectors.Clear(); s_textures.Clear(); });

    public static void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));

    public static void SetColor(string name, Color value) => SetVector(name, value);

    public static void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < s_vectors.Count; i++)
            if (s_vectors[i].name == name)
            {
                s_vectors[i] = (name, value);
                return;
            }
        s_vectors.Add((name, value));
    }

    public static void SetTexture(string name, Texture2D? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < s_textures.Count; i++)
            if (s_textures[i].name == name)
            {
                s_textures[i] = (name, value);
                return;
            }
        s_textures.Add((name, value));
    }

    public static float GetFloat(string name) => GetVector(name).x;

    public static Vector4 GetVector(string name)
    {
        foreach (var (n, v) in s_vectors) if (n == name) return v;
        return default;
    }

    internal static IReadOnlyList<(string name, Vector4 value)> Vectors => s_vectors;
    internal static IReadOnlyList<(string name, Texture2D? value)> Textures => s_textures;
}
