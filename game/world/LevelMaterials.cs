using System.Text.Json;
using Engine;

namespace Game.World;

/// <summary>
/// Material assets written as content: a file content/Materials/**.json holding
/// <c>{"$material": "Lit", "color": "#8C8578FF", "emission": "#000000FF"}</c> loads as one shared
/// <see cref="Material"/> (the shader by name, the "_Color" and "_EmissionColor" properties).
/// A renderer names it by path: <c>"materials": ["Materials/Level/Wall"]</c>.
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
                default: throw new ArgumentException($"a material has \"$material\", \"color\" and \"emission\"; not '{p.Name}'");
            }
        }
        return m;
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
