using System.Text.Json;
using Engine;

namespace Game.World;

/// <summary>
/// Material assets written as content: a file content/Materials/**.json holding
/// <c>{"$material": "Lit", "color": "#8C8578FF", "emission": "#000000FF"}</c> loads as one shared
/// <see cref="Material"/> (the shader by name, the "_Color" and "_EmissionColor" properties). Optional:
/// <c>"transparent": true</c> draws it in the transparent queue, so its "_Alpha" fades it (world-map markers), and
/// <c>"floats": {"_Alpha": 0.8}</c> sets named float properties, <c>"colors": {"_BackColor": "#141414CC"}</c> named colours.
/// A renderer names it by path: <c>"materials": ["Materials/Level/Wall"]</c>. With
/// <c>"variants": ["#6E5A3CFF", "#3C4E5AFF"]</c> the main texture is a strip of those colours, one texel each, framed so
/// that a renderer's "_UVSet" k (its property block) shows colour k; such a material is instanced.
/// </summary>
[ContentValueFactory("$material")]
public sealed class LevelMaterialFactory : IContentValueFactory
{
    public object Create(JsonElement args)
    {
        var shader = args.GetProperty("$material").GetString();
        var m = new Material { shaderName = string.IsNullOrEmpty(shader) ? Material.LitShader : shader };
        foreach (var p in args.EnumerateObject())
        {
            switch (p.Name)
            {
                case "$material": break;
                case "color": m.color = ReadColor(p); break;
                case "emission": m.emissionColor = ReadColor(p); break;
                case "variants": SetVariants(m, p); break;
                case "transparent": m.renderQueue = ReadBool(p) ? Material.TransparentQueue : Material.GeometryQueue; break;
                case "floats": ReadFloats(p, m); break;
                case "colors": ReadColors(p, m); break;
                default: throw new ArgumentException($"a material has \"$material\", \"color\", \"emission\", \"variants\", \"transparent\", \"floats\" and \"colors\"; not '{p.Name}'");
            }
        }
        return m;
    }

    // One texel per colour along u, point-sampled: the tiling frames one texel, and "_UVSet" moves by whole texels.
    private static void SetVariants(Material m, JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0)
            throw new ArgumentException("\"variants\" is a list of colours");
        int n = p.Value.GetArrayLength();
        var strip = new Texture2D(n, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat, name = "Variants" };
        int i = 0;
        foreach (var c in p.Value.EnumerateArray())
        {
            try { strip.SetPixel(i++, 0, JsonSerializer.Deserialize<Color>(c, ContentJson.Options)); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new ArgumentException($"\"variants\"[{i - 1}]: {e.Message}", e);
            }
        }
        strip.Apply();
        m.mainTexture = strip;
        m.mainTextureScale = new Vector2(1f / n, 1f);
        m.enableInstancing = true;
    }

    private static bool ReadBool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ArgumentException($"\"{p.Name}\" is true or false"),
    };

    private static void ReadFloats(JsonProperty p, Material m)
    {
        if (p.Value.ValueKind != JsonValueKind.Object) throw new ArgumentException($"\"{p.Name}\" is an object of named numbers");
        foreach (var f in p.Value.EnumerateObject())
        {
            if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetSingle(out float v) || !float.IsFinite(v))
                throw new ArgumentException($"\"{p.Name}\".\"{f.Name}\" is a finite number");
            m.SetFloat(f.Name, v);
        }
    }

    private static void ReadColors(JsonProperty p, Material m)
    {
        if (p.Value.ValueKind != JsonValueKind.Object) throw new ArgumentException($"\"{p.Name}\" is an object of named colours");
        foreach (var c in p.Value.EnumerateObject()) m.SetColor(c.Name, ReadColor(c));
    }

    private static Color ReadColor(JsonProperty p)
    {
        try
        {
            return JsonSerializer.Deserialize<Color>(p.Value, ContentJson.Options);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ArgumentException($"\"{p.Name}\": {e.Message}", e);
        }
    }
}
