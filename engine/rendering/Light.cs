namespace Engine;

public enum LightType
{
    /// <summary>Parallel light along the object's forward (the sun).</summary>
    Directional,
    /// <summary>Light from the object's position that fades out at <see cref="Light.range"/>.</summary>
    Point,
}

/// <summary>
/// A light. The lit shader takes the two brightest directional lights switched on (the sun and the moon) and up to
/// eight point lights.
/// </summary>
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

/// <summary>
/// Scene-wide look: ambient light and how much of the sky surfaces reflect, linear distance fog (used while no
/// <see cref="DistanceFog"/> is switched on; height fog is the <see cref="HeightFog"/> components'), and the sky
/// material a camera that clears to the skybox draws behind everything.
/// </summary>
public static class RenderSettings
{
    public static Color ambientLight;

    /// <summary>0..1: how strongly surfaces catch the ambient sky at grazing angles.</summary>
    public static float reflectionIntensity;

    public static bool fog;
    public static Color fogColor;
    /// <summary>Linear fog: none nearer than the start, full beyond the end (distance from the camera).</summary>
    public static float fogStartDistance;
    public static float fogEndDistance;

    /// <summary>The sky dome's material ("Sky" shader), or none: cameras then clear to their background colour.</summary>
    public static Material? skybox;

    static RenderSettings()
    {
        Reset();
        StaticState.Register(Reset);
    }

    private static void Reset()
    {
        ambientLight = new Color(0.35f, 0.37f, 0.42f, 1f);
        reflectionIntensity = 1f;
        fog = false;
        fogColor = new Color(0.55f, 0.6f, 0.68f, 1f);
        fogStartDistance = 20f;
        fogEndDistance = 150f;
        skybox = null;
    }
}

/// <summary>
/// Values every shader sees, set once and pushed to each registered shader once per frame by the
/// host ("_UnscaledTime" and "_UnscaledDeltaTime" come from the host itself). Global keywords reach every
/// shader as int uniforms of the keyword's name (1 on, 0 off): "DITHERING_ON" makes lit surfaces nearer
/// than "_DitherDistance" metres to the camera dither away, the nearer the more.
/// </summary>
public static class ShaderGlobals
{
    public const string DitheringKeyword = "DITHERING_ON";
    public const string DitherDistance = "_DitherDistance";
    public const float DefaultDitherDistance = 2.5f;

    private static readonly List<(string name, Vector4 value)> s_vectors = new();
    // floats apart from vectors: a float uniform only takes a float
    private static readonly List<(string name, float value)> s_floats = new();
    private static readonly List<(string name, Texture2D? value)> s_textures = new();
    private static readonly List<(string name, Matrix4x4 value)> s_matrices = new();
    private static readonly List<(string name, RenderTexture? value)> s_renderTextures = new();
    // every keyword ever set, so one switched off is pushed as 0
    private static readonly List<(string name, bool on)> s_keywords = new();

    static ShaderGlobals()
    {
        Reset();
        StaticState.Register(Reset);
    }

    private static void Reset()
    {
        s_vectors.Clear();
        s_floats.Clear();
        s_textures.Clear();
        s_matrices.Clear();
        s_renderTextures.Clear();
        s_keywords.Clear();
        SetFloat(DitherDistance, DefaultDitherDistance);
    }

    public static void EnableKeyword(string keyword) => SetKeyword(keyword, true);

    public static void DisableKeyword(string keyword) => SetKeyword(keyword, false);

    public static void SetKeyword(string keyword, bool on)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Put(s_keywords, keyword, on);
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        foreach (var (n, on) in s_keywords) if (n == keyword) return on;
        return false;
    }

    internal static IReadOnlyList<(string name, bool on)> Keywords => s_keywords;

    public static void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Drop(s_vectors, name);
        Put(s_floats, name, value);
    }

    public static void SetColor(string name, Color value) => SetVector(name, value);

    public static void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Drop(s_floats, name);
        Put(s_vectors, name, value);
    }

    public static void SetTexture(string name, Texture2D? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Put(s_textures, name, value);
    }

    // replaces the value under the name, or adds it at the end (first-set order is push order)
    private static void Put<T>(List<(string name, T value)> list, string name, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == name)
            {
                list[i] = (name, value);
                return;
            }
        list.Add((name, value));
    }

    private static void Drop<T>(List<(string name, T value)> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == name)
            {
                list.RemoveAt(i);
                return;
            }
    }

    public static float GetFloat(string name) => GetVector(name).x;

    internal static IReadOnlyList<(string name, float value)> Floats => s_floats;

    public static Vector4 GetVector(string name)
    {
        foreach (var (n, v) in s_vectors) if (n == name) return v;
        foreach (var (n, f) in s_floats) if (n == name) return new Vector4(f, 0, 0, 0);
        return default;
    }

    internal static IReadOnlyList<(string name, Vector4 value)> Vectors => s_vectors;
    internal static IReadOnlyList<(string name, Texture2D? value)> Textures => s_textures;

    public static Texture2D? GetTexture(string name)
    {
        foreach (var (n, t) in s_textures) if (n == name) return t;
        return null;
    }

    /// <summary>A 4×4 matrix under a name (the light matrix).</summary>
    public static void SetMatrix(string name, Matrix4x4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Put(s_matrices, name, value);
    }

    public static Matrix4x4 GetMatrix(string name)
    {
        foreach (var (n, m) in s_matrices) if (n == name) return m;
        return Matrix4x4.identity;
    }

    internal static IReadOnlyList<(string name, Matrix4x4 value)> Matrices => s_matrices;

    /// <summary>A render texture published under a name (a shadow map), or none.</summary>
    public static void SetRenderTexture(string name, RenderTexture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Put(s_renderTextures, name, value);
    }

    public static RenderTexture? GetRenderTexture(string name)
    {
        foreach (var (n, t) in s_renderTextures) if (n == name) return t;
        return null;
    }
}
