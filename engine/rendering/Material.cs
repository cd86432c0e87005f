namespace Engine;

/// <summary>
/// How a surface looks: a shader by name and its properties. The lit shader reads "_Color",
/// "_MainTex" with its offset and tiling, "_EmissionColor" and "_Alpha"; any other float, colour or
/// vector property reaches the shader as the uniform of the same name, and each keyword as an int
/// uniform (1 when enabled, 0 otherwise).
/// </summary>
public sealed class Material : EngineObject
{
    public const string LitShader = "Lit";
    /// <summary>The unlit world-space bar (content/Shaders/bar.vs, bar.fs): "_Fill", "_FillMax", "_TotalAlpha", "_BackColor".</summary>
    public const string BarShader = "Bar";
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Props<float> _floats = new();
    private readonly Props<Color> _colors = new();
    private readonly Props<Vector4> _vectors = new();
    private readonly List<string> _keywords = new();

    /// <summary>The shader's name; "Lit" is content/Shaders/lit.vs and lit.fs.</summary>
    public string shaderName = LitShader;

    /// <summary>Below 2500 draws with the opaque pass; from 2500 on blended, back to front.</summary>
    public int renderQueue = GeometryQueue;

    public Texture2D? mainTexture;

    /// <summary>Renderers sharing this material may differ by a property block (an armour's "_UVSet" colour variant).</summary>
    public bool enableInstancing;

    public Vector2 mainTextureOffset = Vector2.zero;
    public Vector2 mainTextureScale = Vector2.one;

    public Material()
    {
        name = "Material";
        _colors.Set("_Color", Color.white);
        _colors.Set("_EmissionColor", Color.black);
        _floats.Set("_Alpha", 1f);
    }

    public Material(Color color) : this() => this.color = color;

    /// <summary>A copy of every property of <paramref name="source"/>.</summary>
    public Material(Material source) : this()
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        shaderName = source.shaderName;
        renderQueue = source.renderQueue;
        mainTexture = source.mainTexture;
        enableInstancing = source.enableInstancing;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        _floats.CopyFrom(source._floats);
        _colors.CopyFrom(source._colors);
        _vectors.CopyFrom(source._vectors);
        _keywords.AddRange(source._keywords);
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Color emissionColor
    {
        get => GetColor("_EmissionColor");
        set => SetColor("_EmissionColor", value);
    }

    public bool isTransparent => renderQueue >= 2500;

    public void SetFloat(string name, float value) => _floats.Set(name, value);
    public float GetFloat(string name) => _floats.TryGet(name, out var v) ? v : 0f;
    public void SetColor(string name, Color value) => _colors.Set(name, value);
    public Color GetColor(string name) => _colors.TryGet(name, out var v) ? v : Color.clear;
    public void SetVector(string name, Vector4 value) => _vectors.Set(name, value);
    public Vector4 GetVector(string name) => _vectors.TryGet(name, out var v) ? v : default;

    public bool HasProperty(string name) =>
        _floats.TryGet(name, out _) || _colors.TryGet(name, out _) || _vectors.TryGet(name, out _) || name == "_MainTex";

    public void EnableKeyword(string keyword)
    {
        if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            if (value != null) foreach (var k in value) EnableKeyword(k);
        }
    }

    // what the host walks every frame when it sets uniforms, in the order they were first set; concrete lists, so
    // walking them takes their struct enumerators and allocates nothing
    internal List<(string name, float value)> Floats => _floats.Items;
    internal List<(string name, Color value)> Colors => _colors.Items;
    internal List<(string name, Vector4 value)> Vectors => _vectors.Items;
    internal List<string> Keywords => _keywords;

    /// <summary>A small name-to-value list in first-set order.</summary>
    private sealed class Props<T>
    {
        public readonly List<(string name, T value)> Items = new();

        public void Set(string name, T value)
        {
            ArgumentNullException.ThrowIfNull(name);
            for (int i = 0; i < Items.Count; i++)
                if (Items[i].name == name)
                {
                    Items[i] = (name, value);
                    return;
                }
            Items.Add((name, value));
        }

        public bool TryGet(string name, out T value)
        {
            foreach (var (n, v) in Items)
                if (n == name)
                {
                    value = v;
                    return true;
                }
            value = default!;
            return false;
        }

        public void CopyFrom(Props<T> o)
        {
            Items.Clear();
            Items.AddRange(o.Items);
        }
    }
}

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image kept on the CPU. Row 0 is the bottom row, so texture coordinate (0, 0) is the
/// bottom-left pixel. <see cref="Apply"/> (or any pixel change) bumps <see cref="Version"/>
/// and the host uploads it again.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} pixels is not allowed.");
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
        Array.Fill(_pixels, new Color32(255, 255, 255, 255));
        name = "Texture";
    }

    public int width { get; }
    public int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c)
    {
        _pixels[Index(x, y)] = c;
        Version++;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Texture '{name}' has {_pixels.Length} pixels; {pixels.Length} were given.");
        _pixels = (Color32[])pixels.Clone();
        Version++;
    }

    public void Apply() => Version++;

    /// <summary>Whether code may read the pixels; a texture made only for drawing clears it.</summary>
    public bool isReadable = true;

    /// <summary>
    /// The colour at texture coordinates (u, v), blended from the four nearest pixel centres; outside 0..1 the
    /// coordinates repeat or clamp by <see cref="wrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = Texel(x0, y0);
        var c10 = Texel(x0 + 1, y0);
        var c01 = Texel(x0, y0 + 1);
        var c11 = Texel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    private Color Texel(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }
        var p = _pixels[y * width + x];
        return new Color(p.r / 255f, p.g / 255f, p.b / 255f, p.a / 255f);
    }

    internal ReadOnlySpan<Color32> PixelsView => _pixels;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{name}' ({width}x{height}).");
        return y * width + x;
    }
}
